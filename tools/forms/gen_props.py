#!/usr/bin/env python3
"""Writes content/forms/props.json: the prop kit. Every prop stands on y = 0, centred, its front towards -z.

PROPS lists (name, recipe parts, materials of its slots); the showroom and the level generator read the
materials from here (tools/forms/props.py imports this file).
"""
import json, math, os


def box(size, at, slot=0, round=0.0, rot=None, **k):
    p = {"box": [round3(x) for x in size], "at": [round3(x) for x in at]}
    if round: p["round"] = round
    # small bevels catch the light as well with one step as with three
    if round and round < 0.015: p["steps"] = 1
    if slot: p["slot"] = slot
    if rot: p["rot"] = rot
    p.update(k)
    return p


def cyl(r, h, at, slot=0, top=None, sides=14, rot=None, **k):
    p = {"cylinder": [r, h] if top is None else [r, h, top], "at": [round3(x) for x in at], "sides": sides}
    if slot: p["slot"] = slot
    if rot: p["rot"] = rot
    p.update(k)
    return p


def lathe(profile, at=(0, 0, 0), slot=0, sides=20, **k):
    p = {"lathe": [[round3(r), round3(y)] for r, y in profile], "at": list(at), "sides": sides}
    if slot: p["slot"] = slot
    p.update(k)
    return p


def loft(path, slot=0, circle=None, rect=None, profile=None, sides=8, scales=None, **k):
    l = {"path": [[round3(c) for c in q] for q in path]}
    if circle: l["circle"] = circle; l["sides"] = sides
    if rect: l["rect"] = rect
    if profile: l["profile"] = profile
    if scales: l["scales"] = scales
    p = {"loft": l}
    if slot: p["slot"] = slot
    p.update(k)
    return p


def sdf(node, cell=0.02, slot=0, **k):
    p = {"sdf": node, "cell": cell}
    if slot: p["slot"] = slot
    p.update(k)
    return p


def round3(x):
    return round(x, 4)


def arc(cx, cy, cz, r, a0, a1, n, plane="xy"):
    pts = []
    for i in range(n + 1):
        a = math.radians(a0 + (a1 - a0) * i / n)
        if plane == "xy": pts.append((cx + r * math.cos(a), cy + r * math.sin(a), cz))
        else: pts.append((cx + r * math.cos(a), cy, cz + r * math.sin(a)))
    return pts


# ---- the kit ----

def bed():
    w, l = 1.0, 2.0
    parts = [
        box((0.07, 0.9, 0.07), (w / 2 - 0.035, 0.45, l / 2 - 0.035), round=0.01, mirror="x"),       # head posts
        box((0.07, 0.6, 0.07), (w / 2 - 0.035, 0.3, -l / 2 + 0.035), round=0.01, mirror="x"),      # foot posts
        lathe([(0.0, 0), (0.045, 0.02), (0.03, 0.06), (0.0, 0.07)], at=(w / 2 - 0.035, 0.9, l / 2 - 0.035), sides=10, mirror="x"),
        box((w - 0.07, 0.55, 0.03), (0, 0.55, l / 2 - 0.035), round=0.008),                       # headboard
        box((w - 0.07, 0.3, 0.03), (0, 0.42, -l / 2 + 0.035), round=0.008),                       # footboard
        box((0.04, 0.16, l - 0.1), (w / 2 - 0.03, 0.3, 0), round=0.006, mirror="x"),               # side rails
        box((w - 0.1, 0.14, l - 0.12), (0, 0.43, 0.0), slot=2, round=0.05),                        # mattress
        box((0.55, 0.1, 0.32), (0, 0.54, l / 2 - 0.25), slot=2, round=0.05),                       # pillow
        # the blanket falls over the sides in folds
        sdf({"noise": {"box": [w + 0.04, 0.06, l * 0.66], "round": 0.03, "at": [0, 0.5, -0.28]}, "amp": 0.025, "freq": 5, "octaves": 2, "seed": 2}, 0.05, slot=1),
        sdf({"noise": {"box": [0.03, 0.2, l * 0.62], "round": 0.012, "at": [w / 2 + 0.02, 0.4, -0.28]}, "amp": 0.02, "freq": 6, "octaves": 2, "seed": 3}, 0.045, slot=1, mirror="x"),
    ]
    return parts, ["wood_dark", "blanket", "linen"]


