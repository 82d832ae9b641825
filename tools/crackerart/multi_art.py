#!/usr/bin/env python3
"""Writes the multi-effect crackers' SVG art (content/resources/Sprites/Bombs B7 … B17, the 555 string,
the sutli twine and the fuse cord). Bodies 13–17 are drawn at 20 px a unit: their templates scale them down."""
import os
OUT=os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'resources', 'Sprites', 'Bombs')
def lin(id, stops, x1=0, x2=100, y1=0, y2=0):
    s=''.join(f'<stop offset="{o}" stop-color="{c}"/>' for o,c in stops)
    return f'<linearGradient id="{id}" x1="{x1}" y1="{y1}" x2="{x2}" y2="{y2}" gradientUnits="userSpaceOnUse">{s}</linearGradient>'
def shade(c0,c1,c2,c3):  # dark, mid, highlight, dark edge
    return [(0,c0),(0.2,c1),(0.33,c2),(0.55,c1),(0.88,c3),(1,c0)]
SH='<radialGradient id="sh"><stop offset="0" stop-color="#000010" stop-opacity="0.6"/><stop offset="1" stop-color="#000010" stop-opacity="0"/></radialGradient>'
OL='#2a1810'
def svg(name, w, h, body, defs, ppu=100, pivot='0.5 0', extra='', comment=''):
    t=f'''<?xml version="1.0" encoding="UTF-8"?>
<!-- {name}: {comment} -->
<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{w}" height="{h}" viewBox="0 0 {w} {h}"
     data-ppu="{ppu}" data-pivot="{pivot}"{extra}>
  <defs>{defs}{SH}</defs>
{body}
</svg>
'''
    open(os.path.join(OUT,name+'.svg'),'w').write(t)

# B7: orange "thunder" cylinder with a black lightning band
svg('B7',100,150,f'''  <ellipse cx="50" cy="146" rx="44" ry="5" fill="url(#sh)"/>
  <path d="M16 40 L16 138 Q50 148 84 138 L84 40 Z" fill="url(#o)" stroke="{OL}" stroke-width="2.5"/>
  <path d="M16 70 L84 70 L84 100 L16 100 Z" fill="#1a1414" stroke="{OL}" stroke-width="1.5"/>
  <path d="M30 72 L44 84 L38 86 L56 98 L46 86 L52 84 L40 72 Z" fill="#ffd84a" stroke="#8a5a10" stroke-width="1"/>
  <path d="M60 72 L70 82 L66 84 L78 96 L70 84 L74 82 L66 72 Z" fill="#ffd84a" stroke="#8a5a10" stroke-width="1"/>
  <path d="M16 62 L84 62 M16 108 L84 108" stroke="#ffe08a" stroke-width="3"/>
  <ellipse cx="50" cy="40" rx="34" ry="9" fill="url(#top)" stroke="{OL}" stroke-width="2.5"/>
  <ellipse cx="50" cy="39" rx="10" ry="3.5" fill="#5a3010"/>''',
  lin('o',shade('#7a2a00','#f07a10','#ffc070','#b04400'),16,84)+'<radialGradient id="top" cx="44" cy="38" r="34" gradientUnits="userSpaceOnUse"><stop offset="0" stop-color="#ffd9a0"/><stop offset="1" stop-color="#c05a10"/></radialGradient>',
  extra=' data-fuse="50 38"', comment='orange thunder cylinder with a black band of gold lightning bolts')

# B8: chocolate-brown square bomb with green bands
svg('B8',110,140,f'''  <ellipse cx="55" cy="136" rx="48" ry="5" fill="url(#sh)"/>
  <path d="M12 44 Q12 36 20 36 L90 36 Q98 36 98 44 L98 126 Q98 132 90 132 L20 132 Q12 132 12 126 Z" fill="url(#b)" stroke="{OL}" stroke-width="2.5"/>
  <path d="M12 58 L98 58 L98 70 L12 70 Z M12 100 L98 100 L98 112 L12 112 Z" fill="url(#g)" stroke="{OL}" stroke-width="1.2"/>
  <path d="M55 74 L62 85 L55 96 L48 85 Z" fill="#f6e3b0" stroke="{OL}" stroke-width="1.2"/>
  <circle cx="30" cy="85" r="5" fill="#f6e3b0"/><circle cx="80" cy="85" r="5" fill="#f6e3b0"/>
  <path d="M20 36 L90 36 L82 28 L28 28 Z" fill="#8a5230" stroke="{OL}" stroke-width="2"/>
  <ellipse cx="55" cy="29" rx="9" ry="3" fill="#3a2010"/>''',
  lin('b',shade('#2e1608','#6b3a1c','#a86a40','#4a2410'),12,98)+lin('g',shade('#0c3a14','#2fa040','#90e890','#156020'),12,98),
  extra=' data-fuse="55 28"', comment='chocolate-brown square ground bomb with green bands and cream diamonds')

