# Writes content/input/scripts/puzzle.jsonl, which solves the PuzzleTest level from its first frame.
# Look values of 1 turn the view 3 degrees a frame at the default sensitivity, 0.5 turn 0.75 degrees.
# "// check <name>" comments mark the frame after each step; the playthrough test checks the state there.
import json, math, os, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__))); sys.dont_write_bytecode = True
import contentjson

lines = [contentjson.header(__file__, 'solves PuzzleTest'), '{"startAtScene":"PuzzleTest"}']
f = 0
yaw = 0.0
pitch = 0.0

def wait(n):
    global f
    f += n

def check(name):
    lines.append(f"// check {name} {f}")

def move(x, y, n, after=10):
    global f
    lines.append(json.dumps({"frames": [f, f + n], "move": [x, y]}))
    f += n + after

def turn(axis, degrees):
    global f, yaw, pitch
    s = 1 if degrees > 0 else -1
    n1 = int(abs(degrees) // 3)
    n2 = round((abs(degrees) - 3 * n1) / 0.75)
    for n, v in ((n1, 1.0), (n2, 0.5)):
        if n == 0:
            continue
        value = [s * v, 0] if axis == 0 else [0, s * v]
        lines.append(json.dumps({"frames": [f, f + n], "look": value}))
        f += n + 1
    done = s * (3 * n1 + 0.75 * n2)
    if axis == 0:
        yaw += done
    else:
        pitch += done

def look_at(eye, point):
    """Turns from the current view toward a point, yaw first, then pitch."""
    dx, dy, dz = point[0] - eye[0], point[1] - eye[1], point[2] - eye[2]
    ty = math.degrees(math.atan2(dx, dz))
    tp = math.degrees(math.atan2(dy, math.hypot(dx, dz)))
    turn(0, ty - yaw)
    turn(1, tp - pitch)

def look_level(target_yaw):
    turn(1, -pitch)
    turn(0, target_yaw - yaw)

def press(after=8):
    global f
    lines.append(json.dumps({"frame": f, "press": "Player/Interact"}))
    f += 1 + after

def hold(n, after=4):
    global f
    lines.append(json.dumps({"frames": [f, f + n], "hold": "Player/Interact"}))
    f += n + after

pos = [0.0, -6.5]

def walk(dx, dz, after=10):
    """Walks by (dx, dz) in the world, one axis at a time; the view must face along a world axis."""
    global pos
    r = round(yaw) % 360
    for wx, wz in ((dx, 0.0), (0.0, dz)):
        d = wx + wz
        if d == 0:
            continue
        world = (1 if wx else 0, 1 if wz else 0)
        # the move axis that points along this world axis for the current yaw
        local = {0: {(1, 0): (1, 0), (0, 1): (0, 1)},
                 90: {(1, 0): (0, 1), (0, 1): (-1, 0)},
                 270: {(1, 0): (0, -1), (0, 1): (1, 0)}}[r][world]
        n = round(abs(d) * 12)  # walking speed 5: a metre in twelve frames
        sgn = 1 if d > 0 else -1
        move(local[0] * sgn, local[1] * sgn, n, after)
        pos[0] += wx and sgn * n / 12
        pos[1] += wz and sgn * n / 12

def eye():
    return (pos[0], 1.6, pos[1])

wait(60)
# hall: the key and the screwdriver on the table
walk(0, 1.3)
look_at(eye(), (-0.25, 0.835, -4.3)); press(); check("key")
look_at(eye(), (0.25, 0.83, -4.3)); press(); check("screwdriver")
look_level(0)
# round the table to the key door, which swings away from us
walk(1.0, 0); walk(0, -1.0 - pos[1]); walk(-1.0, 0)
press(); wait(70); check("keyDoorOpen")
# the vent: four screws, then the fuse behind the cover
walk(0, 1.5 - pos[1]); walk(3.0, 0); walk(0, 6.6 - pos[1])
for sx, sy in ((-0.26, 0.26), (0.26, 0.26), (0.26, -0.26), (-0.26, -0.26)):
    look_at(eye(), (3 + sx, 1.5 + sy, 7.565)); press()
wait(70); check("ventOpen")
look_at(eye(), (3, 1.28, 7.75)); press(); check("fuse")
look_level(0)
# the winch: crank until the sequence runs on by itself, then take the crank handle from the bucket
walk(0, 4.0 - pos[1]); turn(0, -90); walk(-1.3 - pos[0], 0)
look_at(eye(), (-2.55, 1.25, 4.0))
crank_start = f
hold(210); check("winchRunning")
look_level(0)
walk(0, 2.9 - pos[1]); walk(-3.5 - pos[0], 0)
wait(max(0, crank_start + 400 - f)); check("bucketDown")
look_at(eye(), (-3.5, 0.46, 4.0)); press(); check("crankHandle")
look_level(0)
# the machine takes the fuse and the crank handle and powers the levers
walk(0, 2.5 - pos[1]); walk(4.6 - pos[0], 0); turn(0, 90)
press(); check("machine")
# three levers open the bolted door
for z in (4.0, 4.6, 5.2):
    walk(0, z - pos[1]); press()
wait(80); check("levers")
turn(0, -90)
walk(-pos[0], 0); walk(0, 11.6 - pos[1]); check("exit")
wait(150)
END = f
with open(os.path.join(contentjson.REPO, "content", "input", "scripts", "puzzle.jsonl"), "w", newline="\n") as out:
    out.write("\n".join(lines) + "\n")
    out.write(f"// end {END}\n")
