# Forms and materials of the levels, kept apart from the layouts (levels.py): which of the Hollow each enemy
# is, the prop kit (content/forms/props.json) in place of furniture boxes, each place's own materials, and the
# room options that keep rooms from reading as boxes (door frames, skirting, panelling, beams, arches, tall
# windows, rough tunnel walls). gen.py runs this file after defining L; L.write calls dress(s) before writing.
# Nothing added here collides except the kit pieces that stand in for a box that collided before (they keep
# its collider) and props in room corners away from doors and from everything placed.
import math, sys

T_WALL = 0.2
LOD = '@lod1'

# ---------------------------------------------------------------- the Hollow

# which of the Hollow each enemy of the story is (content/forms/hollow.json)
HOLLOW_VARIANTS = {
    ('L02_Cellar', 'stalker'): 'hollow',
    ('L03_Workshop', 'hollow'): 'torn',
    ('L04_Yard', 'wanderer'): 'lady',
    ('L05_Tunnels', 'guard'): 'hollow',
    ('L05_Tunnels', 'elias'): 'elias',
    ('L06_Chapel', 'sleeper1'): 'sleeper',
    ('L06_Chapel', 'sleeper2'): 'sleeper',
    ('L06_Chapel', 'sleeper3'): 'sleeper',
    ('L06_Chapel', 'breaker'): 'hollow',
}

def hollow_variants(s):
    for o in s.objs:
        if o.get('prefab') != 'Enemy': continue
        v = HOLLOW_VARIANTS.get((s.name, o['id']))
        # the crypt's sleepers stand asleep until something gives them chase
        if v: o.setdefault('set', {})['Model/HollowBody'] = {'variant': v, **({'asleep': True} if v == 'sleeper' else {})}

# ---------------------------------------------------------------- rooms as they are built

def _record_rooms():
    """Every room and walled space remembers its rectangle, height, open sides and doorways for the room options."""
    import inspect
    orig = L.room
    sig = inspect.signature(orig)
    def room(s, *a, **k):
        b = sig.bind(s, *a, **k); b.apply_defaults(); r = dict(b.arguments); r.pop('s')
        s.__dict__.setdefault('rooms', []).append(dict(x0=r['x0'], z0=r['z0'], x1=r['x1'], z1=r['z1'], h=r['h'], y=r['y'] + r['lift'],
            skip=r['skip'], openings=r['openings'] or {}, ceiling=r['ceiling'], lintel=2.3))
        return orig(s, *a, **k)
    L.room = room
    import gen_tunnels_chapel as tc
    worig = tc.walls
    wsig = inspect.signature(worig)
    def walls(s, *a, **k):
        b = wsig.bind(s, *a, **k); b.apply_defaults(); r = dict(b.arguments)
        s.__dict__.setdefault('rooms', []).append(dict(x0=r['x0'], z0=r['z0'], x1=r['x1'], z1=r['z1'], h=r['h'], y=0.0,
            skip=r['skip'], openings=r['openings'] or {}, ceiling=r['ceiling'], lintel=r['lintel']))
        return worig(s, *a, **k)
    tc.walls = walls

_record_rooms()

def _rooms(s): return s.__dict__.get('rooms', [])

# ---------------------------------------------------------------- the kit

def prop(s, form, pos, mats, yaw=0.0, scale=None, collider=None, name=None, layer='Obstacle'):
    """A kit piece standing at pos; collider (centre, size) in its own units, or none."""
    # the coarser level of every piece: at the distances of a dark room the finer one only costs triangles
    comps = [{"type": "MeshRenderer", "mesh": form + LOD, "materials": list(mats), "isStatic": True}]
    if collider: comps.append({"type": "BoxCollider", "center": list(collider[0]), "size": list(collider[1])})
    o = {"id": s.uid(form, pos), "name": name or form, "layer": layer if collider else 'Default', "position": [round(v, 4) for v in pos], "components": comps}
    if yaw: o["rotation"] = [0, yaw, 0]
    if scale: o["scale"] = [round(v, 4) for v in scale] if isinstance(scale, (list, tuple)) else scale
    return s.add(o)

