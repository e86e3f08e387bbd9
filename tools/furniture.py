#!/usr/bin/env python3
"""Writes the furniture and prop templates of content/templates from the short descriptions below.

Every piece stands on its origin (the floor) with its front toward +z, its forward. Visual parts
are children with a MeshRenderer; the root holds the solid collider. Run from the repository root:
    python3 tools/furniture.py
"""
import json, os

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "templates")

def mat(tex=None, color="#FFFFFF", tiling=None, bump=None, emission=None, world=None):
    m = {"Color": color}
    if tex: m["Texture"] = "texture:" + tex
    if tiling: m["Tiling"] = tiling
    if bump: m["Bump"] = bump
    if emission: m["Emission"] = emission
    if world: m["WorldTiling"] = world
    return m

# The palette the pieces share.
OAK = lambda t=(1, 1): mat("planks(#9A7048,2)", tiling=list(t), bump=0.6)
DARKWOOD = lambda t=(1, 1): mat("planks(#5E3E28,5)", tiling=list(t), bump=0.6)
PAINTED = lambda c, t=(1, 1): mat("plaster(%s,3)" % c, tiling=list(t))
METAL = mat("metal(#A8ADB2)")
BRASS = mat("metal(#B89A50,2)")
BLACK = mat("metal(#2A2A2E,3)")
CERAMIC = mat("plaster(#F2F0EA,7)", color="#FFFFFF")
LINEN = lambda t=(2, 2): mat("fabric(#E8E2D6,#D0C8B8)", tiling=list(t))
fabric = lambda c, c2, t=(3, 3): mat("fabric(%s,%s)" % (c, c2), tiling=list(t))

def part(name, prim, pos, scale, material, rot=None, static=True, children=None, components=None):
    o = {"name": name}
    if static: o["static"] = True
    o["position"] = [round(v, 4) for v in pos]
    if rot: o["rotation"] = rot
    o["scale"] = [round(v, 4) for v in scale] if isinstance(scale, (list, tuple)) else scale
    comps = [{"type": "MeshRenderer", "Primitive": prim, "Material": material}] if prim else []
    o["components"] = comps + (components or [])
    if not o["components"]: del o["components"]
    if children: o["children"] = children
    return o

def box(name, pos, size, material, **kw): return part(name, "Box", pos, size, material, **kw)
# Cylinders are 2 high at scale 1: give the real height here.
def cyl(name, pos, diameter, height, material, **kw): return part(name, "Cylinder", pos, [diameter, height / 2, diameter], material, **kw)

def collider(center, size): return {"type": "BoxCollider", "Center": list(center), "Size": list(size)}

def template(name, parts, colliders=(), components=(), static=True, comment=None):
    root = {"name": name}
    if static: root["static"] = True
    comps = list(components) + list(colliders)
    if comps: root["components"] = comps
    root["children"] = parts
    text = json.dumps(root, indent=1)
    header = "// %s (written by tools/furniture.py; edit there)\n" % (comment or name)
    with open(os.path.join(OUT, name + ".json"), "w") as f:
        f.write(header + text + "\n")

def legs(w, d, h, t, material, inset=0.04):
    out = []
    for i, (sx, sz) in enumerate([(-1, -1), (1, -1), (-1, 1), (1, 1)]):
        out.append(box("Leg%d" % (i + 1), (sx * (w / 2 - inset - t / 2), h / 2, sz * (d / 2 - inset - t / 2)), (t, h, t), material))
    return out

def light(name, pos, color, intensity, rng, kind="Point", rot=None, angle=None):
    c = {"type": "Light", "Type": kind, "Color": color, "Intensity": intensity, "Range": rng}
    if angle: c["SpotAngle"] = angle
    o = {"name": name, "position": list(pos)}
    if rot: o["rotation"] = rot
    o["components"] = [c]
    return o

# ---- the pieces ------------------------------------------------------------------------------

