#!/usr/bin/env python3
"""Writes the multi-effect crackers' particle effects under content/resources/Partycle: debris part_B7 …
part_B10, part_555, part_sutli, Rocketbomb1, Blast26/bombblast1 … 5, Peti1 … 6 and fogparticle."""
import os, random
exec(open(os.path.join(os.path.dirname(os.path.abspath(__file__)), 'multi_content.py')).read().split('# ---------- fuse children')[0])
def cl(t,c): return {'Time':t,'Color':c}
HOT=[cl(0,[1.6,1.5,1.3,1]),cl(0.3,[1.2,0.9,0.5,1]),cl(1,[0.8,0.25,0.05,0])]
def shreds(n, c1, c2, speed=(5,13), angle=62, size=(0.07,0.16), floor=-2.55, tex='Shred', order=4, radius=0.3, life=(60,90)):
    return ps(order, Looping=False, Duration=0.2, RateOverTime=0, Bursts=[{'Time':0,'Count':n}], MaxParticles=n+10,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':angle,'Radius':radius}, StartLifetime=R(*life), StartSpeed=R(*speed),
        StartSize=R(*size), StartRotation=R(0,360), AngularVelocity=R(-720,720), StartColorMode='RandomBetweenTwo', StartColor=c1, StartColor2=c2,
        Gravity=[0,-14], Drag=2.2, Floor=True, FloorY=floor, FloorBounce=0.15, FloorFriction=5, Texture=tex, Blend='Alpha',
        ColorOverLife=[cl(0,[1,1,1,1]),cl(0.9,[0.8,0.8,0.8,1]),cl(1,[0.8,0.8,0.8,0])])
def embers(n, c, flick=3, life=(2.5,6), speed=(2,7), order=6):
    return ps(order, Looping=False, Duration=0.2, RateOverTime=0, Bursts=[{'Time':0,'Count':n}], MaxParticles=n+10,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':75,'Radius':0.4}, StartLifetime=R(*life), StartSpeed=R(*speed), StartSize=R(0.03,0.06),
        Gravity=[0,-16], Drag=2.5, Floor=True, FloorY=-2.55, FloorBounce=0.3, Texture='Glow', Blend='Additive', StartColor=c,
        FlickerFrequency=flick, FlickerDepth=0.5, ColorOverLife=[cl(0,[1.5,1.3,1,1]),cl(0.3,[1,0.6,0.3,1]),cl(1,[0.6,0.1,0.02,0])])
def smoke(n, c, size=(0.5,1.0), life=(3,6), speed=(0.8,2.5), grow=4, rate=0, alpha=0.45, order=3, dur=0.2, radius=0.4):
    s=dict(Looping=False, Duration=dur, RateOverTime=rate, MaxParticles=n+rate*dur+10, Shape={'Kind':'Cone','Direction':90,'HalfAngle':70,'Radius':radius},
        StartLifetime=R(*life), StartSpeed=R(*speed), StartSize=R(*size), StartRotation=R(0,360), AngularVelocity=R(-30,30), Gravity=[0.15,0.4], Drag=1.2,
        Texture='Smoke', Blend='Alpha', StartColor=c, ColorOverLife=[cl(0,[1,1,1,0]),cl(0.08,[1,1,1,alpha]),cl(1,[1,1,1,0])],
        SizeOverLife=[{'Time':0,'Value':1},{'Time':1,'Value':grow}])
    if n: s['Bursts']=[{'Time':0,'Count':n}]
    s['MaxParticles']=int(s['MaxParticles'])
    return ps(order, **s)

# ---------- debris of the ground bombs ----------
write('Partycle/part_B7','Debris of ground bomb 7: orange and black paper, gold embers that glitter on the ground.',
  {'position':[0,-2.35,0],'children':[obj('Shreds',[shreds(52,[1,0.5,0.05,1],[0.12,0.1,0.1,1])]), obj('Embers',[embers(40,[1,0.75,0.2,1],flick=6)])]})
write('Partycle/part_B8','Debris of ground bomb 8: brown and green card in big flakes and a slow white smoke cloud.',
  {'position':[0,-2.35,0],'children':[obj('Shreds',[shreds(30,[0.42,0.22,0.1,1],[0.2,0.62,0.25,1],size=(0.12,0.24),speed=(4,10))]),
    obj('Smoke',[smoke(10,[0.9,0.9,0.88,1],size=(0.8,1.4),life=(4,7),alpha=0.5)])]})
