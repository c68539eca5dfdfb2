import json
routes={}
def route(level, steps, outcome='exit', limit=240, suffix=''):
    routes[level+suffix]={"level":level,"outcome":outcome,"timeLimit":limit,"steps":steps}
def walk(t, within=0.8, timeout=40, **k): d={"walkTo":t,"within":within,"timeout":timeout}; d.update(k); return d
def look(t): return {"lookAt":t}
def press(a="Interact"): return {"press":a}
def wait(s): return {"wait":s}
def use(t, within=1.3): return [walk(t, within), look(t), press(), wait(1.2)]

# ---------- 1-1 Awakening: the blue room, a hallway, the kitchen; the key opens the cellar door ----------
s=L('L01_Awakening',[0.035,0.035,0.05],0.05,'L02_Cellar')
s.base((-0.2,0,2.7),0)
s.add({'id':'opening','prefab':'OpeningCutscene','position':[-0.2,0,2.7],'set':{'Timeline_Awaking':{'player':'@player/Player','footsteps':'@player/Footsteps'}}})
s.room(-3,0,3,5,'wood','blue' if False else 'plaster','plaster','Wood',{'E':[(2.5,1.4)]})
s.room(3,1.5,13,3.5,'wood','plaster','plaster','Wood',{'W':[(2.5,1.4)],'N':[(11,1.4)],'E':[(2.5,1.1)]})
s.room(8,3.5,14,9,'wood_dark','brick','plaster','Wood',{'S':[(11,1.4)]})
s.room(13,1.5,17,3.5,'concrete','brick','concrete','Default',{'W':[(2.5,1.1)]})
s.bed(-1.6,2.5,-1); s.table(-0.6,1.2,0.5,0.4,0.6); s.candle((-0.5,0.6,1.1)); s.paper('note1',(-0.65,0.61,1.25),10)
s.shelf(2.6,0.6,1.2,0.35,1.6,True); s.crate(-2.4,0.6,0.6); s.lamp((0,2.7,2.5),1.2,7)
s.table(7,3.25,0.8,0.4,0.8); s.paper('note2',(7,0.81,3.25),-20); s.lamp((6,2.7,2.5),0.8,5); s.lamp((11,2.7,2.5),0.8,5)
s.box((13,1.0,7.5),(1.0,2.0,1.0),'metal'); s.box((13,2.05,7.5),(1.0,0.1,1.0),'black')      # stove
s.box((12.6,0.45,8.5),(1.6,0.9,0.6),'wood')                                                 # drawer unit by the stove
s.key('houseKey',(12.3,0.915,8.45),'HouseKey','msg.key.house')
s.table(10,6.5,1.4,0.8); s.candle((10,0.75,6.5)); s.shelf(8.3,7,1.6,0.4,1.8,False); s.lamp((11,2.7,6.5),1.4,7)
s.door('cellarDoor',(13,0,2.5),90,key='HouseKey')
s.light((15.5,2.4,2.5),(0.6,0.7,1.0),0.6,5)
s.exit((16,0,2.5),(1.5,2.4,1.8))
s.write()
route('L01_Awakening',[wait(9.5), walk('@note1',1.2), look('@note1'), wait(1.0),
    walk('@note2',1.2), look('@note2'), wait(0.5), *use('@houseKey',1.1), walk([11.6,0,2.5],0.4), look('@cellarDoor/Leaf'), press(), wait(1.5),
    walk('@exit',0.5,straight=True), wait(2.5)])

# ---------- 1-2 The Cellar: three levers, all down together, open the gate ----------
s=L('L02_Cellar',[0.025,0.025,0.03],0.07,'L03_Workshop')
s.base((0,0,1.0),0)
s.room(-2.5,0,2.5,20,'concrete','brick','concrete','Default',{'W':[(6,1.6),(14,1.6)],'E':[(4,1.6),(10,1.6),(16,1.1)]},h=4.2)   # high enough to stand up from a crouch
# the store room: it walks its rounds deep inside, half-blind in the dark, so the hall is safe if you keep low past the doorway
s.room(2.5,1,12,7,'concrete','brick','concrete','Default',{'W':[(4,1.6)]})
for i,(x,z) in enumerate([(8.5,2),(11,2),(11,6),(8.5,6)]): s.add({'id':f'pp{i}','prefab':'PatrolPoint','position':[x,0,z]})
s.add({'id':'stalker','name':'Stalker','prefab':'Enemy','position':[8.5,0,6],'rotation':[0,90,0],
   'set':{'PatrolSystem':{'patrolPoints':['@pp0','@pp1','@pp2','@pp3']},'AI_Melee':{'behaviourType':'PatrolWaypoints','detectionDistance':6,'autoDetectRadius':6,'autoDetectRadiusCrouch':1.5}}})