template("Bed", [
    box("Frame", (0, 0.25, 0), (1.5, 0.2, 2.1), OAK((2, 2))),
    *legs(1.5, 2.1, 0.18, 0.08, OAK()),
    box("Mattress", (0, 0.44, 0.02), (1.4, 0.18, 2.0), LINEN()),
    box("Blanket", (0, 0.475, 0.3), (1.46, 0.14, 1.44), fabric("#6E3A3A", "#5A2E2E")),
    box("Pillow", (0, 0.58, -0.75), (1.0, 0.12, 0.38), LINEN((1, 1))),
    box("Headboard", (0, 0.55, -1.03), (1.5, 1.1, 0.06), OAK((2, 1))),
    box("Footboard", (0, 0.38, 1.03), (1.5, 0.5, 0.05), OAK((2, 1))),
], [collider((0, 0.3, 0), (1.5, 0.6, 2.1))], comment="Bed: a double bed, head at the back")

def doors(w, h, y, z, material, handle, n=2, leaf_static=False):
    out = []
    dw = w / n
    for i in range(n):
        x = -w / 2 + dw * (i + 0.5)
        hx = (dw / 2 - 0.06) * (1 if i % 2 == 0 else -1) if n > 1 else dw / 2 - 0.06
        out.append(box("Door%d" % (i + 1), (x, y, z), (dw - 0.01, h, 0.025), material, static=leaf_static,
                       children=[part("Handle", "Cylinder", (hx / (dw - 0.01), 0, 1.0), [0.02 / (dw - 0.01), 0.08 / h, 0.6], handle, static=leaf_static)]))
    return out

template("Wardrobe", [
    box("Body", (0, 1.0, 0), (1.2, 1.9, 0.6), DARKWOOD((2, 3))),
    box("Plinth", (0, 0.04, 0.01), (1.16, 0.08, 0.56), DARKWOOD()),
    box("Cornice", (0, 1.97, 0.01), (1.28, 0.06, 0.64), DARKWOOD()),
    *doors(1.16, 1.8, 1.0, 0.312, DARKWOOD((1, 3)), BRASS),
], [collider((0, 1.0, 0), (1.28, 2.0, 0.64))], comment="Wardrobe: two doors at the front")

template("Table", [
    box("Top", (0, 0.735, 0), (1.4, 0.05, 0.8), OAK((2, 1))),
    box("Apron", (0, 0.67, 0), (1.28, 0.08, 0.68), OAK()),
    *legs(1.4, 0.8, 0.71, 0.06, OAK(), inset=0.05),
], [collider((0, 0.38, 0), (1.4, 0.76, 0.8))], comment="Table: a dining table")

template("Chair", [
    box("Seat", (0, 0.45, 0), (0.44, 0.04, 0.44), OAK()),
    *legs(0.44, 0.44, 0.43, 0.04, OAK(), inset=0.01),
    box("PostL", (-0.19, 0.72, -0.2), (0.04, 0.54, 0.04), OAK()),
    box("PostR", (0.19, 0.72, -0.2), (0.04, 0.54, 0.04), OAK()),
    box("Back", (0, 0.82, -0.2), (0.36, 0.22, 0.025), OAK()),
    box("Rail", (0, 0.6, -0.2), (0.36, 0.04, 0.025), OAK()),
], [collider((0, 0.5, 0), (0.44, 1.0, 0.44))], comment="Chair: seat facing +z, back behind")

SOFA = fabric("#4E5E48", "#3E4C3A")
template("Sofa", [
    box("Base", (0, 0.22, 0.02), (2.0, 0.3, 0.86), SOFA),
    box("CushionL", (-0.46, 0.44, 0.08), (0.9, 0.14, 0.7), fabric("#56684F", "#44543E", (2, 2))),
    box("CushionR", (0.46, 0.44, 0.08), (0.9, 0.14, 0.7), fabric("#56684F", "#44543E", (2, 2))),
    box("Back", (0, 0.62, -0.33), (2.0, 0.62, 0.22), SOFA),
    box("ArmL", (-0.93, 0.42, 0.02), (0.16, 0.42, 0.86), SOFA),
    box("ArmR", (0.93, 0.42, 0.02), (0.16, 0.42, 0.86), SOFA),
    *legs(1.9, 0.8, 0.07, 0.06, DARKWOOD(), inset=0.02),
], [collider((0, 0.45, 0), (2.0, 0.9, 0.9))], comment="Sofa: a three-seat sofa")

