import json, os, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__))); sys.dont_write_bytecode = True
import contentjson
objs = []
def box(id, pos, size, mat, layer="Obstacle", collider=True, name=None):
    o = {"id": id, "name": name or id, "layer": layer, "position": pos, "scale": size,
         "components": [{"type": "MeshRenderer", "mesh": "Cube", "material": mat, "isStatic": True}]}
    if collider: o["components"].append({"type": "BoxCollider"})
    return o
geo = []
# floor and ceiling over both rooms and the corridor
geo.append(box("floorA", [0, -0.1, -4], [12, 0.2, 8], "wood", "Ground"))
geo.append(box("floorB", [0, -0.1, 4], [12, 0.2, 8], "concrete", "Ground"))
geo.append(box("floorC", [0, -0.1, 10.5], [3, 0.2, 5], "concrete", "Ground"))
geo.append(box("ceiling", [0, 4.1, 2], [12.4, 0.2, 21], "plaster", "Default"))
# outer walls
geo.append(box("wallSouth", [0, 2, -8.1], [12.4, 4, 0.2], "plaster"))
geo.append(box("wallWestA", [-6.1, 2, -4], [0.2, 4, 8], "plaster"))
geo.append(box("wallEastA", [6.1, 2, -4], [0.2, 4, 8], "plaster"))
geo.append(box("wallWestB", [-6.1, 2, 4], [0.2, 4, 8], "brick"))
geo.append(box("wallEastB", [6.1, 2, 4], [0.2, 4, 8], "brick"))
# the wall between the hall and the workshop, with a doorway at x -0.5..0.5
for z, mat, id in ((0, "plaster", "mid"), (8, "brick", "north")):
    geo.append(box(id + "Left", [-3.25, 2, z], [5.5, 4, 0.2], mat))
    geo.append(box(id + "Right", [3.25, 2, z], [5.5, 4, 0.2], mat))
    geo.append(box(id + "Lintel", [0, 3.05, z], [1.0, 1.9, 0.2], mat))
    geo.append(box(id + "JambL", [-0.53, 1.05, z], [0.06, 2.1, 0.26], "wood_dark", collider=False))
    geo.append(box(id + "JambR", [0.53, 1.05, z], [0.06, 2.1, 0.26], "wood_dark", collider=False))
    geo.append(box(id + "Head", [0, 2.13, z], [1.12, 0.06, 0.26], "wood_dark", collider=False))
# corridor to the exit
geo.append(box("corrWest", [-1.6, 2, 10.5], [0.2, 4, 5], "concrete"))
geo.append(box("corrEast", [1.6, 2, 10.5], [0.2, 4, 5], "concrete"))
geo.append(box("corrEnd", [0, 2, 13.1], [3.4, 4, 0.2], "concrete"))
# furniture: the hall table with the key and the screwdriver
geo.append(box("tableTop", [0, 0.78, -4.3], [1.0, 0.05, 0.55], "wood", "Default"))
for i, (x, z) in enumerate(((-0.45, -4.53), (0.45, -4.53), (-0.45, -4.07), (0.45, -4.07))):
    geo.append(box(f"tableLeg{i}", [x, 0.38, z], [0.05, 0.76, 0.05], "wood_dark", "Default"))
# the generator the socket feeds
geo.append(box("generator", [5.5, 0.6, 1.0], [1.0, 1.2, 1.3], "green", "Default"))
geo.append(box("generatorTop", [5.5, 1.25, 1.0], [0.6, 0.1, 0.9], "metal", "Default"))
geo.append(box("generatorPipe", [5.9, 2.4, 1.0], [0.12, 2.4, 0.12], "metal", "Default", collider=False))
# the vent: a dark duct box on the north wall behind its cover
geo.append(box("ventDuct", [3.0, 1.5, 7.75], [0.72, 0.72, 0.3], "black", "Default", collider=False))
geo.append(box("ventShelf", [3.0, 1.17, 7.75], [0.7, 0.04, 0.28], "metal", "Default", collider=False))
objs.append({"id": "geometry", "name": "Geometry", "children": geo})