s.crate(5,1.6,0.9); s.crate(5.9,1.5,0.6); s.shelf(7,6.7,2.0,0.4,2.0,True); s.light((10,2.5,4),(0.6,0.6,0.8),0.6,5)
s.add({'id':'safe','prefab':'SafeZone_Trigger','position':[-4.25,1.2,6],'set':{'BoxCollider':{'size':[3.3,2.4,2.8]},'SafeZone_Trigger':{'safeZoneController':'@player/SafeZoneController'}}})
s.room(-6,4.5,-2.5,7.5,'concrete','brick','concrete','Default',{'E':[(6,1.6)]})     # boiler bay
s.room(2.5,8.5,6,11.5,'concrete','brick','concrete','Default',{'W':[(10,1.6)]})     # wine racks
s.room(-6,12.5,-2.5,15.5,'concrete','brick','concrete','Default',{'E':[(14,1.6)]})  # coal chute
s.add({"id":"levers","components":[{"type":"LeversController","leversContainer":["@lever1/Interactable_Lever","@lever2/Interactable_Lever","@lever3/Interactable_Lever"],
    "allLeversEnabledEvent":[{"target":"@gate","method":"SetActive","arg":False}],"notAllLeversEnabledEvent":[{"target":"@gate","method":"SetActive","arg":True}]}]})
s.mesh('Cylinder',(-5,1.1,6),(1.2,1.1,1.2),'metal',collide=True,layer='Obstacle'); s.lever('lever1',(-5.85,1.3,5.0),-90,'levers'); s.light((-4.5,2.5,6),(1,0.45,0.2),1.3,5)
s.shelf(4.5,9.0,2.5,0.5,2.0,True); s.shelf(4.5,11.0,2.5,0.5,2.0,True); s.lever('lever2',(5.85,1.3,10),90,'levers'); s.light((4,2.5,10),(1,0.7,0.4),0.9,5)
s.box((-4.6,0.6,14.7),(1.2,1.2,1.0),'black'); s.lever('lever3',(-5.85,1.3,13.0),-90,'levers'); s.light((-4.5,2.5,14),(0.7,0.7,0.9),0.8,5)
s.paper('note1',(1.8,0.81,1.8),0); s.table(1.8,1.8,0.7,0.5,0.78); s.candle((1.6,0.78,1.7))
s.paper('note2',(-2.0,0.01,9.0),30)
s.door('smallDoor',(2.5,0,16),90,locked=True); s.paper('note3',(2.0,0.01,15.3),-30)
s.add({"id":"gate","layer":"Obstacle","position":[0,1.3,18],"components":[{"type":"BoxCollider","size":[5,2.6,0.15]},{"type":"NavObstacle","size":[5,2.6,0.15]}],
  "children":[{"name":f"Bar{i}","position":[-2.25+i*0.5,0,0],"scale":[0.06,2.6,0.06],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"metal"}]} for i in range(10)]
   +[{"name":"Rail","position":[0,1.2,0],"scale":[5,0.08,0.08],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"metal"}]}]})
for z in (4,12): s.lamp((0,3.9,z),0.9,7)
s.pipe((-2.3,0),(-2.3,20),2.8,0.08,'z'); s.crate(1.7,6,0.7); s.crate(1.8,6.9,0.5); s.crate(-1.8,18.8,0.8)
s.light((0,2.6,19),(0.5,0.6,0.9),0.6,4)
s.exit((0,0,19.4),(4,2.4,0.8))
s.write()
route('L02_Cellar',[wait(1.0), walk('@note1',1.3), look('@note1'), wait(0.5), {"crouch":True}, walk([-1.5,0,5.5],0.5), {"crouch":False},
    *use('@lever1',1.5), *use('@lever2',1.2), *use('@lever3',1.2), walk([0,0,17],0.6), wait(0.5), walk('@exit',0.5,straight=True), wait(2.5)])