# the kit's materials, slot by slot (tools/forms/gen_props.py)
sys.path.insert(0, __import__('os').path.join(__import__('os').path.dirname(__import__('os').path.abspath(sys.argv[0])), '..', 'forms'))
from gen_props import MATERIALS as KIT

def _kit_furniture():
    """The furniture helpers of L draw kit pieces; each keeps the collider its box had, so paths are unchanged."""
    def table(s, x, z, w=1.2, d=0.7, h=0.75, mat='wood'):
        big = w >= 2.0
        form, fw, fh, fd = ('workbench', 1.8, 0.9, 0.75) if big else ('table', 1.2, 0.75, 0.7)
        prop(s, form, (x, 0, z), KIT[form] if big else [mat], scale=(w / fw, h / fh, d / fd),
             collider=((0, fh - 0.03 * fh / h, 0), (fw, 0.06 * fh / h, fd)))
    def bed(s, x, z, head=1):
        prop(s, 'bed', (x, 0, z), KIT['bed'], yaw=0 if head > 0 else 180, collider=((0, 0.25, 0), (1.0, 0.5, 2.0)))
    def crate(s, x, z, size=0.8, y=0):
        yaw = ((x * 37 + z * 91) % 7 - 3) * 4
        prop(s, 'crate', (x, y, z), KIT['crate'], yaw=yaw, scale=size / 0.8, collider=((0, 0.4, 0), (0.8, 0.8, 0.8)))
    def candle(s, pos, shadows=False):
        x, y, z = pos
        prop(s, 'candle_holder', (x, y, z), KIT['candle_holder'])
        s.mesh('Sphere', (x, y + 0.19, z), (0.02, 0.035, 0.02), 'lamp_glow')
        s.light((x, y + 0.3, z), (1, 0.65, 0.35), 0.9, 3.5)
        # the few candles placed to be seen waver and throw wavering shadows; the rest stay steady and baked (a
        # wavering flame is drawn per pixel, and splits the merged geometry by the lights on it)
        if shadows: s.objs[-1]["components"][0].update(flicker=0.5, castShadows=True)
    L.table, L.bed, L.crate, L.candle = table, bed, crate, candle
    def shelf2(s, x, z, w=1.6, d=0.4, h=1.8, along_x=True):
        # a shelf along z: the kit's shelves turned a quarter, its length (w along x before) now along z
        length, depth = (w, d) if along_x else (d, w)
        if along_x: prop(s, 'shelves', (x, 0, z), KIT['shelves'], scale=(length / 1.64, h / 1.82, depth / 0.36), collider=((0, 0.91, 0), (1.64, 1.82, 0.36)))
        else: prop(s, 'shelves', (x, 0, z), KIT['shelves'], yaw=90, scale=(depth / 1.64, h / 1.82, length / 0.36), collider=((0, 0.91, 0), (1.64, 1.82, 0.36)))
    L.shelf = shelf2

_kit_furniture()

# ---------------------------------------------------------------- reading what the layout built

def _renderer(o):
    for c in o.get('components', []):
        if c.get('type') == 'MeshRenderer': return c
    return None

def _collides(o): return any(c.get('type') == 'BoxCollider' for c in o.get('components', []))

def role(o):
    r = _renderer(o)
    if not r or r.get('mesh') != 'Cube' or 'scale' not in o: return None
    sx, sy, sz = o['scale']; y = o['position'][1]
    if o.get('layer') == 'Ground' and sy <= 0.25: return 'floor'
    if not _collides(o) and abs(sy - 0.2) < 1e-6 and y > 2.0 and min(sx, sz) > 1.0: return 'ceiling'
    if _collides(o) and o.get('layer') == 'Obstacle' and (sy >= 0.3 and (abs(sx - T_WALL) < 1e-6 or abs(sz - T_WALL) < 1e-6 or abs(sx - T_WALL / 2) < 1e-6 or abs(sz - T_WALL / 2) < 1e-6)) and max(sx, sz) >= 0.3 and y + sy / 2 > 2.0: return 'wall'
    return None

def remap(s, table):
    """Each place's own surfaces: table[role] maps a layout material (or '*') to the place's material."""
    for o in s.objs:
        rl = role(o)
        r = _renderer(o)
        if not r or 'material' not in r: continue
        m = table.get(rl or 'other', {})
        new = m.get(r['material'], m.get('*'))
        if new: r['material'] = new

