#!/usr/bin/env python3
"""Writes content/scenes/hub.yaml, the selection hub, from content/catalogue.yaml.

The hub has 39 crackers, 6 lighters, 10 themes and 5 guns, each a tile with the same parts, so the
scene is generated rather than written by hand. Run from the repository root:

    python3 tools/hubgen/hubgen.py            # writes content/scenes/hub.yaml
    python3 tools/hubgen/hubgen.py --check    # exits 1 when hub.yaml is not what this script writes

Layout is in canvas units of the 576 x 1024 reference (y up, origin at the anchor). Every canvas
matches the screen's height, so the canvas is always 1024 high and 576 (portrait) to 1820
(16:9 landscape) wide; the lists sit in a centred column and the corner buttons hang on the corners.
"""

import os
import sys

import yaml

# --- catalogue -------------------------------------------------------------------------------------

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")


def read_catalogue(path=os.path.join(ROOT, "content", "catalogue.yaml")):
    """The one list of what can be picked, as the game reads it."""
    with open(path, encoding="utf-8") as f:
        data = yaml.safe_load(f)
    kinds = {"Crackers": "bomb", "Lighters": "lighter", "Themes": "theme", "Guns": "gun"}
    for key in kinds:
        numbers = [item["Number"] for item in data[key]]
        if numbers != list(range(1, len(numbers) + 1)):
            sys.exit(f"{path}: {key} are not numbered 1, 2, 3 ... in order")
    covers = {}
    for key, kind in kinds.items():
        for item in data[key]:
            if item.get("Lock"):
                covers[item["Lock"]] = (kind, item["Number"])
    if sorted(covers) != sorted(data["Locks"]):
        sys.exit(f"{path}: the items' locks are not the keys listed in Locks")
    return data, [covers[key] for key in data["Locks"]]


CATALOGUE, LOCKS = read_catalogue()   # LOCKS: the list and number each cover AD1 .. AD6 shows
CRACKERS = [c["Name"] for c in CATALOGUE["Crackers"]]
# Speed and distance (0..1) per cracker number; entry 0 is unused.
STATS = [(0.0, 0.0)] + [(c["Speed"], c["Distance"]) for c in CATALOGUE["Crackers"]]
LIGHTERS = [c["Name"] for c in CATALOGUE["Lighters"]]
THEMES = [c["Name"] for c in CATALOGUE["Themes"]]
GUNS = [(c["Name"], c["About"]) for c in CATALOGUE["Guns"]]

VIEW_W = 576          # width of every carousel viewport, so one page is one viewport
CARD = (420, 560)     # big card of the bomb and gun pages
TILE = (150, 170)     # lighter and theme tiles

GOLD = "#ffd27a"
CREAM = "#fff3d6"


# --- a small YAML writer -----------------------------------------------------------------------------

class Flow:
    """A value written on one line: [a, b] or {k: v}."""
    def __init__(self, value):
        self.value = value


def scalar(v):
    if isinstance(v, bool):
        return "true" if v else "false"
    if isinstance(v, int):
        return str(v)
    if isinstance(v, float):
        text = repr(round(v, 4))
        return text[:-2] if text.endswith(".0") else text
    if isinstance(v, str):
        safe = v and all(c.isalnum() or c in "/_." for c in v) and not v[0].isdigit() \
            and v not in ("true", "false", "null", "True", "False")
        return v if safe else '"' + v.replace("\\", "\\\\").replace('"', '\\"') + '"'
    raise TypeError(v)


def flow(v):
    if isinstance(v, Flow):
        v = v.value
    if isinstance(v, dict):
        return "{" + ", ".join(f"{k}: {flow(x)}" for k, x in v.items()) + "}"
    if isinstance(v, (list, tuple)):
        return "[" + ", ".join(flow(x) for x in v) + "]"
    return scalar(v)


def emit(v, indent, out):
    pad = "  " * indent
    if isinstance(v, dict):
        for k, x in v.items():
            if isinstance(x, dict) and not isinstance(x, Flow):
                out.append(f"{pad}{k}:")
                emit(x, indent + 1, out)
            elif isinstance(x, list) and x and all(isinstance(e, dict) for e in x):
                out.append(f"{pad}{k}:")
                emit(x, indent + 1, out)
            else:
                out.append(f"{pad}{k}: {flow(x)}")
    elif isinstance(v, list):
        for e in v:
            lines = []
            emit(e, indent + 1, lines)
            first = lines[0]
            out.append(pad + "- " + first[len(pad) + 2:])
            out.extend(lines[1:])
    else:
        raise TypeError(v)


