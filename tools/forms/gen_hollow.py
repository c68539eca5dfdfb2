#!/usr/bin/env python3
"""Writes content/forms/hollow.json: the Hollow's body and its variants, sculpted as distance fields.

The body is modelled at the rig's rest pose (content/animation/enemy.json's joints; +z forward, +x its
right side), right side only where it is mirrored. Every part is tagged with the joint it hangs from.
Material slots: 0 skin, 1 the dark of sockets and mouth, 2 cloth (coat, dress, shroud), 3 hair, 4 wounds.
"""
import json, math, os

H = "Hips"; S = "Hips/Spine"; C = "Hips/Spine/Chest"; N = C + "/Neck"; HD = N + "/Head"
UA = C + "/UpperArmR"; FA = UA + "/ForearmR"; TH = "Hips/ThighR"; SH = TH + "/ShinR"


def r3(v):
    return [round(x, 4) for x in v]


def cap(a, b, r, tag=None):
    n = {"capsule": [r3(a), r3(b)], "r": r if isinstance(r, (int, float)) else [r[0], r[1]]}
    if tag: n["tag"] = tag
    return n


def ell(at, radii, tag=None, rot=None):
    n = {"ellipsoid": r3(radii), "at": r3(at)}
    if rot: n["rot"] = rot
    if tag: n["tag"] = tag
    return n


def sph(at, r, tag=None):
    n = {"sphere": r, "at": r3(at)}
    if tag: n["tag"] = tag
    return n


def union(items, k):
    return {"union": items, "k": k}


def rib_cage():
    cage = []
    # the front of the cage is +z: angles from +z round +x to -z
    for i in range(6):
        y = 1.58 - i * 0.042
        a = 0.128 + 0.006 * min(i, 3)
        b = 0.092 - 0.002 * i
        pts = []
        for k in range(8):
            t = math.radians(18 + k * 22)  # 18 deg off the breastbone to the back
            pts.append((a * math.sin(t), y - 0.035 * math.sin(t * 0.5), 0.005 + b * math.cos(t)))
        for k in range(len(pts) - 1):
            cage.append(cap(pts[k], pts[k + 1], 0.0085, C))
    return cage


def torso(stoop=0.0):
    """Pelvis, a starved waist, a cage of ribs, shoulders, collarbones, the neck."""
    fz = stoop  # the upper body drawn forward for a hunched one
    right = [
        sph((0.215, 1.645, 0.0), 0.046, UA),                               # shoulder knob
        cap((0.02, 1.625, 0.06 + fz * 0.6), (0.19, 1.655, 0.02), 0.013, C),  # collarbone
        ell((0.085, 1.5, -0.075 + fz * 0.3), (0.07, 0.09, 0.03), C),      # shoulder blade
        cap((0.1, 1.01, 0.0), (0.14, 0.93, 0.02), 0.03, H),                # hip bone
        ell((0.065, 1.14, -0.01), (0.04, 0.065, 0.045), S),                    # the flank above the hip
    ] + rib_cage()
    middle = [
        ell((0, 0.99, -0.015), (0.135, 0.08, 0.075), H),                   # pelvis
        cap((0, 1.02, -0.01), (0, 1.3, -0.02), (0.075, 0.085), S),         # a starved waist
        ell((0, 1.45 + 0.0, 0.0 + fz * 0.4), (0.125, 0.165, 0.088), C),     # the cage under the ribs
        cap((0, 1.3, -0.07), (0, 1.62, -0.07 + fz * 0.3), 0.022, C),       # the spine down the back
        cap((0, 1.6, 0.0 + fz * 0.5), (0, 1.86, 0.035 + fz * 1.2), (0.042, 0.036), N),  # neck
        cap((0.035, 1.81, 0.045 + fz * 1.1), (0.015, 1.635, 0.06 + fz * 0.6), 0.011, N),  # the cords of the neck
        cap((-0.035, 1.81, 0.045 + fz * 1.1), (-0.015, 1.635, 0.06 + fz * 0.6), 0.011, N),
    ]
    if stoop > 0:
        middle.append(ell((0, 1.55, -0.09), (0.12, 0.12, 0.07), C))      # a hump over the shoulders
    body = union(middle + [{"mirror": union(right, 0.024)}], 0.03)
    # the belly falls in under the ribs
    return {"subtract": [body, ell((0, 1.2, 0.12), (0.1, 0.085, 0.06))], "k": 0.03}