def replace(s, match, make, mesh='Cube'):
    """Boxes the layout drew for a thing: match(o) picks them; make(s, o) draws the kit piece; a box that collided keeps its collider, unseen."""
    for o in list(s.objs):
        r = _renderer(o)
        if not r or r.get('mesh') != mesh or not match(o): continue
        make(s, o)
        if _collides(o): o['components'].remove(r)
        else: s.objs.remove(o)

def near(o, pos, size, mat=None, eps=0.02):
    r = _renderer(o)
    if mat and (not r or r.get('material') != mat): return False
    p, sc = o.get('position', [0, 0, 0]), o.get('scale', [1, 1, 1])
    return all(abs(a - b) <= eps for a, b in zip(p, pos)) if pos else all(abs(a - b) <= eps for a, b in zip(sc, size))

def sized(mat, size, eps=0.011):
    return lambda o: _renderer(o) is not None and _renderer(o).get('material') == mat and 'scale' in o and all(abs(a - b) <= eps for a, b in zip(o['scale'], size))

# ---------------------------------------------------------------- room options

def _sides(r):
    """Each walled side: (side, fixed coordinate of its inner face, along-axis range, inward normal)."""
    t = T_WALL / 2
    for side in 'NSEW':
        if side in r['skip']: continue
        if side == 'N': yield side, r['z1'] - t, (r['x0'] + t, r['x1'] - t), (0, -1)
        if side == 'S': yield side, r['z0'] + t, (r['x0'] + t, r['x1'] - t), (0, 1)
        if side == 'E': yield side, r['x1'] - t, (r['z0'] + t, r['z1'] - t), (-1, 0)
        if side == 'W': yield side, r['x0'] + t, (r['z0'] + t, r['z1'] - t), (1, 0)

# the yaw that turns a kit piece's front (-z) into the room, for a wall whose inward normal is n
FACING = {(0, -1): 0, (0, 1): 180, (-1, 0): 90, (1, 0): -90}

def _runs(r, side, a, b):
    """The stretches of a side between its doorways."""
    cur = a
    for c, w in sorted(r['openings'].get(side, [])):
        if c - w / 2 > cur: yield cur, c - w / 2
        cur = max(cur, c + w / 2)
    if b > cur: yield cur, b

def _strip(s, side, face, u0, u1, inward, y, height, depth, mat):
    """A board along a wall's inner face, standing depth proud of it."""
    n = inward; m = (u0 + u1) / 2; L_ = u1 - u0
    if L_ < 0.05: return
    if side in 'NS': s.box((m, y + height / 2, face + n[1] * depth / 2), (L_, height, depth), mat, collide=False)
    else: s.box((face + n[0] * depth / 2, y + height / 2, m), (depth, height, L_), mat, collide=False)

def skirting(s, mat, height=0.14, depth=0.022, panelling=None, panel_height=1.0):
    """Skirting boards (and, where given, panelling below a rail) along every inner wall between doorways."""
    for r in _rooms(s):
        for side, face, (a, b), n in _sides(r):
            for u0, u1 in _runs(r, side, a, b):
                _strip(s, side, face, u0, u1, n, r['y'], height, depth, mat)
                if panelling:
                    _strip(s, side, face, u0, u1, n, r['y'] + height, panel_height - height, depth * 0.6, panelling)
                    _strip(s, side, face, u0, u1, n, r['y'] + panel_height, 0.05, depth * 1.3, mat)   # the rail

def _lining(s, side, mid, c, w, y, lintel, mat, t=0.025):
    """Boards over the reveal of a doorway: its two jambs and its head, the wall's thickness deep."""
    d = T_WALL + 0.01
    if side in 'NS':
        for u in (c - w / 2 + t / 2, c + w / 2 - t / 2): s.box((u, y + lintel / 2, mid), (t, lintel, d), mat, collide=False)
        s.box((c, y + lintel - t / 2, mid), (w, t, d), mat, collide=False)
    else:
        for u in (c - w / 2 + t / 2, c + w / 2 - t / 2): s.box((mid, y + lintel / 2, u), (d, lintel, t), mat, collide=False)
        s.box((mid, y + lintel - t / 2, c), (d, t, w), mat, collide=False)