# B9: silver-teal can with rivets
svg('B9',96,160,f'''  <ellipse cx="48" cy="156" rx="42" ry="5" fill="url(#sh)"/>
  <path d="M14 34 L14 146 Q48 156 82 146 L82 34 Z" fill="url(#s)" stroke="#10202a" stroke-width="2.5"/>
  <path d="M14 64 Q48 72 82 64 L82 116 Q48 124 14 116 Z" fill="url(#t)" stroke="#10202a" stroke-width="1.5"/>
  <path d="M48 76 L52 88 L64 90 L54 97 L58 109 L48 101 L38 109 L42 97 L32 90 L44 88 Z" fill="#f0fbff" stroke="#10202a" stroke-width="1"/>
  <g fill="#dfe9f0" stroke="#10202a" stroke-width="0.8"><circle cx="22" cy="50" r="2.5"/><circle cx="36" cy="52" r="2.5"/><circle cx="60" cy="52" r="2.5"/><circle cx="74" cy="50" r="2.5"/><circle cx="22" cy="132" r="2.5"/><circle cx="36" cy="135" r="2.5"/><circle cx="60" cy="135" r="2.5"/><circle cx="74" cy="132" r="2.5"/></g>
  <ellipse cx="48" cy="34" rx="34" ry="8" fill="#c8d6de" stroke="#10202a" stroke-width="2.5"/>
  <ellipse cx="48" cy="33" rx="9" ry="3" fill="#34444c"/>''',
  lin('s',shade('#3c4a52','#9aaab4','#f4fbff','#5c6c76'),14,82)+lin('t',shade('#04343c','#119aa8','#7ff0f0','#066070'),14,82),
  extra=' data-fuse="48 32"', comment='silver can with a teal band, a white star and rivets')

# B10: big red ball with gold meridians
svg('B10',130,150,f'''  <ellipse cx="65" cy="146" rx="52" ry="6" fill="url(#sh)"/>
  <circle cx="65" cy="88" r="56" fill="url(#r)" stroke="{OL}" stroke-width="2.5"/>
  <path d="M65 32 Q30 88 65 144 M65 32 Q100 88 65 144 M65 32 L65 144" fill="none" stroke="url(#gd)" stroke-width="5"/>
  <path d="M10 88 Q65 104 120 88" fill="none" stroke="url(#gd)" stroke-width="7"/>
  <ellipse cx="46" cy="62" rx="16" ry="10" fill="#ffffff" opacity="0.25"/>
  <path d="M55 34 L75 34 L73 24 L57 24 Z" fill="#f5c033" stroke="{OL}" stroke-width="2"/>
  <ellipse cx="65" cy="24" rx="8" ry="2.5" fill="#5a3a10"/>''',
  '<radialGradient id="r" cx="48" cy="66" r="70" gradientUnits="userSpaceOnUse"><stop offset="0" stop-color="#ff8a70"/><stop offset="0.45" stop-color="#d8231c"/><stop offset="1" stop-color="#5a0808"/></radialGradient>'+lin('gd',[(0,'#8a5a10'),(0.4,'#ffe27a'),(1,'#9a6512')],10,120),
  extra=' data-fuse="65 23"', comment='big red ball bomb with gold meridians and a gold collar')

