import json
routes={}
import sys as _sys0; _sys0.path.insert(0, os.path.dirname(os.path.abspath(__file__))); _sys0.dont_write_bytecode = True
import staging
def route(level, steps, outcome='exit', limit=240, suffix=''):
    if outcome=='exit': steps=staging.read_notes(level, steps); limit=max(limit, 600)
    routes[level+suffix]={"level":level,"outcome":outcome,"timeLimit":limit,"steps":steps}
def walk(t, within=0.8, timeout=40, **k): d={"walkTo":t,"within":within,"timeout":timeout}; d.update(k); return d
def look(t): return {"lookAt":t}
def press(a="Interact"): return {"press":a}
def wait(s): return {"wait":s}
def use(t, within=1.3): return [walk(t, within), look(t), press(), wait(1.2)]

# ---------- 1-1 Awakening: the blue room, a hallway; the kitchen is barred from inside, so round by the parlour, the
# dining room and the scullery to the key in the drawer; the bar lifts from the kitchen side, the key opens the cellar door ----------
s=L('L01_Awakening',[0.035,0.035,0.05],0.05,'L02_Cellar')
s.base((-0.2,0,2.7),195)        # the opening hands over facing the candle on the bedside chest, the first note lit beside it
s.add({'id':'opening','prefab':'OpeningCutscene','position':[-0.2,0,2.7],'set':{'Timeline_Awaking':{'player':'@player/Player','footsteps':'@player/Footsteps'}}})
s.room(-3,0,3,5,'wood','blue' if False else 'plaster','plaster','Wood',{'E':[(2.5,1.0)]},share='E')
s.door('blueDoor',(3,0,2.5),90)
s.room(3,1.5,13,3.5,'wood','plaster','plaster','Wood',{'W':[(2.5,1.0)],'N':[(11,1.0)],'E':[(2.5,1.1)],'S':[(5.5,1.0)]},share='WNES')
s.room(8,3.5,14,9,'wood_dark','brick','plaster','Wood',{'S':[(11,1.0)],'E':[(7.2,1.2)]},share='SE')
s.room(13,1.5,19,3.5,'concrete','brick','concrete','Default',{'W':[(2.5,1.1)]},share='WNES')
s.bed(-1.6,2.5,-1); s.table(-0.6,1.2,0.5,0.4,0.95,'wood_dark'); s.candle((-0.45,0.95,1.1),shadows=True); s.paper('note1',(-0.65,0.96,1.25),190)
s.shelf(2.6,0.6,1.2,0.35,1.6,True); s.crate(-2.4,0.6,0.6); s.lamp((0,2.7,2.5),1.2,7)
s.table(7,3.25,0.8,0.4,0.8); s.paper('note2',(7,0.81,3.25),-20); s.lamp((6,2.7,2.5),0.8,5); s.lamp((11,2.7,2.5),0.8,5)
s.box((13,1.0,5.3),(1.0,2.0,1.0),'metal'); s.box((13,2.05,5.3),(1.0,0.1,1.0),'black')      # stove
s.box((12.6,0.45,8.5),(1.6,0.9,0.6),'wood')                                                 # drawer unit by the stove
s.key('houseKey',(12.3,0.915,8.45),'HouseKey','msg.key.house')
s.table(10,6.5,1.4,0.8); s.candle((10,0.75,6.5)); s.shelf(8.3,7,1.6,0.4,1.8,False); s.lamp((11,2.7,6.5),1.4,7)
# the kitchen door is barred on the kitchen side: a bar across it, drawn back by the lever beside it
s.door('kitchenDoor',(11,0,3.5),0,locked=True)
s.add({'id':'kitchenDoorOpen','active':False,'position':[10.5,0,3.5],'rotation':[0,-95,0],'children':[
   {'name':'Leaf','position':[0.5,1.05,0.03],'scale':[1.0,2.1,0.05],'components':[{'type':'MeshRenderer','mesh':'Cube','material':'wood_dark'}]}]})
s.box((11,1.15,3.72),(1.4,0.14,0.1),'wood_dark',collide=False,id='kitchenBar',static=False)
for dx in (-0.62,0.62): s.box((11+dx,1.15,3.66),(0.08,0.22,0.06),'metal',collide=False)
s.add({"id":"bar","components":[{"type":"LeversController","leversContainer":["@barLever/Interactable_Lever"],
    "allLeversEnabledEvent":[{"target":"@kitchenDoor","method":"SetActive","arg":False},{"target":"@kitchenDoorOpen","method":"SetActive","arg":True},
                             {"target":"@kitchenBar","method":"SetActive","arg":False}]}]})