def door_frames(s, mat, width=0.09, depth=0.03, linings=True):
    """A casing round every doorway, on both faces of its wall, and a lining over its reveal."""
    done = set()
    lined = set()
    for r in _rooms(s):
        lintel = r['lintel']
        for side, face, _, n in _sides(r):
            for c, w in r['openings'].get(side, []):
                for sgn in (1, -1):
                    f = face if sgn == 1 else face - (n[0] + n[1]) * T_WALL      # the other face of the same wall
                    key = (side in 'NS', round(f, 3), round(c, 3))
                    if key in done: continue
                    done.add(key)
                    nn = (n[0] * sgn, n[1] * sgn)
                    for u in (c - w / 2 - width / 2, c + w / 2 + width / 2):
                        _strip(s, side, f, u - width / 2, u + width / 2, nn, r['y'], lintel + width, depth, mat)
                    _strip(s, side, f, c - w / 2 - width, c + w / 2 + width, nn, r['y'] + lintel, width, depth, mat)
                mid = face - (n[0] + n[1]) * T_WALL / 2      # the middle of the wall, shared by the rooms on both sides
                if linings and (side in 'NS', round(mid, 3), round(c, 3)) not in lined:
                    lined.add((side in 'NS', round(mid, 3), round(c, 3)))
                    _lining(s, side, mid, c, w, r['y'], lintel, mat)

def beams(s, mat, spacing=1.6, size=0.18, min_span=2.0):
    """Timbers across the ceiling of each roofed room, over its shorter span."""
    for r in _rooms(s):
        if not r['ceiling']: continue
        wx, wz = r['x1'] - r['x0'] - T_WALL, r['z1'] - r['z0'] - T_WALL
        if min(wx, wz) < min_span - 1.0: continue
        y = r['y'] + r['h'] - size / 2
        if wx <= wz:
            n = max(1, int(wz / spacing))
            for i in range(n):
                z = r['z0'] + T_WALL / 2 + (i + 0.5) * wz / n
                prop(s, 'beam', ((r['x0'] + r['x1']) / 2, y, z), KIT['beam'], scale=(wx, size / 0.2, size / 0.2))
        else:
            n = max(1, int(wx / spacing))
            for i in range(n):
                x = r['x0'] + T_WALL / 2 + (i + 0.5) * wx / n
                prop(s, 'beam', (x, y, (r['z0'] + r['z1']) / 2), KIT['beam'], yaw=90, scale=(wz, size / 0.2, size / 0.2))

def rough_walls(s, mat, step=1.1):
    """Lumps of rock along the tunnel walls, so no wall is flat."""
    k = 0
    for r in _rooms(s):
        for side, face, (a, b), n in _sides(r):
            for u0, u1 in _runs(r, side, a, b):
                u = u0 + 0.3
                while u < u1 - 0.3:
                    k += 1
                    pos = (u, 0, face + n[1] * 0.05) if side in 'NS' else (face + n[0] * 0.05, 0, u)
                    prop(s, 'rock_wall', pos, [mat], yaw=FACING[n], scale=(1.0, min(r['h'], 2.6) / 2.4, 1.0 + 0.3 * (k % 3)))
                    u += step

def _clear_of(s, pos, radius):
    """Nothing but the room's own shell stands within radius of pos (on the floor plan)."""
    for o in s.objs:
        r = _renderer(o)
        if not r or role(o) in ('wall', 'floor', 'ceiling') or 'position' not in o: continue
        sc = o.get('scale', [0, 0, 0]) if isinstance(o.get('scale'), list) else [0, 0, 0]
        # boards laid along the walls (skirting, casings, panelling) leave the wall free
        if r.get('mesh') == 'Cube' and not _collides(o) and min(abs(sc[0]), abs(sc[2])) <= 0.06: continue
        p = o['position']
        reach = radius + max(abs(sc[0]), abs(sc[2])) / 2 if _renderer(o) and _renderer(o).get('mesh') == 'Cube' else radius
        if abs(p[0] - pos[0]) < reach and abs(p[2] - pos[2]) < reach and p[1] < pos[1] + 2.6: return False
    return True