def limbs(arm=1.0):
    right = [
        cap((0.22, 1.64, 0.0), (0.22, 1.3, -0.005), (0.04, 0.03), UA),
        sph((0.22, 1.28, -0.018), 0.03, UA),                                # elbow
        cap((0.22, 1.27, 0.0), (0.22, 1.27 - 0.42 * arm, 0.012), (0.032, 0.022), FA),
        cap((0.2, 1.2, 0.02), (0.215, 0.95, 0.015), 0.012, FA),             # the sinews of the forearm
        cap((0.1, 0.97, 0.0), (0.1, 0.53, 0.008), (0.068, 0.044), TH),
        sph((0.1, 0.49, 0.022), 0.04, TH),                                  # knee
        cap((0.1, 0.48, 0.0), (0.1, 0.07, -0.01), (0.042, 0.028), SH),
        cap((0.09, 0.45, 0.03), (0.1, 0.1, 0.02), 0.014, SH),               # the shin bone
    ]
    return {"mirror": union(right, 0.02)}


def head(drop=0.0, fwd=0.0, jaw=1.0, side=0.0):
    """A long skull, sunken cheeks, empty sockets, a jaw hanging open."""
    y, z = 1.96 - drop, 0.02 + fwd
    place = {"at": [side, -0.01, 0]} if side else {}   # a neck that has given way: the head hangs to one side
    skull = union([
        ell((0, y + 0.01, z - 0.01), (0.082, 0.105, 0.098)),
        {"mirror": union([
            sph((0.055, y - 0.035, z + 0.06), 0.022),                       # cheekbone
            cap((0.06, y - 0.05, z + 0.0), (0.045, y - 0.135 * jaw, z + 0.06), 0.014),  # the jaw's side
            cap((0.018, y + 0.03, z + 0.085), (0.06, y + 0.028, z + 0.068), 0.013),     # brow
        ], 0.015)},
        cap((-0.03, y - 0.15 * jaw, z + 0.075), (0.03, y - 0.15 * jaw, z + 0.075), 0.014),  # chin, dropped
    ], 0.02)
    carved = {"subtract": [
        skull,
        {"mirror": union([
            sph((0.034, y + 0.0, z + 0.088), 0.028),                        # eye socket
            ell((0.06, y - 0.08, z + 0.07), (0.028, 0.04, 0.035)),          # sunken cheek
        ], 0.0)},
        ell((0, y - 0.045, z + 0.1), (0.012, 0.02, 0.025)),                 # the hole of the nose
        ell((0, y - 0.095 * jaw, z + 0.09), (0.032, 0.05 * jaw, 0.05)),     # the open mouth
    ], "k": 0.012}
    dark = union([
        {"mirror": sph((0.034, y - 0.004, z + 0.06), 0.024)},
        ell((0, y - 0.095 * jaw, z + 0.05), (0.028, 0.045 * jaw, 0.03)),
    ], 0.0)
    return [
        {"sdf": {"noise": carved, "amp": 0.003, "freq": 40, "octaves": 2, "seed": 3, "tag": HD}, "cell": 0.009, **place},
        {"sdf": {**dark, "tag": HD}, "cell": 0.008, "slot": 1, **place},
    ]


def hand(length=1.0, spread=1.0, claws=False, arm=1.0):
    """The right hand hanging from the wrist: a narrow palm and long knotted fingers, curled a little."""
    wx, wy, wz = 0.222, 1.27 - 0.425 * arm, 0.012
    parts = [ell((wx, wy - 0.055, wz + 0.008), (0.017, 0.062, 0.042), FA)]
    for i, (dz, ln) in enumerate([(-0.022, 0.9), (-0.006, 1.0), (0.011, 1.05), (0.027, 0.95)]):
        z = wz + dz * spread
        x = wx - 0.002 * i
        p0 = (x, wy - 0.1, z)
        seg = [0.06, 0.05, 0.045]
        pts = [p0]
        ang = 0.0
        for s_ in seg:
            ang += 0.22 + (0.15 if claws else 0.0)
            last = pts[-1]
            pts.append((last[0] - math.sin(ang) * s_ * 0.55 * ln * length, last[1] - math.cos(ang) * s_ * ln * length, last[2] + dz * 0.3 * spread))
        radii = [0.0095, 0.0085, 0.0072, 0.0045 if claws else 0.006]
        for k in range(3):
            parts.append(cap(pts[k], pts[k + 1], (radii[k], radii[k + 1]), FA))
            parts.append(sph(pts[k], radii[k] * 1.15, FA))                  # knuckles
    thumb = [(wx - 0.006, wy - 0.045, wz + 0.035), (wx - 0.02, wy - 0.085, wz + 0.05), (wx - 0.03, wy - 0.12, wz + 0.052)]
    parts.append(cap(thumb[0], thumb[1], (0.009, 0.0075), FA))
    parts.append(cap(thumb[1], thumb[2], (0.0075, 0.0055), FA))
    out = [{"sdf": {"noise": union(parts, 0.006), "amp": 0.0012, "freq": 90, "octaves": 1, "seed": 5}, "cell": 0.0068, "mirror": "x"}]
    if claws:
        # torn from the door: dark, broken fingertips
        tips = []
        for i, dz in enumerate([-0.022, -0.006, 0.011, 0.027]):
            tips.append(sph((wx - 0.062 - 0.002 * i, wy - 0.245, wz + dz * spread * 1.6), 0.03))
        out.append({"sdf": {"intersect": [{"noise": union(parts, 0.006), "amp": 0.004, "freq": 60, "octaves": 2, "seed": 9}, union(tips, 0.03)], "k": 0.0, "tag": FA}, "cell": 0.0068, "slot": 4, "mirror": "x"})
    return out