def chair():
    return [
        box((0.44, 0.04, 0.42), (0, 0.46, 0), round=0.012),
        box((0.04, 0.46, 0.04), (0.19, 0.23, -0.18), round=0.01, mirror="x"),
        box((0.04, 0.98, 0.04), (0.19, 0.49, 0.18), round=0.01, mirror="x"),
        box((0.36, 0.07, 0.025), (0, 0.93, 0.18), round=0.01),
        box((0.035, 0.36, 0.02), (0.07, 0.72, 0.18), round=0.008, repeat={"count": 3, "step": [-0.07, 0, 0]}),
        box((0.34, 0.025, 0.025), (0, 0.14, 0.18)), box((0.34, 0.025, 0.025), (0, 0.14, -0.18)),
    ], ["wood"]


def table():
    leg = [(0.028, 0), (0.022, 0.1), (0.03, 0.14), (0.02, 0.3), (0.024, 0.55), (0.032, 0.6), (0.032, 0.69)]
    return [
        box((1.2, 0.05, 0.7), (0, 0.725, 0), round=0.012),
        box((1.06, 0.1, 0.025), (0, 0.65, 0.3)), box((1.06, 0.1, 0.025), (0, 0.65, -0.3)),
        box((0.025, 0.1, 0.56), (0.53, 0.65, 0), mirror="x"),
        lathe(leg, at=(0.54, 0, 0.29), sides=10, mirror="x"), lathe(leg, at=(0.54, 0, -0.29), sides=10, mirror="x"),
    ], ["wood"]


def wardrobe():
    return [
        box((1.1, 1.9, 0.56), (0, 1.05, 0), round=0.01),
        box((1.2, 0.08, 0.62), (0, 2.04, 0), round=0.02), box((1.16, 0.04, 0.6), (0, 1.99, 0)),  # cornice
        box((1.14, 0.1, 0.58), (0, 0.13, 0), round=0.01),                                         # plinth
        box((0.52, 1.6, 0.02), (0.265, 1.1, -0.285), round=0.008, mirror="x"),                     # doors
        box((0.4, 0.6, 0.012), (0.265, 1.45, -0.297), round=0.02, mirror="x"),                     # raised panels
        box((0.4, 0.6, 0.012), (0.265, 0.7, -0.297), round=0.02, mirror="x"),
        cyl(0.012, 0.1, (0.04, 1.1, -0.31), slot=1, mirror="x"),
        box((0.06, 0.08, 0.06), (0.5, 0.04, 0.24), mirror="x"), box((0.06, 0.08, 0.06), (0.5, 0.04, -0.24), mirror="x"),
    ], ["wood_dark", "brass"]


def jar(h=0.16, r=0.055):
    return [(0, 0), (r, 0), (r, h * 0.8), (r * 0.7, h * 0.9), (r * 0.7, h), (0, h)]


def bottle(h=0.3, r=0.04):
    return [(0, 0), (r, 0), (r, h * 0.6), (r * 0.35, h * 0.78), (r * 0.28, h), (0, h)]


def shelves():
    parts = [
        box((0.03, 1.8, 0.36), (0.8, 0.9, 0), round=0.006, mirror="x"),
        box((1.64, 0.02, 0.36), (0, 1.81, 0)),
        box((1.58, 0.03, 0.34), (0, 0.1, 0), repeat={"count": 4, "step": [0, 0.48, 0]}),
        box((1.6, 1.78, 0.01), (0, 0.9, 0.175)),
    ]
    items = [(-0.6, 0.115, "j"), (-0.45, 0.115, "j"), (-0.28, 0.115, "b"), (0.3, 0.115, "b"), (0.42, 0.115, "b"), (0.6, 0.115, "j"),
             (-0.55, 0.595, "b"), (-0.1, 0.595, "j"), (0.05, 0.595, "j"), (0.5, 0.595, "b"),
             (-0.35, 1.075, "j"), (0.2, 1.075, "b"), (0.32, 1.075, "b"), (0.62, 1.075, "j"),
             (-0.6, 1.555, "b"), (0.0, 1.555, "j")]
    for i, (x, y, k) in enumerate(items):
        z = -0.05 + 0.06 * ((i * 7) % 3 - 1)
        if k == "j": parts.append(lathe(jar(0.14 + 0.03 * (i % 3), 0.05 + 0.01 * (i % 2)), at=(x, y, z), slot=1, sides=12))
        else: parts.append(lathe(bottle(0.26 + 0.04 * (i % 2)), at=(x, y, z), slot=2, sides=10))
    return parts, ["wood_dark", "jar_glass", "bottle_glass"]


def jar_prop():
    return [lathe(jar(0.2, 0.07), sides=14), cyl(0.052, 0.02, (0, 0.2, 0), slot=1)], ["jar_glass", "cloth_dark"]


def bottle_prop():
    return [lathe(bottle(0.32, 0.042), sides=12), cyl(0.013, 0.03, (0, 0.32, 0), slot=1)], ["bottle_glass", "wood"]