BOOKS = ["#7A2E2A", "#2E4A6A", "#3C5A34", "#8A6A2A", "#4A3A5A", "#6A6A62"]
def books(y, z, width, seed):
    out, x, i = [], -width / 2 + 0.03, 0
    while x < width / 2 - 0.12:
        w = 0.03 + ((seed * 7 + i * 13) % 5) * 0.008
        h = 0.2 + ((seed * 3 + i * 11) % 4) * 0.025
        if (seed + i) % 7 != 3:
            out.append(box("Book%d" % (i + 1), (x + w / 2, y + h / 2, z), (w, h, 0.2), mat("fabric(%s)" % BOOKS[(seed + i) % len(BOOKS)], tiling=[0.3, 0.6])))
        x += w + 0.004
        i += 1
    return out

shelf_parts = [
    box("SideL", (-0.49, 0.9, 0), (0.03, 1.8, 0.34), OAK((1, 3))),
    box("SideR", (0.49, 0.9, 0), (0.03, 1.8, 0.34), OAK((1, 3))),
    box("BackPanel", (0, 0.9, -0.16), (0.96, 1.8, 0.015), DARKWOOD((2, 3))),
]
for i, y in enumerate([0.05, 0.45, 0.85, 1.25, 1.65, 1.785]):
    shelf_parts.append(box("Shelf%d" % (i + 1), (0, y, 0), (0.95, 0.03, 0.33), OAK((2, 1))))
shelf_parts.append({"name": "Books", "static": True, "children": books(0.065, 0.0, 0.95, 1) + books(0.865, 0.0, 0.95, 4) + books(1.265, 0.0, 0.7, 2)})
template("Shelves", shelf_parts, [collider((0, 0.9, 0), (1.0, 1.8, 0.34))], comment="Shelves: a bookcase with books on three shelves")

template("Cupboard", [
    box("Body", (0, 0.45, 0), (0.9, 0.82, 0.5), PAINTED("#C8C2B0")),
    box("Worktop", (0, 0.88, 0.01), (0.94, 0.04, 0.54), OAK((2, 1))),
    box("Plinth", (0, 0.03, 0.0), (0.86, 0.06, 0.46), DARKWOOD()),
    *doors(0.88, 0.72, 0.46, 0.262, PAINTED("#D4CEBC"), METAL),
], [collider((0, 0.45, 0), (0.94, 0.9, 0.54))], comment="Cupboard: a low cupboard with two doors")

template("TV", [
    box("Stand", (0, 0.25, 0), (1.2, 0.5, 0.45), DARKWOOD((2, 1))),
    box("Foot", (0, 0.52, 0), (0.3, 0.04, 0.2), BLACK),
    box("Neck", (0, 0.58, -0.03), (0.06, 0.1, 0.04), BLACK),
    box("Bezel", (0, 0.9, 0), (1.0, 0.6, 0.05), BLACK),
    box("Screen", (0, 0.91, 0.026), (0.94, 0.53, 0.004), mat("vgradient(#3A5A7A,#1A2A3A)", color="#FFFFFF", emission="#3A5878")),
], [collider((0, 0.6, 0), (1.2, 1.2, 0.45))], comment="TV: a television on a low stand; the screen glows")

