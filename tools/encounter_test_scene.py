#!/usr/bin/env python3
"""Writes content/scenes/EncounterTest.json: a square ring of corridors around a closed core, with a patrol
loop, a held enemy, a safe zone, a chase volume, two door scares and an exit. The encounter tests and their
input scripts (content/input/scripts/encounter_*.jsonl) walk it, so a change here may move their marks."""
import os, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__))); sys.dont_write_bytecode = True
import contentjson

objects = []


def solid(id, pos, scale, material, layer, surface=None):
    comps = [{"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "Cube", "material": material, "isStatic": True}]
    if surface: comps.append({"type": "FootstepMaterialSurface", "materialType": surface})
    objects.append({"id": id, "position": pos, "scale": scale, "layer": layer, "components": comps})


def place(id, prefab, pos=None, rotation=None, name=None, **values):
    o = {"id": id}
    if name: o["name"] = name
    o["prefab"] = prefab
    if pos is not None: o["position"] = pos
    if rotation is not None: o["rotation"] = rotation
    if values: o["set"] = values
    objects.append(o)


# the ring: 32 m square outside, an 18 m core inside, 4 m high
solid("floor", [0, -0.5, 0], [32, 1, 32], "concrete", "Ground")
solid("ceiling", [0, 4.6, 0], [32, 1, 32], "plaster", "Default")
for i, (pos, scale) in enumerate([([0, 2, 15.5], [32, 4, 1]), ([0, 2, -15.5], [32, 4, 1]),
                                  ([15.5, 2, 0], [1, 4, 32]), ([-15.5, 2, 0], [1, 4, 32])]):
    solid(f"outer{i}", pos, scale, "brick", "Obstacle")
for side, pos, scale in [("N", [0, 2, 8.5], [18, 4, 1]), ("S", [0, 2, -8.5], [18, 4, 1]),
                         ("E", [8.5, 2, 0], [1, 4, 18]), ("W", [-8.5, 2, 0], [1, 4, 18])]:
    solid(f"inner{side}", pos, scale, "plaster", "Obstacle")
# the west corridor's boards sound of wood underfoot
solid("woodW", [-12, 0.01, 0], [6, 0.02, 14], "wood", "Ground", surface="Wood")

objects.append({"id": "sun", "name": "Moon", "position": [0, 3, 0], "rotation": [60, 30, 0],
                "components": [{"type": "Light", "lightType": "Directional", "color": [0.5, 0.55, 0.7], "intensity": 0.25}]})
for i, (x, z) in enumerate([(-12, -12), (12, -12), (12, 12), (-12, 12), (0, -12), (0, 12)]):
    objects.append({"id": f"lamp{i}", "position": [x, 3.6, z],
                    "components": [{"type": "Light", "lightType": "Point", "color": [1, 0.75, 0.5], "intensity": 1.4, "range": 9}]})

place("player", "Player", [-12, 0.9, -12], [0, 90, 0])
place("hud", "HUD")
place("screens", "LevelScreens")
place("reading", "ReadingView")
place("sound", "SoundScene", AmbienceManager={"allAI": ["@enemy1/AI_Melee", "@enemy2/AI_Melee"]})

# the patrol walks the ring's corners; the second enemy stands until the blockator sends it
for i, (x, z) in enumerate([(12, -12), (12, 12), (-12, 12), (-12, -12)]):
    place(f"p{i}", "PatrolPoint", [x, 0, z])
place("enemy1", "Enemy", [12, 0, 0], [0, 180, 0], name="Enemy1",
      PatrolSystem={"patrolPoints": ["@p0", "@p1", "@p2", "@p3"], "currentWaypointIndex": 3})
place("enemy2", "Enemy", [0, 0, 12], [0, 90, 0], name="Enemy2", AI_Melee={"behaviourType": "Standing"})

place("blockator", "AI_Blockator", [-12, 1.2, 6],
      BoxCollider={"size": [6, 2.4, 1]},
      AI_Blockator={"AI": ["@enemy2/AI_Melee"], "waitTimeToStartMove": 2,
                    "onTriggerEvent": [{"target": "@breakDoor/BreakDoor_Trigger", "method": "BreakDoor"}]})
place("safe", "SafeZone_Trigger", [-12, 1.2, -3],
      BoxCollider={"size": [6, 2.4, 3]}, SafeZone_Trigger={"safeZoneController": "@player/SafeZoneController"})
place("chase", "AIStateChange_Trigger", [6, 1.2, -12],
      BoxCollider={"size": [1, 2.4, 6]},
      AIStateChange_Trigger={"allAi": ["@enemy1/AI_Melee"], "state": "ChasingPlayer", "playerCanStayOnPlace": True})
place("breakDoor", "BreakDoor", [-9, 0, 10], [0, 90, 0])
place("tryDoor", "TryingBreakDoor", [-4, 0, -14.9], [0, 0, 0])
place("exit", "Exit", [-12, 1.2, 14.2], NextLevel_Trigger={"sceneNameToLoad": "MAIN_MENU"})

scene = {"name": "EncounterTest",
         "render": {"ambient": [0.03, 0.03, 0.04], "fog": {"color": [0.01, 0.01, 0.012], "density": 0.06}},
         "objects": objects}
contentjson.write(os.path.join(contentjson.REPO, "content", "scenes", "EncounterTest.json"), scene, __file__,
                  "the encounter test: a patrol loop, a held enemy, a safe zone, a chase volume, two door scares and an exit")
