# Writes the six level scenes and their routes: python3 tools/levelgen/gen.py (levels.py holds the layouts).
import json, os, sys
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content')
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), '..')); sys.dont_write_bytecode = True
import contentjson
H = 3.0; T = 0.2

class L:
    def __init__(s, name, ambient, fog, nxt, end=False):
        s.name=name; s.objs=[]; s.ids={}; s.ambient=ambient; s.fog=fog; s.nxt=nxt; s.end=end
    # an unnamed object's id is its role and its place, so adding, moving or removing one object leaves every
    # other id as it was; a second object of the same role in the same place gets a letter
    def uid(s, role, pos):
        def num(c):
            t=f"{round(c,3):.3f}".rstrip('0').rstrip('.')
            return '0' if t in ('-0','') else t
        key=f"{role}.{'_'.join(num(c) for c in pos)}"
        n=s.ids.get(key,0); s.ids[key]=n+1
        return key if n==0 else f"{key}.{chr(ord('a')+n)}"
    def add(s, o): s.objs.append(o); return o
    def box(s, pos, size, mat, layer='Obstacle', id=None, surface=None, static=True, collide=True, rot=None, name=None):
        o={"id": id or s.uid('box', pos), "layer": layer, "position": list(pos), "scale": list(size),
           "components":[{"type":"MeshRenderer","mesh":"Cube","material":mat,"isStatic":static}]}
        if name: o["name"]=name
        if rot: o["rotation"]=rot
        if collide: o["components"].append({"type":"BoxCollider"})
        if surface: o["components"].append({"type":"FootstepMaterialSurface","materialType":surface})
        return s.add(o)
    def mesh(s, mesh, pos, size, mat, rot=None, id=None, collide=False, layer='Default'):
        o={"id": id or s.uid(mesh.lower(), pos), "layer": layer, "position": list(pos), "scale": list(size) if isinstance(size,(list,tuple)) else size,
           "components":[{"type":"MeshRenderer","mesh":mesh,"material":mat,"isStatic":True}]}
        if rot: o["rotation"]=rot
        if collide: o["components"].append({"type":"BoxCollider"})
        return s.add(o)
    def light(s, pos, color=(1,0.75,0.5), intensity=1.6, rng=7, id=None):
        return s.add({"id": id or s.uid('light', pos), "position": list(pos),
            "components":[{"type":"Light","lightType":"Point","color":list(color),"intensity":intensity,"range":rng}]})
    def lamp(s, pos, intensity=1.8, rng=8):
        s.mesh('Lamp', pos, 0.6, None) ; s.objs[-1]["components"][0].pop("material"); s.objs[-1]["components"][0]["materials"]=["lamp_base","lamp_glow"]
        s.light((pos[0],pos[1]-0.3,pos[2]), intensity=intensity, rng=rng)
    def candle(s, pos):
        x,y,z=pos
        s.mesh('Cylinder',(x,y+0.08,z),(0.05,0.08,0.05),'white')
        s.mesh('Sphere',(x,y+0.2,z),(0.03,0.05,0.03),'lamp_glow')
        s.light((x,y+0.3,z),(1,0.65,0.35),0.9,3.5)
        s.objs[-1]["components"][0]["flicker"]=0.6  # a flame wavers: drawn per pixel, never baked
    # a floor slab (top at y), ceiling, and walls with openings: openings = {side: [(centre, width)]}.
    # Sides in skip are a neighbour's wall (with the opening in it): no wall there, and the floor, ceiling and
    # side walls stop at that wall's far face, so nothing of this room lies in the plane of the neighbour's faces.
    # Sides in share are a wall both rooms build, each in its own material: each builds only its own half of the
    # slab, and its floor, ceiling and side walls stop at the wall's middle, so both rooms keep their own face.
    # lift raises the floor alone, for a room that stands on another floor (the walls stand on that floor).
    # butt: the E and W walls stop at the N and S walls, for a room seen from outside, so its corners hold no doubled faces.
    def room(s, x0,z0,x1,z1, floor='wood', wall='plaster', ceil='plaster', surface='Wood', openings=None, h=H, y=0.0, ceiling=True, skip='', share='', lift=0.0, butt=False):
        openings = openings or {}
        e={k:(T/2 if k in skip else 0.0 if k in share else -T/2) for k in 'NSEW'}
        cut={d:(1 if d in skip else 0) for d in 'NSEW'}
        cx,cz=(x0+x1)/2+T/2*(cut['W']-cut['E']),(z0+z1)/2+T/2*(cut['S']-cut['N'])
        sx,sz=x1-x0+T-T*(cut['W']+cut['E']),z1-z0+T-T*(cut['S']+cut['N'])
        if share:
            sh={d:(1 if d in share else 0) for d in 'NSEW'}
            cx,cz=cx+T/4*(sh['W']-sh['E']),cz+T/4*(sh['S']-sh['N'])
            sx,sz=sx-T/2*(sh['W']+sh['E']),sz-T/2*(sh['S']+sh['N'])
        if lift: s.box((cx,y-0.1+lift,cz),(sx-T,0.2,sz-T),floor,'Ground',surface=surface)   # edges inside the walls
        else: s.box((cx,y-0.1,cz),(sx,0.2,sz),floor,'Ground',surface=surface)
        if ceiling: s.box((cx,y+h+0.1,cz),(sx,0.2,sz),ceil,'Obstacle',collide=False)
        for side in 'NSEW':
            if side in skip: continue
            th=T
            if side in 'NS':
                z = z1 if side=='N' else z0; a,b=x0,x1; ea,eb=e['W'],e['E']
                if side in share: th=T/2; z+=T/4 if side=='S' else -T/4
            else:
                x = x1 if side=='E' else x0; a,b=z0,z1; ea,eb=e['S'],e['N']
                if butt: ea,eb=T/2,T/2
                if side in share: th=T/2; x+=T/4 if side=='W' else -T/4
            gaps=sorted(openings.get(side,[]))
            cur=a+ea
            segs=[]
            for c,w in gaps:
                segs.append((cur,c-w/2))
                # lintel
                if side in 'NS': s.box((c,y+(2.3+h)/2,z),(w,h-2.3,th),wall)
                else: s.box((x,y+(2.3+h)/2,c),(th,h-2.3,w),wall)
                cur=c+w/2
            segs.append((cur,b-eb))
            for u,v in segs:
                if v-u<0.01: continue
                m=(u+v)/2
                if side in 'NS': s.box((m,y+h/2,z),(v-u,h,th),wall)
                else: s.box((x,y+h/2,m),(th,h,v-u),wall)
    # a hinged door from the shared prefabs: 1 wide, root at the left jamb; the player walks through along the root's +Z
    def door(s, id, centre, yaw, width=1.0, key=None, locked=False, mat=None):
        import math
        r=math.radians(yaw); right=(math.cos(r),0,-math.sin(r))
        hx,hz=centre[0]-right[0]*0.5, centre[2]-right[2]*0.5
        # a door locked without a key is barred from the far side: no lock plate on it
        o={"id":id,"prefab":"KeyDoor" if key else "BarredDoor" if locked else "Door","position":[hx,0,hz],"rotation":[0,yaw,0]}
        if key: o["set"]={"Interactable_Door":{"inventory":"@player/Inventory","requiredKey":{"itemName":key}}}
        return s.add(o)
    def key(s, id, pos, name, msg):
        return s.add({"id":id,"prefab":"KeyItem","position":[pos[0],pos[1]-0.015,pos[2]],
            "set":{"Interactable_Item":{"inventoryItem":{"itemName":name},"message":{"tableReference":"Game","tableEntryReference":msg}}}})
    def item(s, id, pos, name, size=(0.18,0.05,0.1), mat='metal', outline=False):
        comps=[{"type":"BoxCollider"},{"type":"MeshRenderer","mesh":"Cube","material":mat},
               {"type":"AudioSource","playOnAwake":False,"outputGroup":"Effects"},
               {"type":"Interactable_Item","inventoryItem":{"itemName":name},"interactSounds":["item_pickup"],
                "soundEmitter":f"@{id}/AudioSource",
                "OnInteract":[{"target":f"@{id}/Interactable_Item","method":"AddToInventory"},{"target":f"@{id}","method":"SetActive","arg":False}]}]
        if outline: comps.append({"type":"Outline","color":[1,0.85,0.4],"width":3})
        return s.add({"id":id,"layer":"Interactable","position":list(pos),"scale":list(size),"components":comps})
    def lever(s, id, pos, yaw, controller):
        return s.add({"id":id,"layer":"Interactable","position":list(pos),"rotation":[0,yaw,0],
            "components":[{"type":"BoxCollider","size":[0.35,0.6,0.3]},
                {"type":"AudioSource","playOnAwake":False,"outputGroup":"Effects"},
                {"type":"Interactable_Lever","leverModel":f"@{id}/Pivot","interactCollider":f"@{id}/BoxCollider",
                 "interactSounds":["lever_clunk"],"soundEmitter":f"@{id}/AudioSource",
                 "OnInteract":[{"target":f"@{id}/Interactable_Lever","method":"InteractWithLever"}],
                 "onEnableEvent":[{"target":f"@{controller}/LeversController","method":"CheckLeversCompletion"}],
                 "onDisableEvent":[{"target":f"@{controller}/LeversController","method":"CheckLeversCompletion"}]}],
            "children":[{"name":"Plate","position":[0,0,0.1],"scale":[0.3,0.5,0.05],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"lamp_base"}]},
                {"name":"Pivot","children":[{"name":"Arm","position":[0,0.18,0],"scale":[0.05,0.36,0.05],"components":[{"type":"MeshRenderer","mesh":"Cube","material":"red"}]}]}]})
    def paper(s, id, pos, yaw=0):
        n=id[len('note'):]
        return s.add({"id":id,"prefab":"Note","position":[pos[0],pos[1]-0.005,pos[2]],"rotation":[0,yaw,0],
            "set":{"Interactable_Paper":{"text":{"tableReference":"Notes","tableEntryReference":f"note.{s.name}.{n}"}}}})
    # furniture
    def table(s, x,z, w=1.2,d=0.7, h=0.75, mat='wood'):
        s.box((x,h-0.03,z),(w,0.06,d),mat)
        for dx in (-1,1):
            for dz in (-1,1): s.box((x+dx*(w/2-0.05),(h-0.06)/2,z+dz*(d/2-0.05)),(0.06,h-0.06,0.06),mat,collide=False)
    def bed(s, x,z, head=1):
        s.box((x,0.25,z),(1.0,0.5,2.0),'wood_dark'); s.box((x,0.55,z),(0.95,0.12,1.95),'cloth',collide=False)
        s.box((x,0.64,z+head*0.75),(0.6,0.12,0.35),'white',collide=False); s.box((x,0.6,z+head*1.0),(0.98,1.2,0.08),'wood_dark')   # the headboard stops short of the frame's sides
    def shelf(s, x,z, w=1.6, d=0.4, h=1.8, along_x=True):
        sx,sz=(w,d) if along_x else (d,w)
        s.box((x,h/2,z),(sx,h,sz),'wood_dark')
    def crate(s, x,z, size=0.8, y=0):
        s.box((x,y+size/2,z),(size,size,size),'wood')
    def pipe(s, a, b, y, r=0.12, along='x'):
        if along=='x': s.mesh('Cylinder',((a[0]+b[0])/2,y,a[1]),(r,(b[0]-a[0])/2,r),'metal',rot=[0,0,90])
        else: s.mesh('Cylinder',(a[0],y,(a[1]+b[1])/2),(r,(b[1]-a[1])/2,r),'metal',rot=[90,0,0])
    def base(s, start, yaw=0):
        # death stops the steps and the reach and takes the aim and the prompt off the screen
        s.add({"id":"player","prefab":"Player","position":[start[0],0.9+start[1],start[2]],"rotation":[0,yaw,0],
            "set":{"HealthManager":{"modulesToDisable":["@player/Footsteps","@player/Interaction","@hud/Crosshair","@hud/InteractPrompt"]}}})
        s.add({"id":"hud","prefab":"HUD"})
        s.add({"id":"reading","prefab":"ReadingView"})
        up = s.name >= 'L04'
        s.add({"id":"screens","prefab":"LevelScreens"})
        s.sound(_snd.AMBIENCE[s.name[:3]])
        s.add({"id":"navigation","components":[{"type":"LevelNavigation","walkableLayers":["Ground"]}]})
    # the shared sound scene with this level's ambience bed; no music while exploring
    def sound(s, amb):
        s.add({"id":"sound","prefab":"SoundScene","set":{"Ambient/AudioSource":{"clip":amb}}})
    def exit(s, pos, size=(2,2.4,1), yaw=0):
        o={"id":"exit","prefab":"Exit","position":[pos[0],1.2+pos[1],pos[2]],"rotation":[0,yaw,0],
           "set":{"NextLevel_Trigger":{"sceneNameToLoad":s.nxt,"showEndGameScreenInMainMenu":s.end},"BoxCollider":{"size":list(size)}}}
        s.add(o)
    def write(s):
        dress(s)
        _snd.place(s)
        ai=[f"@{o['id']}/AI_Melee" for o in s.objs if o.get('prefab')=='Enemy']
        # the catch and a door broken in shake the player's view
        shake=[{"target":"@player/CameraShakeBurst","method":"Play"}]
        for o in s.objs:
            if o.get('prefab')=='Enemy': o.setdefault('set',{}).setdefault('AI_Melee',{})['onCatchPlayer']=shake
            if o.get('prefab')=='BreakDoor': o.setdefault('set',{}).setdefault('BreakDoor_Trigger',{})['onDoorBroken']=shake
            for c in o.get('components',[]):
                if c.get('type')=='BreakDoor_Trigger': c['onDoorBroken']=shake
        for o in s.objs:
            if o['id']=='sound' and ai: o['set']['AmbienceManager']={'allAI':ai}
        d={"name":s.name,"render":{"ambient":s.ambient,"fog":{"color":[0.01,0.01,0.015],"density":s.fog}},"objects":s.objs}
        place_air(s.name, d["render"])
        place_marks(s.name, d["objects"])
        contentjson.write(f"{ROOT}/scenes/{s.name}.json", d, __file__, f"the level {s.name}, laid out in tools/levelgen/levels.py")

