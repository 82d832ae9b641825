#!/usr/bin/env python3
"""Writes the SVG art of the sparklers, looms and sky lanterns into content/resources/Sprites.

Run from the repository root: python3 tools/burnerart/burnerart.py
The shapes are drawn from a fixed seed, so a run rewrites the same files.
"""
import math
import os
import random

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "resources", "Sprites")
OUTLINE = "#2a1810"


def write(rel, w, h, pivot, body, comment, extra=""):
    path = os.path.join(ROOT, rel + ".svg")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write('<?xml version="1.0" encoding="UTF-8"?>\n')
        f.write(f"<!-- {comment} -->\n")
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{w}" height="{h}" '
                f'viewBox="0 0 {w} {h}"\n     data-ppu="100" data-pivot="{pivot}"{extra}>\n')
        f.write(body)
        f.write("</svg>\n")


def lumpy_rod(rng, cx, top, bottom, half, bump, step=7):
    """A closed path of a rod with bumpy sides (a dipped sparkler coating)."""
    left, right = [], []
    y = top
    while y < bottom:
        left.append((cx - half - rng.uniform(0, bump), y))
        right.append((cx + half + rng.uniform(0, bump), y))
        y += step
    left.append((cx - half, bottom))
    right.append((cx + half, bottom))
    pts = [(cx, top - 4)] + right + [(cx, bottom + 3)] + list(reversed(left))
    d = "M" + " L".join(f"{x:.1f},{y:.1f}" for x, y in pts) + " Z"
    return d


# --- sparklers -------------------------------------------------------------------------------

SPARK_W, SPARK_H = 60, 760
COAT_TOP, COAT_BOTTOM = 25, 460

# (coating base, coating light, speckle colour, speckle count, bump size, description)
LOOKS = {
    "Gold": [
        ("#77746f", "#b9b6ae", "#d8d4c8", 40, 2.5, "classic grey steel-powder coating"),
        ("#3e3a36", "#77706a", "#a8a098", 30, 3.0, "dark charcoal coating, coarse"),
        ("#6e5e4a", "#ab9a80", "#e0c890", 50, 2.0, "warm brown coating with gold flecks"),
        ("#5d6470", "#9aa3b2", "#d0d8e8", 35, 2.5, "blue-grey coating"),
        ("#807c74", "#c8c2b4", "#f0d060", 60, 1.5, "fine pale coating with gold glitter"),
        ("#a9a8a4", "#e4e2dc", "#ffffff", 45, 2.0, "light silver coating"),
        ("#2c2a28", "#5a5450", "#e07040", 40, 3.5, "black coating with copper flecks"),
    ],
    "Twin": [
        ("#a8302a", "#e86a5a", "#ffd0c0", 40, 2.5, "red colour-star coating"),
        ("#2f7e3a", "#68c070", "#d8ffd0", 40, 2.5, "green colour-star coating"),
        ("#4a3ea0", "#8a80e0", "#e0d8ff", 40, 2.5, "violet colour-star coating"),
        ("#c0407e", "#f090c0", "#ffe0f0", 40, 2.5, "pink colour-star coating"),
        ("#c06a18", "#f0a850", "#fff0c0", 40, 2.5, "orange colour-star coating"),
        ("#1f8a8a", "#60d0d0", "#d8ffff", 40, 2.5, "teal colour-star coating"),
        ("#b8a02a", "#f0e070", "#fffff0", 40, 2.5, "yellow colour-star coating"),
    ],
}


def sparkler(family, index, look, seed, wires):
    """One look: a dipped wire, or two held side by side 0.5 units apart."""
    base, light, fleck, flecks, bump, desc = look
    rng = random.Random(seed)
    width = SPARK_W + (50 if wires == 2 else 0)
    centres = [SPARK_W / 2] if wires == 1 else [SPARK_W / 2, SPARK_W / 2 + 50]
    gid = f"c{index}"
    body = "".join(one_wire(rng, cx, gid, base, light, fleck, flecks, bump, k) for k, cx in enumerate(centres))
    what = desc if wires == 1 else "two sparklers with " + desc.replace("coating", "coatings")
    write(f"Sparklers/{family}_{index}", width, SPARK_H, "0.5 0", body,
          f"Sparkler look {index} ({family}): {what} on steel wire. Pivot at the foot of the wire(s).")