def crate(s=0.8):
    parts = []
    g = 0.012  # the gaps between planks
    pw = (s - 3 * g) / 4
    for face, (nx, nz) in enumerate([(0, -1), (0, 1), (-1, 0), (1, 0)]):
        for i in range(4):
            off = -s / 2 + pw / 2 + i * (pw + g)
            if nz: parts.append(box((s - 0.06, pw, 0.02), (0, 0.03 + off + s / 2 - 0.03, nz * (s / 2 - 0.01))))
            else: parts.append(box((0.02, pw, s - 0.06), (nx * (s / 2 - 0.01), 0.03 + off + s / 2 - 0.03, 0)))
    for i in range(4):
        off = -s / 2 + pw / 2 + i * (pw + g)
        parts.append(box((s - 0.04, 0.02, pw), (0, s - 0.01, off)))                              # lid boards
        parts.append(box((s - 0.04, 0.02, pw), (0, 0.01, off)))                                  # bottom boards
    parts.append(box((0.05, s, 0.05), (s / 2 - 0.025, s / 2, s / 2 - 0.025), slot=1, round=0.006, mirror="x"))
    parts.append(box((0.05, s, 0.05), (s / 2 - 0.025, s / 2, -s / 2 + 0.025), slot=1, round=0.006, mirror="x"))
    parts.append(box((s - 0.1, 0.06, 0.022), (0, s * 0.5, -s / 2 - 0.008), slot=1, rot=[0, 0, 40]))  # a brace
    return parts, ["wood", "wood_dark"]


def barrel():
    prof = [(0, 0), (0.24, 0), (0.28, 0.2), (0.3, 0.42), (0.28, 0.64), (0.24, 0.84), (0, 0.84)]
    hoops = [lathe([(0.245, h - 0.025), (0.25 + 0.04 * math.sin(math.pi * h / 0.84) + 0.008, h), (0.245, h + 0.025)], slot=1, sides=24, at=(0, 0, 0)) for h in (0.1, 0.3, 0.54, 0.74)]
    return [lathe(prof, sides=24)] + hoops, ["barrel_wood", "iron"]


def bucket():
    prof = [(0, 0), (0.13, 0), (0.16, 0.3), (0.165, 0.3), (0.145, 0.02), (0, 0.02)]
    handle = loft(arc(0, 0.3, 0, 0.165, 0, 180, 10), slot=1, circle=0.006, sides=6)
    return [lathe(prof, sides=20), lathe([(0.158, 0.27), (0.168, 0.275), (0.17, 0.29), (0.16, 0.3)], slot=1, sides=20), handle], ["barrel_wood", "iron"]


def stove():
    return [
        box((0.7, 0.55, 0.55), (0, 0.5, 0), round=0.03),
        box((0.76, 0.04, 0.6), (0, 0.79, 0), round=0.01),
        box((0.3, 0.22, 0.02), (-0.1, 0.5, -0.28), slot=1, round=0.01),                             # fire door
        box((0.04, 0.04, 0.03), (0.07, 0.5, -0.3), slot=1),
        cyl(0.035, 0.22, (0.28, 0, 0.22), top=0.025, sides=8, mirror="x"), cyl(0.035, 0.22, (0.28, 0, -0.22), top=0.025, sides=8, mirror="x"),
        cyl(0.07, 1.4, (0.18, 0.8, 0.15), sides=14),                                               # flue
        lathe([(0.0, 0.81), (0.12, 0.81), (0.12, 0.83), (0.0, 0.83)], at=(-0.15, 0, -0.05), slot=1, sides=16),  # a hot plate ring
    ], ["iron", "rust"]


def toolbox():
    return [
        box((0.5, 0.2, 0.24), (0, 0.1, 0), round=0.012),
        box((0.52, 0.05, 0.26), (0, 0.22, 0), round=0.012),
        loft([(-0.13, 0.24, 0), (-0.13, 0.3, 0), (-0.1, 0.33, 0), (0.1, 0.33, 0), (0.13, 0.3, 0), (0.13, 0.24, 0)], slot=1, circle=0.012, sides=8),
        box((0.05, 0.05, 0.015), (0.16, 0.19, -0.128), slot=1, mirror="x"),
    ], ["toolbox_red", "iron"]