objs.append({"id": "lightA", "name": "Hall Lamp", "position": [0, 3.6, -4],
             "components": [{"type": "Light", "lightType": "Point", "color": [1, 0.85, 0.65], "intensity": 1.6, "range": 10}]})
objs.append({"id": "lightB", "name": "Workshop Lamp", "position": [0, 3.6, 4],
             "components": [{"type": "Light", "lightType": "Point", "color": [0.85, 0.9, 1], "intensity": 1.6, "range": 11}]})
objs.append({"id": "lightC", "name": "Corridor Lamp", "position": [0, 3.4, 11],
             "components": [{"type": "Light", "lightType": "Point", "color": [1, 0.7, 0.5], "intensity": 1.0, "range": 6}]})

objs.append({"id": "player", "prefab": "Player", "position": [0, 0.9, -6.5]})
objs.append({"id": "hud", "prefab": "HUD"})

# 1. the key and the key door
objs.append({"id": "key", "prefab": "KeyItem", "name": "CellarKey", "position": [-0.25, 0.805, -4.3], "rotation": [0, 20, 0],
             "set": {"Interactable_Item": {"inventoryItem": {"itemName": "CellarKey"}}}})
objs.append({"id": "screwdriver", "prefab": "Screwdriver", "position": [0.25, 0.805, -4.3], "rotation": [0, -15, 0]})
objs.append({"id": "keyDoor", "prefab": "KeyDoor", "position": [-0.5, 0, 0],
             "set": {"Interactable_Door": {"inventory": "@player/Inventory", "requiredKey": {"itemName": "CellarKey"},
                                           "showTookMessage": False}}})

# 2. the vent held by four screws, hiding the fuse
screws = []
corners = [(-0.26, 0.26), (0.26, 0.26), (-0.26, -0.26), (0.26, -0.26)]
for i, (dx, dy) in enumerate(corners):
    objs.append({"id": f"screw{i}", "prefab": "Screw", "name": f"Screw{i + 1}", "position": [3.0 + dx, 1.5 + dy, 7.575],
                 "rotation": [-90, 0, 0],
                 "set": {"Interactable_Screw": {"inventory": "@player/Inventory",
                                                "onUnscrew": [{"target": "@vent/ScrewController", "method": "Unscrew"}]}}})
objs.append({"id": "ventCover", "name": "VentCover", "layer": "Default", "position": [3.0, 1.5, 7.59],
             "components": [{"type": "BoxCollider", "size": [0.7, 0.7, 0.03]}],
             "children": [
                 {"name": "Plate", "scale": [0.7, 0.7, 0.02], "components": [{"type": "MeshRenderer", "mesh": "Cube", "material": "grey"}]}] +
                 [{"name": f"Slat{j}", "position": [0, -0.2 + j * 0.1, -0.012], "scale": [0.5, 0.035, 0.01],
                   "components": [{"type": "MeshRenderer", "mesh": "Cube", "material": "black"}]} for j in range(5)]})
objs.append({"id": "vent", "prefab": "ScrewController", "name": "Vent", "position": [3.0, 2.0, 7.8],
             "set": {"ScrewController": {"unscrewCount": 4, "inventory": "@player/Inventory",
                                         "onUnscrewAll": [{"target": "@ventCover", "method": "SetActive", "arg": False}]}}})
objs.append({"id": "fuse", "prefab": "Item", "name": "Fuse", "position": [3.0, 1.19, 7.75],
             "set": {"Interactable_Item": {"inventoryItem": {"itemName": "Fuse"}}, "Cap/MeshRenderer": {"material": "yellow"}}})