def one_wire(rng, cx, gid, base, light, fleck, flecks, bump, k):
    gid = f"{gid}w{k}"
    coat = lumpy_rod(rng, cx, COAT_TOP, COAT_BOTTOM, 7.5, bump)
    specks = "".join(
        f'<circle cx="{cx + rng.uniform(-7, 7):.1f}" cy="{rng.uniform(COAT_TOP + 4, COAT_BOTTOM - 4):.1f}" '
        f'r="{rng.uniform(0.6, 1.5):.1f}" fill="{fleck}" opacity="{rng.uniform(0.4, 0.9):.2f}"/>'
        for _ in range(flecks))
    return f"""  <defs>
    <linearGradient id="wire{gid}" x1="{cx - 2.5}" y1="0" x2="{cx + 2.5}" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#4a4c52"/><stop offset="0.45" stop-color="#d8dce4"/><stop offset="1" stop-color="#5a5c62"/>
    </linearGradient>
    <linearGradient id="{gid}" x1="{cx - 10}" y1="0" x2="{cx + 10}" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="{base}"/><stop offset="0.35" stop-color="{light}"/>
      <stop offset="0.6" stop-color="{base}"/><stop offset="1" stop-color="#1a1612"/>
    </linearGradient>
  </defs>
  <!-- steel wire, bent at the end -->
  <rect x="{cx - 2.2}" y="{COAT_TOP - 10}" width="4.4" height="{SPARK_H - COAT_TOP + 10}" fill="url(#wire{gid})"/>
  <circle cx="{cx}" cy="{COAT_TOP - 10}" r="2.4" fill="#9a9ca4"/>
  <!-- the dipped coating -->
  <path d="{coat}" fill="url(#{gid})" stroke="{OUTLINE}" stroke-width="1.5" stroke-linejoin="round"/>
  <g>{specks}</g>
  <rect x="{cx - 4.5}" y="{COAT_TOP + 6}" width="2.2" height="{COAT_BOTTOM - COAT_TOP - 14}" rx="1.1" fill="#ffffff" opacity="0.18"/>
  <!-- the drip at the foot of the coating -->
  <path d="M{cx - 8},{COAT_BOTTOM - 2} Q{cx},{COAT_BOTTOM + 14} {cx + 8},{COAT_BOTTOM - 2} Z" fill="{base}" stroke="{OUTLINE}" stroke-width="1.2"/>
"""


def ash(member, seed):
    rng = random.Random(seed)
    h = COAT_BOTTOM - COAT_TOP
    cx = 12
    crust = lumpy_rod(rng, cx, 3, h, 4.0, 2.5, step=6)
    bits = "".join(f'<circle cx="{cx + rng.uniform(-4, 4):.1f}" cy="{rng.uniform(6, h - 2):.1f}" r="{rng.uniform(0.6, 1.6):.1f}" fill="#6a625c" opacity="0.8"/>' for _ in range(45))
    body = f"""  <defs>
    <linearGradient id="crust" x1="4" y1="0" x2="20" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#141210"/><stop offset="0.4" stop-color="#4a4440"/><stop offset="1" stop-color="#0c0a08"/>
    </linearGradient>
  </defs>
  <path d="{crust}" fill="url(#crust)" stroke="#0a0806" stroke-width="1"/>
  <g>{bits}</g>
"""
    write(f"Sparklers/{member}_ash", 24, h + 4, "0.5 1", body,
          f"Sparkler ({member}): the burnt crust left on the wire. Pivot top centre; scaled down the wire as it burns.")


def hot_wire():
    body = """  <defs>
    <linearGradient id="hot" x1="0" y1="90" x2="0" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#fff6d0"/><stop offset="0.12" stop-color="#ffb040"/>
      <stop offset="0.45" stop-color="#e04010" stop-opacity="0.85"/><stop offset="1" stop-color="#601000" stop-opacity="0"/>
    </linearGradient>
  </defs>
  <rect x="6" y="0" width="12" height="90" rx="6" fill="url(#hot)"/>
"""
    write("Sparklers/HotWire", 24, 90, "0.5 0", body,
          "The red-hot stretch of crust just above a sparkler's burning tip. Pivot bottom centre (at the tip).")


