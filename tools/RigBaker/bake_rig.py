#!/usr/bin/env python3
"""Writes the rig's authored content under src/Vantor/Assets/Resources/Rig: every timeline (rest poses, breathing,
facial expressions, idle collections, spontaneous motions, the reaction library, the medic's gestures), the library
asset that names them (collections, playlists, sound groups, layouts), the materials and the texture recipes.

Run from anywhere: python3 tools/RigBaker/bake_rig.py. The output is committed; re-run after editing the tables here.
Rotations are Euler degrees (pitch X, yaw Y, roll Z) added to the rest pose of the bone; keys ease smoothly."""
import json, os, math
OUT=os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'src', 'Vantor', 'Assets', 'Resources', 'Rig')
os.makedirs(OUT+'/Timelines/Infant', exist_ok=True); os.makedirs(OUT+'/Timelines/Medic', exist_ok=True)
A='Hips/Spine/Chest/Shoulder.%s/UpperArm.%s'
def arm(s): return 'Hips/Spine/Chest/Shoulder.%s/UpperArm.%s'%(s,s)
def fore(s): return arm(s)+'/Forearm.'+s
def hand(s): return fore(s)+'/Hand.'+s
def thigh(s): return 'Hips/Thigh.'+s
def shin(s): return thigh(s)+'/Shin.'+s
def foot(s): return shin(s)+'/Foot.'+s
NECK='Hips/Spine/Chest/Neck'; HEAD=NECK+'/Head'; HEADMESH=HEAD+'/HeadMesh'
REST={'Hips':(0,0,0),'Hips/Spine':(0,0,0),'Hips/Spine/Chest':(0,0,0),NECK:(0,0,0),HEAD:(-4,12,0),
 arm('L'):(-20,0,-55),fore('L'):(-75,0,0),hand('L'):(0,0,-10),arm('R'):(-20,0,55),fore('R'):(-75,0,0),hand('R'):(0,0,10),
 thigh('L'):(-45,0,-28),shin('L'):(70,0,0),foot('L'):(-25,0,0),thigh('R'):(-45,0,28),shin('R'):(70,0,0),foot('R'):(-25,0,0)}
MREST={'Hips':(0,0,0),'Hips/Spine':(18,0,0),'Hips/Spine/Chest':(14,0,0),NECK:(10,0,0),HEAD:(22,0,0),
 arm('L'):(-28,0,-14),fore('L'):(-30,0,0),hand('L'):(10,0,0),arm('R'):(-40,0,8),fore('R'):(-35,0,0),hand('R'):(10,0,0),
 thigh('L'):(0,0,-3),shin('L'):(0,0,0),foot('L'):(0,0,0),thigh('R'):(0,0,3),shin('R'):(0,0,0),foot('R'):(0,0,0)}
def add(a,b): return [round(a[i]+b[i],2) for i in range(3)]
def rot(path, keys, rest=REST, ease='smooth'):
    r=rest.get(path,(0,0,0))
    return {'path':path,'property':'localRotation','keys':[{'t':t,'v':add(r,d),'ease':ease} for t,d in keys]}
def shape(name, keys):
    return {'path':HEADMESH,'property':'blendShape','shape':name,'keys':[{'t':t,'v':[v]} for t,v in keys]}
def scale(path, keys):
    return {'path':path,'property':'localScale','keys':[{'t':t,'v':list(v)} for t,v in keys]}
def mk(name, dur, wrap, tracks, markers=(), who='Infant'):
    d={'duration':dur,'wrapMode':wrap,'tracks':tracks,'markers':[{'time':t,'method':m,'arg':a} for t,m,a in markers]}
    json.dump(d, open('%s/Timelines/%s/%s.json'%(OUT,who,name),'w'), indent=1)
    return 'Rig/Timelines/%s/%s'%(who,name)
def ba(d, *pairs):  # a motion there and back: rest -> d at mid -> rest
    return pairs