def alcoves(s, mats, most=3, min_run=2.2, min_height=2.4):
    """A round-headed niche on a clear stretch of wall in a few tall rooms, the biggest rooms first."""
    made = 0
    for r in sorted(_rooms(s), key=lambda r: -(r['x1'] - r['x0']) * (r['z1'] - r['z0'])):
        if made >= most or r['h'] < min_height: continue
        spots = []
        for side, face, (a, b), n in _sides(r):
            for u0, u1 in _runs(r, side, a, b):
                if u1 - u0 < min_run: continue
                for f in (0.5, 0.3, 0.7):
                    spots.append((-(u1 - u0), abs(f - 0.5), side, face, u0 + f * (u1 - u0), n))
        for _, _, side, face, u, n in sorted(spots, key=lambda t: (t[0], t[1])):
            pos = (u, r['y'], face) if side in 'NS' else (face, r['y'], u)
            if not _clear_of(s, (pos[0] + n[0] * 0.3, pos[1], pos[2] + n[1] * 0.3), 0.9): continue
            prop(s, 'alcove', pos, mats, yaw=FACING[n])
            made += 1
            break

def arches(s, mat):
    """A stone arch over each doorway of the chapel's rooms."""
    for r in _rooms(s):
        for side, face, _, n in _sides(r):
            for c, w in r['openings'].get(side, []):
                pos = (c, r['y'] + r['lintel'], face + n[1] * 0.05) if side in 'NS' else (face + n[0] * 0.05, r['y'] + r['lintel'], c)
                prop(s, 'arch', pos, [mat], yaw=0 if side in 'NS' else 90, scale=(w + 0.3) / 1.5)

def tall_windows(s, x, zs, facing, sill=2.0):
    """Tall arched windows in a wall at x, moonlight in the glass."""
    for z in zs:
        prop(s, 'tall_window', (x, sill, z), ['stone_dressed', 'window_moon', 'iron'], yaw=90 if facing > 0 else -90)

def corner_props(s, palette, clear=1.0, door_clear=1.3):
    """Things in room corners (the dark edges), away from doorways and from everything the layout placed."""
    taken = []
    for o in s.objs:
        if 'position' not in o or role(o): continue
        comps = [c.get('type') for c in o.get('components', [])]
        if comps and all(t == 'Light' for t in comps): continue
        taken.append((o['position'][0], o['position'][2]))
    k = 0
    for r in _rooms(s):
        t = T_WALL / 2
        for cx, cz, sx, sz in [(r['x0'] + t, r['z0'] + t, 'W', 'S'), (r['x1'] - t, r['z0'] + t, 'E', 'S'), (r['x0'] + t, r['z1'] - t, 'W', 'N'), (r['x1'] - t, r['z1'] - t, 'E', 'N')]:
            if sx in r['skip'] or sz in r['skip']: continue
            # a doorway near the corner on either wall
            if any(abs(c - cz) < w / 2 + door_clear for c, w in r['openings'].get(sx, [])): continue
            if any(abs(c - cx) < w / 2 + door_clear for c, w in r['openings'].get(sz, [])): continue
            form, radius = palette[k % len(palette)]
            px = cx + (radius + 0.05) * (1 if sx == 'W' else -1)
            pz = cz + (radius + 0.05) * (1 if sz == 'S' else -1)
            if any(math.hypot(px - x, pz - z) < clear + radius for x, z in taken): continue
            k += 1
            taken.append((px, pz))
            yaw = {('W', 'S'): 45, ('E', 'S'): -45, ('W', 'N'): 135, ('E', 'N'): -135}[(sx, sz)]
            prop(s, form, (px, r['y'], pz), KIT[form], yaw=yaw, collider=((0, 0.4, 0), (radius * 1.6, 0.8, radius * 1.6)))