s.lever('barLever',(12.0,1.3,3.76),180,'bar')
# the parlour: a cold hearth, Lily's chair, a note on the mantel
s.room(3,-6.5,11,1.5,'wood_dark','plaster','plaster','Wood',{'E':[(-2.5,1.0)],'N':[(5.5,1.0)]},share='NEW')
s.door('parlourDoor',(5.5,0,1.5),180); s.door('diningDoor',(11,0,-2.5),90)
s.box((7,0.55,-6.25),(1.8,1.1,0.3),'concrete'); s.box((7,1.13,-6.12),(2.0,0.06,0.5),'wood_dark'); s.box((7,0.35,-6.05),(0.9,0.7,0.05),'black',collide=False)   # hearth
s.paper('note3',(7.5,1.165,-6.05),0); s.candle((6.3,1.16,-6.1)); s.light((7,2.2,-5.1),(1,0.65,0.35),0.7,4.5)
s.box((4.2,0.45,-1.5),(1.0,0.9,2.0),'cloth'); s.table(4.3,-3.6,0.6,0.6,0.6,'wood_dark')
# the dining room: the long table laid for a dinner nobody ate
s.room(11,-6.5,15.5,1.5,'wood','brick','plaster','Wood',{'W':[(-2.5,1.0)],'E':[(-4,1.2)]},share='WEN')
s.table(13.4,-2.0,1.2,3.4,0.78,'wood_dark'); s.candle((13.4,0.78,-2.8)); s.candle((13.4,0.78,-1.1))
s.lamp((13.4,2.7,-2.0),0.7,5)
# the scullery down the east side and the back passage: the maids' way into the kitchen, past the sink and the slop stone
s.room(20,-6.5,22.5,9,'concrete','brick','concrete','Default',{'W':[(-4,1.2),(7.2,1.0)]},share='W')
s.room(15.5,-5,20,-3,'concrete','brick','concrete','Default',{'W':[(-4,1.2)],'E':[(-4,1.2)]},share='WE')
s.room(14,6.2,20,8.2,'wood_dark','brick','plaster','Wood',{'W':[(7.2,1.2)],'E':[(7.2,1.0)]},share='WE')
s.door('sculleryDoor',(20,0,7.2),-90); s.shelf(17,7.9,1.8,0.35,1.8,True); s.light((17,2.4,7.2),(1,0.7,0.45),0.35,3.5)
s.box((22.0,0.45,1.0),(0.8,0.9,1.6),'concrete'); s.box((22.0,0.92,1.0),(0.7,0.04,1.4),'grey',collide=False)          # sink
s.paper('note4',(22.0,0.945,1.3),-80); s.light((21.4,2.5,1.0),(0.8,0.8,0.95),0.6,4)
s.crate(21.9,-5.7,0.7); s.crate(21.9,8.2,0.6); s.light((21.2,2.4,7.0),(1,0.7,0.45),0.4,3.5)
s.door('cellarDoor',(13,0,2.5),90,key='HouseKey')
s.light((17,2.4,2.5),(0.6,0.7,1.0),0.6,5)
s.exit((17.8,0,2.5),(1.5,2.4,1.8))
staging.house_footsteps_overhead(s); staging.creeping_pace(s, 2.0)   # still heavy from the tea
s.write()
route('L01_Awakening',[wait(9.5), walk('@note1',1.2), look('@note1'), wait(1.0),
    walk([1.8,0,2.5],0.4), look('@blueDoor/Leaf'), press(), wait(1.5), walk('@note2',1.2), look('@note2'), wait(0.5), walk([11,0,2.6],0.4), look('@kitchenDoor/Leaf'), press(), wait(1.2),
    walk([5.5,0,2.6],0.4), look('@parlourDoor/Leaf'), press(), wait(1.5), walk([5.5,0,0.2],0.4), walk('@note3',1.3), look('@note3'), wait(0.5),
    walk([9.9,0,-2.5],0.4), look('@diningDoor/Leaf'), press(), wait(1.5), walk([12,0,-2.5],0.5), walk([20.5,0,-4],0.5), walk('@note4',1.3), look('@note4'), wait(0.5), walk([21.2,0,7.2],0.4), look('@sculleryDoor/Leaf'), press(), wait(1.5),
    walk([13.5,0,7.2],0.5), *use('@houseKey',1.1), *use('@barLever',1.2), walk([11,0,4.6],0.4), walk([11,0,2.5],0.4),
    walk([11.6,0,2.5],0.4), look('@cellarDoor/Leaf'), press(), wait(1.5),
    walk('@exit',0.5,straight=True), wait(2.5)])

# ---------- 1-2 The Cellar: three levers, all down together, open the gate; the third stands in the coal store behind the
# little locked door, whose key lies in the room the patroller walks ----------
s=L('L02_Cellar',[0.025,0.025,0.03],0.07,'L03_Workshop')
s.base((0,0,1.0),0)
s.room(-2.5,0,2.5,20,'concrete','brick','concrete','Default',{'W':[(6,1.6),(10,1.0),(14,1.6)],'E':[(4,1.6),(10,1.6),(16,1.1)],'N':[(0,1.6)]},h=4.2)   # high enough to stand up from a crouch
# the store room: it walks its rounds deep inside, half-blind in the dark, so the hall is safe if you keep low past the doorway
s.room(2.5,1,12,7,'concrete','brick','concrete','Default',skip='W')
for i,(x,z) in enumerate([(8.5,2),(11,2),(11,6),(8.5,6)]): s.add({'id':f'pp{i}','prefab':'PatrolPoint','position':[x,0,z]})
s.add({'id':'stalker','name':'Stalker','prefab':'Enemy','position':[8.5,0,6],'rotation':[0,90,0],
   'set':{'PatrolSystem':{'patrolPoints':['@pp0','@pp1','@pp2','@pp3']},'AI_Melee':{'behaviourType':'PatrolWaypoints','detectionDistance':5,'fieldOfView':60,'autoDetectRadius':6,'autoDetectRadiusCrouch':1.5}}})   # nearly blind: it sees a little way ahead, no further
