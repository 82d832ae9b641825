#!/usr/bin/env python3
"""Writes the multi-effect crackers' family bases (content/resources/Crackers/MultiEffect*.yaml), the
members B7 … B17 laid over them, and each member's fuse animation (B<n>.anim.yaml). Helpers shared
with multi_effects.py live above the "fuse children" line."""
import yaml, os, random
RES=os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'resources')
class D(yaml.SafeDumper): pass
def flow_list(d, data):
    flow = all(not isinstance(x, (dict, list)) for x in data) or all(isinstance(x, dict) and len(x) <= 3 and all(not isinstance(v,(dict,list)) or (isinstance(v,list) and all(not isinstance(q,(dict,list)) for q in v)) for v in x.values()) for x in data)
    return d.represent_sequence('tag:yaml.org,2002:seq', data, flow_style=flow)
def flow_dict(d, data):
    flow = len(data) <= 4 and all(not isinstance(v, (dict, list)) for v in data.values())
    return d.represent_mapping('tag:yaml.org,2002:map', data.items(), flow_style=flow)
D.ignore_aliases = lambda *a: True
D.add_representer(list, flow_list)
D.add_representer(dict, flow_dict)
def write(path, comment, data, root=RES, ext='.yaml'):
    p=os.path.join(root, path+ext); os.makedirs(os.path.dirname(p), exist_ok=True)
    open(p,'w').write('# '+comment+'\n'+yaml.dump(data, Dumper=D, sort_keys=False, width=160))
def R(a,b): return {'Min':a,'Max':b}
def ps(order, play=True, **s):
    c={'type':'ParticleSystem'}
    if not play: c['PlayOnAwake']=False
    c['SortingOrder']=order; c['Settings']=s; return c
def obj(name, comps, pos=None, children=None, **kw):
    o={'name':name}
    o.update(kw)
    if pos: o['position']=pos
    o['components']=comps
    if children: o['children']=children
    return o
def col(*c): return list(c)
def fade(c, a0=1): return [{'Time':0,'Color':[1.5,1.4,1.2,a0]},{'Time':0.3,'Color':[1,0.85,0.6,1]},{'Time':1,'Color':[c[0]*0.7,c[1]*0.4,c[2]*0.3,0]}]

# ---------- fuse children of a lit object ----------
def gush(color, rate, speed, angle, life=(0.5,1.0), size=(0.06,0.1)):
    return ps(13, False, Looping=True, Duration=1, RateOverTime=rate, MaxParticles=600,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':angle,'Radius':0.08},
        StartLifetime=R(*life), StartSpeed=R(*speed), StartSize=R(*size), Gravity=[0,-12], Drag=1.6,
        StretchFactor=0.05, StretchMax=0.5, Texture='Spark', Blend='Additive', StartColor=color,
        ColorOverLife=[{'Time':0,'Color':[1.6,1.5,1.3,1]},{'Time':0.4,'Color':[1.1,0.8,0.45,1]},{'Time':1,'Color':[0.8,0.25,0.05,0]}])
def glow(color):
    return ps(11, False, Looping=True, Duration=1, RateOverTime=16, MaxParticles=40, Shape={'Kind':'Point'},
        StartLifetime=R(0.08,0.16), StartSpeed=R(0,0), StartSize=R(0.34,0.5), Texture='Glow', Blend='Additive',
        StartColor=color, ColorOverLife=[{'Time':0,'Color':[1,1,1,1]},{'Time':1,'Color':[1,0.6,0.3,0]}])
def sparks(color, rate=110):
    return ps(12, False, Looping=True, Duration=1, RateOverTime=rate, MaxParticles=300,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':70}, StartLifetime=R(0.12,0.35), StartSpeed=R(1.5,4.5),
        StartSize=R(0.05,0.08), Gravity=[0,-12], Drag=3, StretchFactor=0.04, StretchMax=0.25, Texture='Spark', Blend='Additive',
        StartColor=color, ColorOverLife=[{'Time':0,'Color':[1.6,1.5,1.2,1]},{'Time':0.35,'Color':[1.2,0.8,0.35,1]},{'Time':1,'Color':[0.8,0.2,0.05,0]}],
        SubEmitters=[{'Trigger':'Death','Count':R(0,2),'Probability':0.35,'InheritVelocity':0.3,'Settings':{
            'StartLifetime':R(0.06,0.15),'StartSpeed':R(0.8,2.2),'StartSize':R(0.02,0.035),'Shape':{'Kind':'Point','HalfAngle':180},
            'Gravity':[0,-10],'Drag':4,'Texture':'Glow','StartColor':[1,0.75,0.35,1],'ColorOverLife':[{'Time':0,'Color':[1,1,1,1]},{'Time':1,'Color':[1,0.3,0.05,0]}]}}])