def grip(member, paper, band, extra=0):
    w = 40 + extra
    body = f"""  <defs>
    <linearGradient id="paper" x1="6" y1="0" x2="{34 + extra}" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#1a1010"/><stop offset="0.3" stop-color="{paper}"/><stop offset="0.55" stop-color="{paper}"/>
      <stop offset="1" stop-color="#120a08"/>
    </linearGradient>
  </defs>
  <path d="M9,6 L{31 + extra},6 L{33 + extra},150 L7,150 Z" fill="url(#paper)" stroke="{OUTLINE}" stroke-width="2" stroke-linejoin="round"/>
  <path d="M8,30 L{32 + extra},24 M8,60 L{32 + extra},54 M8,90 L{32 + extra},84 M8,120 L{32 + extra},114" stroke="#000000" stroke-opacity="0.25" stroke-width="2"/>
  <rect x="8" y="10" width="{24 + extra}" height="8" fill="{band}"/>
  <rect x="7.5" y="136" width="{25 + extra}" height="8" fill="{band}"/>
  <rect x="13" y="8" width="3" height="140" fill="#ffffff" opacity="0.15"/>
"""
    write(f"Sparklers/{member}_grip", w, 156, "0.5 0", body,
          f"Sparklers {member}: the twisted paper grip round the foot of the wire(s). Pivot bottom centre.")


# --- looms -----------------------------------------------------------------------------------

