# Builder helpers for the tunnels and the chapel, used from their sections of levels.py (s is the level builder L).
T = 0.2

def walls(s, x0, z0, x1, z1, floor='concrete', wall='brick', ceil='brick', surface='Default', openings=None, h=2.8,
          skip='', ceiling=True, lintel=2.3):
    """A room like L.room, but sides in skip get no wall (the neighbour's wall, with its opening, is shared)."""
    openings = openings or {}
    # stop short of a shared side: the neighbour's wall, floor and ceiling already reach half a wall past it
    e = {k: (T / 2 if k in skip else -T / 2) for k in 'NSEW'}
    fx0, fx1, fz0, fz1 = x0 + e['W'], x1 - e['E'], z0 + e['S'], z1 - e['N']
    cx, cz = (fx0 + fx1) / 2, (fz0 + fz1) / 2
    s.box((cx, -0.1, cz), (fx1 - fx0, 0.2, fz1 - fz0), floor, 'Ground', surface=surface)
    if ceiling: s.box((cx, h + 0.1, cz), (fx1 - fx0, 0.2, fz1 - fz0), ceil, 'Obstacle', collide=False)
    for side in 'NSEW':
        if side in skip: continue
        ns = side in 'NS'
        if ns: z = z1 if side == 'N' else z0; a, b = x0, x1; ea, eb = e['W'], e['E']
        else: x = x1 if side == 'E' else x0; a, b = z0, z1; ea, eb = e['S'], e['N']
        cur = a + ea
        segs = []
        for c, w in sorted(openings.get(side, [])):
            segs.append((cur, c - w / 2))
            if ns: s.box((c, (lintel + h) / 2, z), (w, h - lintel, T), wall)
            else: s.box((x, (lintel + h) / 2, c), (T, h - lintel, w), wall)
            cur = c + w / 2
        segs.append((cur, b - eb))
        for u, v in segs:
            if v - u < 0.01: continue
            m = (u + v) / 2
            if ns: s.box((m, h / 2, z), (v - u, h, T), wall)
            else: s.box((x, h / 2, m), (T, h, v - u), wall)

def chalk(s, pos, face='y', size=0.7):
    """A chalk cross: on the floor (face 'y') or on a wall facing along x or z; the long stroke stands a millimetre proud of the short one."""
    x, y, z = pos
    w, t = size, 0.06
    if face == 'y':
        s.box((x, y + 0.004, z), (w, 0.008, t), 'white', collide=False)
        s.box((x, y + 0.005, z - w * 0.1), (t, 0.01, w * 1.2), 'white', collide=False)
    elif face == 'x':
        s.box((x, y, z), (0.01, t, w), 'white', collide=False)
        s.box((x, y - w * 0.1, z), (0.012, w * 1.3, t), 'white', collide=False)
    else:
        s.box((x, y, z), (w, t, 0.01), 'white', collide=False)
        s.box((x, y - w * 0.1, z), (t, w * 1.3, 0.012), 'white', collide=False)

def safe_zone(s, id, centre, size):
    s.add({'id': id, 'prefab': 'SafeZone_Trigger', 'position': [centre[0], 1.2, centre[1]],
           'set': {'BoxCollider': {'size': [size[0], 2.4, size[1]]},
                   'SafeZone_Trigger': {'safeZoneController': '@player/SafeZoneController'}}})

def enemy(s, id, name, pos, yaw, behaviour, points=None, **ai):
    o = {'id': id, 'name': name, 'prefab': 'Enemy', 'position': [pos[0], 0, pos[1]], 'rotation': [0, yaw, 0],
         'set': {'AI_Melee': dict(behaviourType=behaviour, **ai)}}
    if points:
        for i, (x, z) in enumerate(points):
            s.add({'id': f'{id}_pp{i}', 'name': f'{name}Point{i}', 'prefab': 'PatrolPoint', 'position': [x, 0, z]})
        o['set']['PatrolSystem'] = {'patrolPoints': [f'@{id}_pp{i}' for i in range(len(points))]}
    return s.add(o)

def blocker(s, id, pos, size, mat, extra=None, active=True, name=None):
    """A solid that the level switches off (water, a gate): it carves the walkable area itself instead of being baked in."""
    comps = [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': mat}, {'type': 'BoxCollider'}, {'type': 'NavObstacle'}]
    o = {'id': id, 'layer': 'Obstacle', 'position': list(pos), 'scale': list(size), 'components': comps}
    if not active: o['active'] = False
    if name: o['name'] = name
    return s.add(o)

def underground(s):
    """Tunnel reverb on the level's mixer."""
    for o in s.objs:
        if o['id'] == 'sound': o['set']['AudioMixerEffectsController'] = {'effectsState': True}