# ---- rest poses
mk('Pose_Rest',1,'Hold',[rot(p,[(0,(0,0,0))]) for p in REST])
mk('Medic_Pose_Rest',1,'Hold',[rot(p,[(0,(0,0,0))],MREST) for p in MREST],who='Medic')
# ---- breathing: (chest z, belly z, chest x)
# shallow moves the chest more than the belly, a normal infant's breath is mostly the belly, a deep one both and the neck
B={'Shallow':(1.035,1.015,1.01),'Normal':(1.06,1.09,1.02),'Deep':(1.13,1.18,1.055)}
breath={}
for k,(cz,bz,cx) in B.items():
    tr=[scale('Hips/Spine/Chest/ChestMesh',[(0,(1,1,1)),(0.8,(cx,1.0,cz)),(1.0,(cx,1.0,cz)),(1.8,(1,1,1)),(2.0,(1,1,1))]),
        scale('Hips/Spine/BellyMesh',[(0,(1,1,1)),(0.8,(cx,1.01,bz)),(1.0,(cx,1.01,bz)),(1.8,(1,1,1)),(2.0,(1,1,1))])]
    if k=='Deep': tr.append(rot(NECK,[(0,(0,0,0)),(0.8,(6,0,0)),(1.0,(6,0,0)),(1.8,(0,0,0))]))
    breath[k]=mk('Breath_'+k,2.0,'Loop',tr,[(0,'HandleOnRespirationInStartSignal',''),(0.8,'HandleOnRespirationInHoldSignal',''),(1.0,'HandleOnRespirationOutStartSignal',''),(1.8,'HandleOnRespirationOutHoldSignal','')])
# ---- facial expressions per state of mind
F={'Happy':{'Smile':[(0,60),(2,78),(4,60)],'MouthOpen':[(0,12),(2,25),(4,12)]},
   'Calm':{'Smile':[(0,12),(3,20),(6,12)],'MouthOpen':[(0,3),(3,6),(6,3)]},
   'Agitated':{'Cry':[(0,80),(1.2,100),(2.4,85),(3.6,100),(4.8,80)],'MouthOpen':[(0,65),(1.2,95),(2.4,70),(3.6,95),(4.8,65)],'BrowFurrow':[(0,85),(4.8,85)],'Grimace':[(0,35),(2.4,50),(4.8,35)]},
   # stupor: lips closed, a troubled brow that comes and goes; coma: the jaw hangs slack and nothing moves
   'Stupor':{'MouthOpen':[(0,8),(5,12),(10,8)],'BrowFurrow':[(0,30),(5,40),(10,30)]},
   'Comatose':{'MouthOpen':[(0,36),(10,36)]}}
ALL=['MouthOpen','Cry','BrowFurrow','Grimace','Smile']
faces={}
for st,tr in F.items():
    dur=max(k[-1][0] for k in tr.values())
    tracks=[shape(s,tr.get(s,[(0,0),(dur,0)])) for s in ALL]
    if st=='Comatose':
        # No tone: the arms fall open onto the blanket, the legs straighten and roll out, the head lolls to the side.
        # It rides on the expression so it replaces the idle body (a layer above) for as long as coma lasts.
        limp={arm('L'):(20,0,25),arm('R'):(20,0,-25),fore('L'):(62,0,0),fore('R'):(62,0,0),hand('L'):(25,0,0),hand('R'):(25,0,0),
              thigh('L'):(35,0,-6),thigh('R'):(35,0,6),shin('L'):(-55,0,0),shin('R'):(-55,0,0),foot('L'):(12,0,0),foot('R'):(12,0,0),
              HEAD:(2,20,6)}
        tracks+=[rot(p,[(0,d),(dur,d)]) for p,d in limp.items()]
    faces[st]=mk('Face_'+st,dur,'Loop',tracks)
# ---- idle body / face
idle_body=[]
for i,(hy,hz,ch,ar) in enumerate([(4,2,2,5),(-3,-2,1.5,-4),(6,0,3,3)]):
    idle_body.append(mk('IdleBody_%d'%(i+1),8,'Loop',[rot(HEAD,[(0,(0,0,0)),(4,(1,hy,hz)),(8,(0,0,0))]),rot('Hips/Spine/Chest',[(0,(0,0,0)),(4,(ch,0,0)),(8,(0,0,0))]),
        rot(fore('L'),[(0,(0,0,0)),(4,(ar,0,0)),(8,(0,0,0))]),rot(fore('R'),[(0,(0,0,0)),(4,(-ar,0,0)),(8,(0,0,0))])]))
idle_face={'Calm':[],'Agitated':[]}
for i,(sm,mo) in enumerate([(25,4),(8,10)]):
    idle_face['Calm'].append(mk('IdleFace_Calm_%d'%(i+1),4,'None',[shape('Smile',[(0,12),(2,sm),(4,12)]),shape('MouthOpen',[(0,3),(2,mo),(4,3)])],[(4,'TriggerEvent','OnFaceIdleFinish'),(4,'HandleOnIdleFaceFinish','')]))
for i,(cr,mo) in enumerate([(100,95),(85,75)]):
    idle_face['Agitated'].append(mk('IdleFace_Agitated_%d'%(i+1),3,'None',[shape('Cry',[(0,80),(1.5,cr),(3,80)]),shape('MouthOpen',[(0,65),(1.5,mo),(3,65)]),shape('BrowFurrow',[(0,85),(3,85)])],[(3,'TriggerEvent','OnFaceIdleFinish'),(3,'HandleOnIdleFaceFinish','')]))