write('Partycle/part_B9','Debris of ground bomb 9: silver foil glitter that twinkles as it floats down, and teal shreds.',
  {'position':[0,-2.35,0],'children':[obj('Foil',[ps(7, Looping=False, Duration=0.2, RateOverTime=0, Bursts=[{'Time':0,'Count':70}], MaxParticles=80,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':50,'Radius':0.3}, StartLifetime=R(3,5), StartSpeed=R(6,14), StartSize=R(0.05,0.09),
        StartRotation=R(0,360), AngularVelocity=R(-900,900), Gravity=[0,-6], Drag=3, Floor=True, FloorY=-2.55, FloorBounce=0.1,
        Texture='Square', Blend='Additive', StartColor=[0.85,0.95,1,1], FlickerFrequency=9, FlickerDepth=0.85,
        ColorOverLife=[cl(0,[1.4,1.4,1.5,1]),cl(0.8,[0.9,1,1,1]),cl(1,[0.6,0.8,0.9,0])])]),
    obj('Shreds',[shreds(26,[0.05,0.6,0.65,1],[0.75,0.8,0.85,1],speed=(4,9))])]})
write('Partycle/part_B10','Debris of ground bomb 10: a heavy shower of red and gold paper and stars that crackle as they die.',
  {'position':[0,-2.35,0],'children':[obj('Shreds',[shreds(80,[0.9,0.08,0.06,1],[1,0.8,0.25,1],speed=(6,15),angle=70)]),
    obj('Crackle',[ps(8, Looping=False, Duration=0.2, RateOverTime=0, Bursts=[{'Time':0,'Count':36}], MaxParticles=40,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':65,'Radius':0.3}, StartLifetime=R(0.4,1.2), StartSpeed=R(6,13), StartSize=R(0.05,0.08),
        Gravity=[0,-12], Drag=2, Texture='Glow', Blend='Additive', StartColor=[1,0.8,0.4,1], ColorOverLife=HOT,
        SubEmitters=[{'Trigger':'Death','Count':R(5,8),'Settings':{'StartLifetime':R(0.05,0.12),'StartSpeed':R(2,5),'StartSize':R(0.03,0.05),
            'Shape':{'Kind':'Point','HalfAngle':180},'Drag':5,'Texture':'Spark','StretchFactor':0.03,'StartColor':[1,0.95,0.8,1],
            'ColorOverLife':[cl(0,[2,2,1.8,1]),cl(1,[1,0.6,0.2,0])]}}])])]})

# ---------- the 555 string: pops run down the string at an uneven pace ----------
rng=random.Random(555)
pops=[]; t=0.2
xs=[1.5-i*0.15 for i in range(21)]
for i,x in enumerate(xs):
    t+= rng.choice([0.03,0.04,0.05,0.07,0.09,0.12,0.17])
    n=rng.randint(16,24)
    pops.append(obj('Pop%d'%(i+1),[ps(9, Looping=False, Duration=0.1, StartDelay=round(t,3), RateOverTime=0, Bursts=[{'Time':0,'Count':n}], MaxParticles=28,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':80}, StartLifetime=R(0.12,0.3), StartSpeed=R(5,12), StartSize=R(0.06,0.09), Gravity=[0,-10], Drag=4,
        StretchFactor=0.04, StretchMax=0.3, Texture='Spark', Blend='Additive', StartColor=[1,0.85,0.55,1], ColorOverLife=HOT)],
        pos=[round(x+rng.uniform(-0.05,0.05),3), round(rng.uniform(-0.03,0.06),3), 0],
        children=[obj('Flash',[ps(10, Looping=False, Duration=0.1, StartDelay=round(t,3), RateOverTime=0, Bursts=[{'Time':0,'Count':1}], MaxParticles=2,
            Shape={'Kind':'Point'}, StartLifetime=R(0.07,0.1), StartSpeed=R(0,0), StartSize=R(1.6,2.4), Texture='Glow', Blend='Additive',
            StartColor=[2.2,2,1.7,1], ColorOverLife=[cl(0,[1,1,1,1]),cl(1,[1,0.7,0.4,0])])]),
          obj('Paper',[ps(4, Looping=False, Duration=0.1, StartDelay=round(t,3), RateOverTime=0, Bursts=[{'Time':0,'Count':6}], MaxParticles=8,
            Shape={'Kind':'Cone','Direction':90,'HalfAngle':70}, StartLifetime=R(40,60), StartSpeed=R(2,6), StartSize=R(0.05,0.09),
            StartRotation=R(0,360), AngularVelocity=R(-720,720), StartColorMode='RandomBetweenTwo', StartColor=[0.85,0.08,0.06,1], StartColor2=[1,0.75,0.2,1],
            Gravity=[0,-14], Drag=2.5, Floor=True, FloorY=-2.55, FloorBounce=0.1, Texture='Shred', Blend='Alpha',
            ColorOverLife=[cl(0,[1,1,1,1]),cl(1,[0.8,0.8,0.8,0])])])]))
