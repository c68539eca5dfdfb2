#!/usr/bin/env python3
"""Writes content/scenes/MAIN_MENU.json, content/prefabs/SettingsMenu.json and content/prefabs/LevelScreens.json.

The menus are regular in shape (rows of labelled widgets, cards in swiped lists), so they are generated
rather than hand-edited. Run from the repository root after changing a layout value here.
"""
import json, os, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__))); sys.dont_write_bytecode = True
import contentjson

TEXT = [0.88, 0.85, 0.79, 1]
DIM = [0.6, 0.58, 0.54, 1]
SHADOW = [0, 0, 0, 0.7]
# The buttons are ink: a warm-black plate, square-cornered, with a stroke of dried red ink along its foot; the pointer
# soaks it red, the focus warms it. Every screen (menu, settings, level selection, pause, failure) uses this one look.
BTN = {"normalColor": [0.045, 0.04, 0.036, 0.92], "highlightedColor": [0.2, 0.055, 0.045, 0.96],
       "pressedColor": [0.36, 0.06, 0.05, 1], "selectedColor": [0.17, 0.12, 0.085, 0.95],
       "disabledColor": [0.04, 0.037, 0.035, 0.55], "fadeDuration": 0.12}
INK_EDGE = [0.55, 0.45, 0.35, 0.22]
# a check box is an inkwell: lighter than the buttons' plates so it reads as a place to mark, empty or not
TOGGLE = dict(BTN, normalColor=[0.11, 0.1, 0.092, 0.95], selectedColor=[0.22, 0.16, 0.11, 0.95])
INK_STROKE = [0.42, 0.09, 0.07, 0.85]
KNOB = {"normalColor": [0.86, 0.83, 0.77, 1], "highlightedColor": [1, 1, 1, 1], "pressedColor": [0.78, 0.16, 0.12, 1],
        "selectedColor": [0.96, 0.8, 0.52, 1], "disabledColor": [0.4, 0.4, 0.4, 0.5]}
OUTLINE = [0.66, 0.6, 0.5, 0.26]
# the settings box and the width of its rows' labels: wide enough for the longest label of the six languages at
# the largest text size on one line, or two at a little less
BOX_W = 1400
LABEL_W = 760


def ink_stroke(t, oid, parent):
    """The stroke of red ink along a button's foot: a little shorter than the plate, a little off centre."""
    return t.add(oid, parent, [{"type": "UiRect", "anchorMin": [0.08, 0], "anchorMax": [0.86, 0], "pivot": [0.5, 0],
                                "anchoredPosition": [0, 7], "sizeDelta": [0, 3]},
                               {"type": "Image", "cornerRadius": 1.5, "color": INK_STROKE, "raycastTarget": False}])


def rect(pos=(0, 0), size=(100, 100), amin=(0, 1), amax=None, pivot=None):
    amax = amax or amin
    return {"type": "UiRect", "anchorMin": list(amin), "anchorMax": list(amax),
            "pivot": list(pivot or amin), "anchoredPosition": list(pos), "sizeDelta": list(size)}


def fill(inset=0):
    return {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-inset, -inset]}


def loc(table, entry):
    return {"type": "LocalizeStringEvent", "stringReference": {"tableReference": table, "tableEntryReference": entry}}