def loom_bodies():
    shadow = """    <radialGradient id="shadow"><stop offset="0" stop-color="#000010" stop-opacity="0.6"/>
      <stop offset="1" stop-color="#000010" stop-opacity="0"/></radialGradient>"""
    stars = lambda pts, fill: "".join(
        f'<path d="{star(x, y, r)}" fill="{fill}"/>' for x, y, r in pts)
    # B27: red cone with gold stripes and stars
    b27 = f"""  <defs>
    <linearGradient id="red" x1="20" y1="0" x2="120" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#6a0c0e"/><stop offset="0.3" stop-color="#e8412e"/><stop offset="0.4" stop-color="#ff8a66"/>
      <stop offset="0.6" stop-color="#d0302a"/><stop offset="1" stop-color="#5a0a0c"/>
    </linearGradient>
{shadow}
  </defs>
  <ellipse cx="70" cy="166" rx="58" ry="5" fill="url(#shadow)"/>
  <path d="M44,30 L96,30 L124,160 L16,160 Z" fill="url(#red)" stroke="{OUTLINE}" stroke-width="3" stroke-linejoin="round"/>
  <path d="M56,30 L44,160 M70,30 L70,160 M84,30 L96,160" stroke="#f5c033" stroke-width="5" opacity="0.9"/>
  {stars([(52, 70, 5), (88, 96, 5), (40, 132, 6), (100, 140, 6), (70, 112, 4)], "#ffe070")}
  <rect x="40" y="22" width="60" height="12" rx="3" fill="#f5c033" stroke="{OUTLINE}" stroke-width="2.5"/>
  <ellipse cx="70" cy="22" rx="24" ry="5" fill="#3a2a20" stroke="{OUTLINE}" stroke-width="2"/>
  <path d="M76,20 Q84,8 92,6" stroke="#4a7a30" stroke-width="3" fill="none" stroke-linecap="round"/>
"""
    write("Looms/B27", 140, 172, "0.5 0", b27, "Loom 27: red paper cone with gold stripes and stars, a gold collar and a green fuse.", ' data-fuse="92 6"')
    # B28: teal cylinder with white stars
    b28 = f"""  <defs>
    <linearGradient id="teal" x1="30" y1="0" x2="110" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#063a40"/><stop offset="0.3" stop-color="#1aa0a8"/><stop offset="0.42" stop-color="#7fe0e0"/>
      <stop offset="0.6" stop-color="#15858e"/><stop offset="1" stop-color="#042a30"/>
    </linearGradient>
{shadow}
  </defs>
  <ellipse cx="70" cy="166" rx="50" ry="5" fill="url(#shadow)"/>
  <path d="M32,24 L108,24 L108,156 A38,8 0 0 1 32,156 Z" fill="url(#teal)" stroke="{OUTLINE}" stroke-width="3" stroke-linejoin="round"/>
  <rect x="33.5" y="40" width="73" height="8" fill="#e0e8f0" opacity="0.85"/>
  <rect x="33.5" y="134" width="73" height="8" fill="#e0e8f0" opacity="0.85"/>
  {stars([(50, 70, 6), (84, 64, 5), (66, 92, 7), (46, 114, 5), (92, 108, 6)], "#ffffff")}
  <ellipse cx="70" cy="24" rx="38" ry="8" fill="#0c4a50" stroke="{OUTLINE}" stroke-width="2.5"/>
  <ellipse cx="70" cy="24" rx="22" ry="4" fill="#2a1c14"/>
  <path d="M86,22 Q94,10 100,6" stroke="#c03020" stroke-width="3" fill="none" stroke-linecap="round"/>
"""
    write("Looms/B28", 140, 172, "0.5 0", b28, "Loom 28: teal cylinder with white bands and stars and a red fuse.", ' data-fuse="100 6"')
    # B29: three-tier green and gold cake
    b29 = f"""  <defs>
    <linearGradient id="green" x1="10" y1="0" x2="150" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#0c3a14"/><stop offset="0.3" stop-color="#2fa040"/><stop offset="0.42" stop-color="#8fe08a"/>
      <stop offset="0.6" stop-color="#21822e"/><stop offset="1" stop-color="#082a0e"/>
    </linearGradient>
    <linearGradient id="gold" x1="10" y1="0" x2="150" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#8a5a10"/><stop offset="0.3" stop-color="#ffd54a"/><stop offset="0.42" stop-color="#fff4b8"/>
      <stop offset="0.6" stop-color="#e0a828"/><stop offset="1" stop-color="#6a4008"/>
    </linearGradient>
{shadow}
  </defs>
  <ellipse cx="80" cy="166" rx="70" ry="5" fill="url(#shadow)"/>
  <path d="M14,114 L146,114 L146,156 A66,8 0 0 1 14,156 Z" fill="url(#green)" stroke="{OUTLINE}" stroke-width="3"/>
  <path d="M30,72 L130,72 L130,114 L30,114 Z" fill="url(#gold)" stroke="{OUTLINE}" stroke-width="3"/>
  <path d="M30,90 L42,82 L54,90 L66,82 L78,90 L90,82 L102,90 L114,82 L126,90" stroke="#c0281e" stroke-width="3" fill="none"/>
  <path d="M46,32 L114,32 L114,72 L46,72 Z" fill="url(#green)" stroke="{OUTLINE}" stroke-width="3"/>
  <rect x="15.5" y="130" width="129" height="6" fill="#ffd54a"/>
  <ellipse cx="80" cy="32" rx="34" ry="6" fill="#1a5a22" stroke="{OUTLINE}" stroke-width="2.5"/>
  <ellipse cx="80" cy="32" rx="20" ry="3.5" fill="#2a1c14"/>
  <path d="M96,30 Q104,16 112,12" stroke="#e0c040" stroke-width="3" fill="none" stroke-linecap="round"/>
"""
    write("Looms/B29", 160, 172, "0.5 0", b29, "Loom 29: three-tier cake, green and gold with a red zigzag, a yellow fuse.", ' data-fuse="112 12"')
    # B30: purple and gold twisted tube on a base
    stripes = "".join(f'<path d="M40,{y} L100,{y - 22} L100,{y - 8} L40,{y + 14} Z" fill="#ffd54a" opacity="0.95"/>' for y in range(50, 150, 28))
    b30 = f"""  <defs>
    <linearGradient id="purple" x1="38" y1="0" x2="102" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#2a0a40"/><stop offset="0.3" stop-color="#8a3ad0"/><stop offset="0.42" stop-color="#d0a0ff"/>
      <stop offset="0.6" stop-color="#6a22a8"/><stop offset="1" stop-color="#1c0630"/>
    </linearGradient>
    <clipPath id="tube"><rect x="40" y="28" width="60" height="118"/></clipPath>
{shadow}
  </defs>
  <ellipse cx="70" cy="166" rx="60" ry="5" fill="url(#shadow)"/>
  <rect x="14" y="146" width="112" height="16" rx="3" fill="#3a1260" stroke="{OUTLINE}" stroke-width="3"/>
  <g fill="#ffd54a">{"".join(f'<path d="M{x},150 L{x + 5},154 L{x},158 L{x - 5},154 Z"/>' for x in range(26, 120, 16))}</g>
  <rect x="40" y="28" width="60" height="118" fill="url(#purple)" stroke="{OUTLINE}" stroke-width="3"/>
  <g clip-path="url(#tube)">{stripes}</g>
  <rect x="36" y="20" width="68" height="12" rx="3" fill="#ffd54a" stroke="{OUTLINE}" stroke-width="2.5"/>
  <ellipse cx="70" cy="20" rx="30" ry="5" fill="#2a1c14" stroke="{OUTLINE}" stroke-width="2"/>
  <path d="M80,18 Q90,6 98,4" stroke="#40a0e0" stroke-width="3" fill="none" stroke-linecap="round"/>
"""
    write("Looms/B30", 140, 172, "0.5 0", b30, "Loom 30: purple tube with gold spiral stripes on a purple base, a blue fuse.", ' data-fuse="98 4"')