write('Partycle/part_555','Debris of the 555 string: twenty-one small crackers popping down the string at an uneven pace, red paper\n# left on the ground, a haze of smoke along the string.',
  {'position':[0,-2.4,0],'children':[obj('Haze',[smoke(0,[0.82,0.82,0.84,1],size=(0.3,0.6),life=(2,4),speed=(0.3,1),rate=30,dur=round(t,2),alpha=0.35)],pos=[0,0,0])]+pops})
# the haze spreads along the string
import yaml as _y
f=os.path.join(RES, 'Partycle', 'part_555.yaml')
d=_y.safe_load(open(f)); d['children'][0]['components'][0]['Settings']['Shape']={'Kind':'Box','Size':[3.2,0.1],'Direction':90,'HalfAngle':30}
write('Partycle/part_555','Debris of the 555 string: twenty-one small crackers popping down the string at an uneven pace, red paper\n# left on the ground, a haze of smoke along the string.', d)

write('Partycle/part_sutli','Debris of the sutli bomb: one hard white flash and a dense, rolling smoke puff, jute strands and soot.',
  {'position':[0,-2.35,0],'children':[
    obj('Flash',[ps(31, Looping=False, Duration=0.1, RateOverTime=0, Bursts=[{'Time':0,'Count':2}], MaxParticles=3, Shape={'Kind':'Point'},
        StartLifetime=R(0.06,0.08), StartSpeed=R(0,0), StartSize=R(6,7.5), Texture='Glow', Blend='Additive', StartColor=[3,3,3,1],
        ColorOverLife=[cl(0,[1,1,1,1]),cl(1,[1,0.9,0.8,0.4])])]),
    obj('Smoke',[smoke(26,[0.78,0.76,0.74,1],size=(0.9,1.6),life=(4,8),speed=(1.5,5),grow=3.5,alpha=0.75,radius=0.5)]),
    obj('Ring',[ps(3, Looping=False, Duration=0.1, RateOverTime=0, Bursts=[{'Time':0,'Count':24}], MaxParticles=30,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':88,'Radius':0.3}, StartLifetime=R(2,4), StartSpeed=R(5,9), StartSize=R(0.5,0.8),
        StartRotation=R(0,360), Gravity=[0,0.3], Drag=3, Texture='Smoke', Blend='Alpha', StartColor=[0.6,0.58,0.56,1],
        ColorOverLife=[cl(0,[1,1,1,0.7]),cl(1,[1,1,1,0])], SizeOverLife=[{'Time':0,'Value':1},{'Time':1,'Value':3}])]),
    obj('Twine',[shreds(40,[0.62,0.45,0.2,1],[0.3,0.22,0.12,1],speed=(6,14),angle=80,size=(0.08,0.18),tex='Streak')])]})