# --- building blocks ---------------------------------------------------------------------------------

def obj(name, components=(), children=(), active=True, tag=None):
    o = {"name": name}
    if tag:
        o["tag"] = tag
    if not active:
        o["active"] = False
    if components:
        o["components"] = list(components)
    if children:
        o["children"] = list(children)
    return o


def rect(size, pos=(0, 0), anchor=(0.5, 0.5), amin=None, amax=None):
    r = {"type": "RectTransform",
         "AnchorMin": Flow(list(amin or anchor)), "AnchorMax": Flow(list(amax or anchor))}
    r["AnchoredPosition"] = Flow(list(pos))
    r["SizeDelta"] = Flow(list(size))
    return r


def stretch():
    return rect((0, 0), amin=(0, 0), amax=(1, 1))


def image(sprite=None, color=None, **extra):
    i = {"type": "Image"}
    if sprite:
        i["Sprite"] = sprite
    if color:
        i["Color"] = color
    i.update(extra)
    return i


def text(value, size, color=CREAM, bold=False, align=None, outline=True):
    t = {"type": "Text", "Value": value, "FontSize": size, "Color": color}
    if bold:
        t["Bold"] = True
    if align:
        t["Align"] = align
    if outline:
        t["Outline"] = True
    return t


def ref(path):
    return Flow({"ref": path})


def button(target, method, arg=None):
    call = {"Target": ref(target), "Method": method}
    if arg is not None:
        call["Arg"] = str(arg)
    return {"type": "Button", "OnClick": [Flow(call)]}


def label(name, value, size, pos, width, font, **kw):
    return obj(name, [rect((width, size), pos), text(value, font, **kw)])


def canvas_components(order, layer=None):
    c = {"type": "Canvas", "SortOrder": order}
    if layer:
        c = {"type": "Canvas", "Layer": layer}
    return [c, {"type": "CanvasScaler", "ReferenceResolution": Flow([576, 1024]), "Match": 1}]


def lock_cover(index, big, name):
    """A lock cover: drawn over its tile (the tile's last child) and itself the unlock button."""
    size = CARD if big else TILE
    sprite = "Sprites/UI/LockCoverBig" if big else "Sprites/UI/LockCover"
    # The hint sits on a dark plate over the tile's name ribbon, which the cover only dims.
    hint = (obj("Hint", [rect((376, 54), (0, -93)), image(color="#120c26f2"),
                         text("Watch an ad to unlock", 28, GOLD, bold=True)]) if big
            else obj("Hint", [rect((120, 28), (0, -53)), image(color="#120c26f2"),
                              text("Watch ad", 18, GOLD, bold=True)]))
    parts = [hint]
    if big:
        # The cover hides the card's name; say what waits behind the lock above it.
        parts.append(obj("Item", [rect((360, 40), (0, 232)), text(name, 26, CREAM, bold=True)]))
    return obj(f"AD{index}", [rect(size), image(sprite), button("Selection", f"Unlock{index}")], parts)


def cover_for(kind, number):
    for i, (k, n) in enumerate(LOCKS, start=1):
        if k == kind and n == number:
            return i
    return None


# --- carousels -------------------------------------------------------------------------------------------

def page_x(i, count, p=VIEW_W):
    """Where the carousel places page i (its own layout at start; written here so the first frame
    already shows it)."""
    return p // 2 - (count * p) // 2 + i * p


def carousel(name, view_size, view_pos, pages):
    count = len(pages)
    content_pos = -page_x(0, count)
    for i, page in enumerate(pages):
        page["components"][0]["AnchoredPosition"] = Flow([page_x(i, count), 0])
    content = obj("Content", [rect((count * VIEW_W, 0), (content_pos, 0), amin=(0.5, 0), amax=(0.5, 1))], pages)
    canvas = name.replace("Carousel", "Canvas")
    return obj(name, [
        rect(view_size, view_pos),
        {"type": "ScrollRect", "Content": ref(f"{canvas}/{name}/Content"), "Horizontal": True,
         "Vertical": False, "Inertia": False},
        {"type": "ScrollSnapRect", "prevButton": ref(f"{canvas}/PrevPage"),
         "nextButton": ref(f"{canvas}/NextPage")},
    ], [content])