s.crate(5,1.6,0.9); s.crate(5.9,1.5,0.6); s.shelf(7,6.7,2.0,0.4,2.0,True)
# the bare bulb over its western beat: seen from the hall doorway it walks through this pool and out again
s.mesh('Lamp',(8.6,3.0,4.0),0.6,None); s.objs[-1]["components"][0].pop("material"); s.objs[-1]["components"][0]["materials"]=["lamp_base","lamp_glow"]
s.light((8.6,2.7,4.0),(0.75,0.8,1.0),1.2,4.5,id='stalkerLight'); s.light((11,2.5,4),(0.6,0.6,0.8),0.4,4)
# the coal store's key, dropped just inside the doorway when it came up the drain: taken while its back is turned
s.key('coalKey',(4.8,0.03,2.7),'CoalKey','msg.key.coal'); s.objs[-1]['rotation']=[0,35,0]; s.light((4.6,1.5,2.9),(0.7,0.7,0.85),0.35,2.2)
s.add({'id':'safe','prefab':'SafeZone_Trigger','position':[-5.75,1.2,6],'set':{'BoxCollider':{'size':[6.3,2.4,2.8]},'SafeZone_Trigger':{'safeZoneController':'@player/SafeZoneController'}}})
s.room(-9,4.5,-2.5,7.5,'concrete','brick','concrete','Default',skip='E')     # boiler bay
s.room(2.5,8,9,12.5,'concrete','brick','concrete','Default',skip='W')     # the wine cellar: racks to wind between, the lever at the far wall
s.room(-8,12.5,-2.5,15.5,'concrete','brick','concrete','Default',skip='E')  # the drain it came up through
s.room(-7,8.5,-2.5,11.5,'concrete','brick','concrete','Default',skip='E')   # the old laundry: the copper, the mangle, Lily's hiding places
s.mesh('Cylinder',(-5.8,0.5,10.6),(0.9,0.5,0.9),'metal',collide=True,layer='Obstacle'); s.box((-4.2,0.45,10.9),(1.2,0.9,0.7),'wood_dark')
s.paper('note5',(-5.0,0.01,9.3),-25); s.light((-5,2.5,10),(0.75,0.75,0.9),0.6,4.5)
s.add({"id":"levers","components":[{"type":"LeversController","leversContainer":["@lever1/Interactable_Lever","@lever2/Interactable_Lever","@lever3/Interactable_Lever"],
    "allLeversEnabledEvent":[{"target":"@gate","method":"SetActive","arg":False}],"notAllLeversEnabledEvent":[{"target":"@gate","method":"SetActive","arg":True}]}]})
s.mesh('Cylinder',(-6.5,1.1,6.4),(1.2,1.1,1.2),'metal',collide=True,layer='Obstacle'); s.lever('lever1',(-8.85,1.3,5.6),-90,'levers'); s.light((-7,2.5,6),(1,0.45,0.2),1.3,5); s.light((-4,2.5,6),(1,0.55,0.3),0.4,4)
s.shelf(4.6,9.4,0.5,2.8,2.0,True); s.shelf(6.7,11.1,0.5,2.8,2.0,True); s.lever('lever2',(8.85,1.3,10.6),90,'levers'); s.light((7.8,2.5,10.4),(1,0.7,0.4),0.9,5); s.light((3.5,2.5,10),(1,0.7,0.4),0.4,4)
s.box((-6.8,0.01,14.2),(0.7,0.02,0.7),'black',collide=False); s.box((-6.8,0.025,14.2),(0.6,0.01,0.06),'metal',collide=False); s.box((-6.8,0.025,14.2),(0.06,0.01,0.6),'metal',collide=False)   # the drain grate
s.paper('note2',(-6.0,0.01,13.4),30); s.light((-6,2.5,14),(0.7,0.7,0.9),0.8,5)
# the coal store behind the little door: the chute from the yard, the heap under it, the third lever
s.room(2.5,13,9,19.5,'concrete','brick','concrete','Default',skip='W')
s.box((7.9,0.6,18.4),(1.2,1.2,1.0),'black'); s.box((7.9,2.6,19.0),(1.0,0.1,1.6),'metal',collide=False,rot=[40,0,0])     # the heap and the chute
s.lever('lever3',(8.85,1.3,15.5),90,'levers'); s.light((7.9,2.6,18.6),(0.5,0.6,0.9),0.6,4); s.light((7.5,2.4,15.5),(0.8,0.7,0.6),0.5,4)
s.paper('note4',(6.6,0.01,17.4),-40); s.crate(3.4,18.6,0.7)
s.paper('note1',(1.8,0.81,1.8),0); s.table(1.8,1.8,0.7,0.5,0.78); s.candle((1.6,0.78,1.7))
s.door('smallDoor',(2.5,0,16),90,key='CoalKey'); s.paper('note3',(2.0,0.01,15.3),-30)
s.add({"id":"gate","layer":"Obstacle","position":[0,1.3,18],"components":[{"type":"BoxCollider","size":[5,2.6,0.15]},{"type":"NavObstacle","size":[5,2.6,0.15]}],
  "children":[{"name":f"Bar{i}","position":[-2.25+i*0.5,0,0],"scale":[0.06,2.6,0.06],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"metal"}]} for i in range(10)]
   +[{"name":"Rail","position":[0,1.2,0],"scale":[5,0.08,0.08],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"metal"}]}]})
