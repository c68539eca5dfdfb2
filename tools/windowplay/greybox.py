#!/usr/bin/env python3
"""Greybox_A then Greybox_B in the window: walk with W, look with the mouse, toggle running with Shift, climb
the stairs, jump with Space, crouch with C under the low ceiling, and walk into each exit."""
import wp


def pos(f):
    return f["player"]["pos"]


def play(g):
    f = g.wait(lambda f: f["scene"] == "Greybox_A" and f["player"] and f["fade"] == 0, 60, "Greybox_A faded in")
    g.check(f["ui"]["cursor"] == "Locked", "the cursor is captured in the level", f["ui"]["cursor"])
    start = pos(f)
    g.shot("greybox_a_start")

    # walk forward
    f = g.hold("w", lambda f: pos(f)[2] > 3.0, 20, "walked 3 m forward")
    g.check(abs(pos(f)[0] - start[0]) < 0.2, "W walks straight ahead", "from %s to %s" % (start, pos(f)))
    walk_speed = max(abs(x["player"]["vel"][2]) for x in g.frames[-30:])

    # look right, then up, with the mouse
    yaw0 = f["player"]["look"][0]
    g.look(300, 0)
    f = g.wait_frames(3)
    turned = (f["player"]["look"][0] - yaw0 + 180) % 360 - 180
    g.check(20 < turned < 60, "moving the mouse right turns right", "%.1f degrees for 300 px" % turned)
    g.shot("looked_right")
    g.look(0, -200)
    f = g.wait_frames(3)
    g.check(f["player"]["look"][1] > 10, "moving the mouse up looks up", "pitch %.1f" % f["player"]["look"][1])
    g.shot("looked_up")
    f = g.face(yaw0, 0)
    g.check(True, "turned back to the hall with the mouse", "look %s" % f["player"]["look"])

    # run: Shift toggles it on, and the walk becomes faster
    g.tap("Shift_L")
    f = g.wait_frames(2)
    g.check(f["player"]["sprint"] is True, "Shift turns running on")
    f = g.hold("w", lambda f: pos(f)[2] > 9.0, 20, "ran up the stairs onto the ledge")
    run_speed = max(abs(x["player"]["vel"][2]) for x in g.frames[-20:])
    g.check(run_speed > walk_speed * 1.2, "running is faster than walking", "%.2f vs %.2f m/s" % (run_speed, walk_speed))
    g.check(pos(f)[1] > 1.3, "the stairs carried the player up onto the ledge", "y %.2f" % pos(f)[1])
    g.shot("on_the_ledge")
    g.tap("Shift_L")
    f = g.wait_frames(2)
    g.check(f["player"]["sprint"] is False, "Shift again turns running off")

    # jump on the ledge
    f = g.wait(lambda f: f["player"]["grounded"], 10, "standing")
    y0 = pos(f)[1]
    j0 = f["frame"]
    g.tap("space")
    top = g.wait(lambda f: not f["player"]["grounded"] and f["player"]["vel"][1] <= 0, 10, "top of the jump")
    g.shot("jump_top")
    land = g.wait(lambda f: f["player"]["grounded"], 10, "landed")
    peak = max(x["player"]["pos"][1] for x in g.frames if x["frame"] >= j0)
    g.check(peak - y0 > 0.4, "Space jumps", "rose %.2f m, landed after %d frames" % (peak - y0, land["frame"] - j0))

    # the low ceiling stops a standing player
    f = g.hold("w", lambda f: pos(f)[2] > 21.0, 30, "walked up to the crawl space")
    g.key_down("w")
    g.wait_frames(40)
    f = g.last
    g.key_up("w")
    g.check(pos(f)[2] < 22.3, "standing, the low ceiling stops the player", "z %.2f" % pos(f)[2])
    g.shot("blocked_by_low_ceiling")
    g.tap("c")
    f = g.wait(lambda f: f["player"]["height"] < 1.5, 10, "crouched")
    g.check(f["player"]["crouching"] is True, "C crouches", "height %.2f" % f["player"]["height"])
    f = g.hold("w", lambda f: pos(f)[2] > 23.5, 30, "crouch-walked under the ceiling")
    g.shot("crouching_under_ceiling")
    f = g.hold("w", lambda f: pos(f)[2] > 26.5, 30, "came out of the crawl space")
    g.tap("c")
    f = g.wait(lambda f: f["player"]["height"] > 1.7, 10, "stood up")
    g.check(f["player"]["crouching"] is False, "C again stands up")

    # the exit
    f = g.hold("w", lambda f: f["scene"] == "Greybox_B", 60, "the exit loaded Greybox_B")
    g.check(True, "walking into the exit loads Greybox_B", "frame %d" % f["frame"])
    f = g.wait(lambda f: f["scene"] == "Greybox_B" and f["player"] and f["fade"] == 0, 60, "Greybox_B faded in")
    g.shot("greybox_b_start")
    # up the walkway on the left, off its end, then to the exit
    yaw = f["player"]["look"][0]
    g.look(-300, 0)
    f = g.wait_frames(3)
    left = f["player"]["look"][0]
    g.check(((left - yaw + 180) % 360 - 180) < -20, "moving the mouse left turns left")
    g.face(yaw, 0)
    f = g.hold("a", lambda f: pos(f)[0] < -3.5, 20, "strafed left in front of the walkway steps")
    f = g.hold("w", lambda f: pos(f)[2] > 5, 20, "up onto the walkway")
    g.check(pos(f)[1] > 1.4, "climbed the walkway steps", "y %.2f" % pos(f)[1])
    f = g.hold(["w", "d"], lambda f: pos(f)[0] > -1.5, 20, "stepped off the walkway")
    f = g.hold("w", lambda f: f["scene"] == "MAIN_MENU", 60, "the exit loaded the main menu")
    g.check(True, "the second exit returns to the main menu", "frame %d" % f["frame"])
    f = g.wait(lambda f: f["scene"] == "MAIN_MENU" and f["frame"] > 0 and f["ui"]["cursor"] != "Locked", 30,
               "the menu frees the cursor")
    g.wait_frames(30)
    g.shot("main_menu_after_exit")
    g.check(g.last["ui"]["cursor"] == "Free" and g.last["ui"]["cursorVisible"], "the cursor is free and visible in the menu",
            "%s %s" % (g.last["ui"]["cursor"], g.last["ui"]["cursorVisible"]))


if __name__ == "__main__":
    wp.run(play, "Greybox_A", "greybox")