def wall_props(s, palette, every=5.0, clear=1.2, mats=None):
    """Small things left against the walls of long runs (no collider: they never narrow a way through)."""
    taken = [(o['position'][0], o['position'][2]) for o in s.objs if 'position' in o and not role(o)]
    k = 0
    for r in _rooms(s):
        for side, face, (a, b), n in _sides(r):
            for u0, u1 in _runs(r, side, a, b):
                if u1 - u0 < every: continue
                form, radius = palette[k % len(palette)]
                u = u0 + (u1 - u0) * (0.3 + 0.4 * ((k * 7) % 3) / 2)
                pos = (u, r['y'], face + n[1] * (radius + 0.03)) if side in 'NS' else (face + n[0] * (radius + 0.03), r['y'], u)
                if any(math.hypot(pos[0] - x, pos[2] - z) < clear for x, z in taken): continue
                k += 1
                taken.append((pos[0], pos[2]))
                prop(s, form, pos, (mats or {}).get(form, KIT[form]), yaw=(k * 53) % 360)

def wall_hangings(s, form, every=3.5, y=0.0, mats=None):
    """Things hung on the long inner walls (pictures in the house): on the middle of each run long enough."""
    for r in _rooms(s):
        for side, face, (a, b), n in _sides(r):
            for u0, u1 in _runs(r, side, a, b):
                if u1 - u0 < every: continue
                u = (u0 + u1) / 2
                if not _clear_of(s, (u, r['y'], face) if side in 'NS' else (face, r['y'], u), 0.8): continue
                pos = (u, r['y'] + y, face + n[1] * 0.025) if side in 'NS' else (face + n[0] * 0.025, r['y'] + y, u)
                prop(s, form, pos, mats or KIT[form], yaw=FACING[n])

# ---------------------------------------------------------------- the six places

def dress_house(s):
    remap(s, {'wall': {'brick': 'wallpaper_green', '*': 'wallpaper'}, 'floor': {'wood_dark': 'floorboards_dark', 'concrete': 'flagstones', '*': 'floorboards'},
              'ceiling': {'*': 'ceiling_plaster'}})
    replace(s, sized('metal', (1.0, 2.0, 1.0)), lambda s, o: prop(s, 'stove', (o['position'][0], 0, o['position'][2]), KIT['stove'], yaw=-90, scale=(1.3, 1.0, 1.3)))
    replace(s, sized('black', (1.0, 0.1, 1.0)), lambda s, o: None)
    replace(s, sized('wood', (1.6, 0.9, 0.6)), lambda s, o: prop(s, 'cabinet', (o['position'][0], 0, o['position'][2]), KIT['cabinet'], yaw=180, scale=(1.6 / 0.96, 0.9 / 0.94, 0.6 / 0.5)))
    skirting(s, 'wood_dark', panelling='panelling', panel_height=0.95)
    door_frames(s, 'wood_dark')
    alcoves(s, ['ceiling_plaster', 'wallpaper'], most=2)
    wall_hangings(s, 'picture_frame', every=2.8)
    corner_props(s, [('wardrobe', 0.35), ('chair', 0.25), ('stool', 0.2), ('barrel', 0.3)])
    for o in list(s.objs):
        if o.get('id') == 'note1': prop(s, 'oil_lamp', (o['position'][0] + 0.3, o['position'][1], o['position'][2] - 0.25), KIT['oil_lamp'])
    prop(s, 'rug', (0, 0.002, 2.5), KIT['rug'], yaw=90, scale=(0.9, 1, 0.9))
    prop(s, 'rug', (8, 0.002, 2.5), KIT['rug'], yaw=0, scale=(2.2, 1, 0.8))
    prop(s, 'chair', (-0.6, 0, 1.75), KIT['chair'], yaw=180)
    prop(s, 'chair', (10, 0, 5.6), KIT['chair'])
    prop(s, 'bottle', (10.3, 0.75, 6.4), KIT['bottle']); prop(s, 'jar', (9.6, 0.75, 6.6), KIT['jar'])