def smoke_puff(rate, color=(0.8,0.8,0.82,1), size=(0.2,0.4)):
    return ps(4, False, Looping=True, Duration=1, RateOverTime=rate, MaxParticles=200,
        Shape={'Kind':'Cone','Direction':90,'HalfAngle':25,'Radius':0.1}, StartLifetime=R(1.5,3), StartSpeed=R(0.5,1.4),
        StartSize=R(*size), StartRotation=R(0,360), AngularVelocity=R(-40,40), Gravity=[0.2,0.5], Drag=0.6, Texture='Smoke', Blend='Alpha',
        StartColor=list(color), ColorOverLife=[{'Time':0,'Color':[1,1,1,0]},{'Time':0.15,'Color':[1,1,1,0.45]},{'Time':1,'Color':[1,1,1,0]}],
        SizeOverLife=[{'Time':0,'Value':1},{'Time':1,'Value':4}])

def lit(name, clip, sound, fuse_len, collider, child0, spark_color, glow_color, fog=False, loop=False, pos=None):
    kids=[obj('Gush' if not fog else 'Puff',[child0])]
    tip=[0, round(0.7*fuse_len,3), 0]
    kids.append(obj('Glow',[sparks(glow_color, 70) if fog else glow(glow_color)],pos=tip))
    fuse=obj('Fuse',[{'type':'SpriteRenderer','Sprite':'Sprites/Bombs/Fuse','SortingOrder':6}], scale=[1, fuse_len, 1])
    if fog:
        kids[0]['children']=[fuse]
    else:
        kids.append(obj('Sparks',[sparks(spark_color)],pos=tip)); kids.append(fuse)
    a={'type':'AudioSource','Clip':sound}
    if loop: a['Loop']=True
    return obj(name,pos=pos,comps=[a,{'type':'BoxCollider2D','IsTrigger':True,'Offset':[0,round(0.35*fuse_len,3)],'Size':collider},
        {'type':'Animator','enabled':False,'Clip':clip},{'type':'fireanimdestroy'}], children=kids)

def anim(name, fuse_len, burn, call, fog=False):
    tip=round(0.7*fuse_len,3)
    fusepath='Puff/Fuse' if fog else 'Fuse'
    tracks=[{'path':fusepath,'property':'scale','keys':[{'t':0,'v':[1,fuse_len,1]},{'t':burn,'v':[1,0.03,1]}]},
            {'path':'Glow','property':'position','keys':[{'t':0,'v':[0,tip,0]},{'t':burn,'v':[0,0.02,0]}]}]
    if not fog: tracks.append({'path':'Sparks','property':'position','keys':[{'t':0,'v':[0,tip,0]},{'t':burn,'v':[0,0.02,0]}]})
    write(name, f'{name}: the fuse burns down in {burn} s, then {call}', {'length':burn,'loop':False,'tracks':tracks,'events':[{'t':burn,'call':call}]}, ext='.anim.yaml')

# ---------- bases ----------
# Child 0 is each member's own fuse-end effect: the base only says it waits for the burst operation.
FUSE_END=ps(13, False, Looping=True, Duration=1, RateOverTime=0)
write('Crackers/MultiEffect', 'Multi-effect ground bomb family: a body tagged "B2" and the lit object "K" (fuse sound, trigger,\n# sleeping fuse animation, fuse-end gush, fuse glow, fuse sparks, the fuse cord). Members lay their art over it.',
  {'children':[obj('Body',[{'type':'SpriteRenderer','Sprite':'Sprites/Bombs/B7','SortingOrder':5}],pos=[0,-2.45,0],tag='B2'),
    lit('K','B7','Sound/fuse_B7',1.0,[0.6,1.0],FUSE_END,[1,0.55,0.15,1],[1,0.6,0.25,0.8], pos=[0,-1.33,0])]})