for z in (4,12): s.lamp((0,3.9,z),0.9,7)
s.pipe((-2.3,0),(-2.3,20),2.8,0.08,'z'); s.crate(1.7,6,0.7); s.crate(1.8,6.9,0.5); s.crate(-1.8,18.8,0.8)
s.light((0,2.6,19),(0.5,0.6,0.9),0.6,4)
# past the gate, the stair up to the workshop
s.room(-1,20,1,31,'concrete','brick','concrete','Default',skip='S',h=5.4)
for i in range(12): s.box((0,0.1*(i+1),21.4+0.45*i+0.225),(1.8,0.2*(i+1),0.45),'concrete','Ground',surface='Stone')
s.box((0,1.2,28.9),(1.8,2.4,4.2),'concrete','Ground',surface='Stone'); s.light((0,4.6,28.5),(1,0.7,0.45),0.7,5); s.light((0,3.0,23.5),(0.5,0.6,0.9),0.4,4)
s.exit((0,2.4,30),(1.8,2.4,1.2))
staging.cellar_knocking(s); staging.creeping_pace(s, 2.3)
s.write()
route('L02_Cellar',[wait(1.0), walk('@note1',1.3), look('@note1'), wait(0.5), {"crouch":True}, walk([1.6,0,3.0],0.4),
    {"waitForEnemy":"@stalker","state":"Patrols","beyond":5,"away":True,"timeout":40}, walk('@coalKey',0.9), look('@coalKey'), press(), wait(0.8),
    walk([1.5,0,4.5],0.4), walk([-1.5,0,5.5],0.5), {"crouch":False},
    *use('@lever1',1.5), walk([3.4,0,10],0.4), walk([3.6,0,11.8],0.4), walk([5.6,0,11.8],0.4), walk([5.6,0,8.7],0.4), walk([7.8,0,8.8],0.4), *use('@lever2',1.2),
    walk([5.6,0,8.7],0.4), walk([5.6,0,11.8],0.4), walk([3.6,0,11.8],0.4), walk('@note5',1.3), look('@note5'), wait(0.5), walk('@note2',1.3), look('@note2'), wait(0.5), walk('@note3',1.3), look('@note3'), wait(0.5),
    walk([1.4,0,16],0.4), look('@smallDoor/Leaf'), press(), wait(1.5), walk('@note4',1.3), look('@note4'), wait(0.5), *use('@lever3',1.2),
    walk([1.5,0,16],0.5), walk([0,0,17],0.6), wait(0.5), walk('@exit',0.5,straight=True), wait(2.5)])

# goes for the key on foot, without waiting for its back: it hears the steps and comes out of the dark
route('L02_Cellar',[wait(1.0), walk([1.5,0,4],0.5), walk('@coalKey',0.9), look('@coalKey'), press(), wait(0.8), walk('@stalker',1.0,timeout=25), wait(5.0)], outcome='failure', limit=90, suffix='_caught')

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

# ---------- 2-2 The Tunnels: a guard at the crossing, Elias walking the long tunnel; two sluice levers drain the low passage to the second key; the iron door takes both keys ----------
import sys as _sys; _sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from gen_tunnels_chapel import walls, chalk, safe_zone, enemy, blocker, underground
s=L('L05_Tunnels',[0.03,0.03,0.036],0.075,'L06_Chapel')
s.base((0,0,1.2),0); underground(s)
warm=(1,0.62,0.32)
# the foot of the well: the bucket and the rope came down with the player
walls(s,-2,0,2,4,openings={'N':[(0,1.4)]},h=5,ceiling=False)
s.mesh('Cylinder',(1.2,0.25,3.0),(0.28,0.25,0.28),'wood',collide=True,layer='Obstacle'); s.mesh('Cylinder',(-1.1,0.04,2.9),(0.35,0.04,0.35),'rope')
s.light((0,4.0,2),(0.45,0.55,0.85),1.0,6)
# the entry tunnel, the chalk room (first key, first note) and Elias's nook
walls(s,-1,4,1,12,openings={'W':[(8,1.4)],'E':[(10.5,1.2)]},skip='SN')
walls(s,-6,6,-1,10,skip='E',h=2.6)
safe_zone(s,'safe1',(-3.5,8),(4.8,3.8))
chalk(s,(-5.88,1.5,8),'x'); chalk(s,(-3.5,0,8),'y',0.9); chalk(s,(-3.5,1.5,9.88),'z'); chalk(s,(-1.12,1.5,6.6),'x',0.5)
s.paper('note1',(-4.2,0.01,7.2),20)
s.crate(-5.3,9.3,0.8); s.key('tunnelKey',(-5.3,0.815,9.3),'TunnelKey','msg.key.tunnel.1')
s.candle((-5.5,0,6.5)); s.candle((-1.6,0,9.5)); s.light((-3.5,2.3,8),warm,0.9,5)
s.light((0,2.5,6),warm,0.5,4)
walls(s,1,9.5,3,11.5,skip='W',h=2.4)
s.paper('note2',(2.2,0.01,10.6),-15); s.candle((2.6,0,9.9)); s.crate(2.5,11.0,0.6)
# the crossing: the guard stands at the mouth of the dead end, looking into the dark, listening
walls(s,-2,12,2,16,openings={'S':[(0,2.0)],'W':[(14,2.0)],'E':[(14,2.0)],'N':[(0,1.4)]})
s.light((0.8,2.5,13),warm,0.45,4)
walls(s,-12,13,-2,15,skip='E')
enemy(s,'guard','Guard',(-3,14),-90,'Standing',detectionDistance=8,fieldOfView=70,autoDetectRadius=4,autoDetectRadiusCrouch=1.2)
s.light((-10.5,2.2,14),(0.45,0.5,0.8),0.6,5); s.light((-3.2,2.6,14.3),(0.5,0.58,0.85),0.8,3.2); s.crate(-11.3,13.6,0.8); s.crate(-11.2,14.5,0.6)
# the long tunnel: Elias walks it from end to end
walls(s,2,13,38,15,openings={'N':[(4.5,1.2),(19.2,1.2)],'S':[(30,1.0)]},skip='W')
enemy(s,'elias','Elias',(22,14),90,'PatrolWaypoints',[(7,14),(36,14)],detectionDistance=5,fieldOfView=60,autoDetectRadius=5,autoDetectRadiusCrouch=1.5,walkSpeed=4.2)   # quick enough that a careful player is kept waiting no more than a few seconds at a time
for x in (9,15,25,34): s.light((x,2.5,14),warm,0.55,5)
s.pipe((2,14.8),(38,14.8),2.45,0.08,'x'); s.crate(37.2,13.6,0.8); s.crate(37.3,14.5,0.7); s.crate(36.6,14.4,0.5)
# the sluice room: the first lever, and the flooded low passage to the cistern
walls(s,3,15,10,21,openings={'N':[(8,1.4)]},skip='S')
s.add({"id":"sluice","components":[{"type":"LeversController","leversContainer":["@sluiceLever/Interactable_Lever","@pumpLever/Interactable_Lever"],
   "allLeversEnabledEvent":[{"target":"@water","method":"SetActive","arg":False},{"target":"@silt","method":"SetActive","arg":True},{"target":"@sluiceLight","method":"SetActive","arg":True}]}]})