# the air of each place: the colour its haze carries, how it lies (height fog), and the sky over the yard
AIR = {
    'L01_Awakening': {"color": [0.07, 0.05, 0.035]},
    'L02_Cellar': {"color": [0.035, 0.04, 0.048]},
    'L03_Workshop': {"color": [0.06, 0.052, 0.03]},
    'L04_Yard': {"color": [0.1, 0.115, 0.14], "height": 0.0, "falloff": 0.35},
    'L05_Tunnels': {"color": [0.04, 0.055, 0.04]},
    'L06_Chapel': {"color": [0.06, 0.06, 0.068], "height": 0.0, "falloff": 0.12},
}
SKY = {
    'L04_Yard': {"zenith": [0.03, 0.04, 0.075], "horizon": [0.14, 0.155, 0.2], "moonColor": [0.9, 0.92, 1.0], "clouds": 0.55},
}

# daybreak met on the way out: the light and the sky turn grey as the player nears the exit
DAWN = {
    'L06_Chapel': {"from": [4, 1.6, 35], "to": [17, 1.6, 35], "ambient": [0.1, 0.1, 0.11], "fog": [0.22, 0.23, 0.25],
                   "zenith": [0.17, 0.19, 0.23], "horizon": [0.45, 0.43, 0.42]},
}

