# Staging for the levels: scares between the set pieces and short cutaways, each a trigger volume that plays a
# sequence of its own (written to content/timelines/<name>.json by the generator). Called from the level sections.
import json, os
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content')

def hook(target, method, arg=None):
    d = {"target": target, "method": method}
    if arg is not None: d["arg"] = arg
    return d

def timeline(name, duration, tracks, note):
    with open(f"{ROOT}/timelines/{name}.json", "w") as f:
        f.write(f"// {note} Written by tools/levelgen/staging.py.\n")
        f.write(json.dumps({"duration": duration, "tracks": tracks}, indent=1))

def cues(clip, times, at):
    """Audio cues of one clip; `at` is a point, or a function of the cue's index giving one."""
    return [{"t": t, "clip": clip, "position": list(at(i) if callable(at) else at)} for i, t in enumerate(times)]

def audio(name, cue_list):
    return {"name": name, "type": "audio", "cues": sorted(cue_list, key=lambda c: c["t"])}

def scare(s, id, centre, size, duration, tracks, note, hooks=()):
    """A volume the player walks into once; it plays the sequence (and any other hooks) then stays spent."""
    name = f"scare_{s.name}_{id}"
    timeline(name, duration, tracks, note)
    s.add({'id': id, 'layer': 'Trigger', 'position': list(centre), 'components': [
        {'type': 'BoxCollider', 'isTrigger': True, 'size': list(size)},
        {'type': 'TimelineDirector', 'asset': name, 'wrapMode': 'None'},
        {'type': 'Trigger', 'onTriggerEnter': [hook(f'@{id}/TimelineDirector', 'Play'), *hooks]}]})

def figure(s, id, pos, yaw=0, mat='black'):
    """A tall, thin shape seen for a moment: long arms, a small head; switched on by its sequence."""
    part = lambda n, p, sc, m=mat, mesh='Cube': {'name': n, 'position': p, 'scale': sc, 'components': [{'type': 'MeshRenderer', 'mesh': mesh, 'material': m}]}
    s.add({'id': id, 'active': False, 'position': list(pos), 'rotation': [0, yaw, 0], 'children': [
        part('Legs', [0, 0.55, 0], [0.26, 1.1, 0.14]), part('Body', [0, 1.5, 0.05], [0.34, 0.85, 0.16]),
        part('Head', [0, 2.12, 0.1], [0.2, 0.27, 0.22], mesh='Sphere'),
        part('ArmL', [-0.24, 1.25, 0.05], [0.07, 1.15, 0.07]), part('ArmR', [0.24, 1.25, 0.05], [0.07, 1.15, 0.07])]})

def cutaway(s, id, keys, duration, note, light=None):
    """A short shot on its own camera (the player held meanwhile): keys are world poses of the camera."""
    name = f"cutaway_{s.name}_{id}"
    timeline(name, duration, [{"name": "camera", "type": "camera", "target": "#" + id + "Cam", "space": "world", "interpolation": "smooth", "keys": keys}], note)
    s.add({'id': id + 'Cam', 'active': False, 'position': keys[0]['position'], 'rotation': keys[0]['rotation'], 'components': [
        {'type': 'Camera', 'fieldOfView': 55, 'near': 0.05, 'far': 60, 'clearColor': [0.005, 0.005, 0.008], 'depth': 10},
        {'type': 'PostProcessProfile', 'vignette': {'enabled': True, 'intensity': 0.5, 'smoothness': 0.5, 'color': [0, 0, 0]}}]
        + ([{'type': 'Light', 'lightType': 'Spot', 'color': list(light), 'intensity': 2.0, 'range': 12, 'spotAngle': 40, 'softEdge': 0.5}] if light else [])})
    s.add({'id': id, 'components': [{'type': 'TimelineDirector', 'asset': name, 'wrapMode': 'None'},
        {'type': 'Cutaway', 'director': f'@{id}/TimelineDirector', 'shotCamera': f'@{id}Cam/Camera', 'player': '@player/Player'}]})

# ---------------------------------------------------------------- per level
def house_footsteps_overhead(s):
    # halfway down the hallway something walks the floor above, from the stairs end to over the kitchen door, and stops
    scare(s, 'overhead', (7.8, 1.2, 2.5), (0.8, 2.4, 2.0), 5.5,
          [audio('steps', cues('footstep_wood', [0.2 + 0.62 * i for i in range(7)], lambda i: (4.5 + 1.1 * i, 3.5, 2.6))
                 + cues('ambient_creak', [4.9], (11.6, 3.5, 2.6)))],
          "L01: footsteps cross the floor above the hallway, then a board creaks and they stop.")

def cellar_knocking(s):
    # by the little locked door: three knocks from the other side, then the handle is tried
    r = lambda y: {"rotation": [0, 90 + y, 0]}
    scare(s, 'knocking', (0, 1.2, 15.2), (5, 2.4, 1.2), 3.0,
          [audio('knocks', cues('ambient_knock', [0.3, 0.8, 1.3], (2.75, 1.3, 16.0)) + cues('door_locked', [2.0], (2.6, 1.1, 16.0))),
           {"name": "handle tried", "type": "transform", "target": "#smallDoor", "keys": [
               {"t": 0.0, **r(0)}, {"t": 2.0, **r(0)}, {"t": 2.08, **r(2.5)}, {"t": 2.16, **r(-1.5)}, {"t": 2.26, **r(2)}, {"t": 2.36, **r(-1)}, {"t": 2.5, **r(0)}]}],
          "L02: three knocks behind the little locked door, then its handle is tried.")