s.lever('sluiceLever',(9.85,1.3,18.5),90,'sluice')
s.mesh('Cylinder',(4.2,1.1,19.8),(0.6,1.1,0.6),'metal',collide=True,layer='Obstacle'); s.pipe((4.2,20.5),(4.2,15.2),2.3,0.1,'z'); s.pipe((3.2,19.8),(9.8,19.8),2.3,0.1,'x')
s.lamp((6.5,2.6,18),1.0,6)
walls(s,7,21,9,31,skip='SN',h=2.4)
blocker(s,'water',(8,0.55,26),(1.95,1.1,8),'lamp_base',name='Water')
s.box((8,0.005,26),(1.9,0.01,8),'black',collide=False,id='silt'); s.objs[-1]['active']=False
s.add({"id":"sluiceLight","active":False,"position":[8,2.1,26],"components":[{"type":"Light","lightType":"Point","color":[0.5,0.6,0.9],"intensity":0.7,"range":6}]})
s.light((8,2.1,22),(0.45,0.55,0.85),0.5,4)
walls(s,4,31,14,36,openings={'S':[(8,2.0)],'E':[(32.4,1.1)]},h=3.2)
# off the cistern, a dead-end gallery where Elias left his lantern burning, and his last lines by it
walls(s,14,31.4,17.6,34.4,skip='W',h=2.4)
s.paper('note4',(15.9,0.01,33.1),-20); s.crate(17.0,33.8,0.5); s.light((16.6,1.0,33.6),warm,0.55,3.5)
s.crate(12.8,35.2,0.8); s.key('stairKey',(12.8,0.815,35.2),'StairKey','msg.key.tunnel.2')
for (x,z) in [(4.8,35.2),(5.6,35.3),(4.9,34.4)]: s.mesh('Cylinder',(x,0.45,z),(0.3,0.45,0.3),'wood_dark',collide=True,layer='Obstacle')
chalk(s,(13.88,1.4,33.5),'x',0.4); s.lamp((9,3.0,33.5),1.1,7); s.light((12.8,1.6,34.6),warm,0.6,3)
# the pump room off the far end, behind a door the rusted key opens: the second lever
walls(s,27,6,33,13,skip='N')
s.door('pumpDoor',(30,0,13),180,key='TunnelKey')
s.lever('pumpLever',(32.85,1.3,7.6),90,'sluice')
s.mesh('Cylinder',(28.3,1.0,7.4),(0.7,1.0,0.7),'metal',collide=True,layer='Obstacle'); s.box((28.2,0.3,11.2),(1.2,0.6,1.4),'metal')
s.pipe((27.2,6.4),(32.8,6.4),2.2,0.1,'x'); s.light((30,2.5,9.5),warm,0.8,5)
# a chalk niche halfway down the long tunnel, deep enough to let him pass
walls(s,18.5,15,24,19.5,skip='S',h=2.6)
safe_zone(s,'safe2',(21.25,17.25),(5.4,4.4))
chalk(s,(23.88,1.4,17.5),'x'); chalk(s,(21.25,1.4,19.38),'z'); chalk(s,(21.5,0,17.5),'y'); chalk(s,(20.6,1.6,15.12),'z',0.45)
s.candle((23.5,0,15.6)); s.light((22,2.2,17.8),warm,0.5,4)
# the stair vestibule and the iron door with two keyholes
walls(s,-1,16,1,22,openings={'N':[(0,1.4)]},skip='S')
s.paper('note3',(0.4,0.01,19.5),10); chalk(s,(-0.88,1.1,18.5),'x',0.4); chalk(s,(0.88,0.9,20.2),'x',0.3)
s.light((0,2.4,19),warm,0.6,4)
s.add({"id":"ironDoor","name":"IronDoor","layer":"Interactable","position":[0,1.15,22],"components":[
   {"type":"BoxCollider","size":[1.4,2.3,0.15]},{"type":"NavObstacle","size":[1.4,2.3,0.15]},
   {"type":"AudioSource","playOnAwake":False,"outputGroup":"Effects","spatialBlend":1},
   {"type":"Interactable_ItemRequire","requiringItems":[{"itemName":"TunnelKey"},{"itemName":"StairKey"}],"isLock":True,
    "showTookMessage":True,"message":{"tableReference":"Game","tableEntryReference":"msg.L05_Tunnels.ironDoor"},
    "OnInteract":[{"target":"@ironDoor/Interactable_ItemRequire","method":"RemoveFromInventory"}],
    "OnRequireItemsComplete":[{"target":"@ironDoor","method":"SetActive","arg":False},{"target":"@ironDoorOpen","method":"SetActive","arg":True}]}],
   "children":[{"name":"Slab","scale":[1.4,2.3,0.12],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"metal"}]}]
   +[{"name":f"Lock{i}","position":[0.45,0.25-0.4*i,-0.07],"scale":[0.1,0.16,0.03],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"black"}]} for i in range(2)]
   +[{"name":f"Band{i}","position":[0,-0.8+0.8*i,-0.065],"scale":[1.4,0.08,0.02],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"lamp_base"}]} for i in range(3)]})
