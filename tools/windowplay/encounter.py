#!/usr/bin/env python3
"""EncounterTest in the window: be seen and chased, run to the safe zone and be spared there, step out and be
caught, see the failure screen and the house advert card over it, close the card with its close button, and
press "Try again" with the mouse: the level starts over."""
import math
import wp

# canvas positions (1920x1080) of the buttons the mouse presses
AD_CLOSE = (960, 768)
TRY_AGAIN = (960, 570)


def enemy(f):
    return f["enemies"][0]


def dist(f):
    p, e = f["player"]["pos"], enemy(f)["pos"]
    return math.hypot(p[0] - e[0], p[2] - e[2])


def play(g):
    f = g.wait(lambda f: f["scene"] == "EncounterTest" and f["player"] and f["fade"] == 0, 60, "EncounterTest faded in")
    start = f["player"]["pos"]
    g.check(enemy(f)["state"] == "Patrols", "the enemy patrols", enemy(f)["state"])
    g.shot("encounter_start")

    # walk east along the south corridor until the enemy gives chase
    g.face(90, 0)
    f = g.hold("w", lambda f: enemy(f)["state"] == "ChasingPlayer", 40, "the enemy chasing")
    g.check(f["chaseMusic"] or g.wait(lambda f: f["chaseMusic"], 5, "chase music"), "seen: the enemy chases, the chase music plays",
            "player %s, enemy %s" % (f["player"]["pos"], enemy(f)["pos"]))
    g.shot("chased")

    # run back west and north into the safe zone
    g.tap("Shift_L")
    g.walk_to(-12, -12, tol=0.6)
    g.walk_to(-12, -3.2, tol=0.4)
    f = g.wait(lambda f: f["safeZone"], 10, "inside the safe zone")
    g.check(True, "ran back into the safe zone", "at %s, enemy %.1f m away" % (f["player"]["pos"], dist(f)))
    g.tap("Shift_L")
    f = g.wait(lambda f: dist(f) < 2.5, 30, "the enemy came up")
    safe_from = f["frame"]
    ex, _, ez = enemy(f)["pos"]
    g.look_at((ex, 1.4, ez))
    g.wait_frames(150)
    g.shot("spared_in_safe_zone")
    f = g.last
    spared = all(x["playerHp"] == 100 for x in g.frames if x["frame"] >= safe_from)
    g.check(spared and enemy(f)["state"] == "ChasingPlayer",
            "in the safe zone the chaser stands by and never hits", "%d frames, %.1f m away" % (f["frame"] - safe_from, dist(f)))

    # step out north: caught
    g.face(0, 0)
    f = g.hold("w", lambda f: f["playerHp"] == 0, 30, "caught")
    died = f["frame"]
    g.check(not f["safeZone"], "stepping out of the safe zone gets the player caught", "at %s" % f["player"]["pos"])
    f = g.wait(lambda f: f["screens"]["failed"], 20, "the failure screen")
    g.check(f["ui"]["cursor"] == "Free" and f["ui"]["cursorVisible"], "the failure screen frees the pointer", f["ui"]["cursor"])
    f = g.wait(lambda f: f["ui"]["ad"], 10, "the advert card")
    g.check(True, "the house advert card covers the failure screen", "frame %d, %d frames after death" % (f["frame"], f["frame"] - died))
    g.wait_frames(10)
    g.shot("advert_card")
    opened = [l for l in g.logs_since(died) if "Interstitial" in l or "interstitial" in l]
    g.check(any("opened" in l for l in opened), "the advert reports it opened", "; ".join(opened))
    # Enter before the close button comes presses nothing under the card
    before = g.last["frame"]
    g.tap("Return")
    g.wait_frames(15)
    g.check(g.last["ui"]["ad"] and not any("Loaded scene" in l for l in g.logs_since(before)),
            "Enter while the card is up does not press Try again under it")
    # the close button comes after a few seconds of real time
    f = g.wait(lambda f: f["ui"]["selected"] == "Close", 15, "the close button")
    g.wait_frames(5)
    g.shot("advert_close_button")
    g.click(*AD_CLOSE)
    f = g.wait(lambda f: not f["ui"]["ad"], 5, "the card closed")
    g.check(True, "the close button closes the card", "frame %d" % f["frame"])
    f = g.wait(lambda f: f["screens"]["caption"] >= 1, 10, "the caption")
    g.wait_frames(5)
    g.shot("failure_screen")
    g.check(f["screens"]["failed"], "the failure screen is showing under it")

    # "Try again" with the mouse
    g.point(*TRY_AGAIN)
    g.wait_frames(5)
    g.shot("try_again_hovered")
    pressed = g.last["frame"]
    g.click(*TRY_AGAIN)
    f = g.wait(lambda f: f["frame"] > pressed and f["player"] and f["playerHp"] == 100 and not f["screens"]["failed"], 20,
               "the level again")
    g.check(f["scene"] == "EncounterTest" and any("Loaded scene 'EncounterTest'" in l for l in g.logs_since(pressed)),
            "Try again loads the level again", "frame %d" % f["frame"])
    f = g.wait(lambda f: f["fade"] == 0, 20, "faded in")
    g.check(math.hypot(f["player"]["pos"][0] - start[0], f["player"]["pos"][2] - start[2]) < 0.1 and f["timeScale"] == 1
            and enemy(f)["state"] == "Patrols",
            "back at the start, alive, the clock running and the enemy on patrol", "at %s" % f["player"]["pos"])
    g.check(f["ui"]["cursor"] == "Locked", "the level captures the pointer again", f["ui"]["cursor"])
    g.shot("restarted")


if __name__ == "__main__":
    wp.run(play, "EncounterTest", "encounter")