def place_air(name, render):
    render["fog"].update(AIR.get(name, {}))
    if name in SKY: render["sky"] = SKY[name]
    if name in DAWN: render["dawn"] = DAWN[name]

# marks on the floor a few steps ahead of where the player wakes: (kind, x, z ahead, size, yaw, tint)
MARKS = {
    'L01_Awakening': [("damp", 0.7, 3.2, 1.4, 20, [1, 1, 1]), ("grime", -0.9, 4.6, 1.0, 70, [1, 1, 1])],
    'L02_Cellar': [("damp", -0.6, 3.0, 1.6, 0, [1, 1, 1]), ("blood", 0.5, 4.4, 0.9, 35, [1, 1, 1])],
    'L03_Workshop': [("grime", 0.5, 3.0, 1.5, 10, [0.7, 0.7, 0.65]), ("scratches", -0.7, 4.2, 0.8, 80, [1, 1, 1])],
    'L04_Yard': [("grime", 0.8, 3.4, 1.8, 40, [0.9, 0.95, 0.9])],
    'L05_Tunnels': [("damp", 0.0, 3.0, 1.8, 0, [0.9, 1, 0.9]), ("scratches", -0.5, 4.5, 0.9, 90, [1, 1, 1])],
    'L06_Chapel': [("blood", 0.4, 3.6, 1.0, 160, [1, 1, 1]), ("grime", -0.6, 2.8, 1.2, 0, [1, 1, 1])],
}

def place_marks(name, objs):
    start = next((o["position"] for o in objs if o.get("prefab") == "Player"), None)
    if start is None: return
    for i, (kind, x, z, size, yaw, tint) in enumerate(MARKS.get(name, [])):
        # flat on the floor (y = 0 under the player), facing up
        objs.append({"id": f"mark{i}", "position": [start[0] + x, 0.004, start[2] + z], "rotation": [90, yaw, 0],
                     "scale": [size, size, 1], "components": [{"type": "Decal", "kind": kind, "color": tint}]})

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__))); sys.dont_write_bytecode = True
import gen_sound as _snd
exec(open(os.path.join(os.path.dirname(os.path.abspath(__file__)), 'dress.py')).read())
exec(open(os.path.join(os.path.dirname(os.path.abspath(__file__)), 'levels.py')).read())
