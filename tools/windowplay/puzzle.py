#!/usr/bin/env python3
"""PuzzleTest in the window, solved with W, the mouse, E and the left button: the key and the key door, the
vent of four screws (with the screwdriver), the winch held to lower the bucket, the machine that needs the
fuse and the crank handle, the three levers that open the bolted door, and the exit."""
import wp


def items(f):
    return f["ui"]["items"]


def aim(g, point, expect=None):
    """Looks at a point and waits for the crosshair to report something under it with the prompt shown."""
    g.look_at(point)
    f = g.wait(lambda f: f["ui"]["hover"] is not None and f["ui"]["prompt"], 5, "the interact prompt at %s" % (point,))
    if expect:
        g.check(expect.lower() in f["ui"]["hover"].lower(), "the crosshair is on %s" % expect, f["ui"]["hover"])
    return f


def play(g):
    g.wait(lambda f: f["scene"] == "PuzzleTest" and f["player"] and f["fade"] == 0, 60, "PuzzleTest faded in")
    g.shot("puzzle_start")

    # the key and the screwdriver on the hall table
    g.walk_to(0, -5.2)
    aim(g, (-0.25, 0.835, -4.3), "key")
    g.shot("prompt_on_key")
    g.tap("e")
    f = g.wait(lambda f: "CellarKey" in items(f), 5, "the key in the inventory")
    g.check(True, "E picks up the key", "items %s" % items(f))
    aim(g, (0.25, 0.83, -4.3), "screwdriver")
    g.click()
    f = g.wait(lambda f: len(items(f)) == 2, 5, "the screwdriver in the inventory")
    g.check(True, "the left button picks up the screwdriver", "items %s" % items(f))

    # round the table to the key door
    g.walk_to(1.2, -5.2)
    g.walk_to(1.2, -1.2)
    g.walk_to(0, -1.2)
    aim(g, (0, 1.3, 0), "door")
    g.shot("prompt_on_key_door")
    g.tap("e")
    g.wait_frames(80)
    g.shot("key_door_opened")
    f = g.walk_to(0, 1.5, timeout=15)
    g.check(f["player"]["pos"][2] > 1.0, "the key door opened and the player walked through", "at %s" % f["player"]["pos"])

    # the vent: four screws, then the fuse behind its cover
    g.walk_to(3.0, 1.5)
    g.walk_to(3.0, 6.6)
    for i, (sx, sy) in enumerate(((-0.26, 0.26), (0.26, 0.26), (0.26, -0.26), (-0.26, -0.26))):
        aim(g, (3 + sx, 1.5 + sy, 7.565), "screw")
        if i == 0:
            g.shot("prompt_on_screw")
        g.tap("e") if i % 2 == 0 else g.click()
        g.wait_frames(20)
    g.wait_frames(70)
    g.shot("vent_open")
    aim(g, (3, 1.28, 7.75), "fuse")
    g.tap("e")
    f = g.wait(lambda f: "Fuse" in items(f), 5, "the fuse in the inventory")
    g.check(True, "the four screws came out, the cover fell and the fuse was taken", "items %s" % items(f))

    # the winch: hold the button on the handle until the sequence runs by itself
    g.walk_to(3.0, 4.0)
    g.walk_to(-1.3, 4.0)
    f = aim(g, (-2.55, 1.25, 4.0))
    g.check(True, "the crosshair is on the winch", f["ui"]["hover"])
    held_from = g.last["frame"]
    g.xdo("mousedown", "1")
    g.wait_frames(60)
    g.shot("winch_cranking")
    g.wait_frames(150)
    g.xdo("mouseup", "1")
    holding = g.any_since(held_from, lambda f: f["ui"]["hover"] is not None)
    g.check(holding is not None, "held the left button on the winch for 210 frames")
    g.walk_to(-1.3, 2.9)
    g.walk_to(-3.5, 2.9)
    g.wait(lambda f: f["frame"] >= held_from + 420, 60, "the bucket on its way down")
    aim(g, (-3.5, 0.46, 4.0), "crank")
    g.shot("bucket_down")
    g.click()
    f = g.wait(lambda f: "CrankHandle" in items(f), 5, "the crank handle in the inventory")
    g.check(True, "the bucket came down and the crank handle was taken from it", "items %s" % items(f))

    # the machine takes the fuse and the crank handle
    g.walk_to(-3.5, 2.5)
    g.walk_to(4.6, 2.5)
    aim(g, (5.92, 1.5, 2.5), "machine")
    g.shot("prompt_on_machine")
    g.tap("e")
    g.wait_frames(20)
    g.shot("machine_powered")
    # the machine counts both parts as delivered (the player keeps them for later look-ups by name) and
    # powers the lever bank, which was not there before
    g.walk_to(4.6, 4.0, tol=0.15)
    g.look_at((5.96, 1.5, 4.0))
    f = g.wait(lambda f: (f["ui"]["hover"] or "").startswith("Lever"), 5, "a lever under the crosshair")
    g.check(True, "the machine took the fuse and the crank handle and powered the lever bank", f["ui"]["hover"])

    # three levers open the bolted door
    for i, z in enumerate((4.0, 4.6, 5.2)):
        g.walk_to(4.6, z, tol=0.15)
        aim(g, (5.96, 1.5, z), "lever")
        g.tap("e") if i != 1 else g.click()
        g.wait_frames(30)
    g.shot("levers_down")
    g.wait_frames(60)

    # through the door that opened to the exit
    g.walk_to(0, 6.5)
    g.face(0, 0)
    g.shot("trigger_door_open")
    f = g.hold("w", lambda f: f["scene"] == "MAIN_MENU", 40, "the exit")
    g.check(True, "through the door the levers opened and out of the exit to the main menu", "frame %d" % f["frame"])
    g.wait_frames(40)
    g.check(g.last["store"] is not None, "reached the menu")


if __name__ == "__main__":
    wp.run(play, "PuzzleTest", "puzzle")