def star(cx, cy, r):
    pts = []
    for k in range(10):
        a = -math.pi / 2 + k * math.pi / 5
        rr = r if k % 2 == 0 else r * 0.45
        pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    return "M" + " L".join(f"{x:.1f},{y:.1f}" for x, y in pts) + " Z"


# --- sky lanterns ----------------------------------------------------------------------------

def lantern(name, top, mid, rim, desc):
    body = f"""  <defs>
    <radialGradient id="lit" cx="60" cy="118" r="110" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#fff6c8"/><stop offset="0.35" stop-color="{mid}"/>
      <stop offset="0.8" stop-color="{top}"/><stop offset="1" stop-color="{rim}"/>
    </radialGradient>
    <linearGradient id="side" x1="10" y1="0" x2="110" y2="0" gradientUnits="userSpaceOnUse">
      <stop offset="0" stop-color="#000000" stop-opacity="0.35"/><stop offset="0.3" stop-color="#000000" stop-opacity="0"/>
      <stop offset="0.7" stop-color="#000000" stop-opacity="0"/><stop offset="1" stop-color="#000000" stop-opacity="0.4"/>
    </linearGradient>
  </defs>
  <path d="M30,8 Q60,0 90,8 Q112,40 104,140 L16,140 Q8,40 30,8 Z" fill="url(#lit)" stroke="{rim}" stroke-width="2"/>
  <path d="M30,8 Q60,0 90,8 Q112,40 104,140 L16,140 Q8,40 30,8 Z" fill="url(#side)"/>
  <path d="M45,5 Q38,70 40,140 M75,5 Q82,70 80,140 M60,2 L60,140" stroke="{rim}" stroke-width="1.2" opacity="0.35" fill="none"/>
  <ellipse cx="60" cy="140" rx="44" ry="6" fill="#5a2a10" stroke="{rim}" stroke-width="2"/>
  <path d="M20,141 L60,156 L100,141" stroke="#3a2010" stroke-width="1.5" fill="none"/>
  <rect x="54" y="152" width="12" height="7" rx="2" fill="#3a2418"/>
"""
    write(f"Lanterns/{name}", 120, 162, "0.5 0.5", body, f"Sky lantern: {desc}. Pivot centre; the burner hangs at the open foot.",
          ' data-flame="60 154"')


def main():
    for family, looks in LOOKS.items():
        for i, look in enumerate(looks):
            sparkler(family, i, look, 1000 + 31 * i + (0 if family == "Gold" else 500), 1 if family == "Gold" else 2)
    ash("Gold", 7)
    ash("Twin", 8)
    hot_wire()
    grip("Gold", "#c62828", "#ffd54a")
    grip("Twin", "#1e4fa8", "#e0e6f0", extra=50)
    loom_bodies()
    lantern("Lantern1", "#e8641a", "#ffb040", "#8a2a08", "orange rice paper")
    lantern("Lantern2", "#d83a2a", "#ff9060", "#7a1408", "red rice paper")
    lantern("Lantern3", "#e8a020", "#ffd070", "#8a5208", "golden rice paper")


if __name__ == "__main__":
    main()