s.add({"id":"ironDoorOpen","active":False,"position":[-0.7,1.15,22.05],"rotation":[0,-100,0],"children":[
   {"name":"Slab","position":[0.7,0,0],"scale":[1.4,2.3,0.12],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"metal"}]}]})
# the chapel stair
walls(s,-1,22,1,31,skip='S',h=5)
for i in range(12): s.box((0,0.125+0.25*i,25+0.45*i+0.225),(2,0.25,0.45),'concrete')
s.light((0,4.2,28),(1,0.75,0.5),1.0,6); s.candle((0.6,1.0,26.8))
s.exit((0,0,23.6),(1.8,2.4,1.2))
staging.tunnels_figure_crossing(s); staging.creeping_pace(s, 4.0)
s.write()
_away=lambda beyond, **k: dict({"waitForEnemy":"@elias","state":"Patrols","beyond":beyond,"away":True,"timeout":60},**k)
route('L05_Tunnels',[wait(1.0), walk([0,0,8],0.5), walk('@note1',1.3), look('@note1'), wait(0.6), *use('@tunnelKey',1.1),
   walk('@note2',1.2), look('@note2'), wait(0.6), {"crouch":True}, walk([-0.3,0,11.4],0.3), walk([0.9,0,12.6],0.3),
   _away(7), walk([4.5,0,15.8],0.4), {"crouch":False}, *use('@sluiceLever',1.2),
   _away(8), walk([19.2,0,15.6],0.5), walk([23.3,0,18.8],0.4),
   _away(7), walk([30,0,14],0.5), look('@pumpDoor/Leaf'), press(), wait(1.5), *use('@pumpLever',1.3), walk([32.1,0,7.6],0.3),
   # on foot, not crouched: a crouched walk is too slow to reach the chalk room's door before he turns back
   _away(6), walk([30,0,13.6],0.5), walk([19.2,0,15.6],0.5), walk([23.3,0,18.8],0.4),
   _away(6), walk([4.5,0,15.8],0.5), walk([8,0,22],0.5), *use('@stairKey',1.1),
   walk([13.3,0,32.4],0.4), walk('@note4',1.2), look('@note4'), wait(0.5), walk([13.3,0,32.4],0.4), walk([9.2,0,18.5],0.4),
   _away(7), {"crouch":True}, walk([4.5,0,15.6],0.4), walk([0,0,17.5],0.4), walk('@note3',1.2), look('@note3'), wait(0.5), walk([0,0,20.9],0.3), look('@ironDoor'), press(), wait(1.5),
   walk('@exit',0.5,straight=True), wait(2.5)], limit=300)
route('L05_Tunnels',[wait(1.0), walk([0,0,11],0.5), walk([0,0,13.5],0.5), walk('@guard',1.0,timeout=20), wait(5.0)], outcome='failure', limit=90, suffix='_caught')

# ---------- 2-3 The Chapel: the vestry key lies among the sleepers in the crypt; the door behind the altar wakes them; run for the hillside ----------
s=L('L06_Chapel',[0.03,0.03,0.04],0.05,'MAIN_MENU',end=True)
s.base((0,0,1.0),0)
warm=(1,0.68,0.38)
walls(s,-5,0,5,20,'wood','brick','wood_dark','Wood',{'E':[(2.4,1.1),(11,1.4)],'W':[(2.5,1.4)],'N':[(0,1.1)]},h=6)
for z in range(4,15,2):
    for x in (-2.6,2.6): s.box((x,0.25,z),(2.6,0.5,0.5),'wood_dark'); s.box((x,0.6,z+0.25),(2.58,0.7,0.08),'wood_dark',collide=False)   # the back stops short of the seat's ends