def workbench():
    return [
        box((1.8, 0.08, 0.75), (0, 0.86, 0), round=0.01),
        box((0.08, 0.82, 0.08), (0.8, 0.41, 0.3), mirror="x"), box((0.08, 0.82, 0.08), (0.8, 0.41, -0.3), mirror="x"),
        box((1.6, 0.03, 0.6), (0, 0.2, 0)),
        box((1.6, 0.1, 0.03), (0, 0.76, -0.33)),
        # the vice at the front left: jaws, the screw, the tommy bar
        box((0.18, 0.1, 0.06), (-0.65, 0.95, -0.38), slot=1, round=0.01),
        box((0.18, 0.1, 0.05), (-0.65, 0.95, -0.46), slot=1, round=0.01),
        cyl(0.012, 0.2, (-0.65, 0.93, -0.48), slot=1, rot=[90, 0, 0], sides=8),
        cyl(0.007, 0.22, (-0.76, 0.93, -0.62), slot=1, rot=[0, 0, 90], sides=6),
        box((0.3, 0.02, 0.08), (0.4, 0.91, 0.1), slot=1, rot=[0, 20, 0]),                          # a saw blade lying there
    ], ["wood", "iron"]


def pipe_valve():
    return [
        cyl(0.06, 1.6, (0.8, 0.8, 0), rot=[0, 0, 90], sides=14),
        cyl(0.1, 0.04, (-0.56, 0.8, 0), rot=[0, 0, 90], sides=16), cyl(0.1, 0.04, (0.64, 0.8, 0), rot=[0, 0, 90], sides=16),
        box((0.18, 0.2, 0.16), (0, 0.8, 0), round=0.04),
        cyl(0.02, 0.2, (0, 0.88, 0), sides=8),
        sdf({"union": [{"torus": [0.1, 0.012], "at": [0, 1.08, 0]},
                       {"capsule": [[-0.1, 1.08, 0], [0.1, 1.08, 0]], "r": 0.008},
                       {"capsule": [[0, 1.08, -0.1], [0, 1.08, 0.1]], "r": 0.008}], "k": 0.01}, 0.008, slot=1),
    ], ["iron", "rust"]


def chain():
    links = []
    for i in range(9):
        y = 1.6 - i * 0.07
        links.append({"torus": [0.03, 0.008], "at": [0, y, 0], "rot": [90, 90 * (i % 2), 0]})
    return [sdf({"union": links, "k": 0.0}, 0.0065), cyl(0.08, 0.02, (0, 1.63, 0), slot=0)], ["iron"]


def lever_base():
    return [
        box((0.3, 0.5, 0.04), (0, 0.25, 0), round=0.01),
        box((0.05, 0.34, 0.01), (0, 0.25, -0.024), slot=1),
        cyl(0.012, 0.012, (0.12, 0.46, -0.02), rot=[90, 0, 0], sides=6, mirror="x"),
        cyl(0.012, 0.012, (0.12, 0.04, -0.02), rot=[90, 0, 0], sides=6, mirror="x"),
        cyl(0.02, 0.34, (0, 0.25, -0.02), slot=1, rot=[60, 0, 0], sides=8),
        lathe([(0, 0), (0.035, 0.01), (0.035, 0.05), (0, 0.07)], at=(0, 0.25 + 0.17, -0.32), slot=2, sides=10),
    ], ["iron", "black", "toolbox_red"]


def candle_holder():
    return [
        lathe([(0, 0), (0.075, 0), (0.08, 0.012), (0.03, 0.02), (0.018, 0.03), (0.022, 0.05), (0, 0.05)], sides=18),
        loft(arc(0.1, 0.03, 0, 0.025, -90, 180, 8), circle=0.005, sides=6),
        cyl(0.014, 0.11, (0, 0.05, 0), slot=1, sides=10),
        sdf({"noise": {"capsule": [[0.012, 0.15, 0], [0.018, 0.09, 0.0]], "r": 0.004}, "amp": 0.002, "freq": 40}, 0.003, slot=1),  # a drip
    ], ["brass", "wax"]


def oil_lamp():
    return [
        lathe([(0, 0), (0.07, 0), (0.07, 0.015), (0.03, 0.03), (0.06, 0.09), (0.04, 0.12), (0.02, 0.13), (0, 0.13)], sides=18),
        lathe([(0.03, 0.13), (0.045, 0.17), (0.04, 0.24), (0.025, 0.3), (0.0, 0.3)], slot=1, sides=16),
        loft(arc(0.08, 0.05, 0, 0.03, -90, 90, 8), circle=0.006, sides=6),
    ], ["brass", "lamp_chimney"]