SHADE = mat("fabric(#E8D8B0,#D8C8A0)", color="#FFFFFF", emission="#8A6A38", tiling=[2, 1])
template("FloorLamp", [
    cyl("Base", (0, 0.015, 0), 0.3, 0.03, BLACK),
    cyl("Pole", (0, 0.8, 0), 0.025, 1.6, BRASS),
    part("Shade", "Cone", (0, 1.55, 0), [0.45, 0.32, 0.45], SHADE, static=False),
    part("Bulb", "Sphere", (0, 1.5, 0), 0.08, mat(color="#FFF0C8", emission="#FFE0A0"), static=False),
    light("Light", (0, 1.45, 0), "#FFD9A0", 1.4, 6.0),
    light("Downlight", (0, 1.42, 0), "#FFD9A0", 0.7, 6.0, kind="Spot", rot=[90, 0, 0], angle=110),
], [collider((0, 0.8, 0), (0.4, 1.6, 0.4))], comment="FloorLamp: a standard lamp; a glow all round and a downlight that can cast shadows")

template("TableLamp", [
    cyl("Base", (0, 0.02, 0), 0.14, 0.04, BRASS),
    cyl("Stem", (0, 0.18, 0), 0.02, 0.3, BRASS),
    part("Shade", "Cone", (0, 0.36, 0), [0.3, 0.2, 0.3], SHADE, static=False),
    part("Bulb", "Sphere", (0, 0.32, 0), 0.06, mat(color="#FFF0C8", emission="#FFE0A0"), static=False),
    light("Light", (0, 0.3, 0), "#FFD9A0", 1.0, 4.0),
    light("Downlight", (0, 0.28, 0), "#FFD9A0", 0.6, 4.0, kind="Spot", rot=[90, 0, 0], angle=110),
], [collider((0, 0.2, 0), (0.3, 0.46, 0.3))], comment="TableLamp: a small lamp to stand on a table or cupboard")

template("CeilingLamp", [
    cyl("Cord", (0, -0.2, 0), 0.012, 0.4, BLACK),
    part("Shade", "Cone", (0, -0.46, 0), [0.42, 0.2, 0.42], mat("metal(#D8D0B8,4)", emission="#3A3020"), static=False),
    part("Bulb", "Sphere", (0, -0.55, 0), 0.09, mat(color="#FFF4D8", emission="#FFE8B0"), static=False),
    light("Light", (0, -0.62, 0), "#FFE2B0", 1.6, 8.0),
    light("Downlight", (0, -0.6, 0), "#FFE2B0", 0.8, 8.0, kind="Spot", rot=[90, 0, 0], angle=120),
], [], comment="CeilingLamp: hangs from its origin (the ceiling) and lights the room")

template("Bathtub", [
    box("Bottom", (0, 0.06, 0), (0.76, 0.12, 1.7), CERAMIC),
    box("SideL", (-0.35, 0.3, 0), (0.06, 0.56, 1.7), CERAMIC),
    box("SideR", (0.35, 0.3, 0), (0.06, 0.56, 1.7), CERAMIC),
    box("Head", (0, 0.3, -0.82), (0.76, 0.56, 0.06), CERAMIC),
    box("Foot", (0, 0.3, 0.82), (0.76, 0.56, 0.06), CERAMIC),
    box("Rim", (0, 0.59, 0), (0.8, 0.03, 1.74), CERAMIC),
    box("Water", (0, 0.35, 0), (0.64, 0.02, 1.58), mat(color="#8AA8B8")),
    cyl("Tap", (0, 0.68, -0.78), 0.04, 0.16, METAL),
    box("Spout", (0, 0.75, -0.72), (0.03, 0.03, 0.12), METAL),
], [collider((0, 0.3, 0), (0.8, 0.6, 1.74))], comment="Bathtub: taps at the back end")

template("Toilet", [
    cyl("Pedestal", (0, 0.18, 0.05), 0.24, 0.36, CERAMIC),
    part("Bowl", "Cylinder", (0, 0.36, 0.08), [0.38, 0.04, 0.46], CERAMIC),
    part("Seat", "Cylinder", (0, 0.405, 0.08), [0.4, 0.01, 0.48], mat(color="#F4F2EE")),
    box("Tank", (0, 0.62, -0.2), (0.4, 0.4, 0.18), CERAMIC),
    box("Lid", (0, 0.83, -0.2), (0.42, 0.03, 0.2), CERAMIC),
    cyl("Button", (0, 0.85, -0.2), 0.05, 0.02, METAL),
], [collider((0, 0.42, -0.02), (0.42, 0.84, 0.62))], comment="Toilet: the seat toward +z")