def foot():
    """A bare right foot: a bony heel, a long narrow sole, five toes."""
    x, z = 0.1, 0.0
    parts = [
        cap((x, 0.085, z - 0.01), (x, 0.04, z - 0.035), (0.03, 0.03), SH),   # ankle to heel
        ell((x, 0.03, z + 0.04), (0.036, 0.026, 0.085), SH),                 # sole
        cap((x + 0.028, 0.045, z - 0.03), (x + 0.01, 0.075, z + 0.0), 0.012, SH),  # ankle bone
    ]
    for i, (dx, ln) in enumerate([(-0.024, 0.05), (-0.01, 0.045), (0.004, 0.04), (0.017, 0.035), (0.028, 0.03)]):
        a = (x + dx, 0.022, z + 0.1 - i * 0.004)
        b = (x + dx * 1.1, 0.012, z + 0.1 + ln - i * 0.006)
        parts.append(cap(a, b, (0.011 if i == 0 else 0.008, 0.007 if i == 0 else 0.0055), SH))
    return [{"sdf": union(parts, 0.012), "cell": 0.011, "mirror": "x"}]


def coat():
    """Elias's coat: worn shoulders, sleeves to the forearm, tails torn to the knee, open at the front."""
    outer = union([
        ell((0, 1.45, 0.0), (0.155, 0.2, 0.118), C),
        cap((0, 1.3, -0.01), (0, 0.58, -0.03), (0.14, 0.2), H),
        {"mirror": union([
            sph((0.215, 1.645, 0.0), 0.066, UA),
            cap((0.22, 1.62, 0.0), (0.22, 1.05, 0.005), (0.058, 0.05), UA),
            cap((0.23, 1.6, -0.02), (0.12, 1.75, -0.02), 0.05, C),          # the collar turned up
        ], 0.03)},
    ], 0.05)
    inner = union([
        ell((0, 1.45, 0.0), (0.128, 0.172, 0.09)),
        cap((0, 1.3, -0.01), (0, 0.4, -0.03), (0.12, 0.18)),
        {"mirror": cap((0.22, 1.6, 0.0), (0.22, 0.9, 0.005), (0.042, 0.036))},
    ], 0.04)
    front = {"box": [0.12, 0.9, 0.3], "at": [0, 0.85, 0.17]}
    hem = {"box": [1.0, 0.5, 1.0], "at": [0, 0.38, 0]}                      # the tails end above the knee
    cuffs = {"mirror": {"box": [0.2, 0.3, 0.2], "at": [0.22, 0.95, 0.0]}}
    shell = {"subtract": [outer, inner, front, hem, cuffs], "k": 0.005}
    return [{"sdf": {"noise": shell, "amp": 0.009, "freq": 9, "octaves": 3, "seed": 11}, "cell": 0.026, "slot": 2}]


def dress():
    """The lady's dress: a bodice, and a skirt in rags to the ankles that the legs move inside."""
    outer = union([
        ell((0, 1.44, 0.0), (0.14, 0.19, 0.112), C),
        cap((0, 1.3, 0.0), (0, 0.12, -0.02), (0.11, 0.33), H),
    ], 0.06)
    inner = cap((0, 1.1, 0.0), (0, -0.2, -0.02), (0.09, 0.31))
    neck = {"box": [0.22, 0.1, 0.3], "at": [0, 1.64, 0.05]}
    floor = {"box": [1.0, 0.2, 1.0], "at": [0, -0.06, 0]}
    shell = {"subtract": [outer, inner, neck, floor], "k": 0.01}
    # the hem torn into strips: strong low-frequency noise only near the bottom matters in silhouette
    return [{"sdf": {"noise": shell, "amp": 0.035, "freq": 7, "octaves": 3, "seed": 21}, "cell": 0.028, "slot": 2}]


