# The levels' sound: each place's ambience bed and reverb, its placed sources and the random sounds around the
# player, the Hollows' throats, and the floors' footstep surfaces. Called from L.write(), once a level's layout
# is complete, so it sees every floor the layout made.

AMBIENCE = {'L01': 'ambience_house', 'L02': 'ambience_cellar', 'L03': 'ambience_workshop',
            'L04': 'ambience_yard', 'L05': 'ambience_tunnels', 'L06': 'ambience_chapel'}
# the kind of place, for the reverb
REVERB = {'L01': 'SmallRoom', 'L02': 'Cellar', 'L03': 'SmallRoom', 'L04': 'Outdoors', 'L05': 'Tunnel', 'L06': 'Chapel'}

# what a floor sounds like: by its material where that says, else by the place (bare concrete reads as the
# place's own ground: wet stone in the cellar, earth in the yard and the tunnels, tiles in the chapel)
SURFACE_BY_MATERIAL = [('wood', 'Wood'), ('plank', 'Wood'), ('board', 'Wood'), ('metal', 'Metal'), ('grating', 'Metal'),
                       ('stone', 'Stone'), ('tile', 'Stone'), ('flag', 'Stone'), ('earth', 'Earth'), ('grass', 'Earth'),
                       ('mud', 'Earth'), ('dirt', 'Earth'), ('water', 'Water'), ('puddle', 'Water'), ('carpet', 'Carpet'),
                       ('rug', 'Carpet'), ('cloth', 'Carpet')]
SURFACE_BY_PLACE = {'L01': 'Stone', 'L02': 'Stone', 'L03': 'Default', 'L04': 'Earth', 'L05': 'Earth', 'L06': 'Stone'}

def v(name, n=3): return [f'{name}_{i}' for i in range(1, n + 1)]