class Tree:
    def __init__(self):
        self.objects = []

    def add(self, oid, parent, comps, name=None, active=True, **extra):
        o = {"id": oid, "name": name or oid}
        if parent:
            o["parent"] = parent
        if not active:
            o["active"] = False
        o["components"] = comps
        o.update(extra)
        self.objects.append(o)
        return "@" + oid

    def text(self, oid, parent, r, default, table=None, entry=None, size=36, align="MiddleLeft", font="sans",
             color=TEXT, **kw):
        comps = [r, dict({"type": "Text", "text": default, "fontSize": size, "alignment": align, "font": font,
                          "shadowColor": SHADOW, "color": color, "raycastTarget": False}, **kw)]
        if entry:
            comps.append(loc(table, entry))
        return self.add(oid, parent, comps)

    def button(self, oid, parent, r, default, table, entry, hook=None, size=34, sound=True, select_self=False,
               active=True):
        comps = [r, {"type": "Image", "cornerRadius": 2, "outlineWidth": 1.5, "outlineColor": INK_EDGE},
                 {"type": "Button", "targetGraphic": "@%s/Image" % oid, "colors": BTN,
                  **({"onClick": hook} if hook else {})}]
        if sound:
            comps.append({"type": "MenuButton", "button": "@%s/Button" % oid, "buttonSounds": ["ui_click"]})
        if select_self:
            comps.append({"type": "ButtonAutoSelector", "buttonToSelect": "@%s/Button" % oid})
        ref = self.add(oid, parent, comps, active=active)
        ink_stroke(self, oid + "Stroke", ref)
        # clear of the plate's sides; nearly its full height, so a larger text size has room before it must shrink
        self.text(oid + "Label", ref, {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-24, -8]}, default,
                  table, entry, size=size, align="MiddleCenter")
        return ref

    def toggle(self, oid, parent, y, default, entry, hook):
        r = rect((0, y), (760, 72), (0, 1), (1, 1), (0.5, 1))
        r["sizeDelta"] = [-80, 72]
        ref = self.add(oid, parent, [r, {"type": "Image", "color": [0, 0, 0, 0]},
                                     {"type": "Toggle", "graphic": "@%sCheck/Image" % oid,
                                      "targetGraphic": "@%sBox/Image" % oid, "colors": TOGGLE,
                                      "onValueChanged": hook}])
        # the words stop short of the check box
        self.text(oid + "Label", ref, {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "anchoredPosition": [-40, 0],
                                       "sizeDelta": [-80, 0]}, default, "Game", entry, size=30)
        box = self.add(oid + "Box", ref, [rect((-4, 0), (52, 52), (1, 0.5), pivot=(1, 0.5)),
                                          {"type": "Image", "cornerRadius": 2, "outlineWidth": 2,
                                           "outlineColor": [0.66, 0.6, 0.5, 0.45], "raycastTarget": False}])
        self.add(oid + "Check", box, [fill(22), {"type": "Image", "cornerRadius": 3, "color": [0.78, 0.16, 0.12, 1],
                                                 "raycastTarget": False}])
        return ref

    def slider(self, oid, parent, y, default, entry, lo, hi, value, hook, whole=False, step=0, shows="decimal", suffix=""):
        row = self.add(oid + "Row", parent, [dict(rect((0, y), (-80, 72), (0, 1), (1, 1), (0.5, 1)))])
        self.text(oid + "Value", row, rect((-392, 0), (130, 72), (1, 0.5), pivot=(1, 0.5)), "", size=28, align="MiddleRight",
                  color=DIM)
        self.objects[-1]["components"].append({"type": "SliderValueText", "slider": "@%s/Slider" % oid,
                                                "label": "@%sValue/Text" % oid, "style": shows, "suffix": suffix})
        self.text(oid + "Label", row, rect((0, 0), (LABEL_W, 72), (0, 0.5), pivot=(0, 0.5)), default, "Game", entry, size=30)
        s = {"type": "Slider", "minValue": lo, "maxValue": hi, "value": value, "wholeNumbers": whole,
             "fillRect": "@%sFill/UiRect" % oid, "handleRect": "@%sHandle/UiRect" % oid,
             "targetGraphic": "@%sHandle/Image" % oid, "colors": KNOB, "onValueChanged": hook}
        if step:
            s["keyStep"] = step
        ref = self.add(oid, row, [rect((0, 0), (380, 72), (1, 0.5), pivot=(1, 0.5)), {"type": "Image", "color": [0, 0, 0, 0]}, s])
        track = self.add(oid + "Track", ref, [{"type": "UiRect", "anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "sizeDelta": [-40, 12]},
                                              {"type": "Image", "cornerRadius": 6, "color": [0.17, 0.17, 0.18, 0.95], "raycastTarget": False}])
        self.add(oid + "Fill", track, [fill(), {"type": "Image", "cornerRadius": 6, "color": [0.6, 0.09, 0.075, 1], "raycastTarget": False}])
        area = self.add(oid + "Area", ref, [{"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, 0]}])
        self.add(oid + "Handle", area, [{"type": "UiRect", "sizeDelta": [40, -28]},
                                        {"type": "Image", "cornerRadius": 20, "outlineWidth": 3, "outlineColor": [0, 0, 0, 0.5]}])
        return ref


def dropdown_caption():
    """The chosen entry's words: the box's full height, clear of its edges and of the chevron."""
    return {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "anchoredPosition": [-12, 0], "sizeDelta": [-64, 0]}


def chevron(t, oid, parent):
    """The open-me mark at the right end of a dropdown box."""
    return t.text(oid, parent, rect((-22, 0), (28, 28), (1, 0.5), pivot=(1, 0.5)), "\u25bc", size=22, align="MiddleCenter",
                  color=[0.66, 0.6, 0.5, 1])


def language_options():
    """The language names of the main menu's dropdown prefab, which follow localization/locales.json."""
    with open("content/prefabs/LanguageDropdown.json") as f:
        data = json.loads("".join(l for l in f if not l.lstrip().startswith("//")))

    def find(o):
        for c in o.get("components", []):
            if c.get("type") == "Dropdown":
                return c["options"]
        for ch in o.get("children", []):
            r = find(ch)
            if r:
                return r
    return find(data)


def hook(target, method, arg=None):
    h = {"target": target, "method": method}
    if arg is not None:
        h["arg"] = arg
    return [h]


# ----------------------------------------------------------------------------------------------------------
# Settings menu prefab: one behaviour object that stays active, its panel hidden until asked for.

def shadow_quality_row(t, c, y):
    """Graphics: the shadow quality dropdown (Low, Medium, High), laid out like the frame rate row."""
    M = "@root/UI_SettingsMenu"
    row = t.add("shadowsRow", c, [rect((0, y), (-80, 72), (0, 1), (1, 1), (0.5, 1))])
    t.text("shadowsLabel", row, rect((0, 0), (LABEL_W, 72), (0, 0.5), pivot=(0, 0.5)), "Shadows", "Game", "settings.shadowQuality", size=30)
    dd = t.add("shadows", row, [rect((0, 0), (380, 72), (1, 0.5), pivot=(1, 0.5)),
                                {"type": "Image", "cornerRadius": 2, "outlineWidth": 1.5, "outlineColor": INK_EDGE},
                                {"type": "Dropdown", "options": ["Low", "Medium", "High"], "value": 1,
                                 "captionText": "@shadowsCaption/Text", "targetGraphic": "@shadows/Image", "colors": BTN,
                                 "onValueChanged": hook(M, "SetShadowQuality")},
                                {"type": "LocalizeDropdownOptions", "table": "Game",
                                 "entries": ["settings.shadowQuality.low", "settings.shadowQuality.medium", "settings.shadowQuality.high"]}])
    t.text("shadowsCaption", dd, dropdown_caption(), "Medium", size=30)
    chevron(t, "shadowsArrow", dd)


def settings_prefab():
    t = Tree()
    M = "@root/UI_SettingsMenu"
    panel = t.add("panel", None, [fill(), {"type": "Image", "color": [0.01, 0.011, 0.014, 0.82]},
                                  {"type": "BackOnCancel", "button": "@back/Button"}], name="Panel", active=False)
    box = t.add("box", panel, [rect((0, 0), (BOX_W, 940), (0.5, 0.5)), {"type": "Image", "cornerRadius": 8, "outlineWidth": 2,
                                                                       "outlineColor": [0.62, 0.55, 0.45, 0.2], "color": [0.03, 0.034, 0.04, 0.94]}])
    t.text("title", box, rect((40, -24), (700, 80), (0, 1)), "Settings", "Game", "settings.title", size=58, font="serif")
    # category tabs
    tabs = [("tabMain", "General", "settings.category.main", "OpenMainCategory"),
            ("tabControls", "Controls", "settings.category.controls", "OpenControlsCategory"),
            ("tabGraphics", "Graphics", "settings.category.graphics", "OpenGraphicsCategory"),
            ("tabAudio", "Audio", "settings.category.audio", "OpenAudioCategory"),
            ("tabAccess", "Access", "settings.category.access", "OpenAccessCategory"),
            ("tabComfort", "Comfort", "settings.category.comfort", "OpenComfortCategory")]
    # the tabs share the box's width, none wider than 236
    tab_w = min(236, (BOX_W - 80 + 12) // len(tabs))
    for i, (oid, txt, entry, m) in enumerate(tabs):
        ref = t.button(oid, box, rect((40 + i * tab_w, -120), (tab_w - 12, 64), (0, 1)), txt, "Game", entry, hook(M, m), size=28,
                       select_self=(i == 0))
        # the open page's tab keeps a candle-coloured rule under it, whatever the pointer and focus do
        t.add(oid + "Mark", ref, [{"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 1],
                                   "anchoredPosition": [0, -14], "sizeDelta": [-24, 4]},
                                  {"type": "Image", "cornerRadius": 2, "color": [0.96, 0.8, 0.52, 1], "raycastTarget": False}],
              active=(i == 0))
    cats = {}
    for cid, name, active in (("mainCategory", "Main", True), ("graphicsCategory", "Graphics", False), ("audioCategory", "Audio", False),
                              ("accessCategory", "Access", False), ("controlsCategory", "Controls", False),
                              ("comfortCategory", "Comfort", False)):
        cats[cid] = t.add(cid, box, [{"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 1],
                                      "anchoredPosition": [0, -200], "sizeDelta": [0, -320]}], name=name, active=active)
    ys = lambda i: -8 - i * 84
    # the general page holds one row more than the others, so its rows sit a little closer
    ym = lambda i: -8 - i * 76
    c = cats["mainCategory"]
    # the range is SettingsHandler.MinSensitivity..MaxSensitivity, which also checks it in scenes without this menu
    t.toggle("invertY", c, ym(0), "Invert vertical look", "settings.invertLookY", hook(M, "ChangeInvertLookY"))
    t.toggle("swapSticks", c, ym(1), "Swap sticks", "settings.swapSticks", hook(M, "ChangeLookMovePositionState"))
    t.toggle("headBob", c, ym(2), "Head bobbing", "settings.headBobbing", hook(M, "ChangeCameraHeadBobbingState"))
    t.toggle("tilt", c, ym(3), "Camera tilt", "settings.cameraTilting", hook(M, "ChangeCameraTiltingState"))
    # the language: the same entries as the main menu's dropdown; its selector sits on the root, which stays
    # active, so the stored language is applied when a scene starts even with the panel hidden
    row = t.add("languageRow", c, [rect((0, ym(4)), (-80, 72), (0, 1), (1, 1), (0.5, 1))])
    t.text("languageLabel", row, rect((0, 0), (LABEL_W, 72), (0, 0.5), pivot=(0, 0.5)), "Language", "UI", "settings.language", size=30)
    lang = t.add("language", row, [rect((0, 0), (380, 72), (1, 0.5), pivot=(1, 0.5)),
                                   {"type": "Image", "cornerRadius": 2, "outlineWidth": 1.5, "outlineColor": INK_EDGE},
                                   {"type": "Dropdown", "options": language_options(), "captionText": "@languageCaption/Text",
                                    "targetGraphic": "@language/Image", "colors": BTN}])
    t.text("languageCaption", lang, dropdown_caption(), language_options()[0], size=30)
    chevron(t, "languageArrow", lang)
    c = cats["graphicsCategory"]
    t.slider("fov", c, ym(0), "Field of view", "settings.fieldOfView", 50, 100, 60, hook(M, "ChangeFieldOfView"), whole=True, step=5,
             shows="whole", suffix="\u00b0")
    t.slider("brightness", c, ym(1), "Brightness", "settings.brightness", -1, 1, 0, hook(M, "ChangeBrightness"), step=0.1, shows="signed")
    t.button("calibrate", c, rect((40, ym(2) - 4), (560, 64), (0, 1)), "Calibrate brightness", "Game", "settings.calibrate",
             hook("@root/BrightnessCalibration", "OpenFromSettings"), size=28)
    t.toggle("vignette", c, ym(3), "Vignette", "settings.vignette", hook(M, "ChangeVignetteOnBoth"))
    t.toggle("ao", c, ym(4), "Ambient occlusion", "settings.ambientOcclusion", hook(M, "ChangeAmbientOcclusionOnBoth"))
    t.toggle("fullscreen", c, ym(5), "Full screen", "settings.fullscreen", hook(M, "ChangeFullscreen"))
    row = t.add("fpsRow", c, [rect((0, ym(6)), (-80, 72), (0, 1), (1, 1), (0.5, 1))])
    t.text("fpsLabel", row, rect((0, 0), (LABEL_W, 72), (0, 0.5), pivot=(0, 0.5)), "Frame rate limit", "Game", "settings.maxFps", size=30)
    fps = t.add("fps", row, [rect((0, 0), (380, 72), (1, 0.5), pivot=(1, 0.5)),
                             {"type": "Image", "cornerRadius": 2, "outlineWidth": 1.5, "outlineColor": INK_EDGE},
                             {"type": "Dropdown", "options": ["20", "30", "60", "90", "120", "144"], "value": 2,
                              "captionText": "@fpsCaption/Text", "targetGraphic": "@fps/Image", "colors": BTN,
                              "onValueChanged": hook(M, "SetMaxFPS")}])
    t.text("fpsCaption", fps, dropdown_caption(), "60", size=30)
    chevron(t, "fpsArrow", fps)
    shadow_quality_row(t, c, ym(7))
    c = cats["audioCategory"]
    t.slider("sound", c, ys(0), "Sound", "settings.sound", -80, 0, 0, hook(M, "ChangeSoundVolumeValue"), step=4, shows="percent")
    t.slider("music", c, ys(1), "Music volume", "settings.musicVolume", -80, 0, 0, hook(M, "ChangeMusicVolume"), step=4, shows="percent")
    t.slider("effects", c, ys(2), "Effects volume", "settings.effectsVolume", -80, 0, 0, hook(M, "ChangeEffectsVolume"), step=4, shows="percent")
    access_page(t, cats["accessCategory"])
    controls_page(t, cats["controlsCategory"])
    comfort_page(t, cats["comfortCategory"])
    calibration_screen(t)
    # keys and pad walk each page row by row (rows are the page's children; the Controls page's sit in its list)
    for cid, tab in (("mainCategory", "tabMain"), ("graphicsCategory", "tabGraphics"), ("audioCategory", "tabAudio"),
                     ("accessCategory", "tabAccess"), ("comfortCategory", "tabComfort")):
        next(o for o in t.objects if o["id"] == cid)["components"].append(
            {"type": "RowNavigation", "above": "@%s/Button" % tab, "below": "@reset/Button", "alsoBelow": "@back/Button"})
    # footer
    t.button("reset", box, rect((40, 36), (500, 80), (0, 0)), "Restore defaults", "Game", "settings.resetDefaults",
             hook(M, "ResetToDefaults"), size=28)
    t.button("back", box, rect((-40, 36), (300, 80), (1, 0)), "Back", "Game", "menu.back", hook(M, "OpenMainMenu"), size=30)

    root = {
        "id": "root", "name": "SettingsMenu",
        "components": [
            {"type": "Canvas", "sortOrder": 20}, {"type": "UiRect"},
            {"type": "SettingsHandler", "uiSettingsMenu": "@root/UI_SettingsMenu"},
            {"type": "LocalizationUpdater"},
            # the text size and the steady lights, applied as the scene is made
            {"type": "DisplaySettings"},
            {"type": "BrightnessCalibration", "panel": "@calibration", "slider": "@calBrightness/Slider",
             "symbol": ["@calRing/Image", "@calPupil/Image", "@calLidTop/Image", "@calLidLow/Image"],
             "settingsMenu": "@root/UI_SettingsMenu", "settingsPanel": "@panel", "firstSelected": "@calBrightness/Slider"},
            {"type": "LanguageSelector", "defaultLocaleIndex": 0, "languageDropdown": "@language/Dropdown",
             "localizationUpdater": "@root/LocalizationUpdater",
             "dropDownPressSounds": ["ui_dropdown_open"], "dropDownSelectSounds": ["ui_dropdown_select"]},
            # in a level, leaving the window pauses the game (the main menu has no pause screen to show)
            {"type": "PauseOnFocusLoss"},
            {"type": "AudioSource", "playOnAwake": False, "outputGroup": "Interface"},
            {"type": "MenuFocusSounds", "focusSounds": ["ui_focus"], "emitter": "@root/AudioSource"},
            {"type": "UI_SettingsMenu", "settingsMenuObject": "@panel", "mainCategory": "@mainCategory",
             "graphicsCategory": "@graphicsCategory", "audioCategory": "@audioCategory",
             "settingsHandler": "@root/SettingsHandler",
             "soundSlider": "@sound/Slider", "sensitivitySlider": "@sensitivity/Slider",
             "switchLookMoveToggle": "@swapSticks/Toggle", "vignetteToggle": "@vignette/Toggle",
             "ambientOcclusionToggle": "@ao/Toggle", "cameraHeadBobbingToggle": "@headBob/Toggle",
             "cameraTiltingToggle": "@tilt/Toggle", "maxFpsDropdown": "@fps/Dropdown", "shadowQualityDropdown": "@shadows/Dropdown",
             "fieldOfViewSlider": "@fov/Slider", "invertLookYToggle": "@invertY/Toggle",
             "brightnessSlider": "@brightness/Slider", "fullscreenToggle": "@fullscreen/Toggle",
             "musicVolumeSlider": "@music/Slider", "effectsVolumeSlider": "@effects/Slider",
             "mainTabMark": "@tabMainMark", "graphicsTabMark": "@tabGraphicsMark", "audioTabMark": "@tabAudioMark",
             "accessCategory": "@accessCategory", "accessTabMark": "@tabAccessMark",
             "controlsCategory": "@controlsCategory", "controlsTabMark": "@tabControlsMark",
             "comfortCategory": "@comfortCategory", "comfortTabMark": "@tabComfortMark",
             "padSensitivitySlider": "@padSensitivity/Slider"},
        ],
        "children": nest(t.objects),
    }
    return root


def nest(objects):
    """Turns a flat list with "parent" links into nested children (prefabs hold one tree)."""
    by_id = {o["id"]: o for o in objects}
    roots = []
    for o in objects:
        p = o.pop("parent", None)
        if p and p[1:] in by_id:
            by_id[p[1:]].setdefault("children", []).append(o)
        else:
            roots.append(o)
    return roots


# ----------------------------------------------------------------------------------------------------------
# Main menu scene

CHAPTERS = [
    ("I", "chapter.1", "", [("L01_Awakening", "", "wood_planks", [0.55, 0.42, 0.3, 1]),
                             ("L02_Cellar", "L01_Awakening", "bricks", [0.42, 0.36, 0.34, 1]),
                             ("L03_Workshop", "L02_Cellar", "metal", [0.45, 0.47, 0.5, 1])],
     "plaster", [0.5, 0.44, 0.38, 1]),
    ("II", "chapter.2", "L03_Workshop", [("L04_Yard", "L03_Workshop", "concrete", [0.36, 0.42, 0.4, 1]),
                                          ("L05_Tunnels", "L04_Yard", "bricks", [0.3, 0.28, 0.3, 1]),
                                          ("L06_Chapel", "L05_Tunnels", "wood_planks", [0.4, 0.3, 0.38, 1])],
     "concrete", [0.32, 0.38, 0.42, 1]),
]
# the view spans the screen so the neighbours either side of the chosen card show whole, never cut at an edge
CARD_W, CARD_H, GAP, VIEW_W = 520, 470, 80, 1920
# until the window has drawn a level's picture (once, kept in the data folder), its card shows a dark plate with its number
PLATE = [0.075, 0.07, 0.066, 1]
PLATE_INK = [0.36, 0.32, 0.27, 1]


def lock_overlay(t, oid, parent, caption_entry, fixed_label=None):
    ref = t.add(oid, parent, [{"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                              {"type": "Image", "cornerRadius": 6, "color": [0.01, 0.01, 0.012, 0.72], "raycastTarget": False}],
                name="Lock")
    # a padlock drawn from two rounded boxes
    t.add(oid + "Shackle", ref, [rect((0, 40), (70, 80), (0.5, 0.5)),
                                 {"type": "Image", "cornerRadius": 32, "outlineWidth": 10, "outlineColor": [0.7, 0.66, 0.6, 1],
                                  "color": [0, 0, 0, 0], "raycastTarget": False}])
    t.add(oid + "Body", ref, [rect((0, -10), (110, 84), (0.5, 0.5)),
                              {"type": "Image", "cornerRadius": 10, "color": [0.7, 0.66, 0.6, 1], "raycastTarget": False}])
    t.text(oid + "Caption", ref, rect((0, -100), (480, 56), (0.5, 0.5)), "Locked", "Game", caption_entry, size=30,
           align="MiddleCenter", color=[0.8, 0.3, 0.26, 1])
    return ref


def list_view(t, oid, parent, cards, active):
    """A horizontally swiped list; padding centres the first and last card in the viewport."""
    view = t.add(oid, parent, [{"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                               {"type": "ScrollView", "scrollBar": "@%sBar/Scrollbar" % oid, "scrollRect": "@%sRect/ScrollRect" % oid,
                                "content": "@%sContent" % oid}], active=active)
    srect = t.add(oid + "Rect", view, [rect((0, 30), (VIEW_W, CARD_H + 40), (0.5, 0.5)), {"type": "Image", "color": [0, 0, 0, 0]},
                                       {"type": "ScrollRect", "content": "@%sContent/UiRect" % oid, "viewport": "@%sViewport/UiRect" % oid,
                                        "vertical": False, "horizontalScrollbar": "@%sBar/Scrollbar" % oid, "movementType": "Clamped"}])
    vp = t.add(oid + "Viewport", srect, [fill(), {"type": "RectMask"}])
    pad = (VIEW_W - CARD_W) / 2
    content = t.add(oid + "Content", vp, [{"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [2000, 0]},
                                          {"type": "StackLayout", "direction": "Horizontal", "spacing": GAP, "stretchAcross": False,
                                           "fitContent": True, "padding": [pad, 20, pad, 20]}])
    bar = t.add(oid + "Bar", view, [rect((0, -(CARD_H / 2) - 10), (VIEW_W - 400, 14), (0.5, 0.5)),
                                    {"type": "Image", "cornerRadius": 7, "color": [0.17, 0.17, 0.18, 0.9]},
                                    {"type": "Scrollbar", "handleRect": "@%sHandle/UiRect" % oid, "targetGraphic": "@%sHandle/Image" % oid,
                                     "colors": KNOB, "navigation": "None"}])
    area = t.add(oid + "Area", bar, [fill()])
    t.add(oid + "Handle", area, [fill(), {"type": "Image", "cornerRadius": 7}])
    for build in cards:
        build(content)
    return view


def main_menu():
    t = Tree()
    # --- the room behind the menu
    t.add("camera", None, [{"type": "Camera", "fieldOfView": 52, "near": 0.05, "far": 40, "clearColor": [0.005, 0.005, 0.008]},
                           {"type": "PostProcessProfile", "vignette": {"enabled": True, "intensity": 0.339, "smoothness": 0.45},
                            "filmGrain": {"enabled": True, "intensity": 0.1}}],
          name="Main Camera", tag="MainCamera", position=[-0.6, 1.55, -3.2], rotation=[6, 14, 0])
    geo = [("floor", [0, -0.1, 1], [8, 0.2, 10], "wood_dark"), ("ceiling", [0, 3.1, 1], [8, 0.2, 10], "plaster"),
           ("backWall", [0, 1.5, 5], [8, 3.2, 0.2], "plaster"), ("leftWall", [-3.2, 1.5, 1], [0.2, 3.2, 10], "plaster"),
           ("rightWall", [3.2, 1.5, 1], [0.2, 3.2, 10], "brick"),
           ("table", [1.3, 0.75, 2.6], [1.6, 0.08, 0.9], "wood"), ("tableLegA", [0.6, 0.37, 2.25], [0.08, 0.74, 0.08], "wood"),
           ("tableLegB", [2.0, 0.37, 2.25], [0.08, 0.74, 0.08], "wood"), ("tableLegC", [0.6, 0.37, 2.95], [0.08, 0.74, 0.08], "wood"),
           ("tableLegD", [2.0, 0.37, 2.95], [0.08, 0.74, 0.08], "wood"),
           ("chairSeat", [0.5, 0.45, 1.8], [0.5, 0.06, 0.5], "wood_dark"), ("chairBack", [0.5, 0.8, 1.57], [0.5, 0.7, 0.06], "wood_dark"),
           ("doorFrame", [-1.4, 1.1, 4.88], [1.1, 2.2, 0.06], "wood_dark"), ("paper", [1.0, 0.8, 2.5], [0.25, 0.005, 0.33], "paper"),
           ("shelf", [-2.9, 1.3, 2.5], [0.4, 2.6, 1.4], "wood_dark")]
    for oid, pos, size, mat in geo:
        t.add(oid, None, [{"type": "MeshRenderer", "mesh": "Cube", "material": mat, "isStatic": True}], position=pos, scale=size)
    t.add("lamp", None, [{"type": "MeshRenderer", "mesh": "Lamp", "materials": ["lamp_base", "lamp_glow"]}],
          name="Table Lamp", position=[1.75, 0.79, 2.75], scale=0.9)
    t.add("lampLight", None, [{"type": "Light", "lightType": "Point", "color": [1, 0.68, 0.4], "intensity": 1.6, "range": 5.5}],
          name="Lamp Light", position=[1.75, 1.25, 2.75])
    t.add("moon", None, [{"type": "Light", "lightType": "Spot", "color": [0.45, 0.55, 0.8], "intensity": 0.5, "range": 12,
                          "spotAngle": 50, "softEdge": 0.6}], name="Window Light", position=[-2.6, 2.8, -0.5], rotation=[45, 40, 0])

    # --- interface
    canvas = t.add("canvas", None, [{"type": "Canvas"}, {"type": "UiRect"}], name="Canvas")
    shade = t.add("shade", canvas, [{"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [640, 0]},
                                    {"type": "Image", "color": [0, 0, 0, 0.55], "raycastTarget": False}], name="Shade")
    # the darkness behind the menu thins out over a third of the screen instead of ending in a hard edge
    steps = 24
    for i in range(steps):
        a = 0.55 * (1 - (i + 1) / (steps + 1)) ** 1.6
        t.add("shadeFade%d" % i, shade, [{"type": "UiRect", "anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [0, 0.5],
                                          "anchoredPosition": [i * 20, 0], "sizeDelta": [20, 0]},
                                         {"type": "Image", "color": [0, 0, 0, round(a, 4)], "raycastTarget": False}])
    # a quiet room tone with wind at the window under the theme: the menu is a place, not a form (the room's
    # sound, so the effects slider moves it and the music slider the theme); played once made: on a first start
    # the menu is up before its long tracks are
    t.add("ambience", None, [{"type": "AudioSource", "loop": True, "playOnAwake": False, "volume": 0.4, "outputGroup": "Effects"},
                             {"type": "PlayWhenMade", "clip": "ambience_menu", "source": "@ambience/AudioSource"}], name="Menu Ambience")
    # the build's version in the lower right corner, for problem reports
    t.text("version", canvas, rect((-24, 18), (520, 40), (1, 0), pivot=(1, 0)), "dev", size=22, align="MiddleRight",
           color=[0.55, 0.52, 0.48, 0.7])
    t.objects[-1]["components"].append({"type": "VersionLabel", "versionText": "@version/Text"})

    # main panel
    main = t.add("mainMenu", canvas, [fill(), {"type": "UI_MainMenu", "mainMenuObject": "@mainMenu", "settingsView": "@settings/Panel",
                                               "tutorialView": "@tutorial", "levelSelectionView": "@levelSelection"},
                                      {"type": "ButtonAutoSelector", "buttonToSelect": "@play/Button"}], name="Main Menu")
    t.text("title", main, rect((140, -145), (900, 210), (0, 1)), "GLOAM", "Game", "menu.title", size=170, font="serif",
           letterSpacing=28, color=[0.86, 0.82, 0.74, 1])
    UM = "@mainMenu/UI_MainMenu"
    for i, (oid, txt, entry, m) in enumerate([("play", "Play", "menu.play", "OpenLevelSelection"),
                                              ("settingsButton", "Settings", "menu.settings", "OpenSettings"),
                                              ("tutorialButton", "How to play", "menu.tutorial", "OpenTutorial"),
                                              ("quit", "Quit", "menu.quit", "QuitGame")]):
        t.button(oid, main, rect((140, -420 - i * 104), (440, 84), (0, 1)), txt, "Game", entry, hook(UM, m))
    # the language selector is added here
    t.add("languageSpot", main, [rect((140, 70), (440, 84), (0, 0))], name="LanguageSpot")
    t.add("language", "@languageSpot", [], name="Language", prefab="LanguageDropdown",
          set={"UiRect": {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 0], "sizeDelta": [0, 150]}})

    # level selection
    ls = t.add("levelSelection", canvas, [fill(), {"type": "AudioSource", "playOnAwake": False, "outputGroup": "Interface"},
                                          {"type": "SwipeMenu", "scrollView": "@chapters/ScrollView", "swipeLevelSounds": ["ui_swipe"],
                                           "swipeLevelEmitter": "@levelSelection/AudioSource"},
                                          {"type": "UI_LevelSelectionMenu", "swipeMenu": "@levelSelection/SwipeMenu",
                                           "mainMenuObject": "@mainMenu", "levelSelectionMenuObject": "@levelSelection",
                                           "chapterMenu": "@chapterMenu"},
                                          {"type": "LevelSelectionMenu_ButtonsController", "menuButton": "@lsBack/Button",
                                           "selectLevelButton": "@playLevel/Button", "selectChapterButton": "@openChapter/Button",
                                           "backToChaptersButton": "@toChapters/Button", "mainMenu": "@mainMenu",
                                           "chapterMenu": "@chapterMenu", "levelSelection": None, "levelSelectionMenu": "@levelSelection",
                                           "uiLevelSelectionMenu": "@levelSelection/UI_LevelSelectionMenu",
                                           "swipeMenu": "@levelSelection/SwipeMenu", "chaptersScrollView": "@chapters/ScrollView"}],
                name="Level Selection", active=False)
    # scene data holds no null field: drop it
    ls_obj = t.objects[-1]
    del ls_obj["components"][4]["levelSelection"]
    t.add("lsShade", ls, [fill(), {"type": "Image", "color": [0, 0, 0, 0.5], "raycastTarget": False}])
    chapter_menu = t.add("chapterMenu", ls, [fill(), {"type": "BackOnCancel", "button": "@lsBack/Button"}], name="Chapter Menu")
    t.text("chapterHeading", chapter_menu, rect((0, -70), (1200, 90), (0.5, 1), pivot=(0.5, 1)), "Select a chapter", "Game",
           "chapter.select", size=60, font="serif", align="MiddleCenter")

    level_views = []
    for ci, (roman, key, prereq, levels, ctex, ccol) in enumerate(CHAPTERS):
        vid = "levels%d" % (ci + 1)
        level_views.append(vid)

    def chapter_card(ci):
        roman, key, prereq, levels, ctex, ccol = CHAPTERS[ci]
        oid = "chapter%d" % (ci + 1)

        def build(content):
            card = t.add(oid, content, [{"type": "UiRect", "sizeDelta": [CARD_W, CARD_H]},
                                        {"type": "Image", "cornerRadius": 8, "outlineWidth": 2, "outlineColor": OUTLINE,
                                         "color": [0.05, 0.052, 0.06, 0.95]},
                                        {"type": "ChapterButton", "levelToUnlockThis": prereq, "lockObject": "@%sLock" % oid,
                                         "menuToOpen": "@levels%d" % (ci + 1), "LockedImage": "",
                                         "UnlockedImage": "@%sPicture/Image" % oid, "lockedChapterLabel": "@%sLockCaption/Text" % oid}],
                         name="Chapter %d" % (ci + 1))
            pic = t.add(oid + "Picture", card, [rect((0, -20), (CARD_W - 40, 300), (0.5, 1), pivot=(0.5, 1)),
                                                {"type": "Image", "color": PLATE, "cornerRadius": 6, "raycastTarget": False}])
            t.text(oid + "Numeral", pic, fill(), roman, size=150, font="serif", align="MiddleCenter", color=PLATE_INK)
            t.text(oid + "Number", card, rect((0, 100), (CARD_W - 40, 50), (0.5, 0), pivot=(0.5, 0)), "Chapter " + roman, "Game",
                   key + ".number", size=28, align="MiddleCenter", color=DIM)
            t.text(oid + "Name", card, rect((0, 30), (CARD_W - 40, 70), (0.5, 0), pivot=(0.5, 0)), "", "Game", key + ".name",
                   size=44, font="serif", align="MiddleCenter")
            lock_overlay(t, oid + "Lock", pic, "chapter.locked")
        return build

    list_view(t, "chapters", chapter_menu, [chapter_card(0), chapter_card(1)], True)

    for ci, (roman, key, prereq, levels, ctex, ccol) in enumerate(CHAPTERS):
        vid = "levels%d" % (ci + 1)
        cards = []
        for li, (scene, need, tex, col) in enumerate(levels):
            def build(content, scene=scene, need=need, tex=tex, col=col, li=li, ci=ci):
                oid = "level_" + scene
                card = t.add(oid, content, [{"type": "UiRect", "sizeDelta": [CARD_W, CARD_H]},
                                            {"type": "Image", "cornerRadius": 8, "outlineWidth": 2, "outlineColor": OUTLINE,
                                             "color": [0.05, 0.052, 0.06, 0.95]},
                                            {"type": "LevelButton", "levelToUnlockThis": need, "lockObject": "@%sLock" % oid,
                                             "levelNameToLoad": scene, "LockedImage": "", "image": "@%sPicture/Image" % oid,
                                             "finishedMark": "@%sFinished" % oid, "numeral": "@%sNumeral" % oid}],
                             name=scene)
                pic = t.add(oid + "Picture", card, [rect((0, -20), (CARD_W - 40, 300), (0.5, 1), pivot=(0.5, 1)),
                                                    {"type": "Image", "color": PLATE, "cornerRadius": 6, "raycastTarget": False}])
                t.text(oid + "Numeral", pic, fill(), "%d" % (ci * 3 + li + 1), size=150, font="serif", align="MiddleCenter",
                       color=PLATE_INK)
                # a passed level carries a stamp in the plate's corner
                stamp = t.add(oid + "Finished", pic, [rect((-14, -14), (200, 48), (1, 1), pivot=(1, 1)),
                                                      {"type": "Image", "cornerRadius": 4, "outlineWidth": 2,
                                                       "outlineColor": [0.96, 0.8, 0.52, 0.8], "color": [0.02, 0.018, 0.016, 0.85],
                                                       "raycastTarget": False}], active=False)
                t.text(oid + "FinishedLabel", stamp, fill(12), "Finished", "Game", "level.finished", size=26, align="MiddleCenter",
                       color=[0.96, 0.8, 0.52, 1])
                t.text(oid + "Name", card, rect((0, 30), (CARD_W - 40, 70), (0.5, 0), pivot=(0.5, 0)), "", "Game",
                       "level.%s.name" % scene, size=44, font="serif", align="MiddleCenter")
                lock_overlay(t, oid + "Lock", pic, "level.locked")
            cards.append(build)
        v = list_view(t, vid, ls, cards, False)
        next(o for o in t.objects if o["id"] == vid)["components"].append({"type": "BackOnCancel", "button": "@toChapters/Button"})
        t.text(vid + "Heading", v, rect((0, -70), (1200, 90), (0.5, 1), pivot=(0.5, 1)), "", "Game", key + ".name",
               size=60, font="serif", align="MiddleCenter")

    SW = "@levelSelection/SwipeMenu"
    bar_y = 80
    t.button("lsBack", ls, rect((-560, bar_y), (300, 84), (0.5, 0), pivot=(0.5, 0)), "Back", "Game", "menu.back")
    t.button("toChapters", ls, rect((-560, bar_y), (300, 84), (0.5, 0), pivot=(0.5, 0)), "Back", "Game", "menu.back", active=False)
    t.button("prev", ls, rect((-250, bar_y), (110, 84), (0.5, 0), pivot=(0.5, 0)), "<", None, None, hook(SW, "SelectPrevious"), size=40)
    t.button("openChapter", ls, rect((0, bar_y), (340, 84), (0.5, 0), pivot=(0.5, 0)), "Open", "Game", "chapter.open", select_self=True)
    t.button("playLevel", ls, rect((0, bar_y), (340, 84), (0.5, 0), pivot=(0.5, 0)), "Play", "Game", "level.play", select_self=True,
             active=False)
    t.button("next", ls, rect((250, bar_y), (110, 84), (0.5, 0), pivot=(0.5, 0)), ">", None, None, hook(SW, "SelectNext"), size=40)

    # tutorial
    tut = t.add("tutorial", canvas, [fill(), {"type": "Image", "color": [0.01, 0.011, 0.014, 0.8]},
                                      {"type": "PageSwitcher", "pages": ["@page1", "@page2", "@page3", "@page4"],
                                       "nextButton": "@tutNext/Button", "prevButton": "@tutPrev/Button",
                                       "pageIndexText": "@tutCount/Text", "mainMenuObject": "@mainMenu", "pageSwitcherView": "@tutorial"},
                                      {"type": "ButtonAutoSelector", "buttonToSelect": "@tutNext/Button"},
                                      {"type": "BackOnCancel", "button": "@tutClose/Button"}],
                name="Tutorial", active=False)
    tbox = t.add("tutBox", tut, [rect((0, 0), (1200, 760), (0.5, 0.5)),
                                 {"type": "Image", "cornerRadius": 8, "outlineWidth": 2, "outlineColor": [0.62, 0.55, 0.45, 0.2],
                                  "color": [0.03, 0.034, 0.04, 0.94]}])
    t.text("tutTitle", tbox, rect((50, -30), (800, 80), (0, 1)), "How to play", "Tutorial", "tutorial.title", size=56, font="serif")
    scheme = t.text("tutScheme", tbox, rect((-50, -40), (500, 60), (1, 1), pivot=(1, 1)), "", "Tutorial", "tutorial.scheme.keyboardMouse",
                    size=28, align="MiddleRight", color=DIM)
    t.objects[-1]["components"].append({"type": "TutorialSchemeText", "entryFormat": "tutorial.scheme.{scheme}"})
    for p in range(1, 5):
        page = t.add("page%d" % p, tbox, [{"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "anchoredPosition": [0, 10],
                                           "sizeDelta": [-100, -300]}], name="Page %d" % p)
        t.text("page%dTitle" % p, page, rect((0, 0), (0, 70), (0, 1), (1, 1), (0.5, 1)), "", "Tutorial",
               "tutorial.keyboardMouse.%d.title" % p, size=40, font="serif", color=[0.9, 0.72, 0.5, 1])
        t.objects[-1]["components"].append({"type": "TutorialSchemeText", "entryFormat": "tutorial.{scheme}.%d.title" % p})
        t.text("page%dBody" % p, page, {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "anchoredPosition": [0, -45],
                                         "sizeDelta": [0, -90]}, "", "Tutorial", "tutorial.keyboardMouse.%d.body" % p, size=32,
               align="UpperLeft", lineSpacing=1.2)
        t.objects[-1]["components"].append({"type": "TutorialSchemeText", "entryFormat": "tutorial.{scheme}.%d.body" % p})
    PS = "@tutorial/PageSwitcher"
    t.button("tutPrev", tbox, rect((50, 40), (260, 80), (0, 0)), "Previous", "Tutorial", "tutorial.previous", size=30)
    t.text("tutCount", tbox, rect((330, 40), (200, 80), (0, 0)), "1/4", size=34, align="MiddleCenter", color=DIM)
    t.button("tutNext", tbox, rect((-340, 40), (260, 80), (1, 0), pivot=(1, 0)), "Next", "Tutorial", "tutorial.next", size=30)
    t.button("tutClose", tbox, rect((-50, 40), (260, 80), (1, 0), pivot=(1, 0)), "Close", "Tutorial", "tutorial.close",
             hook(PS, "OpenMainMenu"), size=30)

    # end-game screen
    end = t.add("endGame", canvas, [fill(), {"type": "Image", "color": [0.015, 0.016, 0.02, 0.9]},
                                     {"type": "ButtonAutoSelector", "buttonToSelect": "@endOk/Button"},
                                     {"type": "BackOnCancel", "button": "@endOk/Button"}], name="End Game", active=False)
    t.text("endTitle", end, rect((0, -180), (1200, 140), (0.5, 1), pivot=(0.5, 1)), "DAWN", "Game", "endgame.title", size=120,
           font="serif", align="MiddleCenter", letterSpacing=20, color=[0.9, 0.8, 0.62, 1])
    t.text("endBody", end, rect((0, 20), (1100, 360), (0.5, 0.5)), "", "Game", "endgame.body", size=34, align="UpperCenter", lineSpacing=1.25)
    t.button("endRate", end, rect((-190, 130), (340, 84), (0.5, 0), pivot=(0.5, 0)), "Rate the game", "Game", "endgame.rate", size=30)
    t.button("endOk", end, rect((190, 130), (340, 84), (0.5, 0), pivot=(0.5, 0)), "OK", "Game", "endgame.ok", size=30)
    t.add("endController", canvas, [{"type": "EndGameMenu_Controller", "view": "@endGame", "mainMenu": "@mainMenu",
                                      "okButton": "@endOk/Button", "rateButton": "@endRate/Button"}], name="End Game Controller")

    # settings, shared with the levels' pause screens
    t.objects.append({"id": "settings", "prefab": "SettingsMenu",
                      "set": {"UI_SettingsMenu": {"mainMenuObject": "@mainMenu", "postProcessProfileMainMenu": "@camera/PostProcessProfile"},
                              # the brightness screen comes before the menu on the first start
                              "BrightnessCalibration": {"showOnFirstStart": True}}})

    menu_theme(t)
    return {"name": "MAIN_MENU", "render": {"ambient": [0.045, 0.042, 0.05], "fog": {"color": [0.01, 0.01, 0.014], "density": 0.07}},
            "objects": t.objects}


def setting_rows(t, c, rows):
    """Rows that each keep their own key in the store (SettingsHandler names them): ("toggle", id, words, entry, key)
    or ("slider", id, words, entry, key, low, high, default, step), the sliders in whole percent."""
    # eight rows fit: a little closer than the other pages' rows, as on the general page
    ya = lambda i: -8 - i * 76
    for i, row in enumerate(rows):
        kind, oid, txt, entry, key = row[:5]
        if kind == "toggle":
            t.toggle(oid, c, ya(i), txt, entry, [{"target": "@%s/SettingToggle" % oid, "method": "Save"}])
            comp = {"type": "SettingToggle", "key": key, "toggle": "@%s/Toggle" % oid}
        else:
            lo, hi, default, step = row[5:]
            t.slider(oid, c, ya(i), txt, entry, lo, hi, default, [{"target": "@%s/SettingSlider" % oid, "method": "Save"}],
                     whole=True, step=step, shows="whole", suffix=" %")
            comp = {"type": "SettingSlider", "key": key, "slider": "@%s/Slider" % oid, "defaultValue": default}
        next(o for o in t.objects if o["id"] == oid)["components"].append(comp)


def access_page(t, c):
    """Ways to play for more people: holds instead of toggles, a latch for the winch, the noise meter, the text size,
    captions with their size and plate."""
    setting_rows(t, c, ACCESS_ROWS)


ACCESS_ROWS = [
        ("toggle", "crouchHold", "Hold to crouch", "settings.crouchHold", "crouchHoldSaveState"),
        ("toggle", "runHold", "Hold to run", "settings.runHold", "runHoldSaveState"),
        ("toggle", "holdToggle", "Press to start and stop cranking", "settings.holdToggle", "interactToggleSaveState"),
        ("toggle", "noiseMeter", "Noise meter and alert mark", "settings.noiseMeter", "noiseMeterSaveState"),
        # SettingsHandler.MinTextSize..MaxTextSize; the captions' ranges are Captions' own
        ("slider", "textSize", "Text size", "settings.textSize", "textSizeSaveValue", 80, 150, 100, 10),
        ("toggle", "captions", "Captions", "settings.captions", "captionsSaveState"),
        ("slider", "captionSize", "Caption size", "settings.captionSize", "captionSizeSaveValue", 80, 200, 100, 10),
        ("slider", "captionBackground", "Caption background", "settings.captionBackground", "captionBackgroundSaveValue", 0, 100, 50, 10)]


def comfort_page(t, c):
    """Switches for what some players cannot bear: shaking, the turn at death, loud scares, flickering light."""
    setting_rows(t, c, COMFORT_ROWS)


COMFORT_ROWS = [
        ("toggle", "noCameraShake", "No camera shake", "settings.noCameraShake", "noCameraShakeSaveState"),
        ("toggle", "noDeathTurn", "No camera turn on death", "settings.noDeathTurn", "noDeathTurnSaveState"),
        ("toggle", "quieterScares", "Quieter scares", "settings.quieterScares", "quieterScaresSaveState"),
        ("toggle", "noFlicker", "No flickering lights or flashes", "settings.noFlicker", "noFlickerSaveState")]


def calibration_screen(t):
    """The brightness screen: a dark mark on black (an eye: two lids, a ring, a pupil), the words, the brightness
    slider, Skip and Done. BrightnessCalibration tints the mark as the picture's darkest shades come out."""
    C = "@root/BrightnessCalibration"
    cal = t.add("calibration", None, [fill(), {"type": "Image", "color": [0, 0, 0, 1]},
                                       {"type": "BackOnCancel", "button": "@calSkip/Button"}], name="Calibration", active=False)
    t.text("calTitle", cal, rect((0, -90), (1200, 90), (0.5, 1), pivot=(0.5, 1)), "Brightness", "Game", "calibration.title",
           size=58, font="serif", align="MiddleCenter", color=DIM)
    mark = t.add("calMark", cal, [rect((0, 90), (360, 240), (0.5, 0.5))])
    dark = [0.045, 0.045, 0.045, 1]
    t.add("calRing", mark, [rect((0, 0), (340, 150), (0.5, 0.5)),
                            {"type": "Image", "cornerRadius": 75, "outlineWidth": 10, "outlineColor": dark, "color": [0, 0, 0, 0],
                             "raycastTarget": False}])
    t.add("calPupil", mark, [rect((0, 0), (96, 96), (0.5, 0.5)), {"type": "Image", "cornerRadius": 48, "color": dark, "raycastTarget": False}])
    t.add("calLidTop", mark, [rect((0, 104), (200, 10), (0.5, 0.5)), {"type": "Image", "cornerRadius": 5, "color": dark, "raycastTarget": False}])
    t.add("calLidLow", mark, [rect((0, -104), (120, 10), (0.5, 0.5)), {"type": "Image", "cornerRadius": 5, "color": dark, "raycastTarget": False}])
    t.text("calWords", cal, rect((0, -110), (1300, 130), (0.5, 0.5)), "Move the slider until the mark is barely visible.",
           "Game", "calibration.instructions", size=34, align="MiddleCenter", lineSpacing=1.15)
    row = t.add("calRow", cal, [rect((0, -230), (1200, 80), (0.5, 0.5))])
    t.slider("calBrightness", row, 0, "Brightness", "settings.brightness", -1, 1, 0, hook(C, "ChangeBrightness"), step=0.1, shows="signed")
    t.button("calSkip", cal, rect((-210, 90), (360, 84), (0.5, 0), pivot=(0.5, 0)), "Skip", "Game", "calibration.skip", hook(C, "Close"), size=30)
    t.button("calDone", cal, rect((210, 90), (360, 84), (0.5, 0), pivot=(0.5, 0)), "Done", "Game", "calibration.done", hook(C, "Close"), size=30)


# The Controls page: both look sensitivities, then every action with two choices on keyboard and mouse and two
# on the pad, a reset per row and one for all. Taller than the page, so it scrolls.
CONTROL_ROWS = [("Player/Move", "up", "Move forward"), ("Player/Move", "down", "Move back"),
                ("Player/Move", "left", "Move left"), ("Player/Move", "right", "Move right"),
                ("Player/Look", "", "Look"), ("Player/Look", "up", "Look up"), ("Player/Look", "down", "Look down"),
                ("Player/Look", "left", "Look left"), ("Player/Look", "right", "Look right"),
                ("Player/Jump", "", "Jump"), ("Player/Crouch", "", "Crouch"),
                ("Player/Sprint", "", "Sprint"), ("Player/Interact", "", "Interact"),
                ("Player/Inventory", "", "Inventory"), ("Player/Pause", "", "Pause")]
KEYS_ONLY = {("Player/Look", p) for p in ("up", "down", "left", "right")}
SLOT_W, SLOT_GAP, SLOT_X = 200, 8, 340


def slot_x(col):
    """Left edge of a binding column: two keyboard-and-mouse columns, a wider gap, two pad columns."""
    return SLOT_X + col * (SLOT_W + SLOT_GAP) + (16 if col >= 2 else 0)


def controls_page(t, c):
    M = "@root/UI_SettingsMenu"
    page = next(o for o in t.objects if o["id"] == "controlsCategory")
    page["components"].append({"type": "UI_ControlsPage", "statusLabel": "@controlsStatus/Text"})
    line = rect((0, -4), (-80, 40), (0, 1), (1, 1), (0.5, 1))
    t.text("controlsStatus", c, line, "", size=24, color=[0.92, 0.42, 0.34, 1])
    t.text("rebindPrompt", c, dict(line), "Press a key or button, Esc or SELECT to cancel", "Game", "settings.rebind.prompt", size=24,
           color=[0.96, 0.8, 0.52, 1])
    t.objects[-1]["active"] = False
    # the list: a clipped viewport over a content column that the focus scrolls
    view = t.add("controlsScroll", c, [{"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 1],
                                        "anchoredPosition": [0, -48], "sizeDelta": [0, -48]},
                                       {"type": "Image", "color": [0, 0, 0, 0]},
                                       {"type": "ScrollRect", "content": "@controlsContent/UiRect", "viewport": "@controlsViewport/UiRect",
                                        "horizontal": False, "movementType": "Clamped", "inertia": False}])
    vp = t.add("controlsViewport", view, [fill(), {"type": "RectMask"}])
    rows_h = 2 * 76 + 40 + len(CONTROL_ROWS) * 64 + 96
    content = t.add("controlsContent", vp, [{"type": "UiRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                                             "sizeDelta": [0, rows_h]},
                                            {"type": "RowNavigation", "above": "@tabControls/Button", "below": "@reset/Button",
                                             "alsoBelow": "@back/Button"}])
    t.slider("sensitivity", content, -4, "Mouse sensitivity", "settings.sensitivity.mouse", 0.5, 10, 3,
             hook(M, "ChangeSensitivityValue"), step=0.5)
    t.slider("padSensitivity", content, -80, "Gamepad sensitivity", "settings.sensitivity.pad", 0.5, 10, 3,
             hook(M, "ChangePadSensitivityValue"), step=0.5)
    y0 = -2 * 76 - 44
    # the columns' names, over the first binding row
    head = t.add("controlsHead", content, [rect((0, -2 * 76 - 4), (-80, 34), (0, 1), (1, 1), (0.5, 1))])
    for oid, txt, entry, col in (("headKeyboard", "Keyboard and mouse", "settings.controls.keyboard", 0),
                                 ("headPad", "Gamepad", "settings.controls.gamepad", 2)):
        t.text(oid, head, rect((slot_x(col), 0), (2 * SLOT_W + SLOT_GAP, 34), (0, 0.5), pivot=(0, 0.5)), txt, "Game", entry,
               size=22, align="MiddleCenter", color=DIM)
    for i, (action, part, label) in enumerate(CONTROL_ROWS):
        name = action.split("/")[1].lower()
        rid = "bind%s%s" % (action.split("/")[1], part.capitalize())
        row = t.add(rid, content, [rect((0, y0 - i * 64), (-80, 58), (0, 1), (1, 1), (0.5, 1))])
        t.text(rid + "Label", row, rect((0, 0), (SLOT_X - 8, 58), (0, 0.5), pivot=(0, 0.5)), label, "Game",
               "settings.action." + name + ("." + part if part else ""), size=26)
        # looking by keys is for the keyboard: the pad looks with a stick
        slots = (("KeyboardMouse", 0), ("KeyboardMouse", 1)) + ((("Gamepad", 0), ("Gamepad", 1)) if (action, part) not in KEYS_ONLY else ())
        for col, (device, slot) in enumerate(slots):
            oid = "%s%d" % (rid, col)
            ref = t.add(oid, row, [rect((slot_x(col), 0), (SLOT_W, 54), (0, 0.5), pivot=(0, 0.5)),
                                   {"type": "Image", "cornerRadius": 2, "outlineWidth": 1.5, "outlineColor": INK_EDGE},
                                   {"type": "Button", "targetGraphic": "@%s/Image" % oid, "colors": BTN},
                                   {"type": "UI_KeyRebind", "actionName": action, "part": part, "device": device, "slot": slot,
                                    "button": "@%s/Button" % oid, "keyLabel": "@%sKey/Text" % oid, "prompt": "@rebindPrompt",
                                    "conflictMark": "@%sConflict" % oid, "fittingCharacters": 11}])
            t.add(oid + "Conflict", ref, [fill(), {"type": "Image", "cornerRadius": 2, "outlineWidth": 3, "color": [0, 0, 0, 0],
                                                   "outlineColor": [0.92, 0.26, 0.2, 1], "raycastTarget": False}], active=False)
            t.text(oid + "Key", ref, fill(12), "", size=22, align="MiddleCenter")
        t.button(rid + "Reset", row, rect((-0, 0), (52, 54), (1, 0.5), pivot=(1, 0.5)), "\u21ba", None, None,
                 hook("@controlsCategory/UI_ControlsPage", "ResetRow", action + ("/" + part if part else "")), size=28)
    t.button("controlsResetAll", content, rect((0, y0 - len(CONTROL_ROWS) * 64 - 14), (440, 64), (0.5, 1), pivot=(0.5, 1)),
             "Reset all controls", "Game", "settings.controls.resetAll", hook("@controlsCategory/UI_ControlsPage", "ResetAll"), size=26)


def menu_theme(t):
    """The menu's quiet theme, flat in both ears on the music group (the settings' music slider moves it)."""
    t.add("menuTheme", None, [{"type": "AudioSource", "loop": True, "playOnAwake": False, "outputGroup": "Music", "volume": 0.55},
                              {"type": "PlayWhenMade", "clip": "music_menu", "source": "@menuTheme/AudioSource"}], name="Menu Theme")


# ----------------------------------------------------------------------------------------------------------
# The screens over a level: pause (with the settings and a question before leaving) and failure.

def level_screens():
    t = Tree()
    S = "@root/UI_MenuScreens"
    centre = lambda pos, size: rect(pos, size, (0.5, 0.5))
    pause = t.add("pause", None, [fill(), {"type": "Image", "color": [0.012, 0.01, 0.012, 0.8]},
                                  {"type": "ButtonAutoSelector", "buttonToSelect": "@resume/Button"},
                                  {"type": "BackOnCancel", "button": "@resume/Button"}], name="PauseScreen", active=False)
    t.text("pauseTitle", pause, centre((0, 236), (900, 110)), "PAUSED", "Game", "pause.paused", size=72, font="serif",
           align="MiddleCenter", letterSpacing=14, color=[0.86, 0.82, 0.74, 1])
    t.add("pauseRule", pause, [centre((0, 172), (300, 2)), {"type": "Image", "color": INK_STROKE, "raycastTarget": False}])
    for i, (oid, txt, entry, m) in enumerate([("resume", "Resume", "pause.resume", "HidePauseScreen"),
                                              ("settings", "Settings", "pause.settings", "ShowSettingsMenu"),
                                              ("restartP", "Restart", "pause.restart", "RestartLevel"),
                                              ("menuP", "Main menu", "pause.mainMenu", "AskReturnToMainMenu")]):
        t.button(oid, pause, centre((0, 90 - i * 92), (420, 76)), txt, "Game", entry, hook(S, m))
    # leaving loses what was done in the level: ask first, with staying as the answer under the focus
    ask = t.add("leaveConfirm", pause, [fill(), {"type": "Image", "color": [0, 0, 0, 0.7]},
                                         {"type": "ButtonAutoSelector", "buttonToSelect": "@leaveStay/Button"},
                                         {"type": "BackOnCancel", "button": "@leaveStay/Button"}],
                name="LeaveConfirm", active=False)
    box = t.add("leaveBox", ask, [centre((0, 0), (1000, 380)), {"type": "Image", "cornerRadius": 4, "outlineWidth": 2,
                                                                 "outlineColor": [0.62, 0.55, 0.45, 0.2], "color": [0.03, 0.028, 0.027, 0.98]}])
    t.text("leaveQuestion", box, rect((0, -40), (880, 170), (0.5, 1), pivot=(0.5, 1)), "", "Game", "pause.leave.question",
           size=36, font="serif", align="MiddleCenter", lineSpacing=1.15)
    t.button("leaveStay", box, rect((-200, 50), (340, 84), (0.5, 0), pivot=(0.5, 0)), "Stay", "Game", "pause.leave.stay",
             hook(S, "CancelReturnToMainMenu"), size=32)
    t.button("leaveGo", box, rect((200, 50), (340, 84), (0.5, 0), pivot=(0.5, 0)), "Leave", "Game", "pause.leave.leave",
             hook(S, "ReturnToMainMenu"), size=32)
    t.objects.append({"id": "settingsView", "name": "SettingsView", "prefab": "SettingsMenu",
                      "set": {"UI_SettingsMenu": {"mainMenuObject": "@pause"},
                              "Panel/box/back/Button": {"onClick": hook(S, "HideSettingsMenu")}}})
    failed = t.add("failed", None, [fill(), {"type": "Image", "color": [0.03, 0.005, 0.006, 0.84]},
                                    {"type": "ButtonAutoSelector", "buttonToSelect": "@restartF/Button"}], name="FailedScreen", active=False)
    # a dull red glow behind the words, thickest at their line: the screen is the moment of being caught, not a blank
    for i in range(12):
        t.add("failedGlow%d" % i, failed, [centre((0, 160), (1500 - i * 80, 600 - i * 42)),
                                           {"type": "Image", "color": [0.3, 0.025, 0.02, 0.028], "raycastTarget": False}])
    t.text("caption", failed, centre((0, 160), (1500, 130)), "YOU WERE CAUGHT", "Game", "failed.caption", size=84, font="serif",
           align="MiddleCenter", letterSpacing=10, color=[0.74, 0.11, 0.08, 1])
    t.add("failedRule", failed, [centre((0, 84), (420, 2)), {"type": "Image", "color": INK_STROKE, "raycastTarget": False}])
    t.button("restartF", failed, centre((0, -30), (420, 76)), "Try again", "Game", "failed.restart", hook(S, "RestartLevel"))
    t.button("menuF", failed, centre((0, -120), (420, 76)), "Main menu", "Game", "failed.mainMenu", hook(S, "ReturnToMainMenu"))
    return {
        "id": "root", "name": "LevelScreens",
        "components": [
            {"type": "Canvas", "sortOrder": 200}, {"type": "UiRect"}, {"type": "DeviceLossPause"},
            {"type": "UI_MenuScreens", "failedScreen": "@failed", "pauseScreen": "@pause", "settingsView": "@settingsView/Panel",
             "pauseAction": "Player/Pause", "failedText": "@caption/Text", "leaveConfirm": "@leaveConfirm",
             "leaveAskedBy": "@menuP/Button"},
            {"type": "LevelFailedAd", "uiMenuScreens": "@root/UI_MenuScreens"},
        ],
        "children": nest(t.objects),
    }



if __name__ == "__main__":
    content = os.path.join(contentjson.REPO, "content")
    contentjson.write(os.path.join(content, "scenes", "MAIN_MENU.json"), main_menu(), __file__,
                      "the main menu in front of a lamp-lit room")
    contentjson.write(os.path.join(content, "prefabs", "LevelScreens.json"), level_screens(), __file__,
                      "the screens over a level: pause (resume, settings, restart, main menu, with a question before "
                      "leaving) and failure (caption, restart, main menu)")
    contentjson.write(os.path.join(content, "prefabs", "SettingsMenu.json"), settings_prefab(), __file__,
                      "the settings view of the main menu and of every pause screen")