# B11: the braided cord of the 555 string (the body) and its crackers (child 0)
cords=''.join(f'<path d="M{x} 34 q4 -5 8 0 q4 5 8 0" fill="none" stroke="#c8a060" stroke-width="4"/>' for x in range(14,330,16))
svg('B11',340,70,f'''  <ellipse cx="170" cy="64" rx="160" ry="6" fill="url(#sh)"/>
  <path d="M10 34 L330 34" stroke="{OL}" stroke-width="8" stroke-linecap="round"/>
  {cords}''','',pivot='0.5 0.15', extra=' data-fuse="330 34"', comment='braided cord of a long 555 string laid on the ground')
crk=''
for i,x in enumerate(range(20,320,20)):
    for side,dy in ((-1,0),(1,0)):
        ang = -62 if side<0 else 62
        c = '#e0281c' if (i+ (side>0))%2 else '#c01414'
        crk+=f'<g transform="translate({x+6} 34) rotate({ang+ (i%3-1)*6})"><rect x="-5" y="0" width="10" height="26" rx="2" fill="{c}" stroke="{OL}" stroke-width="1.5"/><rect x="-5" y="8" width="10" height="4" fill="#ffd54a"/></g>'
svg('B11_String',340,70,'  '+crk,'',pivot='0.5 0.15', comment='the small red crackers plaited into the 555 string')

# B12: sutli ball core (body) and its twine (child 1)
svg('B12',120,130,f'''  <ellipse cx="60" cy="126" rx="48" ry="6" fill="url(#sh)"/>
  <circle cx="60" cy="76" r="48" fill="url(#p)" stroke="{OL}" stroke-width="2.5"/>
  <path d="M48 28 Q60 20 72 28 L68 36 L52 36 Z" fill="#b08050" stroke="{OL}" stroke-width="2"/>''',
  '<radialGradient id="p" cx="44" cy="58" r="60" gradientUnits="userSpaceOnUse"><stop offset="0" stop-color="#f0d8a8"/><stop offset="0.6" stop-color="#b88a50"/><stop offset="1" stop-color="#5a3c18"/></radialGradient>',
  extra=' data-fuse="60 22"', comment='sutli bomb: a hard paper ball')
tw=''
for k in range(-5,6):
    tw+=f'<path d="M{60+k*9-40} {34} Q{60+k*4} 76 {60+k*9+40} 120" fill="none" stroke="#7a5a28" stroke-width="3.2"/>'
    tw+=f'<path d="M{60-k*9+40} {34} Q{60-k*4} 76 {60-k*9-40} 120" fill="none" stroke="#d8b070" stroke-width="2.4"/>'
svg('B12_Twine',120,130,f'''  <g clip-path="url(#ball)">{tw}</g>''','<clipPath id="ball"><circle cx="60" cy="76" r="47"/></clipPath>', extra='', comment='jute twine wound tight round the sutli ball')

# Big bodies (drawn at 20 px per unit: the templates scale them down)
def tube(name, c, band, deco, comment, w=120, h=200):
    svg(name,w,h,f'''  <ellipse cx="{w/2}" cy="{h-6}" rx="{w/2-6}" ry="7" fill="url(#sh)"/>
  <path d="M14 {h-22} L{w-14} {h-22} L{w-8} {h-8} L8 {h-8} Z" fill="#6a4424" stroke="{OL}" stroke-width="2.5"/>
  <path d="M26 40 L26 {h-22} L{w-26} {h-22} L{w-26} 40 Z" fill="url(#c)" stroke="{OL}" stroke-width="2.5"/>
  <path d="M26 {h*0.42} L{w-26} {h*0.42} L{w-26} {h*0.58} L26 {h*0.58} Z" fill="url(#b)" stroke="{OL}" stroke-width="1.5"/>
  {deco}
  <ellipse cx="{w/2}" cy="40" rx="{w/2-26}" ry="8" fill="#20140c" stroke="{OL}" stroke-width="2.5"/>''',
  lin('c',shade(*c),26,w-26)+lin('b',shade(*band),26,w-26), ppu=20, extra=f' data-fuse="{w/2} 36"', comment=comment)
tube('B13',('#6a0c0e','#e0362a','#ffb0a0','#a01a16'),('#8a8a8a','#f2f2f2','#ffffff','#b0b0b0'),
  '<path d="M60 88 L66 100 L60 112 L54 100 Z" fill="#e0362a" stroke="#2a1810" stroke-width="1.5"/>', 'rocket bomb: red mortar tube with a white band on a wooden foot')