# ---------- aerial bursts ----------
def star(c, n, speed, life, trail=None, flick=0, ring=False, drag=1.2, grav=-3, split=None, crackle=False, size=(0.12,0.2)):
    s={'StartLifetime':R(*life),'StartSpeed':R(*speed),'StartSize':R(*size),'Shape':{'Kind':'Circle','Radius':0.05,'RadiusThickness':0 if ring else 1},
       'Gravity':[0,grav],'Drag':drag,'Texture':'Glow','Blend':'Additive','StartColor':c,
       'ColorOverLife':[cl(0,[2,2,2,1]),cl(0.15,[1.3,1.3,1.3,1]),cl(0.85,[1,1,1,1]),cl(1,[0.6,0.4,0.3,0])]}
    if flick: s['FlickerFrequency']=flick; s['FlickerDepth']=0.9
    subs=[]
    if trail: subs.append({'Trigger':'Trail','Rate':trail[0],'InheritColor':True,'Settings':{'StartLifetime':R(*trail[1]),'StartSpeed':R(0,0.3),'StartSize':R(0.04,0.07),
        'Shape':{'Kind':'Point','HalfAngle':180},'Gravity':[0,trail[2]],'Drag':2,'Texture':'Glow','Blend':'Additive','StartColor':c,
        'ColorOverLife':[cl(0,[1.2,1.1,1,0.9]),cl(1,[0.8,0.4,0.1,0])]}})
    if split: subs.append({'Trigger':'Death','Count':R(4,4),'InheritColor':True,'Settings':{'StartLifetime':R(0.3,0.6),'StartSpeed':R(2,4),'StartSize':R(0.07,0.11),
        'Shape':{'Kind':'Circle','Radius':0.02,'RadiusThickness':0},'Gravity':[0,-3],'Drag':2,'Texture':'Glow','Blend':'Additive','StartColor':c,
        'ColorOverLife':[cl(0,[1.6,1.6,1.6,1]),cl(1,[0.8,0.5,0.3,0])]}})
    if crackle: subs.append({'Trigger':'Death','Count':R(3,6),'Settings':{'StartLifetime':R(0.04,0.09),'StartSpeed':R(2,5),'StartSize':R(0.04,0.06),
        'Shape':{'Kind':'Point','HalfAngle':180},'Drag':5,'Texture':'Spark','StretchFactor':0.03,'StartColor':[1,1,0.9,1],
        'ColorOverLife':[cl(0,[2.5,2.5,2.3,1]),cl(1,[1,0.8,0.5,0])]}})
    if subs: s['SubEmitters']=subs
    return {'Trigger':'Death','Count':R(n,n),'InheritColor':False,'Settings':s}
def flash_sub(c, size=2.2):
    return {'Trigger':'Death','Count':R(1,1),'Settings':{'StartLifetime':R(0.08,0.12),'StartSpeed':R(0,0),'StartSize':R(size,size*1.3),'Shape':{'Kind':'Point'},
        'Texture':'Glow','Blend':'Additive','StartColor':c,'ColorOverLife':[cl(0,[2,2,2,1]),cl(1,[1,1,1,0])]}}
def comet_trail():
    return {'Trigger':'Trail','Rate':70,'Settings':{'StartLifetime':R(0.25,0.6),'StartSpeed':R(0,0.4),'StartSize':R(0.04,0.07),'Shape':{'Kind':'Point','HalfAngle':180},
        'Gravity':[0,-2],'Drag':2,'Texture':'Glow','Blend':'Additive','StartColor':[1,0.7,0.35,1],'ColorOverLife':[cl(0,[1.4,1.2,0.9,1]),cl(1,[0.7,0.2,0.05,0])]}}
def shell(order, count, bursts, life, speed, angle, grav, subs, looping=False, rate=0, dur=2.0, maxp=20):
    s=dict(Looping=looping, Duration=dur, RateOverTime=rate, MaxParticles=maxp, Shape={'Kind':'Cone','Direction':90,'HalfAngle':angle,'Radius':0.05},
        StartLifetime=R(*life), StartSpeed=R(*speed), StartSize=R(0.1,0.14), Gravity=[0,grav], Texture='Glow', Blend='Additive', StartColor=[1,0.85,0.6,1],
        ColorOverLife=[cl(0,[1.5,1.3,1,1]),cl(1,[1,0.7,0.4,1])], SubEmitters=[comet_trail()]+subs)
    if bursts: s['Bursts']=bursts
    return ps(order, **s)
def muzzle(order=20):
    return obj('Muzzle',[ps(order, Looping=False, Duration=0.3, RateOverTime=0, Bursts=[{'Time':0,'Count':40}], MaxParticles=50,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':18,'Radius':0.05}, StartLifetime=R(0.15,0.4), StartSpeed=R(3,8), StartSize=R(0.04,0.07), Gravity=[0,-10], Drag=3,
        StretchFactor=0.04, Texture='Spark', Blend='Additive', StartColor=[1,0.75,0.35,1], ColorOverLife=HOT)]), \
         obj('MuzzleSmoke',[smoke(8,[0.7,0.7,0.72,1],size=(0.3,0.5),life=(2,3.5),speed=(0.5,1.5),alpha=0.4,order=3,radius=0.1)])