# ---- spontaneous motions per zone and state of mind
Z={'LeftArm':8,'RightArm':32,'LeftLeg':128,'RightLeg':512,'Head':2}
AMP={'Happy':(1.0,2.4),'Calm':(0.5,3.2),'Agitated':(1.6,1.4),'Stupor':(0.2,4.0)}
def zone_tracks(z, a, dur, variant):
    m=dur/2; s=-1 if variant else 1
    if z=='LeftArm': return [rot(arm('L'),[(0,(0,0,0)),(m,(-30*a,0,20*a*s)),(dur,(0,0,0))]),rot(fore('L'),[(0,(0,0,0)),(m,(30*a*s,0,0)),(dur,(0,0,0))]),rot(hand('L'),[(0,(0,0,0)),(m,(20*a,0,0)),(dur,(0,0,0))])]
    if z=='RightArm': return [rot(arm('R'),[(0,(0,0,0)),(m,(-30*a,0,-20*a*s)),(dur,(0,0,0))]),rot(fore('R'),[(0,(0,0,0)),(m,(30*a*s,0,0)),(dur,(0,0,0))]),rot(hand('R'),[(0,(0,0,0)),(m,(20*a,0,0)),(dur,(0,0,0))])]
    if z=='LeftLeg': return [rot(thigh('L'),[(0,(0,0,0)),(m,(-25*a*s,0,-8*a)),(dur,(0,0,0))]),rot(shin('L'),[(0,(0,0,0)),(m,(-35*a,0,0)),(dur,(0,0,0))]),rot(foot('L'),[(0,(0,0,0)),(m,(15*a,0,0)),(dur,(0,0,0))])]
    if z=='RightLeg': return [rot(thigh('R'),[(0,(0,0,0)),(m,(-25*a*s,0,8*a)),(dur,(0,0,0))]),rot(shin('R'),[(0,(0,0,0)),(m,(-35*a,0,0)),(dur,(0,0,0))]),rot(foot('R'),[(0,(0,0,0)),(m,(15*a,0,0)),(dur,(0,0,0))])]
    return [rot(HEAD,[(0,(0,0,0)),(m,(5*a,18*a*s,4*a*s)),(dur,(0,0,0))])]
playlists=[]
for st,(a,dur) in AMP.items():
    for z,val in Z.items():
        entries=[]
        for v in range(2):
            d=round(dur*(1+0.2*v),2)
            p=mk('Motion_%s_%s_%d'%(z,st,v+1),d,'None',zone_tracks(z,a,d,v),[(0,'HandleSpontaneousMotionStart',str(val)),(d/2,'HandleOnSpontaneousMotionMidPoint',str(val)),(d,'HandleOnSpontaneousMotionFinish',str(val))])
            pause={'Happy':(0.3,0.2,0.8),'Calm':(0.8,0.4,2.0),'Agitated':(0.1,0.05,0.2),'Stupor':(2.0,1.0,5.0)}[st]
            entries.append({'timeline':p,'frequency':2 if v==0 else 1,'start':pause[0],'mid':pause[1],'finish':pause[2]})
        playlists.append({'zone':val,'state':['Happy','Calm','Agitated','Stupor','Comatose'].index(st),'entries':entries})
