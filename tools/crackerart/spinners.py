#!/usr/bin/env python3
"""Writes the ground spinners' SVG art (content/resources/Sprites/Spinners): three coiled spinners
(small, large, colour) with their spent pictures, and the three-wick wheel with its spent picture,
its stake and its wick. Spinners pivot on the coil's centre, where they turn."""
import math, os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "resources", "Sprites", "Spinners")
INK = "#2a1810"
RAINBOW = ["#e8312a", "#f28a1e", "#f5d02a", "#3cb84a", "#2a7ae0", "#7a3ad8", "#e040a0"]

# name: (canvas size, turns, tube width, outer radius, tube colours, wrap colour, hub colour)
COILS = {
    "C18": (120, 2.2, 11, 50, ["#2e9a4a"], "#d8262a", "#f2c230"),
    "C19": (170, 3.6, 11, 76, ["#f07a1e"], "#2a5ad8", "#c8ccd8"),
    "C20": (140, 2.9, 11, 61, RAINBOW, "#ffffff", "#f070b0"),
}


def spiral(turns, r_in, r_out, n=240):
    pts = []
    for i in range(n + 1):
        f = i / n
        a = f * turns * 2 * math.pi            # from the hub outwards, counter-clockwise: the open end faces up
        r = r_in + (r_out - r_in) * f
        pts.append((r * math.cos(a), r * math.sin(a), f))
    return pts


def coil(name, design, spent):
    size, turns, tw, r_out, colours, wrap, hub = design
    c = size / 2
    r_in = 12
    pts = spiral(turns, r_in, r_out)
    # the outer end lies at angle 0 on the right: rotate so that it does
    end_a = math.atan2(pts[-1][1], pts[-1][0])
    rot = -end_a
    P = [(c + x * math.cos(rot) - y * math.sin(rot), c - (x * math.sin(rot) + y * math.cos(rot)), f) for x, y, f in pts]
    def d(seg):
        return "M" + " L".join(f"{x:.1f},{y:.1f}" for x, y, _ in seg)
    out = ['<?xml version="1.0" encoding="UTF-8"?>',
           f'<!-- {name}{" spent" if spent else ""}: coiled paper spinner on a hub{", burnt out and sooty" if spent else ""}. -->',
           f'<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{size}" height="{size}" viewBox="0 0 {size} {size}"',
           f'     data-ppu="100" data-pivot="0.5 0.5" data-nozzle="{P[-1][0]:.1f} {P[-1][1]:.1f}">',
           '  <defs><radialGradient id="shadow"><stop offset="0" stop-color="#000010" stop-opacity="0.55"/>'
           '<stop offset="1" stop-color="#000010" stop-opacity="0"/></radialGradient></defs>',
           f'  <circle cx="{c}" cy="{c + 3}" r="{r_out + 6}" fill="url(#shadow)"/>',
           f'  <path d="{d(P)}" fill="none" stroke="{INK}" stroke-width="{tw + 4}" stroke-linecap="round" stroke-linejoin="round"/>']
    k = len(colours)
    for i in range(k):
        seg = [p for p in P if i / k <= p[2] <= (i + 1) / k + 0.005]
        col = "#3a2a22" if spent else colours[i]
        out.append(f'  <path d="{d(seg)}" fill="none" stroke="{col}" stroke-width="{tw}" stroke-linecap="round" stroke-linejoin="round"/>')
    if spent:
        out.append(f'  <path d="{d(P)}" fill="none" stroke="#0a0604" stroke-width="{tw * 0.5}" stroke-opacity="0.6" stroke-dasharray="7 5 2 6"/>')
    else:
        out.append(f'  <path d="{d(P)}" fill="none" stroke="#ffffff" stroke-width="2.4" stroke-opacity="0.35" transform="translate(-1.5 -2)"/>')
    # paper wraps across the tube
    step = 11
    for i in range(step, len(P) - 4, step):
        x, y, _ = P[i]
        x2, y2, _ = P[i + 1]
        ang = math.atan2(y2 - y, x2 - x) + math.pi / 2
        dx, dy = math.cos(ang) * tw / 2, math.sin(ang) * tw / 2
        col = "#5a4a40" if spent else wrap
        out.append(f'  <line x1="{x - dx:.1f}" y1="{y - dy:.1f}" x2="{x + dx:.1f}" y2="{y + dy:.1f}" stroke="{col}" stroke-width="3" stroke-opacity="{0.5 if spent else 0.9}"/>')
    # the hub with its pin
    out += [f'  <circle cx="{c}" cy="{c}" r="{r_in - 1}" fill="{"#4a4038" if spent else hub}" stroke="{INK}" stroke-width="2.5"/>',
            f'  <circle cx="{c}" cy="{c}" r="{r_in * 0.4:.1f}" fill="{INK}"/>',
            f'  <circle cx="{c - 2.5}" cy="{c - 3}" r="2" fill="#ffffff" opacity="{0.15 if spent else 0.55}"/>']
    ex, ey, _ = P[-1]
    if spent:
        out.append(f'  <circle cx="{ex:.1f}" cy="{ey:.1f}" r="{tw * 0.55:.1f}" fill="#050302"/>')
        out.append(f'  <circle cx="{c}" cy="{c}" r="{r_out * 0.8:.1f}" fill="#0a0604" opacity="0.25"/>')
    else:
        # the fuse leaves the open end along the tube
        out.append(f'  <path d="M{ex:.1f},{ey:.1f} q1,-9 -4,-15" fill="none" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>')
        out.append(f'  <path d="M{ex:.1f},{ey:.1f} q1,-9 -4,-15" fill="none" stroke="#d8c08a" stroke-width="2.4" stroke-linecap="round"/>')
    out.append('</svg>')
    return "\n".join(out) + "\n", (ex - c) / 100, (c - ey) / 100