route('L02_Cellar',[wait(1.0), walk([1.5,0,4],0.5), walk([5,0,4],0.6), walk('@stalker',1.0,timeout=25), wait(5.0)], outcome='failure', limit=90, suffix='_caught')

# ---------- 1-3 The Workshop: the vent, the crank, the engine, then run from what breaks out of the drying room ----------
import sys as _sys
_sys.path.insert(0, os.path.dirname(os.path.abspath(__file__))); _sys.dont_write_bytecode = True   # no __pycache__ next to the tools
import gen_workshop_yard as _wy
_wyh = dict(walk=walk, look=look, press=press, wait=wait, use=use, route=route)
s=L('L03_Workshop',[0.03,0.03,0.035],0.06,'L04_Yard')
_wy.workshop(s, _wyh)

# ---------- 2-1 The Yard: outdoors at night; the winch lowers the bucket and opens the way down the well ----------
s=L('L04_Yard',[0.07,0.08,0.11],0.035,'L05_Tunnels')
_wy.yard(s, _wyh)

# ---------- 2-2 The Tunnels: a key, a door, the sluice lever, a second key, the stair door ----------
s=L('L05_Tunnels',[0.035,0.035,0.04],0.08,'L06_Chapel')
s.base((0,0,1.0),0)
s.room(-2,0,2,12,'concrete','brick','brick','Default',{'N':[(0,1.1)],'W':[(6,1.4)]},h=2.8)
s.room(-6,4.5,-2,7.5,'concrete','brick','brick','Default',{'E':[(6,1.4)]},h=2.6)          # alcove with the first key
s.room(-2,12,14,16,'concrete','brick','brick','Default',{'S':[(0,1.1)],'N':[(12,1.6)],'W':[(14,1.4)]},h=2.8)
s.room(-9,12.5,-2,15.5,'concrete','brick','brick','Default',{'E':[(14,1.4)]},h=2.6)      # the guard's dead end
s.add({'id':'guard','name':'Guard','prefab':'Enemy','position':[-7.5,0,14],'rotation':[0,-90,0],'set':{'AI_Melee':{'behaviourType':'Standing'}}})
s.light((-8.3,2.2,14),(0.5,0.55,0.8),0.5,4)
s.room(10,16,14,22,'metal','brick','brick','Metal',{'S':[(12,1.6)],'E':[(20,1.1)]},h=2.8)
s.room(14,18.5,18,21.5,'concrete','brick','brick','Default',{'W':[(20,1.1)]},h=2.6)
s.key('tunnelKey',(-5.2,0.815,6),'TunnelKey','msg.key.tunnel.1'); s.box((-5.2,0.4,6),(0.8,0.8,0.8),'wood')
s.paper('note1',(-4.6,0.01,5.0),20)
s.door('tunnelDoor',(0,0,12),0,key='TunnelKey')
s.add({"id":"sluice","components":[{"type":"LeversController","leversContainer":["@sluiceLever/Interactable_Lever"],
   "allLeversEnabledEvent":[{"target":"@sluiceGate","method":"SetActive","arg":False}]}]})
s.lever('sluiceLever',(6,1.3,15.85),0,'sluice'); s.paper('note2',(4,0.01,15),10)
s.add({"id":"sluiceGate","layer":"Obstacle","position":[12,1.15,16],"scale":[1.6,2.3,0.15],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"metal"},{"type":"BoxCollider"},{"type":"NavObstacle"}]})
s.key('stairKey',(12.5,0.815,21.2),'StairKey','msg.key.tunnel.2'); s.box((12.5,0.4,21.2),(0.8,0.8,0.8),'wood')
s.door('stairDoor',(14,0,20),90,key='StairKey'); s.paper('note3',(15,0.01,19.5),0)
s.pipe((-2,15.7),(14,15.7),2.4,0.1,'x')
for p in [(0,2.5,3),(0,2.5,9),(-4,2.3,6),(4,2.5,14),(10,2.5,14),(12,2.5,19),(16,2.3,20)]: s.light(p,(1,0.6,0.3),0.8,5); s.candle((p[0]+0.3,0.0,p[2]+0.3)) if False else None
s.candle((-1.6,0,2)); s.candle((1.6,0,10)); s.candle((13.6,0,17))
s.exit((17,0,20),(1.5,2.4,2.5))
s.write()
route('L05_Tunnels',[wait(1.0), *use('@tunnelKey',1.1), walk([0,0,10.8],0.4), look('@tunnelDoor/Leaf'), press(), wait(1.5),
   walk([0,0,13.5],0.5), {"waitForEnemy":"@guard","state":"Patrols","timeout":5}, walk('@guard',1.0,timeout=20), wait(5.0)], outcome='failure', limit=90, suffix='_caught')