# ---- reaction library (stimulus timelines)
SS=[(0,'HandleOnStimuliStart','')]
def fin(d): return [(d,'HandleOnStimuliFinish','')]
lib={}
lib['Eyes_Open']=mk('Eyes_Open',2.5,'None',[rot(HEAD,[(0,(0,0,0)),(0.8,(-6,8,0)),(2.5,(0,0,0))])],SS+[(0.4,'HandleOnOpenEyelids',''),(0.4,'OnEyelidsOpenSignal','')]+fin(2.5))
lib['Eyes_Close']=mk('Eyes_Close',2.0,'None',[rot(HEAD,[(0,(0,0,0)),(1.0,(3,-4,0)),(2.0,(0,0,0))])],SS+[(0.6,'HandleOnCloseEyelids',''),(0.6,'OnEyelidsCloseSignal','')]+fin(2.0))
lib['Head_TurnToSound.R']=mk('Head_TurnToSound.R',3.2,'None',[rot(HEAD,[(0,(0,0,0)),(0.7,(-4,32,0)),(2.2,(-4,32,0)),(3.2,(0,0,0))])],SS+[(0.3,'HandleOnOpenEyelids','')]+fin(3.2))
lib['Head_TurnToSound.L']=mk('Head_TurnToSound.L',3.2,'None',[rot(HEAD,[(0,(0,0,0)),(0.7,(-4,-40,0)),(2.2,(-4,-40,0)),(3.2,(0,0,0))])],SS+[(0.3,'HandleOnOpenEyelids','')]+fin(3.2))
lib['Head_FollowHand']=mk('Head_FollowHand',4.5,'None',[rot(HEAD,[(0,(0,0,0)),(1.2,(-6,30,0)),(2.6,(-6,-30,0)),(3.6,(-4,10,0)),(4.5,(0,0,0))])],SS+[(0.3,'HandleOnOpenEyelids','')]+fin(4.5))
cry_body=[rot(arm('L'),[(0,(0,0,0)),(0.6,(-45,0,25)),(1.2,(-10,0,-15)),(1.8,(-45,0,25)),(2.4,(-10,0,-15)),(3.2,(-40,0,20)),(4,(0,0,0))]),
 rot(arm('R'),[(0,(0,0,0)),(0.7,(-45,0,-25)),(1.3,(-10,0,15)),(1.9,(-45,0,-25)),(2.5,(-10,0,15)),(3.3,(-40,0,-20)),(4,(0,0,0))]),
 rot(fore('L'),[(0,(0,0,0)),(0.6,(-30,0,0)),(1.2,(20,0,0)),(1.8,(-30,0,0)),(2.4,(20,0,0)),(4,(0,0,0))]),
 rot(fore('R'),[(0,(0,0,0)),(0.7,(-30,0,0)),(1.3,(20,0,0)),(1.9,(-30,0,0)),(2.5,(20,0,0)),(4,(0,0,0))]),
 rot(thigh('L'),[(0,(0,0,0)),(0.5,(-30,0,0)),(1.1,(15,0,0)),(1.7,(-30,0,0)),(2.3,(15,0,0)),(3.1,(-25,0,0)),(4,(0,0,0))]),
 rot(thigh('R'),[(0,(0,0,0)),(0.8,(-30,0,0)),(1.4,(15,0,0)),(2.0,(-30,0,0)),(2.6,(15,0,0)),(3.4,(-25,0,0)),(4,(0,0,0))]),
 rot(shin('L'),[(0,(0,0,0)),(0.5,(-40,0,0)),(1.1,(15,0,0)),(1.7,(-40,0,0)),(2.3,(15,0,0)),(4,(0,0,0))]),
 rot(shin('R'),[(0,(0,0,0)),(0.8,(-40,0,0)),(1.4,(15,0,0)),(2.0,(-40,0,0)),(2.6,(15,0,0)),(4,(0,0,0))]),
 rot(HEAD,[(0,(0,0,0)),(0.8,(8,-14,0)),(1.6,(8,16,0)),(2.4,(8,-12,0)),(3.2,(8,14,0)),(4,(0,0,0))]),
 rot('Hips/Spine/Chest',[(0,(0,0,0)),(1.0,(6,0,3)),(2.0,(6,0,-3)),(3.0,(6,0,3)),(4,(0,0,0))])]