def dress_cellar(s):
    remap(s, {'wall': {'*': 'cellar_stone'}, 'floor': {'*': 'wet_stone'}, 'ceiling': {'*': 'cellar_brick'}, 'other': {'brick': 'cellar_brick'}})
    replace(s, sized('black', (1.2, 1.2, 1.0)), lambda s, o: prop(s, 'coal_heap', (o['position'][0], 0, o['position'][2]), KIT['coal_heap']))
    door_frames(s, 'timber')
    beams(s, 'timber', spacing=2.2)
    corner_props(s, [('barrel', 0.32), ('sack', 0.25), ('bucket', 0.18), ('wine_rack', 0.2), ('barrel', 0.32), ('stool', 0.2)])
    prop(s, 'wine_rack', (8.6, 0, 12.1), KIT['wine_rack'], yaw=-90)
    prop(s, 'chain', (-6.5, 2.6, 6.8), KIT['chain'])
    prop(s, 'pipe_valve', (-8.7, 1.0, 6.5), KIT['pipe_valve'], yaw=90)
    prop(s, 'lantern', (1.8, 0.75, 2.1), KIT['lantern'])
    prop(s, 'bottle', (2.0, 0.78, 1.55), KIT['bottle'])

def dress_workshop(s):
    remap(s, {'wall': {'plaster': 'timber_wall', '*': 'workshop_boards'}, 'floor': {'*': 'oil_concrete'}, 'ceiling': {'*': 'sheet_metal'},
              'other': {'brick': 'sheet_metal', 'concrete': 'oil_concrete'}})
    replace(s, sized('red', (0.55, 0.3, 0.3)), lambda s, o: prop(s, 'toolbox', (o['position'][0], o['position'][1] - 0.15, o['position'][2]), KIT['toolbox'], scale=1.1))
    door_frames(s, 'timber')
    beams(s, 'timber', spacing=1.8)
    corner_props(s, [('barrel', 0.32), ('sack', 0.25), ('bucket', 0.18), ('stool', 0.2)])
    prop(s, 'chain', (11, 3.1, 6.0), KIT['chain'])
    prop(s, 'lantern', (2.9, 0.85, 5.7), KIT['lantern'])
    prop(s, 'pipe_valve', (-12.7, 1.6, 8.0), KIT['pipe_valve'], yaw=90)
    prop(s, 'lever_base', (-6.8, 1.0, 10.6), KIT['lever_base'], yaw=90)

def dress_yard(s):
    remap(s, {'wall': {'wood_dark': 'weatherboard', 'plaster': 'facade', '*': 'yard_wall'}, 'floor': {'concrete': 'earth_grass', '*': 'floorboards_dark'},
              'ceiling': {'*': 'timber'}, 'other': {'concrete': 'yard_wall', 'brick': 'yard_wall'}})
    door_frames(s, 'timber')
    for (x, z, kind, yaw) in [(-5.5, 4.0, 'stone', 20), (4.8, 3.2, 'stone', 140), (-3.0, 7.5, 'barrel', 0), (3.5, 8.2, 'bucket', 0),
                              (5.2, 14.0, 'sack', 30), (-5.8, 15.5, 'gravestone', 8), (-4.6, 16.2, 'gravestone', -6), (6.5, 9.5, 'crate', 12)]:
        prop(s, kind, (x, 0, z), KIT[kind], yaw=yaw)
    prop(s, 'lantern', (1.0, 0.82, 12.0), KIT['lantern'])
    prop(s, 'lantern', (-6.1, 0.0, 16.5), KIT['lantern'])          # left burning at the potting shed's door
    # the well's rim in stone, a tiled roof over the winch's posts (their tops at 4 m)
    wx, wz = 0.0, 12.0
    rim = [(wx, 0.45, wz + 0.7), (wx - 0.7, 0.45, wz), (wx + 0.7, 0.45, wz)]
    replace(s, lambda o: near(o, rim[0], None), lambda s, o: prop(s, 'well_rim', (wx, 0, wz), KIT['well_rim']))
    replace(s, lambda o: near(o, rim[1], None) or near(o, rim[2], None), lambda s, o: None)
    prop(s, 'well_roof', (wx, 4.0, wz), KIT['well_roof'])
    # the board fence in sections, the boards taller than the kit's so the orchard stays behind them
    def fence(s, o):
        (x, _, z), (sx, sy, _) = o['position'], o['scale']
        n = max(1, round(sx / 2.0))
        for i in range(n):
            prop(s, 'fence', (x - sx / 2 + (i + 0.5) * sx / n, 0, z - 0.09), KIT['fence'], scale=(sx / n / 2.0, sy / 1.3, 1.0))
    replace(s, lambda o: o.get('name') in ('Fence', 'FenceEast'), fence)
    # the dead tree by the well house: its trunk keeps its collider, the branches go
    replace(s, lambda o: near(o, (-6, 1.5, 16), None), lambda s, o: prop(s, 'dead_tree', (-6, 0, 16), KIT['dead_tree'], scale=1.35, yaw=30), mesh='Cylinder')
    replace(s, lambda o: o['position'][1] > 2.5 and abs(o['position'][0] + 6) < 1 and abs(o['position'][2] - 16) < 1, lambda s, o: None, mesh='Cylinder')