s.box((0,0.5,17),(3,1.0,1.2),'plaster'); s.box((0,1.03,17),(3.1,0.06,1.3),'cloth',collide=False)   # altar
s.candle((-1.2,1.06,17),shadows=True); s.candle((1.2,1.06,17),shadows=True)  # the altar's
s.box((-2.5,0.6,15.5),(0.5,1.2,0.4),'wood'); s.paper('note1',(-2.5,1.21,15.5),0)                  # lectern
s.paper('note2',(4,0.01,18.0),0)              # at the foot of the bell rope (staging hangs the rope)
s.lamp((0,5.6,6),1.6,11); s.lamp((0,5.6,14),1.6,11)
for z in (5,13): s.candle((-4.6,1.2,z)); s.candle((4.6,1.2,z)); s.box((-4.75,1.15,z),(0.3,0.1,0.5),'wood_dark',collide=False); s.box((4.75,1.15,z),(0.3,0.1,0.5),'wood_dark',collide=False)
# the crypt: the Hollow sleep standing among the coffins, half deaf in their sleep; the vestry key lies on a coffin
walls(s,-13,1,-5,15,'concrete','brick','concrete','Default',{'W':[(13.8,1.2)]},skip='E',h=3.2)
walls(s,-18.6,9.6,-13,15,'concrete','brick','concrete','Default',skip='E',h=2.8)          # the ossuary, further in
enemy(s,'sleeper1','Sleeper',(-10.5,3.0),90,'Standing',detectionDistance=2,fieldOfView=60,autoDetectRadius=4.5,autoDetectRadiusCrouch=1.0)
enemy(s,'sleeper2','Sleeper',(-8.5,13.8),0,'Standing',detectionDistance=2,fieldOfView=60,autoDetectRadius=4.5,autoDetectRadiusCrouch=1.0)
for (x,z) in [(-11.8,7.5),(-11.8,11.5),(-8.2,10.5)]: s.box((x,0.4,z),(1.0,0.8,2.1),'concrete'); s.box((x,0.82,z),(1.06,0.04,2.16),'grey',collide=False)
enemy(s,'sleeper3','Sleeper',(-17.4,14.1),135,'Standing',detectionDistance=2,fieldOfView=60,autoDetectRadius=4.5,autoDetectRadiusCrouch=1.0)
s.box((-16.2,0.4,11.4),(1.0,0.8,2.1),'concrete'); s.box((-16.2,0.82,11.4),(1.06,0.04,2.16),'grey',collide=False)
s.key('vestryKey',(-16.0,0.855,11.1),'VestryKey','msg.L06_Chapel.vestryKey'); s.candle((-16.35,0.84,12.15))
s.light((-15.8,2.4,12.6),(0.5,0.55,0.85),0.6,5)
s.paper('note3',(-4.3,0.01,1.2),-25)                                                            # left at the crypt door
s.candle((-12.4,0.84,8.2)); s.light((-9,2.6,8),(0.5,0.55,0.85),0.7,7); s.light((-12,1.4,7.6),warm,0.4,2.5)
# the priest's cell, across from the crypt door: his bed, his table, his last page
walls(s,5,0.4,8.6,4.4,'wood_dark','plaster','plaster','Wood',skip='W',h=3.0)
s.door('cellDoor',(5,0,2.4),90)
s.bed(7.9,2.0,1); s.table(6.3,3.85,0.8,0.45,0.78); s.paper('note4',(6.3,0.79,3.85),-10); s.candle((6.6,0.78,3.95))
s.light((6.5,2.4,2.6),warm,0.5,4)
# the vestry, locked; the chapel key on its table
walls(s,5,8,9,13,'wood_dark','plaster','plaster','Wood',skip='W')
s.door('vestryDoor',(5,0,11),90,key='VestryKey')
s.key('chapelKey',(7.5,0.815,12.3),'ChapelKey','msg.key.chapel'); s.table(7.5,12.3,1.0,0.6,0.8)
s.shelf(8.6,9.5,0.4,2.0,2.0,False); s.light((7,2.6,10.8),warm,1.0,5)
s.door('altarDoor',(0,0,20),0,key='ChapelKey')
# behind the altar: the way out through the hill; the whole hill hears that door
walls(s,-1,20,1,34,'concrete','brick','concrete','Default',{'W':[(26,1.0)]},skip='SN',h=2.6)
s.add({'id':'wake','prefab':'AIStateChange_Trigger','position':[0,1.2,21.7],'set':{'BoxCollider':{'size':[2,2.4,1.0]},
   'AIStateChange_Trigger':{'allAi':['@sleeper1/AI_Melee','@sleeper2/AI_Melee','@sleeper3/AI_Melee']}}})