write('Crackers/MultiEffectRocket', 'Rocket bomb family: a mortar tube tagged "B3" (big art scaled down; the burst shrinks it further\n# and stands it on the ground) and the lit object "Rocketbomb".',
  {'children':[obj('Body',[{'type':'SpriteRenderer','Sprite':'Sprites/Bombs/B13','SortingOrder':5}],pos=[0,-2.45,0],tag='B3',scale=[0.2,0.2,1]),
    lit('Rocketbomb','B13','Sound/fuse_B13',0.9,[0.6,1.0],FUSE_END,[1,0.55,0.15,1],[1,0.6,0.25,0.8], pos=[0,-0.81,0])]})
write('Crackers/MultiEffectBox', 'Box bomb family: a cake box tagged "B4" (big art scaled down; the burst shrinks it further) and\n# the lit object "patibomb" on its side fuse.',
  {'children':[obj('Body',[{'type':'SpriteRenderer','Sprite':'Sprites/Bombs/B15','SortingOrder':5}],pos=[0,-2.45,0],tag='B4',scale=[0.2,0.2,1]),
    lit('patibomb','B15','Sound/fuse_B15',0.8,[0.6,0.9],FUSE_END,[1,0.55,0.15,1],[1,0.6,0.25,0.8], pos=[0.66,-1.43,0])]})
write('Crackers/MultiEffectFog', 'Fog bomb family: a smoke canister tagged "B5" and the lit object "fog" with only its smoke puff\n# (child 0, the fuse cord under it) and its fuse glow (child 1); its own clip is the hiss of the smoke.',
  {'children':[obj('Body',[{'type':'SpriteRenderer','Sprite':'Sprites/Bombs/B17','SortingOrder':5}],pos=[0,-2.45,0],tag='B5',scale=[0.2,0.2,1]),
    lit('fog','B17','Sound/Fog',0.8,[0.6,0.9],FUSE_END,None,[0.7,1,0.5,0.8],fog=True,loop=True, pos=[0,-0.83,0])]})

# ---------- members ----------
def member(n, comment, base, lit_name, sprite, fuse_len, burn, call, child0=None, spark=None, pos=None, body_extra=None, fog=False, collider=None, gush_pos=None):
    anim('B%d'%n, fuse_len, burn, call, fog=fog)
    tip=round(0.7*fuse_len,3)
    k={'name':lit_name}
    if pos: k['position']=pos
    comps=[]
    if not fog: comps.append({'type':'AudioSource','Clip':'Sound/fuse_B%d'%n})
    comps.append({'type':'BoxCollider2D','Offset':[0,round(0.35*fuse_len,3)],'Size':collider or [0.6, round(fuse_len+0.3,2)]})
    comps.append({'type':'Animator','Clip':'B%d'%n})
    k['components']=comps
    kids=[]
    if child0 and base != G:
        # Nothing stops the fuse-end effect of the launching crackers: it burns out by the launch.
        child0=dict(child0); child0['Settings']=dict(child0['Settings'], Looping=False, Duration=2.6)
    if child0: kids.append({'name':'Gush','components':[child0], **({'position':gush_pos} if gush_pos else {})} if not fog else {'name':'Puff','components':[child0],'children':[{'name':'Fuse','scale':[1,fuse_len,1]}]})
    kids.append({'name':'Glow','position':[0,tip,0]})
    if not fog:
        s={'name':'Sparks','position':[0,tip,0]}
        if spark: s['components']=[{'type':'ParticleSystem','Settings':{'StartColor':spark}}]
        if call == 'rocketbomb':
            # Left running by the burst operation: it burns out by itself once the mortar has fired.
            s['components'][0]['Settings'].update(Looping=False, Duration=round(burn + 2.5, 2))
        kids.append(s)
        kids.append({'name':'Fuse','scale':[1,fuse_len,1]})
    k['children']=kids
    body={'name':'Body','components':[{'type':'SpriteRenderer','Sprite':'Sprites/Bombs/'+sprite}]}
    if body_extra: body.update(body_extra)
    write('B%d'%n, comment, {'base':base,'children':[body,k]}, root=RES)

G='Crackers/MultiEffect'
member(7,'Multi-effect ground bomb 7 "Thunder": short fuse, a gold spray, then orange and black debris.',G,'K','B7',1.0,1.8,'Destroyanim',
    gush([1,0.75,0.3,1],320,(7,13),14),[1,0.6,0.2,1],[0,-1.33,0])