template("Sink", [
    cyl("Pedestal", (0, 0.38, -0.12), 0.16, 0.76, CERAMIC),
    box("Basin", (0, 0.8, -0.05), (0.56, 0.14, 0.42), CERAMIC),
    box("Bowl", (0, 0.872, -0.03), (0.44, 0.005, 0.3), mat(color="#C8CCCC")),
    cyl("Tap", (0, 0.93, -0.22), 0.035, 0.14, METAL),
    box("Spout", (0, 0.98, -0.17), (0.025, 0.025, 0.1), METAL),
    box("Mirror", (0, 1.45, -0.25), (0.5, 0.6, 0.02), mat(color="#A8B8C0", emission="#141A1E")),
], [collider((0, 0.45, -0.05), (0.56, 0.9, 0.42))], comment="Sink: a pedestal basin with a mirror above (stand it against a wall)")

CRATE = mat("planks(#A88458,9)", tiling=[2, 2], bump=0.8)
crate_parts = [box("Body", (0, 0.4, 0), (0.78, 0.78, 0.78), CRATE)]
for i, (ax, s) in enumerate([(0, 1), (0, -1), (2, 1), (2, -1)]):
    for j, y in enumerate([0.035, 0.765]):
        if ax == 0:
            crate_parts.append(box("Slat%d%d" % (i, j), (0, y, s * 0.39), (0.8, 0.07, 0.02), DARKWOOD()))
        else:
            crate_parts.append(box("Slat%d%d" % (i, j), (s * 0.39, y, 0), (0.02, 0.07, 0.8), DARKWOOD()))
for i, (sx, sz) in enumerate([(-1, -1), (1, -1), (-1, 1), (1, 1)]):
    crate_parts.append(box("Corner%d" % (i + 1), (sx * 0.39, 0.4, sz * 0.39), (0.04, 0.8, 0.04), DARKWOOD()))
template("Crate", crate_parts, [collider((0, 0.4, 0), (0.8, 0.8, 0.8))], comment="Crate: a wooden crate 0.8 across")

template("Barrel", [
    cyl("Body", (0, 0.45, 0), 0.58, 0.9, mat("planks(#7A5A38,11)", tiling=[4, 1], bump=0.6)),
    cyl("BandLow", (0, 0.15, 0), 0.6, 0.05, BLACK),
    cyl("BandHigh", (0, 0.75, 0), 0.6, 0.05, BLACK),
    cyl("Lid", (0, 0.9, 0), 0.54, 0.02, DARKWOOD()),
], [{"type": "CapsuleCollider", "Center": [0, 0.45, 0], "Radius": 0.3, "Height": 0.9}], comment="Barrel: a wooden barrel with iron bands")