lib['Cry_Body']=mk('Cry_Body',4,'None',cry_body,SS+fin(4))
lib['Cry_Face']=mk('Cry_Face',4,'None',[shape('Cry',[(0,0),(0.5,95),(3.4,100),(4,0)]),shape('MouthOpen',[(0,0),(0.5,80),(1.5,95),(2.5,75),(3.4,95),(4,0)]),shape('BrowFurrow',[(0,0),(0.5,90),(3.4,90),(4,0)]),shape('Grimace',[(0,0),(0.5,40),(3.4,40),(4,0)]),shape('Smile',[(0,0),(4,0)])],SS+[(0.2,'HandleOnCloseEyelids','')]+fin(4))
lib['Grimace_Face']=mk('Grimace_Face',2.6,'None',[shape('Grimace',[(0,0),(0.4,100),(2.0,100),(2.6,0)]),shape('BrowFurrow',[(0,0),(0.4,85),(2.0,85),(2.6,0)]),shape('MouthOpen',[(0,0),(0.4,20),(2.0,20),(2.6,0)]),shape('Smile',[(0,0),(2.6,0)])],SS+fin(2.6))
lib['Withdraw_Arm.R']=mk('Withdraw_Arm.R',2.6,'None',[rot(arm('R'),[(0,(0,0,0)),(0.35,(-35,0,-40)),(1.8,(-35,0,-40)),(2.6,(0,0,0))]),rot(fore('R'),[(0,(0,0,0)),(0.35,(-50,0,0)),(1.8,(-50,0,0)),(2.6,(0,0,0))])],SS+fin(2.6))
lib['Withdraw_Leg.R']=mk('Withdraw_Leg.R',2.6,'None',[rot(thigh('R'),[(0,(0,0,0)),(0.35,(-40,0,-10)),(1.8,(-40,0,-10)),(2.6,(0,0,0))]),rot(shin('R'),[(0,(0,0,0)),(0.35,(45,0,0)),(1.8,(45,0,0)),(2.6,(0,0,0))]),rot(foot('R'),[(0,(0,0,0)),(0.35,(-25,0,0)),(2.6,(0,0,0))])],SS+fin(2.6))
# the nearer side, where the medic's hand touches and presses
lib['Withdraw_Arm.L']=mk('Withdraw_Arm.L',2.6,'None',[rot(arm('L'),[(0,(0,0,0)),(0.35,(-35,0,40)),(1.8,(-35,0,40)),(2.6,(0,0,0))]),rot(fore('L'),[(0,(0,0,0)),(0.35,(-50,0,0)),(1.8,(-50,0,0)),(2.6,(0,0,0))])],SS+fin(2.6))
lib['Withdraw_Leg.L']=mk('Withdraw_Leg.L',2.6,'None',[rot(thigh('L'),[(0,(0,0,0)),(0.35,(-40,0,10)),(1.8,(-40,0,10)),(2.6,(0,0,0))]),rot(shin('L'),[(0,(0,0,0)),(0.35,(45,0,0)),(1.8,(45,0,0)),(2.6,(0,0,0))]),rot(foot('L'),[(0,(0,0,0)),(0.35,(-25,0,0)),(2.6,(0,0,0))])],SS+fin(2.6))
def posture(name, arms, fores, hands, legs, shins, feet, neck, spine, dur=5.0):
    t=[(0,0),(0.8,1),(dur-0.8,1),(dur,0)]
    def k(v): return [(tt,tuple(x*f for x in v)) for tt,f in t]
    tr=[]
    for s,sg in (('L',-1),('R',1)):
        tr+= [rot(arm(s),k((arms[0],arms[1]*sg,arms[2]*sg))),rot(fore(s),k(fores)),rot(hand(s),k((hands[0],0,hands[2]*sg))),
              rot(thigh(s),k((legs[0],0,legs[2]*sg))),rot(shin(s),k(shins)),rot(foot(s),k(feet))]
    tr+=[rot(NECK,k(neck)),rot('Hips/Spine',k(spine))]
    return mk(name,dur,'None',tr,SS+fin(dur))
# decorticate: arms flexed onto the chest, wrists flexed, legs extended, feet pointed
lib['Posture_Flexion']=posture('Posture_Flexion',(25,0,-45),(-60,0,0),(45,0,0),(43,0,-20),(-68,0,0),(55,0,0),(0,0,0),(0,0,0))
# decerebrate: arms straight along the body and turned in, legs extended, toes pointed, neck and back arched back
lib['Posture_Extension']=posture('Posture_Extension',(20,35,-45),(75,0,0),(30,0,25),(43,0,-22),(-68,0,0),(60,0,0),(-18,0,0),(-6,0,0))
lib['Calm_Settle']=mk('Calm_Settle',3.0,'None',[rot(HEAD,[(0,(0,0,0)),(1.5,(-2,6,0)),(3,(0,0,0))]),rot('Hips/Spine/Chest',[(0,(0,0,0)),(1.5,(-2,0,0)),(3,(0,0,0))])],SS+[(1.5,'OnStimuliCalmTrigger','')]+fin(3.0))
lib['Calm_Face']=mk('Calm_Face',3.0,'None',[shape('Cry',[(0,0),(3,0)]),shape('Smile',[(0,0),(1.5,25),(3,10)]),shape('BrowFurrow',[(0,0),(3,0)])],SS+fin(3.0))
lib['Startle']=mk('Startle',1.8,'None',[rot(arm('L'),[(0,(0,0,0)),(0.2,(-20,0,-30)),(1.8,(0,0,0))]),rot(arm('R'),[(0,(0,0,0)),(0.2,(-20,0,30)),(1.8,(0,0,0))]),rot(fore('L'),[(0,(0,0,0)),(0.2,(50,0,0)),(1.8,(0,0,0))]),rot(fore('R'),[(0,(0,0,0)),(0.2,(50,0,0)),(1.8,(0,0,0))])],SS+fin(1.8))
# ---- medic gestures
def M(name,dur,tracks,extra=()):
    return mk(name,dur,'None',tracks,SS+list(extra)+fin(dur),who='Medic')
