#!/usr/bin/env python3
"""Writes the flower pots' SVG art (content/resources/Sprites/Pots): six clay pots and their spent
pictures. The pots stand at scale 0.15 with the fountain fixed at the nozzle, so every pot puts its
pivot 20.9 px left of and 19.4 px below its nozzle (data-ppu 15: one px is 0.01 units there)."""
import math, os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "resources", "Sprites", "Pots")
W, H = 130, 150
CX = 65
NOZZLE_OFF = (20.9, 19.4)
INK = "#2a1810"

# name: (neck top y, neck half width, neck length, belly half width, belly y, foot half width,
#        band colour, band pattern, accent colour, clay light, clay mid, clay dark)
POTS = {
    "P31": (40, 13, 8, 44, 104, 24, "#d8262a", "dots", "#ffffff", "#ffb583", "#d0703c", "#6e2a14"),
    "P32": (42, 12, 7, 42, 106, 26, "#e0509a", "flowers", "#fff0f6", "#ffc08e", "#d27a46", "#723018"),
    "P33": (22, 11, 20, 38, 100, 28, "#2e9a4a", "zigzag", "#f6e27a", "#f4aa78", "#c4643a", "#66260f"),
    "P34": (56, 16, 5, 52, 110, 32, "#2a5ad8", "stars", "#ffd54a", "#ffbe8a", "#d8804a", "#7a3418"),
    "P35": (36, 13, 10, 45, 104, 27, "#f2c230", "diamonds", "#d8262a", "#ffb888", "#cc6c3a", "#6a2812"),
    "P36": (14, 9, 30, 40, 106, 25, "#8a3ad8", "waves", "#f0d8ff", "#f6b080", "#c86a3e", "#68280f"),
}


def body_path(ny, nw, nl, bw, by, fw):
    base = H - 9
    ne = ny + 4 + nl
    l, r = CX, CX
    return (f"M{CX - nw},{ny + 4} L{CX - nw},{ne} "
            f"C{CX - nw},{ne + 10} {CX - bw},{by - 26} {CX - bw},{by} "
            f"C{CX - bw},{by + 18} {CX - fw - 8},{base - 6} {CX - fw},{base} "
            f"A{fw},4 0 0 0 {CX + fw},{base} "
            f"C{CX + fw + 8},{base - 6} {CX + bw},{by + 18} {CX + bw},{by} "
            f"C{CX + bw},{by - 26} {CX + nw},{ne + 10} {CX + nw},{ne} L{CX + nw},{ny + 4} Z")