def lantern():
    return [
        box((0.16, 0.02, 0.16), (0, 0.01, 0), round=0.006),
        lathe([(0.0, 0.28), (0.1, 0.28), (0.04, 0.34), (0.0, 0.35)], sides=4, rot=[0, 45, 0]),
        box((0.012, 0.26, 0.012), (0.074, 0.15, 0.074), mirror="x"), box((0.012, 0.26, 0.012), (0.074, 0.15, -0.074), mirror="x"),
        box((0.14, 0.25, 0.14), (0, 0.15, 0), slot=1),
        sdf({"torus": [0.04, 0.006], "at": [0, 0.38, 0], "rot": [90, 0, 0]}, 0.004),
    ], ["iron", "lamp_chimney"]


def coffin(lid=True):
    # a coffin's outline: wide at the shoulders
    outline = [[-0.18, -0.95], [0.18, -0.95], [0.3, 0.45], [0.22, 0.95], [-0.22, 0.95], [-0.3, 0.45]]
    parts = [loft([(0, 0, 0), (0, 0.4, 0)], profile=outline, rot=[0, 0, 0])]
    # a loft runs its profile across its path: the path is upright, so the outline lies flat
    if lid:
        parts.append(loft([(0, 0.4, 0), (0, 0.46, 0)], profile=[[x * 1.05, z * 1.03] for x, z in outline], slot=0))
        parts.append(box((0.03, 0.01, 0.5), (0, 0.465, 0.1), slot=1))
        parts.append(box((0.26, 0.01, 0.03), (0, 0.465, 0.2), slot=1))
    return parts, ["wood_dark", "brass"]


def pew():
    return [
        box((2.2, 0.05, 0.42), (0, 0.45, 0), round=0.01),
        box((2.2, 0.5, 0.04), (0, 0.82, 0.2), round=0.01, rot=[-8, 0, 0]),
        box((2.2, 0.06, 0.06), (0, 1.08, 0.24), round=0.02),
        # pew ends with rounded tops
        box((0.05, 0.95, 0.5), (1.1, 0.475, 0.02), round=0.01, mirror="x"),
        cyl(0.1, 0.05, (1.075, 0.96, 0.03), rot=[0, 0, -90], sides=12, mirror="x"),
        box((2.1, 0.12, 0.04), (0, 0.25, 0.15)),
        box((2.2, 0.03, 0.2), (0, 0.04, -0.35)),                                                   # kneeler
    ], ["wood_dark"]


def altar():
    cloth = {"noise": {"union": [{"box": [1.9, 0.02, 0.82], "at": [0, 1.02, 0]},
                                 {"box": [0.02, 0.45, 0.82], "at": [0.95, 0.8, 0]},
                                 {"box": [0.02, 0.45, 0.82], "at": [-0.95, 0.8, 0]},
                                 {"box": [1.9, 0.6, 0.02], "at": [0, 0.74, -0.41]}], "k": 0.03},
             "amp": 0.012, "freq": 7, "octaves": 2, "seed": 4}
    return [
        box((1.8, 0.9, 0.75), (0, 0.55, 0), round=0.01),
        box((2.0, 0.1, 0.9), (0, 0.05, 0), round=0.01),
        box((1.86, 0.06, 0.8), (0, 0.99, 0), round=0.01),
        sdf(cloth, 0.05, slot=1),
        lathe([(0, 0), (0.06, 0), (0.02, 0.04), (0.015, 0.25), (0.05, 0.27), (0, 0.28)], at=(0.6, 1.03, 0.1), slot=2, sides=12, mirror="x"),
    ], ["stone_dressed", "altar_cloth", "brass"]


def cross():
    return [box((0.1, 1.6, 0.08), (0, 0.8, 0), round=0.01), box((0.8, 0.1, 0.08), (0, 1.2, 0), round=0.01),
            box((0.3, 0.12, 0.3), (0, 0.06, 0), slot=1, round=0.02)], ["wood_dark", "stone_dressed"]


def bell():
    prof = [(0.0, 0.62), (0.12, 0.62), (0.2, 0.55), (0.22, 0.4), (0.26, 0.18), (0.34, 0.05), (0.36, 0.0), (0.33, 0.0), (0.3, 0.04), (0.22, 0.17), (0.19, 0.38), (0.17, 0.52), (0.1, 0.58), (0.0, 0.58)]
    return [
        lathe(prof, at=(0, 0.8, 0), sides=28),
        cyl(0.02, 0.45, (0, 0.95, 0), slot=1, sides=8), sdf({"sphere": 0.05, "at": [0, 0.92, 0]}, 0.01, slot=1),
        box((1.0, 0.14, 0.14), (0, 1.5, 0), slot=2, round=0.01),
        box((0.12, 1.5, 0.12), (0.45, 0.75, 0), slot=2, round=0.01, mirror="x"),
    ], ["bronze", "iron", "wood_dark"]