# 3. the winch lowers the crank handle in its bucket
objs.append({"id": "winch", "prefab": "Winch", "position": [-3.5, 0, 4]})
objs.append({"id": "crankHandle", "prefab": "Item", "name": "CrankHandle", "parent": "@winch/Carrier/Bucket", "position": [0, 0.2, 0],
             "set": {"Interactable_Item": {"inventoryItem": {"itemName": "CrankHandle"},
                        "OnInteract": [{"target": "@crankHandle/Interactable_Item", "method": "AddToInventory"},
                                       {"target": "@winch/Rope/RopeManager", "method": "DetachRope"},
                                       {"target": "@crankHandle", "method": "SetActive", "arg": False}]},
                     "Part/MeshRenderer": {"material": "red"}, "Cap/MeshRenderer": {"material": "metal"}}})

# 4. the machine needs the fuse and the crank handle; it powers the lever bank
objs.append({"id": "machine", "prefab": "ItemSocket", "name": "Machine", "position": [5.92, 1.5, 2.5], "rotation": [0, 90, 0],
             "set": {"Interactable_ItemRequire": {"requiringItems": [{"itemName": "Fuse"}, {"itemName": "CrankHandle"}],
                        "OnRequireItemsComplete": [{"target": "@levers", "method": "SetActive", "arg": True},
                                                   {"target": "@machine/Lamp", "method": "SetActive", "arg": False},
                                                   {"target": "@powerLamp", "method": "SetActive", "arg": True}]}}})
objs.append({"id": "powerLamp", "name": "PowerLamp", "active": False, "position": [5.5, 1.7, 2.0],
             "components": [{"type": "Light", "lightType": "Point", "color": [0.5, 1, 0.5], "intensity": 1.2, "range": 4}],
             "children": [{"name": "Bulb", "scale": 0.08, "position": [0.35, -0.2, 0.5],
                           "components": [{"type": "MeshRenderer", "mesh": "Sphere", "material": "lamp_glow"}]}]})

# 5. three levers open the trigger door
levers = []
lever_objs = []
for i, z in enumerate((4.0, 4.6, 5.2)):
    lever_objs.append({"id": f"lever{i}", "prefab": "Lever", "name": f"Lever{i + 1}", "position": [5.96, 1.5, z], "rotation": [0, 90, 0],
                       "set": {"Interactable_Lever": {
                           "onEnableEvent": [{"target": "@leverSet/LeversController", "method": "CheckLeversCompletion"}],
                           "onDisableEvent": [{"target": "@leverSet/LeversController", "method": "CheckLeversCompletion"}]}}})
objs.append({"id": "levers", "name": "LeverBank", "active": False, "children": lever_objs})
objs.append({"id": "leverSet", "prefab": "LeversController", "name": "LeverSet", "position": [5.96, 2.2, 4.6], "rotation": [0, 90, 0],
             "set": {"LeversController": {"leversContainer": [f"@lever{i}/Interactable_Lever" for i in range(3)],
                        "allLeversEnabledEvent": [{"target": "@triggerDoor/Interactable_Door", "method": "InteractDoorTrigger", "arg": True}],
                        "notAllLeversEnabledEvent": [{"target": "@triggerDoor/Interactable_Door", "method": "InteractDoorTrigger", "arg": False}]}}})
objs.append({"id": "triggerDoor", "prefab": "TriggerDoor", "position": [-0.5, 0, 8]})

objs.append({"id": "exit", "prefab": "Exit", "position": [0, 1.2, 11.5],
             "set": {"NextLevel_Trigger": {"sceneNameToLoad": "MAIN_MENU"}}})
objs.append({"id": "exitSign", "name": "ExitSign", "position": [0, 2.6, 12.95],
             "components": [{"type": "WorldText", "text": "EXIT", "fontSize": 0.35, "color": [0.9, 0.2, 0.15], "alignment": "Center"}]})

scene = {"name": "PuzzleTest", "render": {"ambient": [0.09, 0.09, 0.11], "fog": {"color": [0.02, 0.02, 0.03], "density": 0.03}},
         "objects": objs}
contentjson.write(os.path.join(contentjson.REPO, "content", "scenes", "PuzzleTest.json"), scene, __file__,
                  "a test level with one of each puzzle: key door, vent with four screws, winch and bucket, a machine "
                  "that needs two parts, three levers that open a bolted door, and the exit")