# placed sources per place: (kind, clip or clips, loop, height above the floor, volume, reach)
SOURCES = {
    'L01': [('clock', 'loop_clock', True, 1.8, 0.7, 9), ('creak', v('ambient_creak'), False, 2.8, 0.9, 14),
            ('settle', v('ambient_settle'), False, 0.1, 0.9, 10), ('scratch', v('ambient_scratch'), False, 0.9, 0.8, 10),
            ('wind', 'loop_wind_gap', True, 1.9, 0.5, 9), ('knock', v('ambient_knock'), False, 2.4, 0.8, 16),
            ('creak', v('ambient_creak'), False, 2.8, 0.9, 14), ('settle', v('ambient_settle'), False, 0.1, 0.9, 10)],
    'L02': [('drip', 'loop_pipe_drip', True, 2.8, 0.9, 12), ('drip', v('ambient_drip'), False, 3.0, 1.0, 14),
            ('pipe', v('ambient_knock'), False, 2.8, 0.9, 18), ('trickle', 'loop_trickle', True, 0.3, 0.6, 9),
            ('drip', 'loop_pipe_drip', True, 2.8, 0.9, 12), ('scratch', v('ambient_scratch'), False, 0.6, 0.8, 10),
            ('pipe', v('ambient_knock'), False, 2.8, 0.9, 18), ('drip', v('ambient_drip'), False, 3.0, 1.0, 14)],
    'L03': [('tick', v('ambient_metal_tick'), False, 2.6, 0.9, 12), ('wind', 'loop_wind_gap', True, 2.0, 0.55, 10),
            ('creak', v('ambient_creak'), False, 2.9, 0.9, 14), ('knock', v('ambient_knock'), False, 1.2, 0.8, 14),
            ('tick', v('ambient_metal_tick'), False, 2.6, 0.9, 12), ('wind', 'loop_wind_gap', True, 2.0, 0.55, 10),
            ('drip', v('ambient_drip'), False, 2.8, 0.9, 12), ('clock', 'loop_clock', True, 1.7, 0.6, 8)],
    'L04': [('wind', 'loop_wind_gap', True, 1.5, 0.7, 14), ('fence', v('ambient_creak'), False, 1.0, 0.9, 16),
            ('tick', v('ambient_metal_tick'), False, 2.5, 0.8, 12), ('wind', 'loop_wind_gap', True, 2.5, 0.7, 14),
            ('settle', v('ambient_settle'), False, 0.4, 0.9, 12), ('scratch', v('ambient_scratch'), False, 0.5, 0.8, 10),
            ('fence', v('ambient_creak'), False, 1.0, 0.9, 16), ('wind', 'loop_wind_gap', True, 1.2, 0.6, 14)],
    'L05': [('trickle', 'loop_trickle', True, 0.2, 0.7, 10), ('drip', 'loop_pipe_drip', True, 2.4, 0.9, 14),
            ('pebbles', v('ambient_pebbles'), False, 2.0, 0.9, 16), ('drip', v('ambient_drip'), False, 2.5, 1.0, 14),
            ('trickle', 'loop_trickle', True, 0.2, 0.7, 10), ('drip', 'loop_pipe_drip', True, 2.4, 0.9, 14),
            ('scratch', v('ambient_scratch'), False, 1.0, 0.8, 10), ('pebbles', v('ambient_pebbles'), False, 2.0, 0.9, 16)],
    'L06': [('wind', 'loop_wind_gap', True, 3.5, 0.7, 16), ('pew', v('ambient_creak'), False, 0.6, 0.8, 14),
            ('bell', ['ambient_bell_far'], False, 6.0, 0.6, 30), ('wind', 'loop_wind_gap', True, 3.5, 0.7, 16),
            ('settle', v('ambient_settle'), False, 0.2, 0.9, 12), ('drip', v('ambient_drip'), False, 4.0, 1.0, 16),
            ('pew', v('ambient_creak'), False, 0.6, 0.8, 14), ('wind', 'loop_wind_gap', True, 3.5, 0.6, 16)],
}
# the random sounds of each place, heard from somewhere round the player
AROUND = {
    'L01': v('ambient_creak') + v('ambient_settle') + v('ambient_scratch') + v('ambient_whisper', 2),
    'L02': v('ambient_drip') + v('ambient_knock') + v('ambient_scratch') + v('ambient_whisper', 2),
    'L03': v('ambient_metal_tick') + v('ambient_creak') + v('ambient_knock') + v('ambient_whisper', 2),
    'L04': v('ambient_creak') + v('ambient_settle') + v('ambient_scratch') + v('ambient_whisper', 1),
    'L05': v('ambient_pebbles') + v('ambient_drip') + v('ambient_scratch') + v('ambient_whisper'),
    'L06': v('ambient_whisper') + v('ambient_settle') + v('ambient_creak') + v('ambient_pebbles', 1),
}
# a few patches of floor that sound of their own: puddles, a rug, a steel plate (x, z, width, depth)
PATCHES = {
    'L01': [('Carpet', 'cloth', (0.8, 3.3, 1.6, 1.2))],
    'L02': [('Water', 'black', (0.6, 8.0, 1.4, 1.0)), ('Water', 'black', (-1.2, 13.5, 1.2, 0.9)), ('Water', 'black', (7.0, 3.8, 1.3, 1.0))],
    'L03': [('Metal', 'metal', None)],
    'L05': [('Water', 'black', None), ('Water', 'black', None)],
}

def _floors(s):
    """Floor slabs of the level: boxes on the Ground layer, widest first."""
    out = []
    for o in s.objs:
        if o.get('layer') != 'Ground' or 'scale' not in o: continue
        comps = o.get('components', [])
        if not any(c.get('type') == 'BoxCollider' for c in comps): continue
        sx, sy, sz = o['scale']
        if sx < 1.2 or sz < 1.2: continue
        out.append(o)
    out.sort(key=lambda o: (-o['scale'][0] * o['scale'][2], o['id']))
    return out

def _material(o):
    for c in o.get('components', []):
        if c.get('type') == 'MeshRenderer': return c.get('material') or ''
    return ''

def _all(objs):
    for o in objs:
        yield o
        yield from _all(o.get('children', []))

def _tag_floors(s, place):
    for o in _all(s.objs):
        if o.get('layer') != 'Ground': continue
        mat = _material(o)
        surface = next((k for m, k in SURFACE_BY_MATERIAL if m in mat), SURFACE_BY_PLACE.get(place, 'Default'))
        comps = o.setdefault('components', [])
        tag = next((c for c in comps if c.get('type') == 'FootstepMaterialSurface'), None)
        if tag is None: comps.append({'type': 'FootstepMaterialSurface', 'materialType': surface})
        else: tag['materialType'] = surface