def mr(p,keys): return rot(p,keys,MREST)
med={}
med['Medic_Idle']=mk('Medic_Idle',6,'Loop',[mr('Hips/Spine',[(0,(0,0,0)),(3,(2,0,1)),(6,(0,0,0))]),mr(HEAD,[(0,(0,0,0)),(3,(0,6,0)),(6,(0,0,0))])],who='Medic')
med['Medic_Sound_Clap']=M('Medic_Sound_Clap',3.0,[mr(arm('L'),[(0,(0,0,0)),(0.5,(-25,0,30)),(0.8,(-25,0,22)),(1.1,(-25,0,30)),(1.4,(-25,0,22)),(1.7,(-25,0,30)),(2.0,(-25,0,22)),(3,(0,0,0))]),
  mr(arm('R'),[(0,(0,0,0)),(0.5,(-25,0,-30)),(0.8,(-25,0,-22)),(1.1,(-25,0,-30)),(1.4,(-25,0,-22)),(1.7,(-25,0,-30)),(2.0,(-25,0,-22)),(3,(0,0,0))]),
  mr(fore('L'),[(0,(0,0,0)),(0.5,(-45,0,0)),(2.0,(-45,0,0)),(3,(0,0,0))]),mr(fore('R'),[(0,(0,0,0)),(0.5,(-45,0,0)),(2.0,(-45,0,0)),(3,(0,0,0))])])
med['Medic_Sound_Speak']=M('Medic_Sound_Speak',3.0,[mr('Hips/Spine',[(0,(0,0,0)),(0.8,(10,0,0)),(2.2,(10,0,0)),(3,(0,0,0))]),mr(HEAD,[(0,(0,0,0)),(0.9,(8,0,0)),(1.3,(2,0,0)),(1.7,(8,0,0)),(2.1,(2,0,0)),(3,(0,0,0))])])
med['Medic_Visual_Light']=M('Medic_Visual_Light',4.5,[mr(arm('R'),[(0,(0,0,0)),(0.8,(-20,0,-15)),(1.8,(-20,0,-38)),(2.8,(-20,0,-2)),(3.6,(-20,0,-15)),(4.5,(0,0,0))]),mr(fore('R'),[(0,(0,0,0)),(0.8,(-30,0,0)),(3.6,(-30,0,0)),(4.5,(0,0,0))]),mr(hand('R'),[(0,(0,0,0)),(0.8,(-40,0,0)),(3.6,(-40,0,0)),(4.5,(0,0,0))])])
med['Medic_Visual_Hand']=M('Medic_Visual_Hand',4.5,[mr(arm('L'),[(0,(0,0,0)),(0.8,(-20,0,15)),(1.8,(-20,0,38)),(2.8,(-20,0,2)),(3.6,(-20,0,15)),(4.5,(0,0,0))]),mr(fore('L'),[(0,(0,0,0)),(0.8,(-30,0,0)),(3.6,(-30,0,0)),(4.5,(0,0,0))]),mr(hand('L'),[(0,(0,0,0)),(0.8,(-50,0,0)),(3.6,(-50,0,0)),(4.5,(0,0,0))])])
# Contact gestures: poses solved so the gloved hand lands on the infant lying in the "VC Side" layout (the right
# hand, on the side of the infant nearest the medic): (spine pitch, upper arm (pitch, yaw, roll), forearm pitch,
# hand pitch), each added to the medic's rest pose. A hover pose above the contact comes first, so the hand comes
# down onto the infant rather than sliding through it. Tests check that the contacts stay within reach.
def pose(spine, a, f, h): return {'Hips/Spine':(spine,0,0), arm('R'):a, fore('R'):(f,0,0), hand('R'):(h,0,0)}
def gesture(name, dur, keys):
    """keys: (time, pose or None for rest); every bone of the poses is keyed at every time."""
    paths=[]
    for _,p in keys:
        for k in (p or {}):
            if k not in paths: paths.append(k)
    tracks=[mr(path,[(t,(p or {}).get(path,(0,0,0))) for t,p in keys]) for path in paths]
    return M(name,dur,tracks)
def nudge(p, **d):
    q=dict(p)
    for key,(dx,dy,dz) in d.items():
        path={'spine':'Hips/Spine','arm':arm('R'),'fore':fore('R'),'hand':hand('R')}[key]
        x,y,z=q[path]; q[path]=(round(x+dx,2),round(y+dy,2),round(z+dz,2))
    return q