def wheel(spent):
    size, c, r = 240, 120, 92
    out = ['<?xml version="1.0" encoding="UTF-8"?>',
           f'<!-- The three-wick spinner wheel{" burnt out" if spent else ""}: a purple disc with a gold rim and three driver tubes, red, blue and green. -->',
           f'<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{size}" height="{size}" viewBox="0 0 {size} {size}" data-ppu="100" data-pivot="0.5 0.5">',
           '  <defs>',
           f'    <radialGradient id="disc" cx="{c - 25}" cy="{c - 30}" r="{r * 1.4}" gradientUnits="userSpaceOnUse">',
           (f'      <stop offset="0" stop-color="#3a3030"/><stop offset="1" stop-color="#100a0a"/>' if spent else
            f'      <stop offset="0" stop-color="#b06ae8"/><stop offset="0.55" stop-color="#6a2aa8"/><stop offset="1" stop-color="#2e0e52"/>'),
           '    </radialGradient>',
           '    <linearGradient id="gold" x1="0" y1="0" x2="1" y2="1">',
           (f'      <stop offset="0" stop-color="#5a5048"/><stop offset="1" stop-color="#2a2420"/>' if spent else
            f'      <stop offset="0" stop-color="#fff0a0"/><stop offset="0.5" stop-color="#e8b030"/><stop offset="1" stop-color="#8a5a10"/>'),
           '    </linearGradient>',
           '  </defs>',
           f'  <circle cx="{c}" cy="{c}" r="{r}" fill="url(#disc)" stroke="{INK}" stroke-width="3"/>',
           f'  <circle cx="{c}" cy="{c}" r="{r - 4}" fill="none" stroke="url(#gold)" stroke-width="7"/>']
    for k in range(6):   # spokes
        a = k * math.pi / 3 + math.pi / 6
        out.append(f'  <line x1="{c + 18 * math.cos(a):.1f}" y1="{c + 18 * math.sin(a):.1f}" x2="{c + (r - 10) * math.cos(a):.1f}" y2="{c + (r - 10) * math.sin(a):.1f}" '
                   f'stroke="{"#2a2420" if spent else "#e8b030"}" stroke-width="4" stroke-opacity="0.8"/>')
    tubes = ["#e8312a", "#2a7ae0", "#3cb84a"]
    nozzles = []
    for k in range(3):
        th = math.pi / 2 + k * 2 * math.pi / 3            # up, then every 120 degrees, counter-clockwise
        px, py = c + r * math.cos(th), c - r * math.sin(th)
        # the tube lies along the rim; its open end points clockwise (the wheel is pushed counter-clockwise)
        tx, ty = math.sin(th), math.cos(th)               # clockwise tangent on screen
        L = 62
        x0, y0 = px - tx * L / 2, py - ty * L / 2
        x1, y1 = px + tx * L / 2, py + ty * L / 2
        col = "#3a2a22" if spent else tubes[k]
        out += [f'  <line x1="{x0:.1f}" y1="{y0:.1f}" x2="{x1:.1f}" y2="{y1:.1f}" stroke="{INK}" stroke-width="21" stroke-linecap="round"/>',
                f'  <line x1="{x0:.1f}" y1="{y0:.1f}" x2="{x1:.1f}" y2="{y1:.1f}" stroke="{col}" stroke-width="16" stroke-linecap="round"/>']
        if not spent:
            out.append(f'  <line x1="{x0:.1f}" y1="{y0 - 3:.1f}" x2="{x1:.1f}" y2="{y1 - 3:.1f}" stroke="#ffffff" stroke-width="3" stroke-opacity="0.35" stroke-linecap="round"/>')
        for f in (0.25, 0.5, 0.75):
            wx, wy = x0 + (x1 - x0) * f, y0 + (y1 - y0) * f
            nx, ny = -ty * 8, tx * 8
            out.append(f'  <line x1="{wx - nx:.1f}" y1="{wy + ny:.1f}" x2="{wx + nx:.1f}" y2="{wy - ny:.1f}" stroke="{"#4a4038" if spent else "#f5d02a"}" stroke-width="3"/>'.replace(f"{wy + ny:.1f}", f"{wy - ny:.1f}", 0))
        out.append(f'  <circle cx="{x1:.1f}" cy="{y1:.1f}" r="5" fill="#120804"/>')
        nozzles.append(((x1 - c) / 100, (c - y1) / 100, math.degrees(math.atan2(-ty, tx))))
    out += [f'  <circle cx="{c}" cy="{c}" r="20" fill="url(#gold)" stroke="{INK}" stroke-width="3"/>',
            f'  <circle cx="{c}" cy="{c}" r="7" fill="{INK}"/>']
    if spent:
        out.append(f'  <circle cx="{c}" cy="{c}" r="{r}" fill="#000" opacity="0.25"/>')
    out.append('</svg>')
    return "\n".join(out) + "\n", nozzles


