# Builders for The Workshop and The Yard, called from their sections in levels.py (which gen.py runs).
# Each takes the level builder `s` (gen.L) and the route helpers of levels.py in `h`.
import json, os
import staging

def _obj(id, pos, comps, **k):
    o = {"id": id, "position": list(pos), "components": comps}
    o.update(k)
    return o

def outline_volume(s, id, target, centre, size):
    s.add({'id': id, 'layer': 'Trigger', 'position': list(centre), 'components': [{'type': 'BoxCollider', 'isTrigger': True, 'size': list(size)},
           {'type': 'OutlineActivation_Trigger', 'outlineEffect': f'@{target}/Outline'}]})

def hook(target, method, arg=None):
    d = {"target": target, "method": method}
    if arg is not None: d["arg"] = arg
    return d

# ---------------------------------------------------------------- 1-3 The Workshop
# The landing from the cellar stairs opens into the workshop hall; the store room and the boiler room lie
# west of it, the drying room east behind a bolted door, the yard passage north behind the shutter.
# Something waits in the drying room: frozen until the player walks into the hall, then pacing and trying
# the door. Lifting the second engine part (both lie in the boiler room) breaks the door open and sends
# it after the player, who has to fit both parts in the engine and run through the shutter.
def workshop(s, h):
    walk, look, press, wait, use, route = h['walk'], h['look'], h['press'], h['wait'], h['use'], h['route']
    s.base((0, 0, -3.0), 0)
    # landing at the foot of the stairs
    s.room(-1.5, -4.5, 1.5, 0, 'concrete', 'brick', 'concrete', 'Default', h=3.0, skip='N')
    for i in range(4):      # the bottom steps: each lower one reaches further out from the wall, so no two fronts share a plane
        front = -4.2 + 0.25 * (3 - i)
        s.box((0, 0.1 + i * 0.2, (front - 4.5) / 2), (2.8, 0.2 + i * 0.4, front + 4.5), 'concrete')
    s.light((0, 2.6, -2.5), (0.7, 0.7, 0.9), 0.5, 4)
    # the hall
    s.room(-7, 0, 7, 12, 'wood', 'brick', 'wood_dark', 'Wood',
           {'S': [(-2.8, 1.0), (0, 1.4), (4.5, 1.0)], 'W': [(3, 1.2), (9, 1.4)], 'E': [(2, 1.0)], 'N': [(-1, 1.6), (4.5, 1.0)]}, h=3.5)
    s.table(-4.8, 1.4, 2.2, 0.9, 0.9, 'wood_dark'); s.paper('note1', (-4.5, 0.91, 1.4), 8)          # workbench
    s.box((-5.6, 0.97, 1.3), (0.4, 0.12, 0.3), 'grey', collide=False); s.candle((-3.9, 0.9, 1.2))
    s.box((-6.75, 1.8, 1.4), (0.3, 1.2, 2.0), 'wood_dark')                                          # tool board
    for k in range(5): s.box((-6.58, 1.5 + 0.18 * (k % 2), 0.7 + 0.35 * k), (0.04, 0.3, 0.04), 'metal', collide=False)
    s.shelf(-6.6, 6.2, 0.5, 1.4, 2.0, False); s.crate(5.9, 5.2, 0.9); s.crate(5.3, 6.0, 0.6)
    s.crate(6.2, 10.8, 0.9); s.crate(6.3, 9.8, 0.7)
    s.table(2.5, 5.5, 1.6, 0.8, 0.85, 'wood'); s.box((2.2, 0.95, 5.4), (0.5, 0.2, 0.35), 'metal', collide=False)   # lathe bench
    s.pipe((-7, 11.7), (7, 11.7), 3.1, 0.1, 'x'); s.pipe((6.7, 0), (6.7, 12), 3.0, 0.07, 'z')
    s.lamp((-3, 3.2, 3), 1.2, 8); s.lamp((3, 3.2, 8), 0.9, 7)
    # the engine against the north wall, near the boiler room; it lifts the shutter into the yard passage
    ex = -4.2
    s.add({"id": "engine", "layer": "Interactable", "position": [ex, 0.7, 11.2], "scale": [2.2, 1.4, 1.2], "components": [
        {"type": "MeshRenderer", "mesh": "Cube", "material": "metal"}, {"type": "BoxCollider"},
        {"type": "AudioSource", "playOnAwake": False, "spatialBlend": 1, "outputGroup": "Effects"},
        {"type": "Interactable_ItemRequire", "requiringItems": [{"itemName": "Fuse"}, {"itemName": "CrankHandle"}],
         "soundEmitter": "@engine/AudioSource",
         "OnInteract": [hook("@engine/Interactable_ItemRequire", "RemoveFromInventory")],
         "OnRequireItemsComplete": [hook("@shutter", "SetActive", False), hook("@engineLight", "SetActive", True)]}]})
    s.mesh('Cylinder', (ex - 0.7, 1.55, 11.2), (0.35, 0.15, 0.35), 'black'); s.box((ex + 0.8, 1.5, 11.0), (0.3, 0.2, 0.3), 'red', collide=False)
    s.paper('note2', (ex + 0.4, 1.405, 10.9), 0)
    s.add({"id": "engineLight", "active": False, "position": [ex, 2.4, 10.4], "components": [{"type": "Light", "lightType": "Point", "color": [0.6, 1.0, 0.6], "intensity": 1.5, "range": 6}]})
    s.add({"id": "shutter", "layer": "Obstacle", "position": [-1, 1.15, 12], "scale": [1.6, 2.3, 0.1],
           "components": [{"type": "MeshRenderer", "mesh": "Cube", "material": "metal"}, {"type": "BoxCollider"}, {"type": "NavObstacle"}]})
    for k in range(6): s.box((-1, 0.2 + 0.38 * k, 11.93), (1.62, 0.03, 0.04), 'grey', collide=False)
    s.light((-1, 2.7, 10.8), (1, 0.6, 0.35), 0.6, 4)
    # the yard passage
    s.room(-2.5, 12, 0.5, 20, 'concrete', 'brick', 'concrete', 'Default', skip='S')
    s.light((-1, 2.5, 17.5), (0.5, 0.6, 0.9), 0.7, 6); s.crate(0.0, 15.0, 0.7)
    s.exit((-1, 0, 19.2), (2.6, 2.4, 1.0))

    # the foreman's office (south-east, off the hall): the store room's key on its board, Elias's ledger on the desk
    s.room(2, -5, 7, 0, 'wood', 'plaster', 'wood_dark', 'Wood', skip='N')
    s.door('officeDoor', (4.5, 0, 0), 180)
    s.table(5.4, -4.3, 1.4, 0.7, 0.8, 'wood_dark'); s.paper('note5', (5.0, 0.81, -4.25), -10); s.candle((6.0, 0.8, -4.4))
    s.box((2.15, 1.6, -3.0), (0.06, 0.8, 1.2), 'wood_dark', collide=False, name='KeyBoard')
    s.key('storeKey', (2.25, 1.6, -3.0), 'StoreKey', 'msg.key.store'); s.objs[-1]['rotation'] = [0, 0, -90]
    s.mesh('Cylinder', (2.22, 1.68, -3.0), (0.012, 0.04, 0.012), 'metal', rot=[0, 0, 90])
    s.shelf(6.6, -1.6, 0.5, 1.6, 1.8, True); s.light((4.2, 2.6, -2.6), (1, 0.8, 0.45), 0.8, 5); s.light((2.9, 1.9, -3.0), (1, 0.75, 0.4), 0.35, 2.0)
    # the lamp room (south-west): the workshop's lanterns on their shelves, none of them lit; Lily's note on the floor
    s.room(-7, -5, -2, 0, 'concrete', 'brick', 'wood_dark', 'Default', skip='N')
    s.door('lampDoor', (-2.8, 0, 0), 180)
    s.shelf(-6.6, -2.6, 0.5, 3.0, 1.8, True); s.shelf(-4.5, -4.6, 2.4, 0.45, 1.8, True); s.crate(-2.7, -4.3, 0.7)
    s.paper('note6', (-3.6, 0.01, -2.8), 25); s.light((-4.5, 2.6, -2.5), (0.9, 0.75, 0.5), 0.45, 4.5)

    # store room (west, south): shelves and the red toolbox
    s.room(-18, 0, -7, 6, 'wood', 'plaster', 'wood_dark', 'Wood', skip='E')
    s.door('storeDoor', (-7, 0, 3), -90, key='StoreKey')
    # rows of racks to wind between; the toolbox on the bench at the far end
    s.shelf(-12.7, 2.2, 0.5, 4.4, 2.0, True); s.shelf(-15.2, 3.8, 0.5, 4.4, 2.0, True); s.shelf(-10, 0.35, 3.0, 0.5, 2.0, True)
    s.table(-17.3, 3.2, 0.7, 1.6, 0.85, 'wood_dark'); s.box((-17.3, 1.0, 3.6), (0.55, 0.3, 0.3), 'red')   # the red toolbox
    s.add({'id': 'screwdriver', 'prefab': 'Screwdriver', 'position': [-17.25, 1.15, 3.6], 'rotation': [0, 80, 0]})
    s.box((-17.3, 0.9, 2.7), (0.4, 0.1, 0.3), 'cloth', collide=False)
    s.paper('note3', (-14.0, 0.01, 2.6), 35)
    s.crate(-8, 0.7, 0.8); s.light((-10, 2.6, 3), (1, 0.75, 0.5), 0.8, 5); s.light((-16.4, 2.6, 3.2), (1, 0.75, 0.5), 0.7, 4.5)

    # boiler room (west, north): the vent holding the fuse, the crank behind the boiler
    s.room(-13, 6, -7, 12, 'concrete', 'brick', 'concrete', 'Default', skip='ES')
    s.mesh('Cylinder', (-10.2, 1.3, 10.2), (1.1, 1.3, 1.1), 'metal', collide=True, layer='Obstacle')
    s.box((-10.2, 2.7, 10.2), (0.3, 0.3, 0.3), 'black'); s.pipe((-10.2, 10.2), (-10.2, 12), 2.85, 0.1, 'z')
    s.light((-9.4, 1.0, 9.0), (1, 0.45, 0.2), 0.9, 3.5); s.light((-9, 2.6, 7.5), (0.8, 0.6, 0.45), 0.6, 5, id='boilerLight')
    # the story puts this lamp out: drawn per pixel, so its going out does not bake the level again in play
    s.objs[-1]["components"][0]["bake"] = False
    s.add({'id': 'crankHook', 'position': [-12.85, 1.5, 10.6], 'components': [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': 'metal', 'isStatic': True}], 'scale': [0.1, 0.05, 0.05]})
    s.item('crank', (-12.8, 1.3, 10.6), 'CrankHandle', (0.05, 0.06, 0.4), 'metal', outline=True)
    s.objs[-1]['components'][3].update({'showTookMessage': True, 'message': {'tableReference': 'Game', 'tableEntryReference': 'msg.crank'},
        'OnInteract': s.objs[-1]['components'][3]['OnInteract'] + [hook('@alarm', 'SetActive', True)]})
    s.light((-12.3, 1.9, 11.2), (0.7, 0.7, 0.9), 0.35, 2.2)
    # the vent in the north wall, four screws on its cover, the fuse in the duct behind
    vx, wz = -8.3, 11.9
    s.box((vx, 1.5, wz - 0.15), (0.72, 0.72, 0.3), 'black', collide=False, name='VentDuct'); s.box((vx, 1.17, wz - 0.15), (0.7, 0.04, 0.28), 'metal', collide=False, name='VentShelf')
    for i, (x, y) in enumerate([(vx - 0.26, 1.76), (vx + 0.26, 1.76), (vx - 0.26, 1.24), (vx + 0.26, 1.24)]):
        s.add({'id': f'screw{i}', 'prefab': 'Screw', 'name': f'Screw{i+1}', 'position': [x, y, wz - 0.325], 'rotation': [-90, 0, 0],
               'set': {'Interactable_Screw': {'inventory': '@player/Inventory', 'onUnscrew': [hook('@vent/ScrewController', 'Unscrew')]}}})
    s.add({'id': 'ventCover', 'name': 'VentCover', 'layer': 'Default', 'position': [vx, 1.5, wz - 0.31], 'components': [{'type': 'BoxCollider', 'size': [0.7, 0.7, 0.03]}],
           'children': [{'name': 'Plate', 'scale': [0.7, 0.7, 0.02], 'components': [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': 'grey'}]}]
           + [{'name': f'Slat{k}', 'position': [0, -0.2 + 0.1 * k, -0.012], 'scale': [0.5, 0.035, 0.01], 'components': [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': 'black'}]} for k in range(5)]})
    s.add({'id': 'vent', 'prefab': 'ScrewController', 'name': 'Vent', 'position': [vx, 2.0, wz - 0.1], 'set': {'ScrewController': {'unscrewCount': 4, 'inventory': '@player/Inventory',
           'onUnscrewAll': [hook('@ventCover', 'SetActive', False)]}}})
    s.item('fuse', (vx, 1.23, wz - 0.15), 'Fuse', (0.08, 0.08, 0.16), 'white', outline=True)
    s.objs[-1]['components'][3].update({'showTookMessage': True, 'message': {'tableReference': 'Game', 'tableEntryReference': 'msg.fuse'},
        'OnInteract': s.objs[-1]['components'][3]['OnInteract'] + [hook('@alarmArm', 'SetActive', True)]})
    s.light((vx, 2.4, wz - 0.9), (0.8, 0.8, 1.0), 0.5, 3)
    s.paper('note4', (-7.9, 0.01, 7.0), -20)
    outline_volume(s, 'crankGlint', 'crank', (-10, 1.2, 9), (6, 2.4, 6)); outline_volume(s, 'fuseGlint', 'fuse', (-10, 1.2, 9), (6, 2.4, 6))

    # the drying room behind the bolted door: it paces here, kept off the hall by the door and a blind slab
    s.room(7, 0, 15, 12, 'wood_dark', 'plaster', 'wood_dark', 'Wood', {'N': [(13.3, 0.45)]}, h=3.2, skip='W')
    # the pattern shop north of the hall: a board missing from its wall looks into the drying room, where the lamp shows
    # it walking its beat (a pane it cannot see through fills the split, so it never sees the one who looks)
    s.room(3, 12, 15, 15.5, 'wood', 'plaster', 'wood_dark', 'Wood', skip='S')
    s.door('patternDoor', (4.5, 0, 12), 0)
    s.add({'id': 'splitPane', 'layer': 'Obstacle', 'position': [13.3, 1.2, 12], 'components': [{'type': 'BoxCollider', 'size': [0.6, 2.4, 0.24]}]})
    s.table(8.0, 14.8, 2.0, 0.8, 0.9, 'wood'); s.shelf(3.4, 14.0, 0.5, 2.4, 2.0, True); s.crate(10.3, 14.9, 0.7)
    s.paper('note7', (12.0, 0.01, 13.3), -15); s.light((6.5, 2.6, 14.0), (1, 0.8, 0.45), 0.5, 4.5); s.light((13.0, 2.5, 14.2), (1, 0.75, 0.4), 0.3, 3.0)
    s.light((13.3, 2.6, 8.8), (0.7, 0.75, 1.0), 0.9, 4.0, id='dryingLamp')
    for z in (2.5, 5, 7.5, 10):
        s.box((11, 2.6, z), (7.5, 0.04, 0.04), 'rope', collide=False)
        s.box((11 + (z % 3) - 1, 1.9, z), (0.9, 1.4, 0.03), 'cloth', collide=False)
    for i, (x, z) in enumerate([(14.2, 1.5), (14.2, 10.5), (12.4, 10.5), (12.4, 1.5)]):
        s.add({'id': f'pp{i}', 'prefab': 'PatrolPoint', 'position': [x, 0, z]})
    s.add({'id': 'hollow', 'name': 'Hollow', 'prefab': 'Enemy', 'position': [14.2, 0, 8], 'rotation': [0, 180, 0],
           'set': {'PatrolSystem': {'patrolPoints': [f'@pp{i}' for i in range(4)]},
                   'AI_Melee': {'behaviourType': 'PatrolWaypoints', 'walkSpeed': 1.6}}})
    s.light((12, 2.8, 6), (0.45, 0.5, 0.75), 0.5, 6); s.light((5.6, 2.6, 2.0), (0.8, 0.45, 0.3), 0.45, 3.5)
    s.add({'id': 'tryDoor', 'prefab': 'TryingBreakDoor', 'position': [7, 0, 2], 'rotation': [0, 90, 0],
           'set': {'TryingBreakDoor_Trigger': {'timeToTryOpenDoor': [6, 12]}, 'Door/Interactable_Door': {'requiredKey': {'itemName': ''}}}})
    s.add({'id': 'doorSlab', 'layer': 'Obstacle', 'position': [7.2, 1.1, 2], 'components': [
        {'type': 'BoxCollider', 'size': [0.06, 2.2, 1.0]}, {'type': 'NavObstacle', 'size': [0.2, 2.2, 1.0]}]})
    s.box((6.85, 1.2, 2.0), (0.06, 0.1, 1.3), 'black', collide=False, name='Bolt')
    s.add({'id': 'breakDoor', 'position': [7, 0, 2], 'rotation': [0, 90, 0], 'components': [
        {'type': 'BreakDoor_Trigger', 'door': '@tryDoor/Door', 'waitToBreakDoor': 0.8, 'rotationSpeed': 6, 'targetRotation': [0, 100, 0],
         'breakSounds': ['door_crash'], 'breakSoundEmitter': '@breakDoor/Crash/AudioSource', 'screamerSound': '@breakDoor/Scream/AudioSource',
         'particleOnBreak': '@breakDoor/Splinters/ParticleBurst'}],
        'children': [
            {'name': 'Crash', 'position': [0, 1.2, 0], 'components': [{'type': 'AudioSource', 'playOnAwake': False, 'spatialBlend': 1, 'outputGroup': 'Effects'}]},
            {'name': 'Scream', 'position': [0, 1.5, 1.5], 'components': [{'type': 'AudioSource', 'clip': 'scare_scream', 'playOnAwake': False, 'spatialBlend': 1, 'outputGroup': 'Effects'}]},
            {'name': 'Splinters', 'position': [0, 1.1, -0.2], 'rotation': [0, 180, 0], 'components': [{'type': 'ParticleBurst', 'count': 40, 'speed': 4, 'spread': 70, 'gravity': 9.81,
                'lifetime': 1.2, 'color': [0.35, 0.24, 0.15], 'size': 0.04, 'playOnEnable': False}]}]})
    # frozen until the player steps off the landing into the hall
    s.add({'id': 'blockator', 'prefab': 'AI_Blockator', 'position': [0, 1.2, 0.8], 'set': {'BoxCollider': {'size': [2.0, 2.4, 1.2]},
           'AI_Blockator': {'AI': ['@hollow/AI_Melee'], 'waitTimeToStartMove': 1.5}}})
    # lifting the second part: one of the two parts switches on the holder, the other the volume inside it, so
    # the volume (over the boiler room, where both lie) exists only once both are taken, whichever came first
    s.add({'id': 'alarmArm', 'active': False, 'position': [0, 0, 0], 'components': []})
    staging.workshop_break_out(s, hook)
    staging.workshop_lights_die(s); staging.creeping_pace(s, 2.7)
    s.write()

    # the straight line: notes, screwdriver, the vent, the crank, then run back to the engine and out
    get_key = [walk([4.5, 0, 1.1], 0.4), look('@officeDoor/Leaf'), press(), wait(1.4), walk('@note5', 1.4), look('@note5'), wait(0.5),
        walk([3.3, 0, -3.0], 0.4), look('@storeKey'), press(), wait(0.8), walk([4.5, 0, -0.9], 0.4), walk([4.5, 0, 1.0], 0.4)]
    pattern_shop = [walk([4.5, 0, 11.0], 0.4), look('@patternDoor/Leaf'), press(), wait(1.4), walk([13.3, 0, 12.5], 0.25), look([13.3, 1.4, 8.0]), wait(2.5),
        walk('@note7', 1.0), look('@note7'), wait(0.5), walk([4.5, 0, 13.0], 0.4), walk([4.5, 0, 11.0], 0.4)]
    lamp_room = [walk([-2.8, 0, 1.1], 0.4), look('@lampDoor/Leaf'), press(), wait(1.4), walk('@note6', 1.3), look('@note6'), wait(0.5), walk([-2.8, 0, -0.9], 0.4), walk([-2.8, 0, 0.9], 0.4)]
    get_parts = [walk([-5.9, 0, 3], 0.4), look('@storeDoor/Leaf'), press(), wait(1.2), *use('@screwdriver', 1.2), walk('@note3', 1.3), look('@note3'), wait(0.5), walk('@note4', 1.4), look('@note4'), wait(0.5), walk([-10.2, 0, 7.6], 0.6), walk([vx, 0, 10.9], 0.35),
        *[x for i in range(4) for x in (look(f'@screw{i}'), press(), wait(1.5))], look('@fuse'), press(), wait(1.0),
        walk([-11.5, 0, 8.2], 0.5), walk([-12.2, 0, 10.0], 0.4), look('@crank'), press()]
    route('L03_Workshop', [wait(1.0), *get_key, *lamp_room, walk('@note1', 1.4), look('@note1'), wait(0.5), *pattern_shop, walk('@note2', 1.6), look('@note2'), wait(0.5),
        *get_parts, {"run": True}, walk([-11.6, 0, 8.0], 0.6), walk([ex, 0, 9.9], 0.5), look('@engine'), press(), wait(0.3),
        walk([-1, 0, 11.0], 0.6), walk('@exit', 0.5, straight=True), wait(2.5)])
    # stays in the boiler room after taking the crank: it comes through the door and finds the player there
    route('L03_Workshop', [wait(1.0), *get_key, *get_parts, wait(0.5), walk([-9, 0, 9], 0.6), walk([-3, 0, 6], 0.6, timeout=20), wait(8.0)],
          outcome='failure', limit=150, suffix='_caught')


# ---------------------------------------------------------------- 2-1 The Yard
# The back yard at night, walled. A wanderer roams the orchard strip behind the board fence. The well
# stands in the middle under its winch: the crank is chained and padlocked (the key hangs in the well
# house); held, the winch lowers the bucket through the trap flaps into the water and unhooks it there,
# and the way on is down the open shaft.
WINCH_TIMELINE = "well_winch"

def well_way_down(s, wx, wz, m):
    """The way on, shown once the bucket is in the water: the winch's sequence switches on a lantern hung in the
    shaft's mouth and a glow on the water, so the open well reads as the way down; the winch then says "climb down"."""
    s.add({'id': 'wellWay', 'active': False, 'position': [wx, 0, wz], 'children': [
        {'name': 'Lantern', 'position': [m - 0.12, -0.35, 0], 'components': [{'type': 'Light', 'lightType': 'Point', 'color': [1, 0.7, 0.4], 'intensity': 1.4, 'range': 4.5}]},
        {'name': 'Glass', 'position': [m - 0.12, -0.35, 0], 'scale': [0.08, 0.12, 0.08], 'components': [{'type': 'MeshRenderer', 'mesh': 'Sphere', 'material': 'lamp_glow'}]},
        {'name': 'Water', 'position': [0, -4.2, 0], 'components': [{'type': 'Light', 'lightType': 'Point', 'color': [0.5, 0.6, 0.9], 'intensity': 0.9, 'range': 4}]}]})

def yard(s, h):
    walk, look, press, wait, use, route = h['walk'], h['look'], h['press'], h['wait'], h['use'], h['route']
    s.base((0, 0, 1.5), 0)
    wx, wz, m = 0.0, 12.0, 0.55           # the well's centre and half its mouth
    # the yard floor, cut round the well mouth
    for (x0, z0, x1, z1) in [(-12, -1, 12, wz - m), (-12, wz + m, 12, 25), (-12, wz - m, wx - m, wz + m), (wx + m, wz - m, 12, wz + m)]:
        s.box(((x0 + x1) / 2, -0.1, (z0 + z1) / 2), (x1 - x0, 0.2, z1 - z0), 'concrete', 'Ground', surface='Default')
    for (p, sz) in [((0, 1.25, -1), (24, 2.5, 0.3)), ((0, 1.25, 25), (24, 2.5, 0.3)), ((-12, 1.25, 12), (0.3, 2.5, 26)), ((12, 1.25, 12), (0.3, 2.5, 26))]: s.box(p, sz, 'brick')
    s.box((0, 2, -0.5), (10, 4, 0.6), 'plaster')                                                   # the house's back wall
    s.add({"id": "moon", "position": [0, 10, 0], "rotation": [40, 30, 0], "components": [{"type": "Light", "lightType": "Directional", "color": [0.45, 0.52, 0.75], "intensity": 0.8}]})
    s.lamp((-2, 3.3, -0.1), 1.4, 9)
    # the well: a stone rim on three sides, open to the south where the bucket is drawn; the shaft below
    for (p, sz) in [((wx, 0.45, wz + m + 0.15), (2 * m + 0.6, 0.9, 0.3)), ((wx - m - 0.15, 0.45, wz), (0.3, 0.9, 2 * m)), ((wx + m + 0.15, 0.45, wz), (0.3, 0.9, 2 * m))]:
        s.box(p, sz, 'concrete')
    depth = 6.0
    for (p, sz) in [((wx, -depth / 2, wz + m + 0.1), (2 * m + 0.4, depth, 0.2)), ((wx, -depth / 2, wz - m - 0.1), (2 * m + 0.4, depth, 0.2)),
                    ((wx - m - 0.1, -depth / 2, wz), (0.2, depth, 2 * m)), ((wx + m + 0.1, -depth / 2, wz), (0.2, depth, 2 * m))]:
        s.box((p[0], p[1] - 0.1, p[2]), (sz[0], sz[1] - 0.2, sz[2]), 'brick')      # tops under the yard floor
    s.box((wx, -depth - 0.1, wz), (2 * m, 0.2, 2 * m), 'concrete', 'Ground')
    s.box((wx, -4.95, wz), (2 * m, 0.02, 2 * m), 'blue', collide=False, name='Water')
    s.light((wx, -3.5, wz), (0.4, 0.5, 0.8), 0.6, 3)
    s.add({'id': 'bucketLanding', 'position': [wx, -4.78, wz]})
    # trap flaps over the mouth: the bucket pushes them open on its way down
    for side, sgn in (('L', -1), ('R', 1)):
        s.add({'id': f'flap{side}', 'position': [wx + sgn * m, -0.03, wz], 'children': [
            {'name': 'Board', 'layer': 'Ground', 'position': [-sgn * m / 2, 0, 0], 'scale': [m - 0.01, 0.06, 2 * m],
             'components': [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': 'wood_dark'}, {'type': 'BoxCollider'}]}]})
    # the winch over the well, on its own sequence: down into the water, the bucket unhooked there, the rope left hanging
    s.add({'id': 'winch', 'prefab': 'Winch', 'position': [wx, 0, wz], 'set': {
        'TimelineDirector': {'asset': WINCH_TIMELINE},
        'WinchLeverController': {'independentPlayFrame': 3.0 * 8, 'detachmentFrame': 6.2 * 8, 'newTarget': '@bucketLanding',
            'OnInteract': [hook('@winch/WinchLeverController', 'ClimbDown')], 'onClimbDown': [hook('@exit/NextLevel_Trigger', 'LoadScene')]}}})
    well_way_down(s, wx, wz, m)
    # a chain through the crank, held by a padlock
    # its volume wraps the crank's whole grip, so no side of it can be taken hold of while the chain is on
    s.add({'id': 'winchChain', 'layer': 'Default', 'position': [wx + 1.16, 1.2, wz], 'components': [{'type': 'BoxCollider', 'center': [-0.21, 0, 0], 'size': [0.44, 0.94, 0.94]}],
           'children': [{'name': f'Link{k}', 'position': [0, -0.3 + 0.12 * k, 0.02 * (k % 2)], 'rotation': [0, 0, 45 if k % 2 else -45],
                         'scale': [0.03, 0.11, 0.05], 'components': [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': 'metal'}]} for k in range(6)]})
    s.add({'id': 'padlock', 'layer': 'Interactable', 'position': [wx + 1.22, 1.0, wz], 'components': [
        {'type': 'BoxCollider', 'size': [0.08, 0.14, 0.12]},
        {'type': 'AudioSource', 'playOnAwake': False, 'spatialBlend': 1, 'outputGroup': 'Effects'},
        {'type': 'Interactable_ItemRequire', 'requiringItems': [{'itemName': 'WinchKey'}], 'isLock': True, 'soundEmitter': '@padlock/AudioSource',
         'OnInteract': [hook('@padlock/Interactable_ItemRequire', 'RemoveFromInventory')],
         'OnRequireItemsComplete': [hook('@winchChain', 'SetActive', False), hook('@padlock', 'SetActive', False)]}],
        'children': [{'name': 'Body', 'scale': [0.06, 0.09, 0.1], 'components': [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': 'metal'}]},
                     {'name': 'Shackle', 'position': [0, 0.07, 0], 'scale': [0.015, 0.06, 0.07], 'components': [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': 'grey'}]},
                     {'name': 'Keyhole', 'position': [0.031, -0.01, 0], 'scale': [0.004, 0.025, 0.012], 'components': [{'type': 'MeshRenderer', 'mesh': 'Cube', 'material': 'black'}]}]})
    s.light((wx + 1.8, 2.2, wz - 0.8), (1, 0.7, 0.4), 1.2, 6); s.paper('note1', (wx - m - 0.15, 0.91, wz + 0.3), 80)
    s.exit((wx, -2.8, wz), (2 * m, 2.4, 2 * m))

    # the well house (north-east): the key on a nail, the parish page on the table
    s.room(6, 16, 10, 20, 'wood', 'wood_dark', 'wood_dark', 'Wood', {'W': [(18, 1.1)]}, lift=0.002, butt=True)   # the boards clear the yard's concrete
    s.door('wellHouseDoor', (6, 0, 18), 90, key='WellHouseKey')
    s.paper('note3', (7.6, 0.81, 19.2), 0); s.table(7.6, 19.2, 1.0, 0.6, 0.78); s.candle((7.2, 0.78, 19.3))
    s.shelf(9.7, 17.2, 0.4, 1.6, 1.8, False); s.box((6.4, 0.4, 16.5), (0.6, 0.8, 0.6), 'wood')
    # the padlock key hangs on a nail in the east wall, bow up
    s.mesh('Cylinder', (9.86, 1.55, 18.8), (0.012, 0.04, 0.012), 'metal', rot=[0, 0, 90])
    s.key('winchKey', (9.87, 1.465, 18.8), 'WinchKey', 'msg.key.winch'); s.objs[-1]['rotation'] = [0, 0, -90]
    s.light((8, 2.6, 18), (1, 0.7, 0.4), 1.0, 5)
    # the woodpile (west) with Lily's note behind it, a tool shed corner, crates by the east wall
    for z in (6, 7.2): s.box((-10.5, 0.5, z), (2.5, 1.0, 1.0), 'wood_dark')
    s.paper('note2', (-11.2, 0.01, 8.4), 40); s.light((-10, 1.8, 7.5), (1, 0.6, 0.35), 0.7, 4)
    s.crate(10.8, 8.5, 0.8); s.crate(6.6, 0.6, 0.7)
    # the potting shed by the broken fence, a lantern left burning at its door: the well house key on the bench inside.
    # Its back is to the gap, so she cannot see its door from the orchard; only a loud step near it carries.
    s.room(-10.0, 15.6, -6.6, 19.0, 'wood', 'wood_dark', 'wood_dark', 'Wood', {'E': [(17.3, 1.1)]}, lift=0.002, butt=True)
    s.door('shedDoor', (-6.6, 0, 17.3), -90)
    s.table(-9.2, 18.4, 1.2, 0.5, 0.85); s.key('wellHouseKey', (-9.0, 0.865, 18.35), 'WellHouseKey', 'msg.key.wellhouse')
    s.shelf(-9.75, 16.6, 1.4, 0.35, 1.7, False); s.box((-7.3, 0.3, 16.1), (0.7, 0.6, 0.5), 'wood')
    s.light((-8.3, 2.3, 17.6), (1, 0.68, 0.38), 1.1, 5.5); s.light((-6.1, 0.55, 16.5), (1, 0.66, 0.36), 0.8, 3.5)
    # the wash house (south-east), dark but for a candle: Lily's hiding place, her note on the bench by the copper
    s.room(7.6, 0.2, 11.4, 4.6, 'wood', 'wood_dark', 'wood_dark', 'Wood', {'N': [(9.4, 1.1)]}, lift=0.002, butt=True)
    s.door('washDoor', (9.4, 0, 4.6), 180)
    s.mesh('Cylinder', (10.5, 0.45, 1.3), (0.55, 0.45, 0.55), 'metal', collide=True, layer='Obstacle')        # the copper
    s.table(8.5, 1.0, 1.0, 0.5, 0.6); s.paper('note4', (8.5, 0.61, 1.0), 15); s.candle((8.1, 0.6, 0.9))
    s.box((10.9, 0.35, 3.6), (0.6, 0.7, 1.4), 'wood')
    s.mesh('Cylinder', (-6, 1.5, 16), (0.3, 1.5, 0.3), 'wood_dark', collide=True, layer='Obstacle')
    for (dx, y, dz, r) in [(0.6, 2.7, 0.2, [0, 0, -50]), (-0.5, 2.9, -0.3, [20, 0, 45]), (0.1, 3.1, 0.6, [-40, 0, 10])]:       # a dead tree
        s.mesh('Cylinder', (-6 + dx, y, 16 + dz), (0.1, 0.7, 0.1), 'wood_dark', rot=r)
    s.box((4.5, 0.35, 6.5), (1.6, 0.7, 0.7), 'wood'); s.box((4.5, 0.02, 7.4), (0.5, 0.04, 0.5), 'metal', collide=False)
    # the orchard strip behind a board fence: something wanders there at random, frozen until the player comes to the well
    # the fence runs from a broken gap by the west wall to the well house; its east end closes on the yard wall
    s.box((-2.25, 1.25, 19.5), (16.5, 2.5, 0.15), 'wood_dark', name='Fence'); s.box((11, 1.25, 20.0), (2.0, 2.5, 0.15), 'wood_dark', name='FenceEast')
    s.box((-10.75, 0.5, 19.5), (0.5, 1.0, 0.1), 'wood_dark', collide=False, rot=[0, 0, 25], name='BrokenBoard')
    for i, (x, z) in enumerate([(-10.5, 21), (-7, 23.5), (-4, 21), (-10, 24), (-3, 23.5)]): s.add({'id': f'pp{i}', 'prefab': 'PatrolPoint', 'position': [x, 0, z]})
    s.add({'id': 'wanderer', 'name': 'Wanderer', 'prefab': 'Enemy', 'position': [-11.0, 0, 20.9], 'rotation': [0, 180, 0],
           'set': {'PatrolSystem': {'patrolPoints': [f'@pp{i}' for i in range(5)]}, 'AI_Melee': {'behaviourType': 'PatrolRandomWaypoints', 'detectionDistance': 8, 'autoDetectRadius': 5, 'autoDetectRadiusCrouch': 1.5}}})
    s.add({'id': 'blockator', 'prefab': 'AI_Blockator', 'position': [0, 1.2, 10.5], 'set': {'BoxCollider': {'size': [7, 2.4, 5]}, 'AI_Blockator': {'AI': ['@wanderer/AI_Melee'], 'waitTimeToStartMove': 1}}})
    s.light((-7, 2.2, 22), (0.4, 0.45, 0.7), 0.4, 5)
    s.light((-10.7, 2.5, 19.9), (0.5, 0.56, 0.85), 1.4, 3.5)          # she is first seen standing in the gap, in a cold light
    staging.yard_copper_scrabbles(s); staging.yard_door_slams(s); staging.creeping_pace(s, 2.1)
    s.write()

    crank = f'@winch/Crank'
    route('L04_Yard', [wait(1.0), walk([9.4, 0, 5.6], 0.4), look('@washDoor/Leaf'), press(), wait(1.2), walk('@note4', 1.2), look('@note4'), wait(0.5), walk([9.4, 0, 5.4], 0.4),
        walk('@note2', 1.4), look('@note2'), wait(0.5), walk('@note1', 1.3), look('@note1'), wait(0.5),
        # she is awake now: on hands and knees past the gap's side of the yard to the potting shed and back
        {"crouch": True}, walk([-5.6, 0, 17.3], 0.4), look('@shedDoor/Leaf'), press(), wait(1.2), *use('@wellHouseKey', 1.1), walk([-5.6, 0, 17.3], 0.5), walk([1.5, 0, 15.5], 0.6),
        walk([4.9, 0, 18], 0.4), {"crouch": False}, look('@wellHouseDoor/Leaf'), press(), wait(1.5),
        walk([7.2, 0, 18], 0.5), *use('@winchKey', 1.1), walk('@note3', 0.9), look('@note3'), wait(0.5),
        walk([wx + 1.8, 0, wz], 0.3), look('@padlock'), press(), wait(1.0), look(crank), {"hold": "Interact", "seconds": 3.6}, wait(3.5),
        look(crank), press(), wait(2.5)])      # once the rope is down the winch says: climb down
    route('L04_Yard', [wait(1.0), walk([0, 0, 9.5], 0.6), wait(1.5), walk([-10.9, 0, 14.5], 0.5), walk([-11.2, 0, 18.3], 0.5), walk([-11.2, 0, 20.6], 0.5), walk('@wanderer', 1.0, timeout=30), wait(5.0)],
          outcome='failure', limit=90, suffix='_caught')