def hair():
    """Long lank hair over the crown and down the back to the waist, two strands over the face."""
    y, z = 1.96, 0.02
    strands = [ell((0, y + 0.03, z - 0.025), (0.092, 0.108, 0.105), HD)]
    for i in range(7):
        x = -0.075 + i * 0.025
        strands.append(cap((x, y + 0.02, z - 0.07), (x * 1.6, 1.68, z - 0.12 - abs(x) * 0.3), (0.03, 0.026), HD))
        strands.append(cap((x * 1.6, 1.68, z - 0.12 - abs(x) * 0.3), (x * 1.9, 1.18 + (i % 3) * 0.05, z - 0.14), (0.026, 0.012), C))
    for sx in (-1, 1):
        strands.append(cap((sx * 0.07, y + 0.02, z + 0.05), (sx * 0.075, 1.72, z + 0.1), (0.018, 0.01), HD))
    crown_cut = ell((0, y - 0.06, z + 0.13), (0.09, 0.11, 0.09))           # leave the face clear
    return [{"sdf": {"noise": {"subtract": [union(strands, 0.03), crown_cut], "k": 0.02}, "amp": 0.008, "freq": 30, "octaves": 2, "seed": 31}, "cell": 0.018, "slot": 3}]


def shroud():
    """The sleepers' wrappings: strips of cloth round the body and limbs, a hood over the dropped head."""
    outer = union([
        ell((0, 1.42, 0.02), (0.16, 0.22, 0.13), C),
        ell((0, 1.58, -0.07), (0.15, 0.14, 0.1), C),
        cap((0, 1.25, 0.0), (0, 0.9, 0.0), (0.12, 0.15), H),
        ell((0, 1.86, 0.16), (0.1, 0.12, 0.115), HD),                       # hood
        {"mirror": union([
            cap((0.22, 1.64, 0.0), (0.22, 1.0, 0.0), (0.055, 0.045), UA),
            cap((0.1, 0.95, 0.0), (0.1, 0.16, 0.0), (0.085, 0.05), TH),
        ], 0.03)},
    ], 0.05)
    face = ell((0, 1.83, 0.27), (0.06, 0.08, 0.06))
    # the wrappings: bands pressed in round the body
    bands = {"noise": {"subtract": [outer, face], "k": 0.03}, "amp": 0.02, "freq": 11, "octaves": 3, "seed": 41}
    return [{"sdf": bands, "cell": 0.026, "slot": 2}]


def flayed():
    """Strips of skin torn loose on the forearms and hanging from the elbows: the one that clawed through a door."""
    strips = []
    for i, (dz, ln) in enumerate([(-0.03, 0.2), (0.0, 0.28), (0.028, 0.16)]):
        strips.append(cap((0.245, 1.25, dz), (0.262 + 0.01 * i, 1.25 - ln, dz * 1.4), (0.012, 0.004), FA))
    strips.append(cap((0.2, 1.0, 0.03), (0.19, 0.82, 0.04), (0.02, 0.012), FA))
    return [{"sdf": {"noise": union(strips, 0.01), "amp": 0.004, "freq": 50, "octaves": 2, "seed": 51}, "cell": 0.006, "slot": 4, "mirror": "x"}]


def body(stoop=0.0, arm=1.0, head_drop=0.0, head_fwd=0.0, fingers=1.0, spread=1.0, claws=False, jaw=1.0, skin_noise=0.004, head_side=0.0):
    trunk = union([torso(stoop), limbs(arm)], 0.02)
    parts = [{"sdf": {"noise": trunk, "amp": skin_noise, "freq": 25, "octaves": 2, "seed": 1}, "cell": 0.021}]
    parts += head(head_drop, head_fwd, jaw, head_side)
    parts += hand(fingers, spread, claws, arm)
    parts += foot()
    return parts


def main():
    forms = {
        # the Hollow of the cellar and the tunnel guard: the plain body
        "hollow_hollow": {"parts": body()},
        # Elias, one of them now, in what is left of his coat
        "hollow_elias": {"parts": body(jaw=0.8) + coat()},
        # the tall lady of the yard: long hair, a ragged dress
        "hollow_lady": {"parts": body(jaw=1.1, fingers=1.1) + dress() + hair()},
        # the sleepers of the crypt: wrapped, hunched, the head hung forward
        "hollow_sleeper": {"parts": body(stoop=0.05, head_drop=0.08, head_fwd=0.12) + shroud()},
        # the one that broke out of the drying room: torn hands, clawed fingers spread
        "hollow_torn": {"parts": body(stoop=0.06, head_drop=0.05, head_fwd=0.1, arm=1.25, fingers=1.3, spread=1.7, claws=True, jaw=1.25, skin_noise=0.007, head_side=0.035) + flayed()},
    }
    for f in forms.values():
        f["lod"] = 0.35   # seen from across a room the body needs an eighth of its triangles
    root = os.path.join(os.path.dirname(__file__), "..", "..", "content", "forms", "hollow.json")
    with open(root, "w") as f:
        f.write("// Generated by tools/forms/gen_hollow.py: edit that and rerun it.\n")
        json.dump({"forms": forms}, f, separators=(",", ":"))
        f.write("\n")


if __name__ == "__main__":
    main()
