#!/usr/bin/env python3
"""Writes the sky lanterns' clip (content/resources/Animations/Lanterns/B37.anim.yaml).

Each lantern is let go at its own time (active track) and its paper flickers in the burner's light
(colour keys at irregular moments). The clip ends the show once the last lantern is out of view.
The lantern objects themselves are listed in content/resources/B37.yaml; keep the names in step.
Run from the repository root: python3 tools/burnerart/lanternclip.py
"""
import os
import random

# name, start time (s)
LANTERNS = [("Lantern1", 0.3), ("Lantern2", 0.9), ("Lantern7", 1.2), ("Lantern3", 1.6), ("Lantern4", 2.2),
            ("Lantern8", 2.7), ("Lantern5", 3.0), ("Lantern6", 3.8)]
END = 7.3   # the last lantern, let go at 3.8 s at 3 units/s, is above the top of the view by then

rng = random.Random(37)
tracks = []
for name, t0 in LANTERNS:
    tracks.append(f"  - path: {name}\n    property: active\n    keys: [{{t: 0, v: false}}, {{t: {t0}, v: true}}]")
    keys = [f"{{t: {t0}, v: [1, 0.8, 0.6, 0]}}", f"{{t: {t0 + 0.4:.2f}, v: [1, 1, 1, 1]}}"]
    t = t0 + 0.4
    while t < END:
        t += rng.uniform(0.12, 0.32)
        g = rng.uniform(0.78, 1.0)
        keys.append(f"{{t: {t:.2f}, v: [1, {g:.2f}, {g * g:.2f}, 1]}}")
    tracks.append(f"  - path: {name}\n    property: color\n    keys: [{', '.join(keys)}]")

clip = f"""# The sky lanterns: let go one after another, each rises on its own slant with its paper
# flickering in the burner's light. When the last has risen out of view the glow on the ground
# stops and the result panel follows. Written by tools/burnerart/lanternclip.py.
length: {END + 0.2:g}
tracks:
{chr(10).join(tracks)}
events:
  - {{t: {END}, call: Stoppart}}
  - {{t: {END}, call: Stopsound}}
"""
path = os.path.join(os.path.dirname(__file__), "..", "..", "content", "resources", "Animations", "Lanterns", "B37.anim.yaml")
with open(path, "w") as f:
    f.write(clip)