member(8,'Multi-effect ground bomb 8 "Chocolate": a white smoke gush with green sparks, brown and green debris.',G,'K','B8',0.8,2.4,'Destroyanim',
    smoke_puff(28,(0.92,0.92,0.9,1),(0.25,0.45)),[0.6,1,0.4,1],[0,-1.33,0])
member(9,'Multi-effect ground bomb 9 "Hydrogen": long fuse, a blue-white crackling sizzle, silver glitter.',G,'K','B9',1.2,3.0,'Destroyanim',
    gush([0.7,0.85,1,1],300,(3,8),40,(0.25,0.6),(0.05,0.08)),[0.75,0.9,1,1],[0,-1.17,0])
member(10,'Multi-effect ground bomb 10 "Red King": a red whirl of sparks, a shower of red and gold debris with crackle.',G,'K','B10',1.4,2.1,'Destroyanim',
    gush([1,0.3,0.2,1],300,(6,11),45),[1,0.35,0.2,1],[0,-1.18,0])
member(11,'String bomb 555: a long string of small crackers; the string crackles as the fuse reaches it, then pops down its length.',G,'K','B11',0.6,1.5,'Destroyanim555',
    dict(ps(13, False, Looping=True, Duration=1, RateOverTime=26, MaxParticles=200, Shape={'Kind':'Box','Size':[3.2,0.1],'Direction':90,'HalfAngle':60},
        StartLifetime=R(0.07,0.13), StartSpeed=R(0,0.5), StartSize=R(0.5,0.9), Texture='Glow', Blend='Additive', StartColor=[1,0.8,0.5,1],
        ColorOverLife=[{'Time':0,'Color':[2,1.9,1.6,1]},{'Time':1,'Color':[1,0.5,0.2,0]}])), None, [1.6,-2.2,0],
    gush_pos=[-1.6,-0.05,0], body_extra={'children':[{'name':'String','components':[{'type':'SpriteRenderer','Sprite':'Sprites/Bombs/B11_String','SortingOrder':6}]}]})
member(12,'String bomb sutli: a hard ball wound in jute; the fuse spits into it, then one hard bang in a dense smoke puff.',G,'K','B12',0.9,2.6,'DestroyanimSutli',
    smoke_puff(34,(0.75,0.72,0.68,1),(0.3,0.5)),[1,0.7,0.3,1],[0,-1.37,0],
    body_extra={'children':[{'name':'Scorch','position':[0,0.02,0],'components':[{'type':'SpriteRenderer','Sprite':'Sprites/Ground/Scorch','SortingOrder':3}]},
                            {'name':'Twine','components':[{'type':'SpriteRenderer','Sprite':'Sprites/Bombs/B12_Twine','SortingOrder':6}]}]})
member(13,'Rocket bomb 13: one red mortar that launches shot after shot into the sky.','Crackers/MultiEffectRocket','Rocketbomb','B13',0.9,2.2,'rocketbomb',
    smoke_puff(14),[1,0.5,0.2,1],[0,-0.81,0])
member(14,'Rocket bomb 14: a blue starry mortar that fires three bursts of drawn colours.','Crackers/MultiEffectRocket','Rocketbomb','B14',1.1,2.8,'newrocketbomb',
    gush([0.6,0.75,1,1],160,(4,8),12),[0.6,0.8,1,1],[0,-0.81,0])
member(15,'Box bomb 15: a red cake box; a gold gerb from its tubes, then volley after volley.','Crackers/MultiEffectBox','patibomb','B15',0.8,2.0,'Petibomb',
    gush([1,0.8,0.35,1],280,(8,14),9),[1,0.55,0.15,1],[0.66,-1.43,0])
member(16,'Box bomb 16: a green cake box with a long fuse; it smokes white and spits red before its volleys.','Crackers/MultiEffectBox','patibomb','B16',1.0,3.2,'Petibomb',
    smoke_puff(30,(0.95,0.95,0.95,1),(0.3,0.5)),[1,0.3,0.25,1],[0.71,-1.33,0])
member(17,'Fog bomb 17: a smoke canister that fills the ground with thick coloured fog for 25 s.','Crackers/MultiEffectFog','fog','B17',0.8,2.4,'fogbomb',
    smoke_puff(22,(0.55,0.85,0.55,1),(0.3,0.5)),None,[0,-0.83,0],fog=True)