tube('B14',('#0a1c5a','#2a56d8','#a0c0ff','#16308a'),('#9a6512','#ffd54a','#fff4b8','#b57d16'),
  ''.join(f'<path d="M{x} {y} l3 7 l7 1 l-5 5 l1 7 l-6 -3 l-6 3 l1 -7 l-5 -5 l7 -1 z" fill="#fff4b8"/>' for x,y in ((44,50),(74,62),(52,132),(80,150),(40,160))),
  'three-burst rocket bomb: blue starry tube with a gold band')
def box(name, c, side, tubes, comment, w=160, h=130):
    tops=''.join(f'<ellipse cx="{x}" cy="34" rx="9" ry="4" fill="#20140c" stroke="{OL}" stroke-width="1.5"/>' for x in tubes)
    svg(name,w,h,f'''  <ellipse cx="{w/2}" cy="{h-5}" rx="{w/2-4}" ry="7" fill="url(#sh)"/>
  <path d="M10 34 L{w-30} 34 L{w-30} {h-10} L10 {h-10} Z" fill="url(#c)" stroke="{OL}" stroke-width="2.5"/>
  <path d="M{w-30} 34 L{w-10} 24 L{w-10} {h-20} L{w-30} {h-10} Z" fill="{side}" stroke="{OL}" stroke-width="2.5"/>
  <path d="M10 34 L30 24 L{w-10} 24 L{w-30} 34 Z" fill="#d8c8a0" stroke="{OL}" stroke-width="2"/>
  <path d="M10 {h*0.5} L{w-30} {h*0.5} M10 {h*0.5+12} L{w-30} {h*0.5+12}" stroke="#fff4b8" stroke-width="4"/>
  <path d="M{(w-40)/2} {h*0.5-26} l8 16 l18 2 l-13 12 l4 18 l-17 -9 l-17 9 l4 -18 l-13 -12 l18 -2 z" fill="#fff4b8" stroke="{OL}" stroke-width="1.5"/>
  {tops}''', lin('c',shade(*c),10,w-30), ppu=20, extra=f' data-fuse="{w-14} 28"', comment=comment)
box('B15',('#6a0c0e','#e8412e','#ffb080','#a01a16'),'#8a1a10',(34,56,78,100,122),'box bomb: red cardboard cake box with five shot tubes')
box('B16',('#0c3a24','#1fa060','#90f0b0','#156040'),'#0c4a2a',(30,48,66,84,102,120),'box bomb: green cardboard cake box with six shot tubes and a gold star',w=170,h=140)
svg('B17',100,190,f'''  <ellipse cx="50" cy="184" rx="40" ry="6" fill="url(#sh)"/>
  <path d="M20 40 L20 176 Q50 184 80 176 L80 40 Z" fill="url(#c)" stroke="{OL}" stroke-width="2.5"/>
  <path d="M20 70 Q50 78 80 70 L80 92 Q50 100 20 92 Z" fill="#ffe04a" stroke="{OL}" stroke-width="1.5"/>
  <path d="M20 120 Q50 128 80 120 L80 142 Q50 150 20 142 Z" fill="#a040e0" stroke="{OL}" stroke-width="1.5"/>
  <path d="M26 40 Q50 20 74 40 Z" fill="#d8d8d8" stroke="{OL}" stroke-width="2.5"/>''',
  lin('c',shade('#0c3a14','#2fb040','#b0ffb0','#156020'),20,80), ppu=20, extra=' data-fuse="50 28"', comment='fog bomb: green smoke canister with yellow and violet bands')
# the fuse cord: pivot at its foot, burnt down by scaling its height
svg('Fuse',12,70,'''  <path d="M6 68 Q2 56 6 46 Q10 36 6 26 Q2 16 6 4" fill="none" stroke="#2a1810" stroke-width="6" stroke-linecap="round"/>
  <path d="M6 68 Q2 56 6 46 Q10 36 6 26 Q2 16 6 4" fill="none" stroke="url(#f)" stroke-width="3.5" stroke-linecap="round"/>''',
  lin('f',[(0,'#3a8a30'),(0.5,'#9ad860'),(1,'#3a8a30')],0,12), comment='a fuse cord, green paper over black powder')