route('L05_Tunnels',[wait(1.0), *use('@tunnelKey',1.1), walk([0,0,10.8],0.4), look('@tunnelDoor/Leaf'), press(), wait(1.5),
   *use('@sluiceLever',1.2), wait(0.5), walk([12,0,15],0.5), *use('@stairKey',1.1), walk([12.8,0,20],0.4), look('@stairDoor/Leaf'), press(), wait(1.5),
   walk('@exit',0.5,straight=True), wait(2.5)])

# ---------- 2-3 The Chapel: key in the vestry, the door behind the altar, out at dawn ----------
s=L('L06_Chapel',[0.03,0.03,0.04],0.05,'MAIN_MENU',end=True)
s.base((0,0,1.0),0)
s.room(-5,0,5,20,'wood','bricks' if False else 'brick','wood_dark','Wood',{'E':[(10,1.4)],'N':[(0,1.1)]},h=6)
s.room(5,8,9,13,'wood_dark','plaster','plaster','Wood',{'W':[(10,1.4)]})                 # vestry
s.room(-2,20,2,24,'concrete','brick','concrete','Default',{'S':[(0,1.1)]})
for z in range(4,15,2):
    for x in (-2.6,2.6): s.box((x,0.25,z),(3.0,0.5,0.5),'wood_dark'); s.box((x,0.6,z+0.25),(3.0,0.7,0.08),'wood_dark',collide=False)
s.box((0,0.5,17),(3,1.0,1.2),'plaster'); s.box((0,1.03,17),(3.1,0.06,1.3),'cloth',collide=False)   # altar
s.candle((-1.2,1.06,17)); s.candle((1.2,1.06,17))
s.box((-2.5,0.6,15.5),(0.5,1.2,0.4),'wood'); s.paper('note1',(-2.5,1.21,15.5),0)                  # lectern
s.mesh('Cylinder',(4,3,18.5),(0.05,3,0.05),'rope'); s.paper('note2',(4,0.01,18.0),0)
s.key('vestryKey',(7.5,0.815,12.3),'ChapelKey','msg.key.chapel'); s.table(7.5,12.3,1.0,0.6,0.8)
s.shelf(8.6,9.5,0.4,2.0,2.0,False)
s.door('altarDoor',(0,0,20),0,key='ChapelKey')
s.lamp((0,5.6,6),1.2,10); s.lamp((0,5.6,14),1.2,10); s.light((7,2.6,10.5),(1,0.7,0.4),1.0,5)
s.light((0,2.5,22.5),(0.9,0.75,0.6),1.0,5)
s.exit((0,0,23),(3,2.4,1.2))
s.write()
route('L06_Chapel',[wait(1.0), walk('@note1',1.4), look('@note1'), wait(0.5), *use('@vestryKey',1.1),
   walk([0,0,18.8],0.4), look('@altarDoor/Leaf'), press(), wait(1.5), walk('@exit',0.5,straight=True), wait(2.5)])

import os
os.makedirs(f"{ROOT}/routes",exist_ok=True)
for k,v in routes.items(): open(f"{ROOT}/routes/{k}.json","w").write(json.dumps(v,indent=1))

# views for screenshots: walk to a spot of interest and look at the objective
views={'L01_Awakening':([11,0,4.6],'@houseKey'),'L02_Cellar':([0,0,14.5],'@gate'),'L03_Workshop':([2.5,0,4.5],'@tryDoor/Door'),
       'L04_Yard':([2.6,0,9.0],'@winch/Crank'),'L05_Tunnels':([-1.2,0,6],'@tunnelKey'),'L06_Chapel':([0.6,0,11.5],'@altarDoor/Leaf')}
for lv,(spot,target) in views.items():
    first=[wait(9.5)] if lv=='L01_Awakening' else []      # the opening cutscene holds the player
    v={"level":lv,"outcome":"exit","timeLimit":120,"steps":first+[walk(spot,0.4),look(target),wait(60)]}
    open(f"{ROOT}/routes/{lv}_view.json","w").write(json.dumps(v,indent=1))