write('Partycle/Rocketbomb1','The single-effect rocket bomb: shells climb from the mortar one after another and open into\n# peonies of mixed colours with crackling edges; it runs until stopped.',
  {'children':[obj('Shells',[shell(22,0,None,(1.3,1.5),(6.4,7.2),6,-4.5,
        [flash_sub([1,0.9,0.7,1],2.2), star([1,1,1,1],110,(3.5,5.5),(1.3,2.0),trail=(16,(0.2,0.5),-2),size=(0.18,0.28)), star([1,1,1,1],40,(1.5,3),(1.0,1.6),crackle=True)],
        looping=True, rate=0.9, dur=1.0, maxp=6)],pos=[0,1.35,0],
     children=[])]})
# mixed colours for the single-effect bomb: a gradient of start colours on its stars
import yaml as _y
f=os.path.join(RES, 'Partycle', 'Rocketbomb1.yaml')
d=_y.safe_load(open(f))
for sub in d['children'][0]['components'][0]['Settings']['SubEmitters'][2:]:
    sub['Settings']['StartColorMode']='Gradient'
    sub['Settings']['StartColorGradient']=[cl(0,[1,0.2,0.2,1]),cl(0.25,[1,0.8,0.2,1]),cl(0.5,[0.3,1,0.4,1]),cl(0.75,[0.3,0.5,1,1]),cl(1,[0.9,0.3,1,1])]
d['children'].append(obj('Launch',[ps(20, Looping=True, Duration=1.0, RateOverTime=0, Bursts=[{'Time':0,'Count':30}], MaxParticles=80,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':14,'Radius':0.05}, StartLifetime=R(0.15,0.4), StartSpeed=R(3,8), StartSize=R(0.04,0.07), Gravity=[0,-10], Drag=3,
        StretchFactor=0.04, Texture='Spark', Blend='Additive', StartColor=[1,0.75,0.35,1], ColorOverLife=HOT)],pos=[0,1.35,0]))
write('Partycle/Rocketbomb1','The single-effect rocket bomb: shells climb from the mortar one after another and open into\n# peonies of mixed colours with crackling edges; it runs until stopped.', d)

BB=[('red peony','bombblast1',[1,0.18,0.15,1],dict(trail=None)),
    ('green chrysanthemum with long tails','bombblast2',[0.35,1,0.35,1],dict(trail=(30,(0.3,0.7),-1.5))),
    ('blue and white crossette: stars that split in four','bombblast3',[0.35,0.55,1,1],dict(split=True)),
    ('gold willow drooping to the ground','bombblast4',[1,0.72,0.25,1],dict(trail=(40,(0.8,1.6),-1.2),drag=1.4,grav=-4.5,life=(2.4,3.4))),
    ('purple strobe: stars that flash as they fall','bombblast5',[0.8,0.3,1,1],dict(flick=11))]
for desc,name,c,kw in BB:
    life=kw.pop('life',(1.4,2.2)); speed=(4,6)
    subs=[flash_sub([min(1,c[0]+0.4),min(1,c[1]+0.4),min(1,c[2]+0.4),1]), star(c,90,speed,life,**kw)]
    if name=='bombblast3': subs.append(star([1,1,1,1],30,(2,3.5),(0.8,1.2)))
    write('Partycle/Blast26/'+name, f'One burst of the three-burst rocket bomb: {desc}. One shell, climbing for 1.6 s (the launch clip\n# less its 0.8 s) before it opens; it ends by itself.',
      {'children':[obj('Shell',[shell(22,0,[{'Time':0,'Count':1}],(1.6,1.6),(6.1,6.1),2,-4,subs,dur=0.5,maxp=2)],pos=[0,1.1,0]), muzzle()[0]]})

# ---------- box-bomb shots ----------
PETI=[('red peonies from a fan of five tubes',[1,0.2,0.15,1],dict(),5,28,(-0.2,-4.0)),
      ('green palms: a few big comets with heavy tails',[0.4,1,0.4,1],dict(trail=(36,(0.4,0.8),-2)),3,18,(0.2,-4.02)),
      ('blue rings',[0.35,0.6,1,1],dict(ring=True),4,22,(-0.1,-3.98)),
      ('gold willows',[1,0.75,0.3,1],dict(trail=(40,(0.8,1.5),-1.2),grav=-4.5,drag=1.5),4,20,(0.12,-4.05)),
      ('violet and white glitter',[0.85,0.45,1,1],dict(flick=13),6,32,(-0.25,-4.03)),
      ('silver crackle',[0.95,0.95,1,1],dict(crackle=True),5,26,(0.25,-3.97))]
