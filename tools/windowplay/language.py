#!/usr/bin/env python3
"""Notes and language in the window, all with the mouse and keys: in the main menu open the settings and pick
German from the language dropdown, go back, start L01_Awakening from the level selection and watch its opening
cutscene, read the note by the bed, open the pause screen and its settings, switch to English, and read the
note again in English."""
import wp

# canvas positions (1920x1080)
MENU_SETTINGS = (360, 566)       # "Settings" on the main page
LANGUAGE = (1230, 694)           # the settings view's language dropdown
LANGUAGE_ITEM = lambda i: (1230, 202 + 80 * i)   # its list opens upwards: entry i
SETTINGS_BACK = (1270, 934)
MENU_PLAY = (360, 462)
OPEN_OR_PLAY = (960, 956)        # "Open" on the chapter list, "Play" on the level list
READING_CLOSE = (960, 896)
PAUSE_RESUME = (960, 440)
PAUSE_SETTINGS = (960, 530)
NOTE = (-0.65, 0.62, 1.25)


def ui(f):
    return f["ui"]


def pick_language(g, index, code, label):
    g.click(*LANGUAGE)
    g.wait_frames(10)
    g.shot("language_list_" + label)
    g.click(*LANGUAGE_ITEM(index))
    f = g.wait(lambda f: ui(f)["locale"] == code, 10, "the locale %s" % code)
    g.check(f["store"].get("SelectedLanguageIndex") == index or
            any(x["store"].get("SelectedLanguageIndex") == index for x in g.frames[-30:]),
            "choosing %s in the settings dropdown switches the language and stores it" % label, code)
    g.wait_frames(10)
    g.shot("settings_in_" + label)


texts = []


def read_note(g, label):
    f = g.look_at(NOTE)
    f = g.wait(lambda f: ui(f)["hover"] is not None and ui(f)["prompt"], 5, "the prompt on the note")
    g.check("note" in ui(f)["hover"].lower() or "paper" in ui(f)["hover"].lower(), "the crosshair is on the note", ui(f)["hover"])
    g.tap("e")
    f = g.wait(lambda f: ui(f)["reading"], 5, "the reading view")
    g.check(ui(f)["cursor"] == "Free" and f["player"]["blocked"], "the reading view frees the pointer and blocks the player")
    g.wait_frames(10)
    g.shot("reading_" + label)
    texts.append(ui(g.last)["readingText"])
    print("[%s] the note reads: %s..." % (g.name, texts[-1]))
    g.click(*READING_CLOSE)
    f = g.wait(lambda f: not ui(f)["reading"], 5, "the reading view closed")
    g.check(ui(f)["cursor"] == "Locked" and not f["player"]["blocked"], "the close button ends the reading and captures the pointer")


def play(g):
    f = g.wait(lambda f: f["scene"] == "MAIN_MENU" and ui(f)["selected"] == "play", 60, "the main menu")
    g.wait_frames(20)
    g.check(ui(f)["locale"] == "en", "the menu starts in English", ui(f)["locale"])
    g.shot("main_menu_english")

    g.click(*MENU_SETTINGS)
    f = g.wait(lambda f: ui(f)["settings"], 5, "the settings view")
    g.check(True, "the Settings button opens the settings view")
    g.wait_frames(10)
    g.shot("settings_english")
    pick_language(g, 1, "de", "german")
    g.click(*SETTINGS_BACK)
    f = g.wait(lambda f: not ui(f)["settings"], 5, "back on the main page")
    g.wait_frames(10)
    g.shot("main_menu_german")
    g.check(True, "Back returns to the main page")

    # play the first level from the level selection
    g.click(*MENU_PLAY)
    g.wait_frames(15)
    g.click(*OPEN_OR_PLAY)
    g.wait_frames(15)
    g.shot("level_list_german")
    g.click(*OPEN_OR_PLAY)
    f = g.wait(lambda f: f["scene"] == "L01_Awakening" and f["player"], 60, "L01_Awakening")
    g.check(ui(f)["locale"] == "de", "L01_Awakening starts, still in German")

    # the opening cutscene: the player is held while the camera plays it
    f = g.wait(lambda f: f["player"]["blocked"], 10, "the cutscene holding the player")
    start = f["frame"]
    for i, at in enumerate((30, 150, 300)):
        g.wait(lambda f: f["frame"] >= start + at, 60, "cutscene frame %d" % at)
        g.shot("cutscene_%d" % at)
    g.key_down("w")
    g.wait_frames(20)
    g.key_up("w")
    f = g.wait(lambda f: not f["player"]["blocked"], 120, "the end of the cutscene")
    held = [x for x in g.frames if x["frame"] >= start and x["frame"] < f["frame"]]
    g.check(all(abs(x["player"]["pos"][2] - held[0]["player"]["pos"][2]) < 0.05 for x in held),
            "during the cutscene W does not move the player", "%d frames, %.1f s" % (len(held), len(held) / 60))
    g.check(ui(f)["cursor"] == "Locked", "after the cutscene the level captures the pointer")
    g.wait_frames(10)
    g.shot("after_cutscene")

    read_note(g, "german")

    # the pause screen's settings: back to English
    g.tap("Escape")
    f = g.wait(lambda f: f["screens"]["paused"], 5, "the pause screen")
    g.check(ui(f)["cursor"] == "Free" and ui(f)["cursorVisible"], "Esc pauses and frees the pointer")
    g.wait_frames(10)
    g.shot("pause_german")
    g.click(*PAUSE_SETTINGS)
    f = g.wait(lambda f: ui(f)["settings"], 5, "the settings view in the level")
    pick_language(g, 0, "en", "english")
    g.click(*SETTINGS_BACK)
    g.wait_frames(10)
    g.shot("pause_english")
    g.click(*PAUSE_RESUME)
    f = g.wait(lambda f: not f["screens"]["paused"], 5, "resumed")
    g.check(ui(f)["cursor"] == "Locked" and f["timeScale"] == 1, "Resume unpauses and captures the pointer again")
    g.wait_frames(10)
    g.shot("note_in_world_english")
    read_note(g, "english")
    g.check(texts[0] != texts[1] and texts[1].startswith("You"), "the note reads in German, then in English", " | ".join(texts))


if __name__ == "__main__":
    wp.run(play, "MAIN_MENU", "language")