PAINT = mat("metal(#7A1E1E,6)", color="#FFFFFF")
# Tinted but see-through: the driver looks out through it.
GLASS = mat(color="#1A243070", emission="#0A1016")
TYRE = mat("metal(#1E1E20,8)")
car = [
    box("Chassis", (0, 0.55, 0), (1.8, 0.5, 4.2), PAINT),
    box("Bumper", (0, 0.38, 2.12), (1.8, 0.18, 0.1), BLACK),
    box("RearBumper", (0, 0.38, -2.12), (1.8, 0.18, 0.1), BLACK),
    box("Cabin", (0, 1.06, -0.35), (1.6, 0.52, 1.9), PAINT),
    part("Windscreen", "Wedge", (0, 1.06, 0.85), [1.6, 0.52, 0.5], GLASS, rot=[0, 180, 0]),
    part("RearWindow", "Wedge", (0, 1.06, -1.5), [1.6, 0.52, 0.4], GLASS),
    box("SideWindowL", (-0.805, 1.08, -0.35), (0.01, 0.36, 1.7), GLASS),
    box("SideWindowR", (0.805, 1.08, -0.35), (0.01, 0.36, 1.7), GLASS),
    box("HeadlightL", (-0.62, 0.62, 2.1), (0.34, 0.14, 0.02), mat(color="#FFF8E0", emission="#B0A890")),
    box("HeadlightR", (0.62, 0.62, 2.1), (0.34, 0.14, 0.02), mat(color="#FFF8E0", emission="#B0A890")),
    box("TaillightL", (-0.66, 0.64, -2.1), (0.28, 0.12, 0.02), mat(color="#C02020", emission="#601010")),
    box("TaillightR", (0.66, 0.64, -2.1), (0.28, 0.12, 0.02), mat(color="#C02020", emission="#601010")),
]
for i, (sx, sz) in enumerate([(-1, 1.35), (1, 1.35), (-1, -1.35), (1, -1.35)]):
    car.append(part("Wheel%d" % (i + 1), "Cylinder", (sx * 0.85, 0.34, sz), [0.68, 0.12, 0.68], TYRE, rot=[0, 0, 90], static=False,
                    children=[part("Hub", "Cylinder", (0, sx * -1.05, 0), [0.5, 0.1, 0.5], METAL, static=False)]))
template("CarBody", car, [collider((0, 0.75, 0), (1.8, 1.1, 4.2))], static=False,
         comment="CarBody: the look of a small car, nose toward +z; driving is added where it is placed")

# ---- building parts ---------------------------------------------------------------------------

FRAME = mat("planks(#E8E2D4,12)", color="#FFFFFF", tiling=[1, 2])
# A door opening 0.9 wide and 2.05 high in a wall 0.15 thick, the origin at the bottom middle of the
# opening. The leaf turns on its hinge object "Hinge" (left side seen from the front, +z).
template("Door", [
    box("JambL", (-0.49, 1.07, 0), (0.08, 2.14, 0.19), FRAME),
    box("JambR", (0.49, 1.07, 0), (0.08, 2.14, 0.19), FRAME),
    box("Head", (0, 2.1, 0), (1.06, 0.08, 0.19), FRAME),
    {"name": "Hinge", "position": [-0.445, 0, 0], "children": [
        box("Leaf", (0.445, 1.025, 0), (0.88, 2.04, 0.045), mat("planks(#8A6444,14)", tiling=[1, 2], bump=0.5), static=False,
            components=[{"type": "BoxCollider"}],
            children=[
                part("KnobFront", "Sphere", (0.42, -0.02, 1.6), [0.07 / 0.88, 0.07 / 2.04, 0.07 / 0.045], BRASS, static=False),
                part("KnobBack", "Sphere", (0.42, -0.02, -1.6), [0.07 / 0.88, 0.07 / 2.04, 0.07 / 0.045], BRASS, static=False),
                box("PanelUp", (0, 0.24, 0.55), (0.7, 0.36, 0.2), mat("planks(#7E5A3C,14)", tiling=[1, 1]), static=False),
                box("PanelDown", (0, -0.24, 0.55), (0.7, 0.36, 0.2), mat("planks(#7E5A3C,14)", tiling=[1, 1]), static=False),
            ]),
    ]},
], [collider((-0.49, 1.07, 0), (0.08, 2.14, 0.19)), collider((0.49, 1.07, 0), (0.08, 2.14, 0.19))],
   comment="Door: a frame for a 0.9 by 2.05 opening and its leaf on a hinge")

# A window frame for an opening 1.2 by 1.2 (bottom middle at the origin, the sill 0.9 above the
# floor is the level's business), glazing bars and a pane that lets the light through.
win = mat("planks(#F0ECE2,12)", color="#FFFFFF")
template("WindowFrame", [
    box("Sill", (0, -0.03, 0.04), (1.36, 0.06, 0.28), win),
    box("Top", (0, 1.24, 0), (1.32, 0.08, 0.18), win),
    box("SideL", (-0.63, 0.6, 0), (0.08, 1.2, 0.18), win),
    box("SideR", (0.63, 0.6, 0), (0.08, 1.2, 0.18), win),
    box("BarV", (0, 0.6, 0), (0.04, 1.2, 0.06), win),
    box("BarH", (0, 0.62, 0), (1.2, 0.04, 0.06), win),
    box("Pane", (0, 0.6, 0), (1.2, 1.2, 0.01), mat(color="#A8C4D888", emission="#05080A")),
], [collider((0, 0.6, 0), (1.3, 1.28, 0.18))], comment="WindowFrame: frame, glazing bars and glass for a 1.2 by 1.2 opening")