for i,(desc,c,kw,n,ang,pos) in enumerate(PETI,1):
    bursts=[{'Time':round(j*0.12,2),'Count':1} for j in range(n)]
    life=(0.8,1.2) if i!=2 else (1.0,1.2)
    count=90 if i in (1,5,6) else (28 if i==2 else 70)
    subs=[flash_sub([1,1,1,1],1.6), star(c,count,(3.2,4.8) if i!=2 else (4,5.5),(1.0,1.7) if i!=4 else (2,3),size=(0.16,0.26) if i!=2 else (0.26,0.36),**kw)]
    write('Partycle/Peti%d'%i, f'Box-bomb shot {i}: {desc}; a quick volley, then it ends by itself.',
      {'position':[pos[0],pos[1],0],'children':[obj('Volley',[shell(22,0,bursts,life,(6.5,8),ang,-4,subs,dur=1.0,maxp=n+2)],pos=[0,0.75,0]), muzzle()[0]]})

# ---------- the fog ----------
def fog_layer(order, rate, life, speed, size, grow, shape, colours, alpha, grav, drag, floor=None):
    st=dict(Looping=True, Duration=1, RateOverTime=rate, MaxParticles=int(rate*life[1]+20), Shape=shape,
        StartLifetime=R(*life), StartSpeed=R(*speed), StartSize=R(*size), StartRotation=R(0,360), AngularVelocity=R(-20,20), Gravity=grav, Drag=drag,
        Texture='Smoke', Blend='Alpha', StartColorMode='Gradient', StartColorGradient=[cl(i/(len(colours)-1), c) for i,c in enumerate(colours)],
        ColorOverLife=[cl(0,[1,1,1,0]),cl(0.06,[1,1,1,alpha]),cl(0.7,[0.92,0.92,0.92,alpha*0.7]),cl(1,[0.85,0.85,0.85,0])],
        SizeOverLife=[{'Time':0,'Value':1},{'Time':1,'Value':grow}])
    if floor is not None: st.update(Floor=True, FloorY=floor, FloorBounce=0, FloorFriction=0.05)
    return ps(order, **st)
write('Partycle/fogparticle','The fog bomb: thick green smoke pours from the canister with yellow and violet plumes in it, rolls\n# out along the ground and lingers; it runs until stopped, then thins away.',
  {'children':[
    obj('Roll',[fog_layer(7, 5, (14,22), (0.8,2.2), (1.0,1.6), 3.5, {'Kind':'Box','Size':[0.8,0.2],'Direction':90,'HalfAngle':88},
        [[0.25,0.75,0.3,1],[0.4,0.95,0.4,1],[0.18,0.55,0.25,1]], 0.5, [0,-0.03], 0.3, floor=-3.7)]),
    obj('Pour',[fog_layer(8, 4, (10,16), (0.6,1.3), (0.7,1.1), 4, {'Kind':'Cone','Direction':90,'HalfAngle':22,'Radius':0.12},
        [[0.35,0.9,0.35,1],[0.75,0.95,0.3,1],[1,0.9,0.3,1],[0.45,0.85,0.35,1]], 0.55, [0.06,0.08], 0.4)],pos=[0,0.3,0]),
    obj('Plume',[fog_layer(9, 1.5, (9,14), (0.7,1.4), (0.6,0.9), 4, {'Kind':'Cone','Direction':90,'HalfAngle':30,'Radius':0.1},
        [[0.7,0.35,0.95,1],[0.55,0.3,0.85,1]], 0.5, [-0.05,0.08], 0.45)],pos=[0,0.3,0]),
    obj('Glow',[ps(2, Looping=True, Duration=1, RateOverTime=3, MaxParticles=40, Shape={'Kind':'Point'}, StartLifetime=R(1,2), StartSpeed=R(0,0),
        StartSize=R(3,4), Texture='Glow', Blend='Additive', StartColor=[0.6,1,0.5,0.25], ColorOverLife=[cl(0,[1,1,1,0]),cl(0.5,[1,1,1,1]),cl(1,[1,1,1,0])])],pos=[0,0.2,0])]})