def paging_buttons(y, beside):
    """PrevPage and NextPage: on both sides of a big card, or below a page of tiles."""
    if beside:
        return [obj("PrevPage", [rect((72, 72), (-250, y)), image("Sprites/UI/PagePrev"), {"type": "Button"}]),
                obj("NextPage", [rect((72, 72), (250, y)), image("Sprites/UI/PageNext"), {"type": "Button"}])]
    return [obj("PrevPage", [rect((64, 64), (-120, y)), image("Sprites/UI/PagePrev"), {"type": "Button"}]),
            obj("NextPage", [rect((64, 64), (120, y)), image("Sprites/UI/PageNext"), {"type": "Button"}])]


def shade():
    return obj("Shade", [stretch(), image(color="#05071af0", RaycastTarget=True)])


def header(title, close_method):
    return [
        obj("Title", [rect((420, 64), (0, -64), anchor=(0.5, 1)), text(title, 44, GOLD, bold=True)]),
        obj("CloseButton", [rect((80, 80), (-58, -64), anchor=(1, 1)), image("Sprites/UI/Close"),
                            button("UiManager", close_method)]),
    ]


# --- the four lists ----------------------------------------------------------------------------------------

def big_card(number, icon, name, arg_method, kind, extra=()):
    children = [
        obj("Icon", [rect((280, 280), (0, 102)), image(icon, PreserveAspect=True)]),
        obj("Name", [rect((360, 54), (0, -93)), text(name, 32, CREAM, bold=True)]),
        *extra,
    ]
    ad = cover_for(kind, number)
    if ad:
        children.append(lock_cover(ad, True, name))
    return obj(str(number), [rect(CARD), image("Sprites/UI/BigCard"), button("Selection", arg_method, number)], children)


# The lists stack by sort order: bombs 10, guns 11, lighters 12, themes 13, so a lighter or theme
# list opened over a bomb or gun list takes the presses; the loading panel (50) covers them all.

def bomb_canvas():
    pages = [big_card(n, f"Sprites/Icons/Bombs/{n}", CRACKERS[n - 1], "OnBombSelection", "bomb")
             for n in range(1, len(CRACKERS) + 1)]
    card_y = 40
    tray_y = card_y - 196

    def bar(name, caption, y):
        return [
            label(name + "Label", caption, 30, (-112, y), 110, 22, bold=True, align="Left", color=CREAM),
            obj(name, [rect((220, 24), (56, y)), image("Sprites/UI/BarFrame"),
                       {"type": "Scrollbar", "Handle": ref(f"BombCanvas/{name}/Fill"), "Value": 0, "Size": 0}],
                [obj("Fill", [rect((0, 0), amin=(0, 0), amax=(0, 1)), image("Sprites/UI/BarFill")])]),
        ]

    return obj("BombCanvas", canvas_components(10) + [
        {"type": "PageStats", "carousel": ref("BombCanvas/BombCarousel"), "counter": ref("BombCanvas/PageCounter"),
         "selection": ref("Selection")},
    ], [
        shade(),
        *header("Crackers", "backbombpopup"),
        carousel("BombCarousel", (VIEW_W, 600), (0, card_y), pages),
        *bar("SpeedBar", "Speed", tray_y + 26),
        *bar("DistanceBar", "Range", tray_y - 26),
        *paging_buttons(card_y, beside=True),
        label("PageCounter", "1 / 39", 44, (0, -290), 240, 30, bold=True, color=GOLD),
        label("Hint", "Swipe to browse, tap a card to play", 36, (0, -350), 520, 22, color=CREAM),
    ])


def gun_canvas():
    pages = [big_card(n, f"Sprites/Icons/Guns/{n}", name, "OnGunSelection", "gun",
                      extra=[obj("About", [rect((340, 50), (0, -196)), text(about, 26, GOLD)])])
             for n, (name, about) in enumerate(GUNS, start=1)]
    return obj("GunCanvas", canvas_components(11) + [
        {"type": "PageStats", "carousel": ref("GunCanvas/GunCarousel"), "counter": ref("GunCanvas/PageCounter")},
    ], [
        shade(),
        *header("Cap Guns", "backGunpopup"),
        carousel("GunCarousel", (VIEW_W, 600), (0, 40), pages),
        *paging_buttons(40, beside=True),
        label("PageCounter", "1 / 5", 44, (0, -290), 240, 30, bold=True, color=GOLD),
        label("Hint", "Swipe to browse, tap a gun to play", 36, (0, -350), 520, 22, color=CREAM),
    ])