TOUCH=pose(-5.1,(1.1,-8.3,-16.1),2.9,12.4); TOUCH_UP=pose(-10,(10.6,-8.9,-17.1),-13.9,0)
TRAP=pose(-10,(4.8,-8,-10.6),-8.1,10); TRAP_UP=pose(-10,(16.2,-8,-11.8),-28.8,0)
NAIL=pose(-10,(46,-16,-15.6),-52,-21.8); NAIL_UP=pose(-9.6,(52.1,-16,-23.5),-74.9,0)
STROKE_A=pose(0.9,(-0.9,0,-2.1),-7.1,10.1); STROKE_B=pose(-4.6,(-3.4,-0.5,-5.8),2.1,-4.9); STROKE_UP=pose(-5.9,(4.6,0,-1.6),-14.6,0)
# a light touch on the upper arm, two small pats
med['Medic_Touch']=gesture('Medic_Touch',3.5,[(0,None),(0.7,TOUCH_UP),(1.0,TOUCH),(1.3,nudge(TOUCH,fore=(-4,0,0))),(1.6,TOUCH),(1.9,nudge(TOUCH,fore=(-4,0,0))),(2.2,TOUCH),(2.6,TOUCH_UP),(3.5,None)])
# fingers close on the trapezius between neck and shoulder and squeeze
med['Medic_Pain_Trapezius']=gesture('Medic_Pain_Trapezius',4.0,[(0,None),(0.7,TRAP_UP),(1.0,TRAP),(1.4,nudge(TRAP,hand=(12,0,0))),(2.6,nudge(TRAP,hand=(12,0,0))),(3.0,TRAP),(3.3,TRAP_UP),(4.0,None)])
# fingertips press on a fingernail of the infant's nearer hand
med['Medic_Pain_NailBed']=gesture('Medic_Pain_NailBed',4.0,[(0,None),(0.7,NAIL_UP),(1.0,NAIL),(1.3,nudge(NAIL,hand=(8,0,0))),(2.7,nudge(NAIL,hand=(8,0,0))),(3.0,NAIL),(3.3,NAIL_UP),(4.0,None)])
# a soothing stroke over the side of the head, back and forth
med['Medic_Calm_Stroke']=gesture('Medic_Calm_Stroke',4.4,[(0,None),(0.6,STROKE_UP),(0.9,STROKE_A),(1.6,STROKE_B),(2.3,STROKE_A),(3.0,STROKE_B),(3.6,STROKE_UP),(4.4,None)])
# ---- the library asset
SN=['Happy','Calm','Agitated','Stupor','Comatose']
library={
 'infant':{'rest':'Rig/Timelines/Infant/Pose_Rest',
   'breathing':[{'type':i+1,'timeline':breath[k]} for i,k in enumerate(['Shallow','Normal','Deep'])],
   'expressions':[{'state':SN.index(s),'timeline':faces[s]} for s in SN],
   'collections':[{'name':'Idle_Body','timelines':idle_body},{'name':'Idle_Face_Calm','timelines':idle_face['Calm']},{'name':'Idle_Face_Agitated','timelines':idle_face['Agitated']},
     {'name':'Sound_Stimuli_Body','timelines':[lib['Head_TurnToSound.R'],lib['Head_TurnToSound.L']]},{'name':'Sound_Stimuli_Face','timelines':[lib['Calm_Face']]},{'name':'Sound_Stimuli_Distressed','timelines':[lib['Cry_Body']]},
     {'name':'Visual_Stimuli_Body','timelines':[lib['Head_FollowHand']]},{'name':'Visual_Stimuli_Face','timelines':[lib['Calm_Face']]},{'name':'Visual_Stimuli_Distressed','timelines':[lib['Cry_Body']]},
     {'name':'Touch_Stimuli_Body','timelines':[lib['Withdraw_Arm.L'],lib['Withdraw_Leg.L']]},{'name':'Touch_Stimuli_Face','timelines':[lib['Grimace_Face']]},{'name':'Touch_Stimuli_Distressed','timelines':[lib['Cry_Body']]},
     {'name':'Pain_Stimuli_Body','timelines':[lib['Withdraw_Arm.L'],lib['Posture_Flexion'],lib['Posture_Extension']]},{'name':'Pain_Stimuli_Face','timelines':[lib['Grimace_Face']]},{'name':'Pain_Stimuli_Distressed','timelines':[lib['Cry_Body']]},
     {'name':'Calm_Stimuli_Body','timelines':[lib['Calm_Settle']]},{'name':'Calm_Stimuli_Face','timelines':[lib['Calm_Face']]}],
   'playlists':playlists,
   'library':sorted(lib.values())},
 'medic':{'rest':'Rig/Timelines/Medic/Medic_Pose_Rest',
   'collections':[{'name':'Idle_Body','timelines':[med['Medic_Idle']]},{'name':'Calm_Stimuli_Body','timelines':[med['Medic_Calm_Stroke']]},{'name':'Sound_Stimuli_Body','timelines':[med['Medic_Sound_Clap'],med['Medic_Sound_Speak']]},
     {'name':'Visual_Stimuli_Body','timelines':[med['Medic_Visual_Light'],med['Medic_Visual_Hand']]},{'name':'Touch_Stimuli_Body','timelines':[med['Medic_Touch']]},{'name':'Pain_Stimuli_Body','timelines':[med['Medic_Pain_Trapezius'],med['Medic_Pain_NailBed']]}],
   'library':sorted(med.values())},
 'soundGroups':[{'id':'BreathIn','clips':['Audio/breath_in_1','Audio/breath_in_2']},{'id':'BreathOut','clips':['Audio/breath_out_1','Audio/breath_out_2']},
   {'id':'Coo','clips':['Audio/coo_1','Audio/coo_2']},{'id':'Fuss','clips':['Audio/fuss_1','Audio/fuss_2']},{'id':'CryConsolable','clips':['Audio/cry_consolable_1','Audio/cry_consolable_2']},
   {'id':'CryInconsolable','clips':['Audio/cry_inconsolable_1','Audio/cry_inconsolable_2']},{'id':'Moan','clips':['Audio/moan_1','Audio/moan_2']}],
 'layouts':[
   {'name':'VC Side','camera':[1.3,1.55,0.05],'target':[-0.05,0.95,-0.04],'fov':38,'patient':[0,0.89,0.12],'patientEuler':[-90,0,0],'medic':[-0.52,0.93,-0.05],'medicEuler':[0,90,0]},
   {'name':'VC Head','camera':[0.0,1.2,-0.17],'target':[0.0,0.9,-0.262],'fov':30,'patient':[0,0.89,0.12],'patientEuler':[-90,0,0],'medic':[-0.52,0.93,-0.05],'medicEuler':[0,90,0]},
   {'name':'VC Chest','camera':[0.5,1.4,-0.02],'target':[0,0.91,-0.1],'fov':34,'patient':[0,0.89,0.12],'patientEuler':[-90,0,0],'medic':[-0.52,0.93,-0.05],'medicEuler':[0,90,0]},
   {'name':'VC Limbs','camera':[0.75,1.3,0.45],'target':[0,0.9,0.08],'fov':36,'patient':[0,0.89,0.12],'patientEuler':[-90,0,0],'medic':[-0.52,0.93,-0.05],'medicEuler':[0,90,0]},
   {'name':'VC Top','camera':[0.08,2.0,0.02],'target':[0,0.89,-0.04],'fov':36,'patient':[0,0.89,0.12],'patientEuler':[-90,0,0],'medic':[-0.52,0.93,-0.05],'medicEuler':[0,90,0]}]}