# A straight flight: 1 wide, 2.8 high, 4 long, rising toward +z; walked on as a ramp.
template("Stairs", [
    part("Steps", "Stairs", (0, 1.4, 0), [1.0, 2.8, 4.0], mat("floorboards(#7A5434,3)", bump=0.5, world=1.5),
         components=[{"type": "MeshCollider", "Mesh": "mesh:Wedge"}]),
    part("StringerL", "Wedge", (-0.52, 1.45, 0), [0.04, 2.9, 4.0], DARKWOOD((3, 1))),
    part("StringerR", "Wedge", (0.52, 1.45, 0), [0.04, 2.9, 4.0], DARKWOOD((3, 1))),
], [], comment="Stairs: a flight 1 wide, 2.8 high and 4 long rising toward +z")

# ---- outdoors ---------------------------------------------------------------------------------

BARK = mat("bark(#5E4A34)", tiling=[3, 2], bump=1.0)
LEAVES = lambda seed, c="#3E6A2A": mat("leaves(%s,#1C3014,%d)" % (c, seed), tiling=[2, 2], bump=0.8)
template("Tree", [
    cyl("Trunk", (0, 1.6, 0), 0.36, 3.2, BARK),
    part("CrownLow", "Sphere", (0, 3.6, 0), [3.2, 2.4, 3.2], LEAVES(1)),
    part("CrownSide", "Sphere", (0.7, 4.3, 0.4), [2.2, 1.9, 2.2], LEAVES(2, "#46742E")),
    part("CrownTop", "Sphere", (-0.3, 4.9, -0.3), [2.0, 1.8, 2.0], LEAVES(3, "#4A7A30")),
], [{"type": "CapsuleCollider", "Center": [0, 1.6, 0], "Radius": 0.2, "Height": 3.2}], comment="Tree: a broadleaf tree about 6 m high")

template("PineTree", [
    cyl("Trunk", (0, 1.0, 0), 0.3, 2.0, BARK),
    part("Low", "Cone", (0, 2.6, 0), [3.0, 2.6, 3.0], LEAVES(4, "#2E5426")),
    part("Mid", "Cone", (0, 4.0, 0), [2.3, 2.2, 2.3], LEAVES(5, "#335C2A")),
    part("Top", "Cone", (0, 5.3, 0), [1.5, 1.8, 1.5], LEAVES(6, "#386230")),
], [{"type": "CapsuleCollider", "Center": [0, 1.5, 0], "Radius": 0.2, "Height": 3.0}], comment="PineTree: a conifer about 6 m high")

template("Bush", [
    part("Leaves", "Sphere", (0, 0.45, 0), [1.4, 1.0, 1.2], LEAVES(7, "#42702C")),
    part("Leaves2", "Sphere", (0.45, 0.35, 0.2), [0.9, 0.7, 0.9], LEAVES(8, "#3A6628")),
], [], comment="Bush: a low shrub one walks through")

STONE = mat("concrete(#8A8680,5)", tiling=[2, 2], bump=1.2)
template("Rock", [
    part("Stone", "Sphere", (0, 0.3, 0), [1.6, 0.9, 1.2], STONE, rot=[8, 25, 5]),
    part("Chip", "Sphere", (0.7, 0.15, 0.4), [0.6, 0.4, 0.5], STONE, rot=[0, 60, 10]),
], [{"type": "BoxCollider", "Center": [0, 0.3, 0], "Size": [1.5, 0.7, 1.1]}], comment="Rock: a boulder half sunk in the ground")