walls(s,-4,25,-1,27.5,'concrete','brick','concrete','Default',skip='E',h=2.6)                     # a side cell, and something in it
enemy(s,'breaker','Breaker',(-2.8,26.2),90,'Standing',detectionDistance=6,autoDetectRadius=4,autoDetectRadiusCrouch=1.5)
s.add({'id':'breakDoor','prefab':'BreakDoor','position':[-1,0,26],'rotation':[0,90,0]})
s.add({'id':'scare','prefab':'AI_Blockator','position':[0,1.2,29.5],'set':{'BoxCollider':{'size':[2,2.4,1.0]},
   'AI_Blockator':{'AI':['@breaker/AI_Melee'],'waitTimeToStartMove':1.3,'onTriggerEvent':[{'target':'@breakDoor/BreakDoor_Trigger','method':'BreakDoor'}]}}})
s.add({'id':'scareChase','prefab':'AIStateChange_Trigger','position':[0,1.2,29.5],'set':{'BoxCollider':{'size':[2,2.4,1.0]},
   'AIStateChange_Trigger':{'allAi':['@breaker/AI_Melee']}}})
s.light((0,2.3,23),warm,0.6,4); s.light((0,2.3,30),warm,0.5,4); s.light((-2.5,2.2,26.2),(0.5,0.5,0.8),0.3,3)
walls(s,-1,34,18,36,'concrete','brick','concrete','Default',{'S':[(0,2.0)]},skip='E',h=2.6)
s.light((6,2.3,35),warm,0.5,4); s.crate(9,34.4,0.5); s.crate(9.6,34.35,0.4)
# the hillside at dawn
s.box((21,-0.1,35),(6,0.2,8),'concrete','Ground'); s.light((20,3,35),(0.75,0.7,0.85),1.6,10)
for (x,z,sz) in [(20,32.5,1.2),(22.5,37.5,1.5),(23.5,33.5,0.9)]: s.box((x,sz/2,z),(sz,sz,sz),'concrete')
s.exit((17,0,35),(1.5,2.4,2))
staging.chapel_rope_sways(s); staging.chapel_sleepers_wake(s); staging.creeping_pace(s, 2.7)
s.write()
_crypt=[{"crouch":True}, walk([-4.3,0,2.5],0.5), walk([-10.6,0,7.6],0.4), walk([-10.4,0,13.3],0.4), walk([-13.6,0,13.8],0.4), walk([-14.9,0,11.0],0.3), look('@vestryKey'), press(), wait(1.0),
   walk([-13.6,0,13.8],0.4), walk([-10.4,0,13.3],0.4), walk([-10.6,0,7.6],0.4), walk([-4.3,0,2.5],0.5), {"crouch":False}]
route('L06_Chapel',[wait(1.0), walk([3.9,0,2.4],0.4), look('@cellDoor/Leaf'), press(), wait(1.2), walk('@note4',1.2), look('@note4'), wait(0.6), walk([4.4,0,2.4],0.4),
   walk('@note1',1.4), look('@note1'), wait(0.6), walk('@note2',1.3), look('@note2'), wait(0.6),
   walk([3.9,0,11],0.4), look('@vestryDoor/Leaf'), press(), wait(1.0), walk('@note3',1.3), look('@note3'), wait(0.6), *_crypt,
   walk([3.9,0,11],0.4), look('@vestryDoor/Leaf'), press(), wait(1.5), *use('@chapelKey',1.1),
   walk([0,0,18.8],0.4), look('@altarDoor/Leaf'), press(), wait(1.5), {"run":True}, walk([0,0,22],0.5), walk([0,0,34.9],0.7),
   walk('@exit',0.6,straight=True), wait(2.5)])
route('L06_Chapel',[wait(1.0), *_crypt, walk([3.9,0,11],0.4), look('@vestryDoor/Leaf'), press(), wait(1.5), *use('@chapelKey',1.1),
   walk([0,0,18.8],0.4), look('@altarDoor/Leaf'), press(), wait(1.5), walk([0,0,22.4],0.4), {"waitForEnemy":"@sleeper1","state":"ChasingPlayer","timeout":5}, wait(15)],
   outcome='failure', limit=120, suffix='_caught')

import os
os.makedirs(f"{ROOT}/routes",exist_ok=True)
for k,v in routes.items(): contentjson.write(f"{ROOT}/routes/{k}.json", v, __file__, f"the route {k}, set out in tools/levelgen/levels.py")

# views for screenshots: walk to a spot of interest and look at the objective
views={'L01_Awakening':([9.6,0,2.6],'@kitchenDoor/Leaf'),'L02_Cellar':([1.7,0,3.7],'@stalkerLight'),'L03_Workshop':([2.5,0,4.5],'@tryDoor/Door'),
       'L04_Yard':([-9.6,0,9.4],'@wanderer'),'L05_Tunnels':([0.9,0,12.5],'@guard'),'L06_Chapel':([-4.3,0,2.5],'@sleeper1')}   # chapter 2: the first sighting of each enemy
for lv,(spot,target) in views.items():
    first=[wait(9.5), walk([1.8,0,2.5],0.4), look('@blueDoor/Leaf'), press(), wait(1.5)] if lv=='L01_Awakening' else []      # the opening cutscene holds the player; then out of the blue room
    v={"level":lv,"outcome":"exit","timeLimit":120,"steps":first+[walk(spot,0.4),look(target),wait(60)]}
    contentjson.write(f"{ROOT}/routes/{lv}_view.json", v, __file__, f"the view route {lv}_view, set out in tools/levelgen/levels.py")