json.dump(library, open(OUT+'/RigLibrary.json','w'), indent=1)
os.makedirs(OUT+'/Materials',exist_ok=True); os.makedirs(OUT+'/Textures',exist_ok=True)
for n,c in [('InfantSkin',''),('InfantClothing',''),('InfantNappy','')]:
    pass
json.dump({'color':'#FFFFFF','texture':'Rig/Textures/Skin_Light','specular':0.08},open(OUT+'/Materials/InfantSkin.mat','w'),indent=1)
json.dump({'color':'#FFFFFF','texture':'Rig/Textures/Vest_Blue','specular':0.03},open(OUT+'/Materials/InfantClothing.mat','w'),indent=1)
json.dump({'color':'#F3F1EC','texture':'','specular':0.05},open(OUT+'/Materials/InfantNappy.mat','w'),indent=1)
for n,d in [('Skin_Light',{'color':'#EBC1A3','mottle':0.05}),('Skin_Medium',{'color':'#C8916B','mottle':0.05}),('Skin_Dark',{'color':'#8A5A3E','mottle':0.05}),
            ('Vest_Blue',{'color':'#A9C8E6','accent':'#8FB2D6','stripes':6,'mottle':0.02}),('Vest_Yellow',{'color':'#F1DC8C','accent':'#E3C86A','stripes':6,'mottle':0.02}),('Vest_White',{'color':'#F2F0EA','accent':'#DCE6EC','stripes':4,'mottle':0.02})]:
    json.dump(d,open(OUT+'/Textures/%s.skin'%n,'w'),indent=1)
print('timelines', sum(len(f) for _,_,f in os.walk(OUT+'/Timelines')))