def well_rim():
    # the yard's stone rim round a square mouth 1.1 m across, open at the front (-z) where the bucket is drawn
    return [sdf({"noise": {"subtract": [{"box": [1.7, 0.9, 1.4], "round": 0.06, "at": [0, 0.45, 0.15]},
                                        {"box": [1.1, 1.4, 1.3], "at": [0, 0.45, -0.1]}], "k": 0.0},
                 "amp": 0.022, "freq": 7, "octaves": 2, "seed": 6}, 0.04)], ["stone_rough"]


def well_roof():
    # a tiled gable over a well's winch, standing on its posts (y = 0 is their top): ridge along x, eaves at z = +-0.95
    parts = [box((2.3, 0.1, 0.1), (0, 0.56, 0), slot=1), box((2.0, 0.1, 0.12), (0, 0.05, 0), slot=1),
             box((0.08, 0.5, 0.08), (1.05, 0.3, 0), slot=1, mirror="x")]
    for side in (1, -1):
        parts.append(box((2.3, 0.04, 1.24), (0, 0.28, side * 0.5), rot=[side * 30, 0, 0]))
        # courses of tiles, each lapping the one below it
        for k in range(4):
            d = 0.15 + k * 0.27
            parts.append(box((2.34, 0.03, 0.3), (0, 0.56 - d * 0.5 + 0.03, side * d * 0.866), rot=[side * 27, 0, 0], round=0.008))
        parts.append(box((0.06, 0.1, 1.2), (1.12, 0.28, side * 0.5), slot=1, rot=[side * 30, 0, 0], mirror="x"))   # barge boards
    return parts, ["roof_tiles", "wood_dark"]


def well():
    return [
        {"form": "well_rim"},
        box((0.9, 0.02, 0.9), (0, 0.05, 0.05), slot=3),                                          # dark water far down
        box((0.12, 2.2, 0.12), (0.7, 1.1, 0.15), slot=1, round=0.01, mirror="x"),
        cyl(0.09, 1.3, (-0.65, 1.8, 0.15), slot=1, rot=[0, 0, -90], sides=10),                   # the winch's drum
        {"form": "well_roof", "at": [0, 2.2, 0.15], "scale": 0.85},
    ], ["stone_rough", "wood_dark", "roof_tiles", "water"]


def alcove():
    # a round-headed niche 0.9 m wide and 2.1 m high, its back against a wall at z = 0, its piers standing 0.3 m out
    head = arc(0, 1.7, -0.15, 0.56, 0, 180, 12)
    return [
        box((0.26, 1.75, 0.32), (0.58, 0.875, -0.16), round=0.02, mirror="x"),
        loft(head, rect=[0.24, 0.32], caps=True),
        box((1.42, 0.16, 0.36), (0, 0.08, -0.18), round=0.015),                                   # the plinth
        box((0.92, 2.2, 0.02), (0, 1.1, -0.01), slot=1),                                          # the darker back
        box((0.9, 0.05, 0.22), (0, 1.05, -0.11), round=0.01),                                     # a shelf stone
    ], ["stone_dressed", "plaster"]


def fence():
    parts = [box((0.1, 1.3, 0.1), (0.95, 0.65, 0), round=0.01, mirror="x"),
             box((2.0, 0.08, 0.04), (0, 0.35, 0.06)), box((2.0, 0.08, 0.04), (0, 1.0, 0.06))]
    for i in range(9):
        x = -0.8 + i * 0.2
        h = 1.15 + 0.06 * ((i * 5) % 3)
        parts.append(box((0.09, h, 0.02), (x, h / 2 + 0.05, 0.09), round=0.005, rot=[0, 0, ((i * 7) % 5 - 2) * 1.5]))
    return parts, ["fence_wood"]


def dead_tree():
    limbs = [{"capsule": [[0, 0, 0], [0.05, 2.2, 0.02]], "r": [0.22, 0.1]},
             {"capsule": [[0.02, 1.4, 0], [0.8, 2.4, 0.2]], "r": [0.08, 0.025]},
             {"capsule": [[0.04, 1.9, 0], [-0.6, 2.9, -0.1]], "r": [0.07, 0.02]},
             {"capsule": [[0.05, 2.2, 0.02], [0.2, 3.3, 0.1]], "r": [0.08, 0.02]},
             {"capsule": [[0.5, 2.1, 0.13], [0.9, 2.2, -0.3]], "r": [0.03, 0.012]},
             {"capsule": [[-0.3, 2.4, -0.05], [-0.7, 2.5, 0.3]], "r": [0.03, 0.012]},
             {"capsule": [[0, 0.05, 0], [0.5, 0.0, 0.2]], "r": [0.12, 0.04]},
             {"capsule": [[0, 0.05, 0], [-0.4, 0.0, -0.3]], "r": [0.12, 0.04]}]
    return [sdf({"noise": {"union": limbs, "k": 0.08}, "amp": 0.02, "freq": 9, "octaves": 3, "seed": 8}, 0.045)], ["bark"]