def _patches(s, place, floors):
    n = 0
    for surface, mat, rect in PATCHES.get(place, []):
        if rect is None:
            # somewhere on one of the level's larger floors, away from its middle
            f = floors[(n * 3 + 1) % len(floors)]
            x, y, z = f['position']; sx, sy, sz = f['scale']
            rect = (x + sx * 0.22, z - sz * 0.22, min(1.4, sx * 0.3), min(1.1, sz * 0.3))
        x, z, w, d = rect
        top = _floor_top(floors, x, z)
        n += 1
        s.add({'id': f'surface{n}', 'name': f'{surface} patch', 'layer': 'Ground', 'position': [x, top + 0.005, z], 'scale': [w, 0.01, d],
               'components': [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': mat, 'isStatic': True}, {'type': 'BoxCollider'},
                              {'type': 'FootstepMaterialSurface', 'materialType': surface}]})

def _floor_top(floors, x, z):
    for f in floors:
        fx, fy, fz = f['position']; sx, sy, sz = f['scale']
        if abs(x - fx) <= sx / 2 and abs(z - fz) <= sz / 2: return fy + sy / 2
    return 0.0

def _sources(s, place, floors):
    # corners of each floor in turn, inset from the walls, the largest rooms first
    corners = [(0.36, 0.36), (-0.36, -0.36), (0.36, -0.36), (-0.36, 0.36), (0, 0.4), (0.4, 0)]
    for i, (kind, clip, loop, h, vol, reach) in enumerate(SOURCES.get(place, [])):
        f = floors[i % len(floors)]
        cx, cy, cz = f['position']; sx, sy, sz = f['scale']
        ux, uz = corners[(i // len(floors)) % len(corners)]
        pos = [round(cx + ux * max(0.0, sx - 1.0), 2), round(cy + sy / 2 + h, 2), round(cz + uz * max(0.0, sz - 1.0), 2)]
        id = f'snd{i + 1}'
        src = {'type': 'AudioSource', 'playOnAwake': loop, 'loop': loop, 'spatialBlend': 1, 'minDistance': 1,
               'maxDistance': reach, 'outputGroup': 'Ambience', 'volume': vol}
        comps = [src]
        if loop: src['clip'] = clip
        else:
            comps.append({'type': 'RandomAudio', 'delay': [7 + (i % 3) * 2, 18 + (i % 4) * 3], 'soundEmitter': f'@{id}/AudioSource',
                          'sounds': clip})
        s.add({'id': id, 'name': f'Sound {kind}', 'position': pos, 'components': comps})

def _throats(s, place):
    # each enemy its own throat; the next level starts with the next one
    start = int(place[1:]) % 3
    k = 0
    for o in s.objs:
        if o.get('prefab') != 'Enemy': continue
        o.setdefault('set', {})['HollowVoice'] = {'variant': 1 + (start + k) % 3}
        k += 1

def _screams(objs):
    # the scare that breaks a door is the Hollow at it
    for o in objs:
        for c in o.get('components', []):
            if c.get('type') == 'AudioSource' and c.get('clip') == 'scare_scream': c['clip'] = 'enemy_door_break_1'
        _screams(o.get('children', []))

# rooms of another kind inside a level: (x, z, width, depth, snapshot); the safe rooms of the big places are small rooms
ZONES = {'L01': [(16, 2.5, 6, 2, 'Cellar')]}

def _zones(s, place):
    zones = list(ZONES.get(place, []))
    if REVERB[place] in ('Tunnel', 'Chapel', 'Cellar'):
        for o in s.objs:
            if o.get('prefab') != 'SafeZone_Trigger': continue
            size = o.get('set', {}).get('BoxCollider', {}).get('size', [3, 2.4, 3])
            zones.append((o['position'][0], o['position'][2], size[0], size[2], 'SmallRoom'))
    for i, (x, z, w, d, snap) in enumerate(zones):
        s.add({'id': f'reverb{i + 1}', 'name': f'Reverb {snap}', 'layer': 'Trigger', 'position': [x, 1.2, z],
               'components': [{'type': 'BoxCollider', 'isTrigger': True, 'size': [w, 2.4, d]}, {'type': 'ReverbZone', 'snapshot': snap}]})

def place(s):
    place = s.name[:3]
    if place not in AMBIENCE: return
    floors = _floors(s)
    _tag_floors(s, place)
    if floors:
        _patches(s, place, floors)
        _sources(s, place, floors)
    _zones(s, place)
    _throats(s, place)
    _screams(s.objs)
    for o in s.objs:
        if o['id'] != 'sound': continue
        st = o.setdefault('set', {})
        st['AudioMixerEffectsController'] = {'effectsState': False, 'defaultSnapshot': REVERB[place]}
        st['RandomSounds/RandomAudio'] = {'sounds': AROUND[place], 'delay': [9, 22]}