def band(kind, by, bw, colour, accent):
    top, bot = by - 9, by + 9
    sag = 5
    out = [f'<path d="M{CX - bw - 2},{top} Q{CX},{top + 2 * sag} {CX + bw + 2},{top} L{CX + bw + 2},{bot} '
           f'Q{CX},{bot + 2 * sag} {CX - bw - 2},{bot} Z" fill="{colour}"/>',
           f'<path d="M{CX - bw - 2},{top} Q{CX},{top + 2 * sag} {CX + bw + 2},{top} M{CX - bw - 2},{bot} '
           f'Q{CX},{bot + 2 * sag} {CX + bw + 2},{bot}" fill="none" stroke="{accent}" stroke-width="1.6" stroke-opacity="0.8"/>']
    n = 7
    for i in range(n):
        u = (i + 0.5) / n * 2 - 1               # -1..1 across the front
        x = CX + u * bw * 0.92
        y = by + sag * (1 - u * u) + 0.5
        s = 1 - 0.45 * u * u                    # foreshortened towards the sides
        if kind == "dots":
            out.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{3 * s:.2f}" fill="{accent}"/>')
        elif kind == "flowers":
            for k in range(5):
                a = k * 2 * math.pi / 5
                out.append(f'<circle cx="{x + 2.6 * s * math.cos(a):.1f}" cy="{y + 2.6 * math.sin(a):.1f}" r="{1.7 * s:.2f}" fill="{accent}"/>')
            out.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{1.3 * s:.2f}" fill="#ffd54a"/>')
        elif kind == "stars":
            pts = []
            for k in range(10):
                a = -math.pi / 2 + k * math.pi / 5
                rr = (4.2 if k % 2 == 0 else 1.8) * s
                pts.append(f"{x + rr * math.cos(a):.1f},{y + rr * math.sin(a) * 1.0:.1f}")
            out.append(f'<polygon points="{" ".join(pts)}" fill="{accent}"/>')
        elif kind == "diamonds":
            out.append(f'<polygon points="{x:.1f},{y - 5:.1f} {x + 3.4 * s:.1f},{y:.1f} {x:.1f},{y + 5:.1f} {x - 3.4 * s:.1f},{y:.1f}" fill="{accent}"/>')
    if kind == "zigzag":
        pts = []
        for i in range(15):
            u = i / 14 * 2 - 1
            x = CX + u * bw
            y = by + sag * (1 - u * u) + (-4.5 if i % 2 == 0 else 4.5)
            pts.append(f"{x:.1f},{y:.1f}")
        out.append(f'<polyline points="{" ".join(pts)}" fill="none" stroke="{accent}" stroke-width="2.4" stroke-linejoin="round"/>')
    if kind == "waves":
        d = []
        for i in range(41):
            u = i / 40 * 2 - 1
            x = CX + u * bw
            y = by + sag * (1 - u * u) + 3.5 * math.sin(u * 5 * math.pi)
            d.append(("M" if i == 0 else "L") + f"{x:.1f},{y:.1f}")
        out.append(f'<path d="{" ".join(d)}" fill="none" stroke="{accent}" stroke-width="2.4" stroke-linecap="round"/>')
    if kind == "diamonds":   # a second, thinner yellow band below
        t2, b2 = bot + 7, bot + 12
        out.append(f'<path d="M{CX - bw},{t2} Q{CX},{t2 + 2 * sag} {CX + bw},{t2} L{CX + bw - 1},{b2} '
                   f'Q{CX},{b2 + 2 * sag} {CX - bw + 1},{b2} Z" fill="{colour}"/>')
    return "\n  ".join(out)


