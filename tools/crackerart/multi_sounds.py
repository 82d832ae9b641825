#!/usr/bin/env python3
"""Writes the fuse sounds of crackers 7 … 16 (content/resources/Sound/fuse_B<n>.sound.yaml)."""
import os
RES=os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'resources', 'Sound')
# n: (name, burn, hold, hiss_hp, crackle_rate, crackle_centre, low_rate, gush_centre, gush_gain, seed)
F={7:('short fast hiss, bright crackle, a gold spray at the end',1.8,2.3,3500,45,'[2000, 8000]',8,5000,-4),
   8:('softer, smoky hiss with sparse low pops, a rush of smoke at the end',2.4,2.3,2200,14,'[900, 4000]',10,1200,-3),
   9:('long, thin, high hiss with a fine fizz, a sizzling crackle at the end',3.0,2.3,5000,70,'[4000, 10000]',3,7000,-6),
   10:('heavy spitting fuse with loud pops and a roaring whirl at the end',2.1,2.3,2800,30,'[1200, 6000]',14,2500,-2),
   11:('quick paper fuse that crackles into the string',1.5,2.3,3200,55,'[1500, 7000]',6,3000,-8),
   12:('thick jute fuse, slow and rough, spitting into the ball',2.6,2.3,2500,20,'[800, 3500]',12,1800,-5),
   13:('mortar fuse: steady hiss, then the smoke of the lift charge',2.2,2.8,3000,35,'[1500, 7000]',6,1500,-6),
   14:('long blue-flame fuse with a whistle-thin hiss',2.8,2.8,4200,50,'[3000, 9000]',4,4000,-7),
   15:('cake fuse: bright, fast, with a gerb roar at the end',2.0,2.8,3000,40,'[1500, 7000]',7,2200,-3),
   16:('long cake fuse, rough and smoky, spitting red',3.2,2.8,2400,25,'[900, 5000]',11,1400,-4)}
PEAK={11:-10, 12:-3, 17:-6}
for n,(desc,burn,hold,hp,cr,cc,lr,gc,gg) in F.items():
    dur=round(burn+hold,2)
    open(os.path.join(RES,'fuse_B%d.sound.yaml'%n),'w').write(f'''# Fuse of cracker {n}: {desc}.
name: fuse {n}
duration: {dur}
seed: {700+n}
layers:
  # fire hiss under a slow random control: quiet dips, sudden surges
  - type: noise
    length: {burn+0.1}
    env: {{attack: 0.03, release: 0.1}}
    am: {{type: random, rate: 14, power: 2, depth: 0.6}}
    filters:
      - {{type: highpass, freq: {hp}, stages: 2}}
      - {{type: lowpass, freq: 11000}}
    gain: -4
  # crackle of the burning powder
  - type: pops
    length: {burn}
    rate: {cr}
    event_length: [0.005, 0.015]
    centre: {cc}
    q: [1, 3]
    jitter: 6
    gain: -3
  - type: pops
    length: {burn}
    rate: {lr}
    event_length: [0.01, 0.025]
    centre: [150, 1000]
    q: [1.5, 4]
    jitter: 4
    gain: -9
  # the fire reaching the charge: a rushing sizzle until the burst takes over
  - type: noise
    start: {burn}
    length: {hold}
    env: {{attack: 0.25, attack_curve: sqrt, release: 0.2}}
    am: {{type: random, rate: 20, power: 1, depth: 0.4}}
    filters: [{{type: bandpass, freq: {gc}, q: 0.8}}]
    gain: {gg}
master:
  fade: {{in: 0.01, out: 0.15}}
  peak: {PEAK.get(n, -6)}
''')