def stone():
    return [sdf({"noise": {"ellipsoid": [0.35, 0.2, 0.28], "at": [0, 0.12, 0]}, "amp": 0.06, "freq": 4, "octaves": 3, "seed": 12}, 0.045)], ["stone_rough"]


def picture_frame():
    w, h = 0.5, 0.65
    return [
        box((w, 0.06, 0.04), (0, 1.5 - h / 2, 0), round=0.01), box((w, 0.06, 0.04), (0, 1.5 + h / 2, 0), round=0.01),
        box((0.06, h + 0.06, 0.04), (w / 2, 1.5, 0), round=0.01, mirror="x"),
        box((w - 0.04, h - 0.04, 0.01), (0, 1.5, 0.01), slot=1),
    ], ["gilt", "painting"]


def rug():
    return [box((1.8, 0.012, 1.2), (0, 0.006, 0), round=0.004),
            box((1.5, 0.014, 0.9), (0, 0.007, 0), slot=1, round=0.004),
            box((0.015, 0.008, 0.04), (-0.88, 0.004, -0.62), slot=2, repeat={"count": 30, "step": [0.06, 0, 0]}),
            box((0.015, 0.008, 0.04), (-0.88, 0.004, 0.62), slot=2, repeat={"count": 30, "step": [0.06, 0, 0]})], ["rug_red", "rug_border", "linen"]


def cabinet():
    parts = [box((0.9, 0.85, 0.45), (0, 0.47, 0), round=0.01), box((0.96, 0.04, 0.5), (0, 0.92, 0), round=0.01)]
    for i in range(3):
        y = 0.22 + i * 0.25
        parts.append(box((0.84, 0.22, 0.02), (0, y, -0.23), round=0.006))
        parts.append(cyl(0.012, 0.03, (0.22, y, -0.245), slot=1, rot=[90, 0, 0], sides=8, mirror="x"))
    parts.append(box((0.05, 0.05, 0.05), (0.4, 0.025, 0.18), mirror="x"))
    parts.append(box((0.05, 0.05, 0.05), (0.4, 0.025, -0.18), mirror="x"))
    return parts, ["wood", "brass"]


def wine_rack():
    parts = [box((0.04, 1.8, 0.35), (0.8, 0.9, 0), mirror="x"), box((1.64, 0.04, 0.35), (0, 1.8, 0))]
    for r in range(5):
        y = 0.15 + r * 0.33
        parts.append(box((1.56, 0.03, 0.33), (0, y, 0)))
        for c in range(7):
            if (r * 3 + c) % 4 == 3: continue  # gaps where bottles were taken
            parts.append(lathe(bottle(0.3, 0.038), at=(-0.66 + c * 0.22, y + 0.056, -0.15), slot=1, sides=8, rot=[90, 0, 0]))
    return parts, ["wood_dark", "bottle_glass"]


def stool():
    return [lathe([(0, 0.44), (0.17, 0.44), (0.18, 0.46), (0.17, 0.48), (0, 0.48)], sides=16),
            cyl(0.02, 0.45, (0.1, 0, 0), top=0.016, sides=8, rot=[0, 0, -6], repeat={"count": 3, "rot": [0, 120, 0]})], ["wood"]


def gravestone():
    return [sdf({"noise": {"union": [{"box": [0.5, 0.7, 0.1], "round": 0.02, "at": [0, 0.35, 0]},
                                     {"capsule": [[0, 0.7, -0.03], [0, 0.7, 0.03]], "r": 0.25}], "k": 0.0},
                 "amp": 0.01, "freq": 10, "octaves": 2, "seed": 14}, 0.035, rot=[6, 0, 3])], ["stone_rough"]


def coal_heap():
    return [sdf({"noise": {"ellipsoid": [0.7, 0.35, 0.6], "at": [0, 0.0, 0]}, "amp": 0.05, "freq": 12, "octaves": 2, "seed": 16}, 0.06)], ["coal"]


def sack():
    return [sdf({"noise": {"union": [{"ellipsoid": [0.24, 0.3, 0.2], "at": [0, 0.28, 0]},
                                     {"capsule": [[0, 0.5, 0], [0.02, 0.66, 0]], "r": [0.06, 0.04]}], "k": 0.08},
                 "amp": 0.015, "freq": 8, "octaves": 2, "seed": 18}, 0.035)], ["sacking"]