def tile(number, kind, script, method, picture):
    """A lighter or theme tile: child 0 is its check mark; a lock cover comes last, over the rest."""
    children = [
        obj("Check", [rect((40, 40), (68, 76)), image("Sprites/UI/CheckMark")]),
        picture,
        obj("Name", [rect((118, 28), (0, -53)), text(kind_name(kind, number), 17, CREAM, bold=True)]),
    ]
    ad = cover_for(kind, number)
    if ad:
        children.append(lock_cover(ad, False, kind_name(kind, number)))
    return obj(str(number), [rect(TILE), image("Sprites/UI/Tile"), button("Selection", method, number),
                             {"type": script}], children)


def kind_name(kind, number):
    return (LIGHTERS if kind == "lighter" else THEMES)[number - 1]


def grid(count, columns, step_x, step_y):
    """Tile centres row by row from the top; a short last row is centred."""
    rows = (count + columns - 1) // columns
    top = (rows - 1) * step_y / 2
    spots = []
    for i in range(count):
        r, c = divmod(i, columns)
        in_row = min(columns, count - r * columns)
        x = (c - (in_row - 1) / 2) * step_x
        spots.append((round(x), round(top - r * step_y)))
    return spots


def tile_page(tiles, spots, height):
    for t, (x, y) in zip(tiles, spots):
        t["components"][0]["AnchoredPosition"] = Flow([x, y])
    return obj("Page", [rect((VIEW_W, height))], tiles)


def lighter_canvas():
    tiles = [tile(n, "lighter", "lighterselect", "OnLighterSelection",
                  obj("Icon", [rect((104, 96), (0, 20)), image(f"Sprites/Icons/Lighters/{n}", PreserveAspect=True)]))
             for n in range(1, len(LIGHTERS) + 1)]
    page = tile_page(tiles, grid(len(tiles), 3, 162, 192), 380)
    return obj("LighterCanvas", canvas_components(12), [
        shade(),
        obj("Panel", [rect((500, 640)), image("Sprites/UI/Panel")]),
        obj("Title", [rect((420, 64), (0, 263)), text("Lighters", 40, CREAM, bold=True)]),
        obj("CloseButton", [rect((72, 72), (236, 304)), image("Sprites/UI/Close"), button("UiManager", "OnBack")]),
        carousel("LighterCarousel", (VIEW_W, 390), (0, 20), [page]),
        *paging_buttons(-238, beside=False),
        label("PageCounter", "1 / 1", 40, (0, -238), 160, 26, bold=True, color=GOLD),
    ], active=False)


def theme_canvas():
    tiles = [tile(n, "theme", "Selectthem", "OnThemeSelection",
                  obj("Preview", [rect((112, 92), (0, 20)), image(f"Bgsprite/{n}", Envelope=True)]))
             for n in range(1, len(THEMES) + 1)]
    page = tile_page(tiles, grid(len(tiles), 3, 172, 186), 740)
    return obj("ThemeCanvas", canvas_components(13), [
        shade(),
        *header("Themes", "OnBack"),
        carousel("ThemeCarousel", (VIEW_W, 756), (0, -22), [page]),
        *paging_buttons(-436, beside=False),
        label("PageCounter", "1 / 1", 40, (0, -436), 160, 26, bold=True, color=GOLD),
    ], active=False)


# --- the rest of the hub ---------------------------------------------------------------------------------------

def category(name, caption, picture, method, x, y):
    return obj(name, [rect((240, 260), (x, y)), image("Sprites/UI/CategoryCard"), button("Selection", method)], [
        picture,
        obj("Label", [rect((196, 44), (0, -83)), text(caption, 28, CREAM, bold=True)]),
    ])


def main_canvas():
    return obj("MainCanvas", canvas_components(0), [
        obj("Title", [rect((440, 70), (0, -84), anchor=(0.5, 1)), text("Pick your fireworks", 44, GOLD, bold=True)]),
        obj("BackButton", [rect((96, 96), (66, -84), anchor=(0, 1)), image("Sprites/UI/Back"),
                           button("UiManager", "OnBack")]),
        obj("Categories", [rect((520, 560), (0, -30))], [
            category("BombButton", "Crackers",
                     obj("Icon", [rect((168, 150), (0, 30)), image("Sprites/Icons/Bombs/22", PreserveAspect=True)]),
                     "OnBomb", -130, 140),
            category("LighterButton", "Lighters",
                     obj("Icon", [rect((168, 150), (0, 30)), image("Sprites/Icons/Lighters/4", PreserveAspect=True)]),
                     "OnLighter", 130, 140),
            category("ThemeButton", "Themes",
                     obj("Icon", [rect((194, 154), (0, 30)), image("Bgsprite/3", Envelope=True)]),
                     "OnTheme", -130, -150),
            category("GunButton", "Cap Guns",
                     obj("Icon", [rect((168, 150), (0, 30)), image("Sprites/Icons/Guns/1", PreserveAspect=True)]),
                     "OnGun", 130, -150),
        ]),
    ])