def dress_tunnels(s):
    # one surface for walls, roof and the rock along them: every textured material is a draw of its own in each lit region
    remap(s, {'wall': {'*': 'tunnel_earth'}, 'floor': {'*': 'tunnel_floor'}, 'ceiling': {'*': 'tunnel_earth'}, 'other': {'brick': 'tunnel_earth', 'concrete': 'tunnel_earth'}})
    wall_props(s, [('stone', 0.3), ('bucket', 0.18), ('sack', 0.25), ('lantern', 0.1), ('coal_heap', 0.4), ('chain', 0.05), ('barrel', 0.3)], every=3.0,
               mats={'stone': ['tunnel_earth'], 'coal_heap': ['tunnel_earth']})
    rough_walls(s, 'tunnel_earth', step=3.0)
    door_frames(s, 'timber', width=0.18, depth=0.08)
    beams(s, 'timber', spacing=3.0, size=0.2)
    corner_props(s, [('barrel', 0.32), ('crate', 0.45), ('sack', 0.25), ('bucket', 0.18), ('stone', 0.35)], clear=1.2)

def dress_chapel(s):
    remap(s, {'wall': {'*': 'stone_dressed'}, 'floor': {'wood': 'chapel_tiles', 'concrete': 'stone_dressed', '*': 'wood_dark'},
              'ceiling': {'*': 'stone_dressed'}, 'other': {'concrete': 'stone_rough', 'plaster': 'stone_dressed'}})
    replace(s, sized('wood_dark', (2.6, 0.5, 0.5)), lambda s, o: prop(s, 'pew', (o['position'][0], 0, o['position'][2] + 0.05), KIT['pew'], scale=(2.6 / 2.2, 1, 1)))
    replace(s, sized('wood_dark', (2.58, 0.7, 0.08)), lambda s, o: None)
    replace(s, sized('stone_dressed', (3.0, 1.0, 1.2)), lambda s, o: prop(s, 'altar', (o['position'][0], 0, o['position'][2]), KIT['altar'], scale=(1.5, 1.0, 1.3)))
    replace(s, sized('cloth', (3.1, 0.06, 1.3)), lambda s, o: None)
    replace(s, sized('stone_rough', (1.0, 0.8, 2.1)), lambda s, o: prop(s, 'coffin', (o['position'][0], 0, o['position'][2]), KIT['coffin'], yaw=90, scale=(2.15 / 1.96, 0.84 / 0.47, 1.0 / 0.65)))
    replace(s, sized('grey', (1.06, 0.04, 2.16)), lambda s, o: None)
    arches(s, 'stone_dressed')
    tall_windows(s, -4.88, [5.0, 9.0, 13.0], 1)
    tall_windows(s, 4.88, [5.0, 13.0], -1)
    prop(s, 'cross', (-2.6, 1.1, 19.84), KIT['cross'])          # on the wall behind the altar, beside its door
    prop(s, 'bell', (4, 3.4, 18.5), KIT['bell'], scale=0.8)
    corner_props(s, [('stool', 0.2), ('lantern', 0.12), ('bucket', 0.18)])
    alcoves(s, ['stone_dressed', 'stone_rough'], most=3)
    prop(s, 'gravestone', (21, 0, 37.5), KIT['gravestone'], yaw=-10)
    prop(s, 'dead_tree', (23, 0, 31.8), KIT['dead_tree'])

PLACES = {'L01': dress_house, 'L02': dress_cellar, 'L03': dress_workshop, 'L04': dress_yard, 'L05': dress_tunnels, 'L06': dress_chapel}

def dress(s):
    hollow_variants(s)
    f = PLACES.get(s.name[:3])
    if f: f(s)