def beam():
    # a rough-hewn timber one metre long along x, for ceilings and supports (scaled along its length)
    return [box((1.0, 0.2, 0.2), (0, 0, 0), round=0.02, steps=1), box((0.02, 0.16, 0.21), (-0.2, 0, 0)), box((0.02, 0.16, 0.21), (0.27, 0, 0))], ["timber"]


def rock_wall():
    # a lump of rock 1 m along the wall (x), 2.4 m high, bulging up to 0.25 m out towards -z from its back at z = 0
    return [sdf({"noise": {"intersect": [{"ellipsoid": [0.75, 1.4, 0.28], "at": [0, 1.1, 0.05]}, {"box": [1.6, 2.4, 0.6], "at": [0, 1.2, -0.3]}], "k": 0.05},
                 "amp": 0.045, "freq": 3.5, "octaves": 2, "seed": 22}, 0.1)], ["tunnel_rock"]


def arch():
    # a round stone arch 1.5 m across its opening, springing from y = 0 (its place is the top of the doorway's sides)
    pts = arc(0, -0.35, 0, 0.85, 0, 180, 14)
    return [loft(pts, rect=[0.22, 0.34], caps=True), box((0.24, 0.4, 0.34), (0.86, -0.2, 0), mirror="x")], ["stone_dressed"]


def tall_window():
    # a tall arched window in a wall, its sill at y = 0, seen from -z: a stone surround, leaded glass lit by the moon
    w, h = 0.9, 2.4
    head = arc(0, h - w / 2, 0, w / 2 + 0.06, 0, 180, 12)
    return [
        box((0.12, h - w / 2, 0.12), (w / 2 + 0.06, (h - w / 2) / 2, 0), round=0.01, mirror="x"),
        loft(head, rect=[0.12, 0.12]),
        box((w + 0.3, 0.1, 0.2), (0, -0.05, -0.04), round=0.01),
        box((w, h - w / 2, 0.02), (0, (h - w / 2) / 2, 0.03), slot=1),
        sdf({"intersect": [{"sphere": w / 2, "at": [0, h - w / 2, 0.03]}, {"box": [w, w / 2, 0.02], "at": [0, h - w / 4, 0.03]}], "k": 0.0}, 0.02, slot=1),
        box((0.02, h - 0.1, 0.03), (0, (h - 0.1) / 2, 0.015), slot=2),
        box((w, 0.02, 0.03), (0, 0.6, 0.015), slot=2, repeat={"count": 3, "step": [0, 0.55, 0]}),
    ], ["stone_dressed", "window_moon", "iron"]


PROPS = {
    "bed": bed, "chair": chair, "table": table, "wardrobe": wardrobe, "shelves": shelves, "jar": jar_prop,
    "bottle": bottle_prop, "crate": crate, "barrel": barrel, "bucket": bucket, "stove": stove, "toolbox": toolbox,
    "workbench": workbench, "pipe_valve": pipe_valve, "chain": chain, "lever_base": lever_base,
    "candle_holder": candle_holder, "oil_lamp": oil_lamp, "lantern": lantern, "coffin": coffin, "pew": pew,
    "altar": altar, "cross": cross, "bell": bell, "well_rim": well_rim, "well_roof": well_roof, "well": well,
    "fence": fence, "dead_tree": dead_tree, "alcove": alcove,
    "stone": stone, "picture_frame": picture_frame, "rug": rug, "cabinet": cabinet, "wine_rack": wine_rack,
    "stool": stool, "gravestone": gravestone, "coal_heap": coal_heap, "sack": sack, "beam": beam,
    "rock_wall": rock_wall, "arch": arch, "tall_window": tall_window,
}


def made():
    out = {}
    for name, f in PROPS.items():
        r = f()
        parts, mats = r if isinstance(r, tuple) else (r, ["wood"])
        out[name] = (parts, mats)
    return out


MATERIALS = {name: mats for name, (_, mats) in made().items()}


def main():
    forms = {name: {"parts": parts} for name, (parts, _) in made().items()}
    # a lump drawn at 0.14 m cells: coarser, the lumps break into shards; finer costs every tunnel frame 1,320 triangles a lump
    forms["rock_wall"]["lod"] = 0.7
    path = os.path.join(os.path.dirname(__file__), "..", "..", "content", "forms", "props.json")
    with open(path, "w") as f:
        f.write("// Generated by tools/forms/gen_props.py: edit that and rerun it. Slots: see its material lists.\n")
        json.dump({"forms": forms}, f, separators=(",", ":"))
        f.write("\n")


if __name__ == "__main__":
    main()