STAKE = '''<?xml version="1.0" encoding="UTF-8"?>
<!-- The wheel's stake: a bamboo pole driven into the ground, a nail at the top for the wheel's hub. -->
<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="40" height="300" viewBox="0 0 40 300" data-ppu="100" data-pivot="0.5 0">
  <defs>
    <linearGradient id="cane" x1="0" y1="0" x2="1" y2="0">
      <stop offset="0" stop-color="#6a4a20"/><stop offset="0.35" stop-color="#d8b068"/><stop offset="0.6" stop-color="#b08840"/><stop offset="1" stop-color="#5a3a14"/>
    </linearGradient>
    <radialGradient id="shadow"><stop offset="0" stop-color="#000010" stop-opacity="0.6"/><stop offset="1" stop-color="#000010" stop-opacity="0"/></radialGradient>
  </defs>
  <ellipse cx="20" cy="294" rx="19" ry="5" fill="url(#shadow)"/>
  <rect x="12" y="10" width="16" height="286" rx="5" fill="url(#cane)" stroke="#2a1810" stroke-width="2.5"/>
  <path d="M12,80 h16 M12,160 h16 M12,240 h16" stroke="#4a3010" stroke-width="3"/>
  <circle cx="20" cy="20" r="5" fill="#8a8a94" stroke="#2a1810" stroke-width="2"/>
</svg>
'''

WICK = '''<?xml version="1.0" encoding="UTF-8"?>
<!-- A wick of the wheel: a short twisted paper fuse; its pivot is where it leaves the tube. -->
<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="12" height="34" viewBox="0 0 12 34" data-ppu="100" data-pivot="0.5 0">
  <path d="M6,34 C6,24 2,18 6,4" fill="none" stroke="#2a1810" stroke-width="6" stroke-linecap="round"/>
  <path d="M6,34 C6,24 2,18 6,4" fill="none" stroke="#e8d8a0" stroke-width="3" stroke-linecap="round"/>
  <path d="M6,34 C6,24 2,18 6,4" fill="none" stroke="#a07a44" stroke-width="3" stroke-dasharray="2 2.5"/>
</svg>
'''


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, design in COILS.items():
        for spent in (False, True):
            svg, nx, ny = coil(name, design, spent)
            open(os.path.join(OUT, name + ("s" if spent else "") + ".svg"), "w").write(svg)
        print(name, "nozzle (units from the centre):", round(nx, 3), round(ny, 3))
    for spent in (False, True):
        svg, nozzles = wheel(spent)
        open(os.path.join(OUT, "Wheel" + ("s" if spent else "") + ".svg"), "w").write(svg)
    for k, (x, y, a) in enumerate(nozzles):
        print(f"wheel nozzle {k + 1}: ({x:.3f}, {y:.3f}) pointing {a:.0f} degrees")
    open(os.path.join(OUT, "Stake.svg"), "w").write(STAKE)
    open(os.path.join(OUT, "Wick.svg"), "w").write(WICK)


if __name__ == "__main__":
    main()