def loading_canvas():
    return obj("LoadingCanvas", canvas_components(50), [
        obj("Panel", [stretch(), image("Sprites/UI/LoadingPanel", Envelope=True, RaycastTarget=True)]),
        label("Title", "Loading", 60, (0, -160), 400, 40, bold=True, color=GOLD),
        obj("Bar", [rect((400, 32), (0, -250)), image("Sprites/UI/BarFrame")], [
            obj("Fill", [rect((-10, -10), amin=(0, 0), amax=(1, 1)),
                         image("Sprites/UI/BarFill", FillMethod="Horizontal", FillAmount=0)]),
        ]),
        label("Percent", "0 %", 44, (0, -300), 200, 30, bold=True, color=CREAM),
    ], active=False)


def selection():
    comps = [
        {"type": "AudioSource", "Clip": "Sound/Click"},
        {"type": "SelectionScript",
         "BombCanvas": ref("BombCanvas"), "LighterCanvas": ref("LighterCanvas"),
         "ThemeCanvas": ref("ThemeCanvas"), "GunCanvas": ref("GunCanvas"),
         **{f"AD{i}": ref(cover_path(i)) for i in range(1, 7)},
         "speedBar": ref("BombCanvas/SpeedBar"), "DistanceBar": ref("BombCanvas/DistanceBar"),
         "functionalityValue": Flow([Flow([x, y]) for x, y in STATS]),
         "timer": 0,
         "loadingCanvas": ref("LoadingCanvas"), "loadingImg": ref("LoadingCanvas/Bar/Fill"),
         "loadingText": ref("LoadingCanvas/Percent")},
    ]
    return obj("Selection", comps)


def cover_path(i):
    kind, number = LOCKS[i - 1]
    where = {"bomb": "BombCanvas/BombCarousel/Content", "gun": "GunCanvas/GunCarousel/Content",
             "lighter": "LighterCanvas/LighterCarousel/Content/Page",
             "theme": "ThemeCanvas/ThemeCarousel/Content/Page"}[kind]
    return f"{where}/{number}/AD{i}"


def advert_views():
    """The host's native advert views (full and icon), put into the scene from their templates."""
    return obj("Adverts", [{"type": "AdvertCanvases", "views": Flow([{"res": "Host/ADCanvas"}, {"res": "Host/ADCanvasIcon"}])}])


def scene():
    return {"objects": [
        obj("Main Camera", tag="MainCamera", components=[{"type": "Camera", "OrthographicSize": 5, "BackgroundColor": "#060914"}]),
        # Every scene holds the host's receiver and the music player; the first of each survives.
        obj("ClientIdeMessage", [{"type": "ClientIdeMessage"}]),
        obj("MusicManager", [{"type": "MusicManager", "gameMusic": "Sound/Music"}]),
        obj("BackgroundCanvas", canvas_components(0, layer="Background"), [
            obj("Background", [stretch(), image("Sprites/UI/MenuSky", Envelope=True),
                               {"type": "backgroundselection", "bg": Flow([f"Bgsprite/{n}" for n in range(1, 11)])}]),
            obj("Dim", [stretch(), image(color="#04061440")]),
        ]),
        obj("UiManager", [{"type": "AudioSource", "Clip": "Sound/Click"}, {"type": "UiManager"}]),
        selection(),
        main_canvas(),
        bomb_canvas(),
        lighter_canvas(),
        theme_canvas(),
        gun_canvas(),
        loading_canvas(),
        advert_views(),
    ]}


def render():
    out = ["# The selection hub (build index 2). Written by tools/hubgen/hubgen.py; edit the script, not this file."]
    emit(scene(), 0, out)
    return "\n".join(out) + "\n"


def main():
    root = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
    path = os.path.join(root, "content", "scenes", "hub.yaml")
    text_out = render()
    if "--check" in sys.argv:
        with open(path, encoding="utf-8") as f:
            same = f.read() == text_out
        print("hub.yaml is up to date" if same else "hub.yaml differs from what tools/hubgen/hubgen.py writes")
        sys.exit(0 if same else 1)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text_out)
    print(f"wrote {path}")


if __name__ == "__main__":
    main()