def pot(name, design, spent):
    ny, nw, nl, bw, by, fw, colour, kind, accent, c1, c2, c3 = design
    px = CX - NOZZLE_OFF[0]
    py_top = ny + NOZZLE_OFF[1]
    pivot = (px / W, (H - py_top) / H)
    body = body_path(ny, nw, nl, bw, by, fw)
    base = H - 9
    fuse_tip = (CX + 13, max(5, ny - 22))
    lines = [
        '<?xml version="1.0" encoding="UTF-8"?>',
        f'<!-- {name}{" spent" if spent else ""}: clay flower pot with a {kind} band'
        f'{", burnt out: soot from the nozzle, the band dulled" if spent else ""}. -->',
        f'<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{W}" height="{H}" viewBox="0 0 {W} {H}"',
        f'     data-ppu="15" data-pivot="{pivot[0]:.4f} {pivot[1]:.4f}" data-nozzle="{CX} {ny}" data-fuse="{fuse_tip[0]} {fuse_tip[1]}">',
        '  <defs>',
        f'    <radialGradient id="clay" cx="{CX - bw * 0.35:.1f}" cy="{by - 16}" r="{bw * 1.5:.1f}" gradientUnits="userSpaceOnUse">',
        f'      <stop offset="0" stop-color="{c1}"/><stop offset="0.45" stop-color="{c2}"/><stop offset="1" stop-color="{c3}"/>',
        '    </radialGradient>',
        f'    <linearGradient id="shade" x1="{CX - bw}" y1="0" x2="{CX + bw}" y2="0" gradientUnits="userSpaceOnUse">',
        '      <stop offset="0" stop-color="#000" stop-opacity="0.35"/><stop offset="0.25" stop-color="#000" stop-opacity="0"/>',
        '      <stop offset="0.7" stop-color="#000" stop-opacity="0"/><stop offset="1" stop-color="#000" stop-opacity="0.45"/>',
        '    </linearGradient>',
        '    <radialGradient id="shadow"><stop offset="0" stop-color="#000010" stop-opacity="0.6"/><stop offset="1" stop-color="#000010" stop-opacity="0"/></radialGradient>',
        f'    <radialGradient id="soot" cx="{CX}" cy="{ny}" r="{by - ny + 10}" gradientUnits="userSpaceOnUse">',
        '      <stop offset="0" stop-color="#050302" stop-opacity="0.95"/><stop offset="0.45" stop-color="#140a06" stop-opacity="0.75"/>',
        '      <stop offset="1" stop-color="#1a0c06" stop-opacity="0"/>',
        '    </radialGradient>',
        f'    <clipPath id="body"><path d="{body}"/></clipPath>',
        '  </defs>',
        f'  <ellipse cx="{CX}" cy="{base + 3}" rx="{bw + 6}" ry="6" fill="url(#shadow)"/>',
        f'  <path d="{body}" fill="url(#clay)"/>',
        '  <g clip-path="url(#body)">',
        '  ' + band(kind, by, bw, colour, accent),
        f'  <rect x="0" y="0" width="{W}" height="{H}" fill="url(#shade)"/>',
    ]
    if spent:
        lines += [
            f'  <rect x="0" y="0" width="{W}" height="{H}" fill="#2a1408" opacity="0.45"/>',
            f'  <rect x="0" y="0" width="{W}" height="{H}" fill="url(#soot)"/>',
            f'  <path d="M{CX - 6},{ny + 6} Q{CX - 16},{by - 20} {CX - 22},{by + 4} M{CX + 5},{ny + 6} Q{CX + 18},{by - 24} {CX + 26},{by - 2}" '
            'fill="none" stroke="#080404" stroke-width="9" stroke-opacity="0.28" stroke-linecap="round"/>',
        ]
    lines += [
        '  </g>',
        f'  <path d="{body}" fill="none" stroke="{INK}" stroke-width="2.6" stroke-linejoin="round"/>',
    ]
    if not spent:
        lines.append(f'  <path d="M{CX - bw * 0.62:.1f},{by - 6} C{CX - bw * 0.6:.1f},{by - 22} {CX - bw * 0.35:.1f},{by - 30} {CX - nw - 2},{ny + nl + 6}" '
                     'fill="none" stroke="#ffffff" stroke-width="4" stroke-opacity="0.28" stroke-linecap="round"/>')
    # the lip and the clay plug with the nozzle
    lip = "#5a3020" if spent else c2
    lines += [
        f'  <path d="M{CX - nw - 3},{ny} L{CX - nw - 3},{ny + 5} A{nw + 3},3 0 0 0 {CX + nw + 3},{ny + 5} L{CX + nw + 3},{ny} Z" fill="{lip}" stroke="{INK}" stroke-width="2"/>',
        f'  <ellipse cx="{CX}" cy="{ny}" rx="{nw + 3}" ry="3.4" fill="{"#3a2418" if spent else c1}" stroke="{INK}" stroke-width="2"/>',
        f'  <ellipse cx="{CX}" cy="{ny}" rx="{nw * 0.6:.1f}" ry="2" fill="{"#050202" if spent else "#8a5a3a"}"/>',
        f'  <ellipse cx="{CX}" cy="{ny}" rx="2.6" ry="1.3" fill="#120804"/>',
    ]
    if spent:
        lines.append(f'  <ellipse cx="{CX}" cy="{ny - 0.5}" rx="{nw * 0.8:.1f}" ry="2.4" fill="none" stroke="#8a8078" stroke-width="1.4" stroke-opacity="0.7"/>')
    else:
        fx, fy = fuse_tip
        d = f"M{CX},{ny} C{CX},{ny - 9} {fx - 10},{fy + 10} {fx},{fy}"
        lines += [
            f'  <path d="{d}" fill="none" stroke="{INK}" stroke-width="6" stroke-linecap="round"/>',
            f'  <path d="{d}" fill="none" stroke="#d8c08a" stroke-width="3" stroke-linecap="round"/>',
            f'  <path d="{d}" fill="none" stroke="#9a7040" stroke-width="3" stroke-dasharray="2 3"/>',
            f'  <circle cx="{fx}" cy="{fy}" r="2" fill="#4a3020"/>',
        ]
    lines.append('</svg>')
    return "\n".join(lines) + "\n"


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, design in POTS.items():
        for spent in (False, True):
            with open(os.path.join(OUT, name + ("s" if spent else "") + ".svg"), "w") as f:
                f.write(pot(name, design, spent))


if __name__ == "__main__":
    main()