def workshop_lights_die(s):
    # stepping into the boiler room, its ceiling lamp stutters and goes out; the boiler's own glow is left
    scare(s, 'lampDies', (-8.2, 1.2, 9.0), (1.4, 2.4, 1.6), 1.3,
          [{"name": "lamp", "type": "activation", "target": "#boilerLight", "ranges": [[0, 0.12], [0.3, 0.42], [0.55, 0.6], [0.85, 1.0]]},
           audio('pop', cues('lever_clunk', [1.0], (-9, 2.6, 7.5)))],
          "L03: the boiler room's lamp flickers and dies as the player steps in.")

def yard_door_slams(s):
    # the back door the player came out of, left ajar, slams shut behind them when they reach the well
    s.add({'id': 'backDoor', 'position': [-0.55, 0, -0.17], 'rotation': [0, -70, 0], 'children': [
        {'name': 'Board', 'position': [0.55, 1.1, 0], 'scale': [1.1, 2.2, 0.06], 'components': [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': 'wood_dark'}]}]})
    scare(s, 'slam', (0, 1.2, 13.8), (5, 2.4, 1.0), 0.6,
          [{"name": "door", "type": "transform", "target": "#backDoor", "keys": [{"t": 0.0, "rotation": [0, -70, 0]}, {"t": 0.22, "rotation": [0, 0, 0]}, {"t": 0.3, "rotation": [0, -2, 0]}, {"t": 0.4, "rotation": [0, 0, 0]}]},
           audio('bang', cues('door_bang', [0.22], (0, 1.2, -0.1)))],
          "L04: the house's back door, left ajar, slams shut behind the player.")

def yard_copper_scrabbles(s):
    # a false scare before the slam: stepping into the wash house, something small scrabbles inside the copper and is still
    scare(s, 'copper', (9.4, 1.2, 3.7), (1.1, 2.4, 0.8), 1.6,
          [audio('inside', cues('ambient_metal_tick_2', [0.35], (10.5, 0.7, 1.3)) + cues('ambient_scratch_1', [0.6, 1.15], (10.5, 0.5, 1.3)))],
          "L04: something small scrabbles inside the wash house copper, then nothing.")

def tunnels_figure_crossing(s):
    # halfway down the entry tunnel a tall shape crosses the far end, through the crossing's light, and is gone
    figure(s, 'crosser', (-1.9, 0, 14.7), 90, mat='grey')
    # cold light from the chapel stair just behind the crossing's far doorway: the shape crosses it as a silhouette
    s.light((0, 1.8, 17.0), (0.5, 0.58, 0.85), 1.4, 3.6)
    scare(s, 'crossing', (0, 1.2, 4.8), (2.0, 2.4, 1.0), 1.9,
          [{"name": "shape", "type": "activation", "target": "#crosser", "ranges": [[0.0, 1.7]]},
           {"name": "walk", "type": "transform", "target": "#crosser", "keys": [{"t": 0.0, "position": [-1.9, 0, 14.7]}, {"t": 1.7, "position": [2.3, 0, 14.7]}]},
           audio('steps', cues('enemy_footstep', [0.15, 0.6, 1.05, 1.5], lambda i: (-1.5 + 1.1 * i, 0.2, 14.7)))],
          "L05: a tall shape crosses the far end of the entry tunnel, through the crossing's light.")

def chapel_rope_sways(s):
    # the bell rope sways by itself, creaking, and something whispers at the crypt door
    s.add({'id': 'bellRope', 'position': [4, 6, 18.5], 'children': [
        {'name': 'Rope', 'position': [0, -3, 0], 'scale': [0.05, 3, 0.05], 'components': [{'type': 'MeshRenderer', 'mesh': 'Cylinder', 'material': 'rope'}]}]})
    sway = [(0, 0), (0.6, 4), (1.3, -3.5), (2.0, 2.5), (2.7, -1.5), (3.4, 0.6), (4.0, 0)]
    scare(s, 'ropeSways', (-1.5, 1.2, 13.2), (5, 2.4, 1.2), 4.0,
          [{"name": "sway", "type": "transform", "target": "#bellRope", "keys": [{"t": t, "rotation": [a, 0, a * 0.4]} for t, a in sway]},
           audio('sounds', cues('rope_creak', [0.5, 1.9], (4, 4, 18.5)) + cues('ambient_whisper', [2.6], (-5.2, 1.5, 2.5)))],
          "L06: the bell rope sways by itself, creaking; a whisper at the crypt door.")

def workshop_break_out(s, hook):
    # Lifting the second part does not let it out at once: it throws itself at the drying-room door, a lamp over
    # the door comes on, and the door gives when the player steps into the boiler room's doorway, with the door
    # in view across the hall (or after 7 s wherever the player is). `alarm` is switched on by taking both parts.
    breaks = [hook('@breakDoor/BreakDoor_Trigger', 'BreakDoor'), hook('@doorSlab', 'SetActive', False), hook('@pound/TimelineDirector', 'Pause'),
              hook('@breakView', 'SetActive', False), hook('@breakLate', 'SetActive', False)]
    s.add({'id': 'alarm', 'parent': '@alarmArm', 'active': False, 'layer': 'Trigger', 'position': [-10, 1.2, 9], 'components': [
        {'type': 'BoxCollider', 'isTrigger': True, 'size': [6.0, 2.4, 6.0]},
        {'type': 'Trigger', 'onTriggerEnter': [hook('@tryDoor/TryingBreakDoor_Trigger', 'StopTryingToAutoOpenDoor'), hook('@pound/TimelineDirector', 'Play'),
                                               hook('@breakView', 'SetActive', True), hook('@alarmArm', 'SetActive', False)]}]})
    for id, centre, size in (('breakView', (-5.2, 1.2, 9.2), (1.6, 2.4, 3.4)), ('breakLate', (-3, 1.2, 6), (22, 2.4, 14))):
        s.add({'id': id, 'prefab': 'AIStateChange_Trigger', 'active': False, 'position': list(centre),
               'set': {'BoxCollider': {'size': list(size)}, 'AIStateChange_Trigger': {'allAi': ['@hollow/AI_Melee'], 'state': 'ChasingPlayer', 'onChangeStateEvent': breaks}}})
    # bright and wide enough that what comes through the door is seen from the boiler room's doorway across the hall
    s.add({'id': 'breakLight', 'active': False, 'position': [5.9, 2.8, 2.0], 'components': [{'type': 'Light', 'lightType': 'Point', 'color': [1, 0.62, 0.36], 'intensity': 2.8, 'range': 7.5}]})
    s.add({'id': 'pound', 'components': [{'type': 'TimelineDirector', 'asset': f'scare_{s.name}_pound', 'wrapMode': 'Hold'}]})
    timeline(f'scare_{s.name}_pound', 8.0,
             [audio('blows', cues('door_force', [0.3, 1.4, 2.3, 3.5, 4.4, 5.6, 6.5], (6.9, 1.2, 2.0)) + cues('enemy_growl', [0.9, 3.9], (8, 1.6, 2.0))),
              {"name": "lamp over the door", "type": "activation", "target": "#breakLight", "ranges": [[0.0, 8.0]]},
              {"name": "late break", "type": "activation", "target": "#breakLate", "ranges": [[7.0, 8.0]]}],
             "L03: what is in the drying room throws itself at the door until the player looks, or 7 s have passed.")

def chapel_sleepers_wake(s):
    # stepping through the door behind the altar: a cut to the crypt, the sleepers' heads coming up in the cold light
    cutaway(s, 'wakeShot', [{"t": 0.0, "position": [-5.4, 2.0, 2.3], "rotation": [6, -84, 0]},
                            {"t": 1.5, "position": [-5.3, 2.05, 2.2], "rotation": [4, -88, 0]}], 1.5,
            "L06: the sleepers in the crypt wake, seen for a moment from the crypt door.", light=(0.6, 0.65, 1.0))
    s.add({'id': 'wakeLight', 'position': [-8.2, 2.4, 4.6], 'components': [{'type': 'Light', 'lightType': 'Point', 'color': [0.55, 0.6, 0.95], 'intensity': 0.9, 'range': 5}]})
    for o in s.objs:
        if o['id'] == 'wake':
            o['set']['AIStateChange_Trigger']['onChangeStateEvent'] = [hook('@wakeShot/Cutaway', 'Play')]

# ---------------------------------------------------------------- routes and pace
def _notes_en():
    import re
    s = open(f"{ROOT}/localization/Notes/en.json").read()
    return json.loads(re.sub(r'^\s*//.*$', '', s, flags=re.M))

def reading_seconds(level, note_id):
    """Time to read a note at a skim (about 50 characters a second), 4 to 8.5 s: the routes read every note they reach."""
    text = _notes_en().get(f"note.{level}.{note_id[len('note'):]}", "")
    return round(min(8.5, max(4.0, len(text) / 50.0)), 1)

def read_notes(level, steps):
    """Where a route looks at a note and waits, it reads it instead: a press, the note's reading time, then the close button."""
    out = []
    for i, st in enumerate(steps):
        prev = steps[i - 1] if i else {}
        target = prev.get("lookAt", "") if isinstance(prev, dict) else ""
        if isinstance(target, str) and target.startswith("@note") and "wait" in st:
            out += [{"press": "Player/Interact"}, {"wait": reading_seconds(level, target[1:])}, {"press": "UI/Submit"}, {"wait": 0.4}]
        else:
            out.append(st)
    return out

def creeping_pace(s, speed):
    """The level's walking speed (the player's own default stays 5): a slow, careful pace, running still 1.6 times it."""
    for o in s.objs:
        if o['id'] == 'player': o.setdefault('set', {}).setdefault('Player', {})['walkingSpeed'] = speed
