#!/usr/bin/env python3
"""Writes the combat content: the grenade's flying shell and its blast, the explosive drum, the
pushable crate, the glass pane it breaks ("okno"), the two team pictures of the deathmatch, and the
deathmatch arena "training". Run from the repository root:
    python3 tools/combat.py
"""
import json, math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(__file__), "..")
TEMPLATES = os.path.join(ROOT, "content", "templates")
SCENES = os.path.join(ROOT, "content", "scenes")
TEAMS = os.path.join(ROOT, "content", "textures", "teams")
NOTE = "// Written by tools/combat.py; change it there and run it again.\n"

def write(path, obj, note=NOTE):
    with open(path, "w") as f:
        f.write(note)
        json.dump(obj, f, indent=1)
        f.write("\n")

def mesh(prim, color, tex=None, emission=None, unlit=False):
    m = {"Color": color}
    if tex: m["Texture"] = "texture:" + tex
    if emission: m["Emission"] = emission
    if unlit: m["Unlit"] = True
    return {"type": "MeshRenderer", "Primitive": prim, "Material": m}

def part(name, prim, pos, scale, color, tex=None, rot=None, emission=None, extra=None, unlit=False):
    o = {"name": name, "position": list(pos), "scale": list(scale) if isinstance(scale, (list, tuple)) else scale,
         "components": [mesh(prim, color, tex, emission, unlit)] + (extra or [])}
    if rot: o["rotation"] = rot
    return o

# ---- templates ---------------------------------------------------------------------------------

def blast(name, radius, damage, force, size):
    """An explosion: the blast on its first frame, a fireball that fades, a flash of light, a bang."""
    return {"name": name, "components": [
        {"type": "Explosion", "Radius": radius, "Damage": damage, "Force": force, "Duration": 3},
        {"type": "AudioSource", "Clip": "sound:explosion", "PlayOnAwake": True, "SpatialBlend": 1, "Volume": 1.0, "MaxDistance": 80}],
     "children": [
        {"name": "Fireball", "scale": size, "components": [mesh("Sphere", "#FFB040", emission="#FF8010", unlit=True), {"type": "Bang"}]},
        {"name": "Core", "scale": size * 0.55, "components": [mesh("Sphere", "#FFF4C0", emission="#FFE080", unlit=True), {"type": "quickDisable"}]},
        {"name": "Smoke", "position": [0, size * 0.4, 0], "scale": size * 1.3, "components": [mesh("Sphere", "#3A3634C0"), {"type": "selfDestruct", "destroyTime": 2.5}]},
        {"name": "Flash", "position": [0, 1, 0], "components": [{"type": "Light", "Type": "Point", "Range": radius * 2.5, "Intensity": 4, "Color": "#FFA040", "Shadows": False}, {"type": "selfDestruct", "destroyTime": 0.35}]}]}

TEMPLATE_LIST = {
    "GrenadeBlast": blast("GrenadeBlast", 7, 120, 40, 2.4),
    "BarrelBlast": blast("BarrelBlast", 9, 150, 60, 3.4),
    # Thrown by the grenade: bounces (and clinks) for its fuse, then leaves its blast.
    "GrenadeShell": {"name": "GrenadeShell", "components": [
        {"type": "NetworkView", "ClientSpawnable": True},
        {"type": "SphereCollider", "Radius": 0.09},
        {"type": "Rigidbody", "Mass": 0.4},
        {"type": "Projectile", "Duration": 2.2, "Spawn": "template:GrenadeBlast"},
        {"type": "AudioSource", "PlayOnAwake": False, "SpatialBlend": 1},
        {"type": "BoundFX", "Sounds": ["sound:bounce"]},
        {"type": "LandingDrag", "Drag": 4}],
     "children": [part("Body", "Sphere", (0, 0, 0), (0.18, 0.2, 0.18), "#4A5A30", "metal(#4A5A30,7)"),
                  part("Lever", "Box", (0.04, 0.09, 0), (0.03, 0.06, 0.02), "#9AA0A8", "metal(#9AA0A8)")]},
    # A red fuel drum: shoot it or blow it up and it goes off itself.
    "ExplosiveBarrel": {"name": "ExplosiveBarrel", "components": [
        {"type": "NetworkView"},
        {"type": "CapsuleCollider", "Center": [0, 0.5, 0], "Radius": 0.32, "Height": 1.0},
        {"type": "HitMark"},
        {"type": "DamageManager", "HP": 30, "HPmax": 30, "DeadReplacement": "template:BarrelBlast", "ShowTextWhenDead": False}],
     "children": [part("Drum", "Cylinder", (0, 0.5, 0), (0.62, 0.5, 0.62), "#B02418", "metal(#B02418,3)"),
                  part("RimTop", "Cylinder", (0, 0.97, 0), (0.64, 0.03, 0.64), "#6A1810", "metal(#6A1810,4)"),
                  part("RimLow", "Cylinder", (0, 0.03, 0), (0.64, 0.03, 0.64), "#6A1810", "metal(#6A1810,4)"),
                  part("Band", "Cylinder", (0, 0.5, 0), (0.635, 0.04, 0.635), "#E8C020", "metal(#E8C020,5)"),
                  part("Cap", "Cylinder", (0.15, 1.0, 0.1), (0.08, 0.02, 0.08), "#404040")]},
    # A loose crate: blasts throw it about, and a pane of glass ("okno") it hits breaks.
    "PushCrate": {"name": "PushCrate", "components": [
        {"type": "BoxCollider", "Center": [0, 0.4, 0], "Size": [0.8, 0.8, 0.8]},
        {"type": "Rigidbody", "Mass": 12},
        {"type": "BoxDestroy"},
        {"type": "AudioSource", "PlayOnAwake": False, "SpatialBlend": 1},
        {"type": "BoundFX", "Sounds": ["sound:bounce"]}],
     "children": [part("Body", "Box", (0, 0.4, 0), (0.8, 0.8, 0.8), "#FFFFFF", "planks(#9A6A3A,8)"),
                  part("Band", "Box", (0, 0.4, 0), (0.82, 0.1, 0.82), "#5A5E66", "metal(#5A5E66,2)")]},
    "GlassPane": {"name": "okno", "components": [
        {"type": "BoxCollider"},
        mesh("Box", "#A8D0E860")]},
}

# ---- the team pictures: 300 x 400, drawn from shapes, 2x2 supersampled -------------------------

W, H, SS = 300, 400, 2

def hexc(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4)) + ((int(h[6:8], 16),) if len(h) >= 8 else (255,))

class Picture:
    def __init__(self, top, bottom):
        t, b = hexc(top), hexc(bottom)
        self.px = [[tuple(int(t[i] + (b[i] - t[i]) * y / (H * SS)) for i in range(3)) + (255,) for _ in range(W * SS)] for y in range(H * SS)]

    def fill(self, inside, color, box):
        c = hexc(color)
        x0, y0, x1, y1 = [int(max(0, v * SS)) for v in box]
        x1, y1 = min(x1, W * SS), min(y1, H * SS)
        a = c[3] / 255
        for y in range(y0, y1):
            fy = (y + 0.5) / SS
            row = self.px[y]
            for x in range(x0, x1):
                if inside((x + 0.5) / SS, fy):
                    d = row[x]
                    row[x] = tuple(int(c[i] * a + d[i] * (1 - a)) for i in range(3)) + (255,)

    def ellipse(self, cx, cy, rx, ry, color, angle=0):
        ca, sa = math.cos(math.radians(angle)), math.sin(math.radians(angle))
        def inside(x, y):
            dx, dy = x - cx, y - cy
            u, v = dx * ca + dy * sa, -dx * sa + dy * ca
            return (u / rx) ** 2 + (v / ry) ** 2 <= 1
        m = max(rx, ry)
        self.fill(inside, color, (cx - m, cy - m, cx + m + 1, cy + m + 1))

    def poly(self, pts, color):
        def inside(x, y):
            c, j = False, len(pts) - 1
            for i in range(len(pts)):
                (xi, yi), (xj, yj) = pts[i], pts[j]
                if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                    c = not c
                j = i
            return c
        xs, ys = [p[0] for p in pts], [p[1] for p in pts]
        self.fill(inside, color, (min(xs), min(ys), max(xs) + 1, max(ys) + 1))

    def rect(self, x0, y0, x1, y1, color):
        self.fill(lambda x, y: True, color, (x0, y0, x1, y1))

    def png(self, path):
        raw = bytearray()
        for y in range(H):
            raw.append(0)
            for x in range(W):
                acc = [0, 0, 0]
                for sy in range(SS):
                    for sx in range(SS):
                        p = self.px[y * SS + sy][x * SS + sx]
                        for i in range(3): acc[i] += p[i]
                raw += bytes(v // (SS * SS) for v in acc) + b"\xff"
        def chunk(t, d):
            return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
        data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(data)

def frame(p, color):
    p.rect(0, 0, W, 8, color); p.rect(0, H - 8, W, H, color); p.rect(0, 0, 8, H, color); p.rect(W - 8, 0, W, H, color)

def banner(p, word, color):
    """The team's name in blocky capitals along the bottom."""
    glyphs = {
        "P": ["111", "101", "111", "100", "100"], "U": ["101", "101", "101", "101", "111"],
        "Y": ["101", "101", "010", "010", "010"], "K": ["101", "101", "110", "101", "101"],
        "I": ["111", "010", "010", "010", "111"], "T": ["111", "010", "010", "010", "010"]}
    cell, gap = 12, 12
    width = len(word) * 3 * cell + (len(word) - 1) * gap
    x = (W - width) / 2
    p.rect(20, 318, W - 20, 392, "#00000060")
    for ch in word:
        for r, row in enumerate(glyphs[ch]):
            for c, bit in enumerate(row):
                if bit == "1":
                    p.rect(x + c * cell, 326 + r * cell, x + (c + 1) * cell, 326 + (r + 1) * cell, color)
        x += 3 * cell + gap

def puppy():
    p = Picture("#3A6AB8", "#1C3460")
    p.ellipse(70, 150, 34, 70, "#6A4428", -18); p.ellipse(230, 150, 34, 70, "#6A4428", 18)   # ears
    p.ellipse(150, 165, 92, 100, "#C8965A")                                                 # head
    p.ellipse(150, 215, 58, 46, "#F0DCC0")                                                  # muzzle
    p.ellipse(110, 145, 13, 15, "#1A1410"); p.ellipse(190, 145, 13, 15, "#1A1410")          # eyes
    p.ellipse(114, 140, 4, 5, "#FFFFFF"); p.ellipse(194, 140, 4, 5, "#FFFFFF")
    p.ellipse(150, 196, 20, 14, "#1A1410")                                                  # nose
    p.poly([(150, 208), (146, 226), (154, 226)], "#1A1410")
    p.ellipse(150, 246, 16, 20, "#E05060")                                                  # tongue
    p.ellipse(88, 110, 20, 16, "#A87A48")                                                   # patch
    frame(p, "#F0C040"); banner(p, "PUPPY", "#F0C040")
    return p

def kitty():
    p = Picture("#C04848", "#5A1C24")
    p.poly([(72, 70), (62, 170), (130, 110)], "#3A3A44"); p.poly([(228, 70), (238, 170), (170, 110)], "#3A3A44")  # ears
    p.poly([(80, 95), (76, 160), (118, 118)], "#E8A0B0"); p.poly([(220, 95), (224, 160), (182, 118)], "#E8A0B0")
    p.ellipse(150, 180, 96, 88, "#4A4A56")                                                  # head
    p.ellipse(150, 222, 44, 30, "#D8D8E0")                                                  # muzzle
    p.ellipse(112, 168, 18, 14, "#A8E060"); p.ellipse(188, 168, 18, 14, "#A8E060")          # eyes
    p.ellipse(112, 168, 4, 12, "#101010"); p.ellipse(188, 168, 4, 12, "#101010")
    p.poly([(140, 204), (160, 204), (150, 216)], "#E87890")                                 # nose
    for side in (-1, 1):
        for dy in (-8, 4, 16):
            x0 = 150 + side * 40
            p.poly([(x0, 214 + dy), (x0 + side * 70, 206 + dy * 1.6), (x0 + side * 70, 209 + dy * 1.6), (x0, 217 + dy)], "#F0F0F0")
    frame(p, "#F0F0F0"); banner(p, "KITTY", "#F0F0F0")
    return p

# ---- the arena "training" ------------------------------------------------------------------------

def obj(name, pos, scale=None, comps=None, tag=None, static=True, rot=None, children=None):
    o = {"name": name}
    if tag: o["tag"] = tag
    if static: o["static"] = True
    o["position"] = list(pos)
    if rot: o["rotation"] = rot
    if scale: o["scale"] = list(scale)
    o["components"] = comps or []
    if children: o["children"] = children
    return o

def wall(name, pos, scale, tex="concrete(#8C8A86,3)", color="#FFFFFF"):
    # Walls shield what is behind them from blasts: they are tagged "Scene".
    return obj(name, pos, scale, [{"type": "MeshRenderer", "Material": {"Color": color, "Texture": "texture:" + tex, "WorldTiling": 2.0, "Bump": 0.4}},
                                  {"type": "BoxCollider"}], tag="Scene")

def placed(template, pos, rot=0, name=None):
    o = {"template": template, "position": list(pos)}
    if name: o["name"] = name
    if rot: o["rotation"] = [0, rot, 0]
    return o

def training():
    objects = [
        {"name": "Sun", "rotation": [55, 35, 0], "components": [{"type": "Light", "Type": "Directional", "Intensity": 0.9, "Color": "#FFF0D8"}]},
        {"name": "Atmosphere", "components": [{"type": "LevelAtmosphere", "Fog": True, "FogColor": "#A8B4C0", "FogDensity": 0.01, "AmbientLight": "#5C6068", "Sky": "day"}]},
        obj("Floor", (0, -0.5, 0), (64, 1, 44), [{"type": "MeshRenderer", "Material": {"Color": "#FFFFFF", "Texture": "texture:concrete(#7A7874,2)", "WorldTiling": 3.0, "Bump": 0.5}}, {"type": "BoxCollider"}], tag="Scene"),
        wall("North wall", (0, 3, 22), (64, 7, 1), "brick(#8E4A36,#B8B0A0,1)"),
        wall("South wall", (0, 3, -22), (64, 7, 1), "brick(#8E4A36,#B8B0A0,2)"),
        wall("West wall", (-32, 3, 0), (1, 7, 44), "brick(#8E4A36,#B8B0A0,3)"),
        wall("East wall", (32, 3, 0), (1, 7, 44), "brick(#8E4A36,#B8B0A0,4)"),
        # The two team areas, in this order: the first is PUPPY's (west), the second KITTY's (east).
        obj("PUPPY area", (-26, 3, 0), (6, 1, 10), [{"type": "PlayerSpawner"}], static=False, rot=[0, 90, 0]),
        obj("KITTY area", (26, 3, 0), (6, 1, 10), [{"type": "PlayerSpawner"}], static=False, rot=[0, -90, 0]),
        obj("PUPPY base", (-26, 0.02, 0), (8, 0.04, 14), [{"type": "MeshRenderer", "Material": {"Color": "#FFFFFF", "Texture": "texture:concrete(#3A5E98,5)", "WorldTiling": 3.0, "Bump": 0.5}}]),
        obj("KITTY base", (26, 0.02, 0), (8, 0.04, 14), [{"type": "MeshRenderer", "Material": {"Color": "#FFFFFF", "Texture": "texture:concrete(#A04444,6)", "WorldTiling": 3.0, "Bump": 0.5}}]),
        # Cover: a low wall in the middle with a gap, two bunkers, pillars.
        wall("Middle wall north", (0, 0.8, 9), (1, 1.6, 14)),
        wall("Middle wall south", (0, 0.8, -9), (1, 1.6, 14)),
        wall("Bunker west", (-12, 1.25, 0), (4, 2.5, 1)),
        wall("Bunker east", (12, 1.25, 0), (4, 2.5, 1)),
        wall("Pillar 1", (-8, 2, 12), (1.6, 4, 1.6)), wall("Pillar 2", (8, 2, -12), (1.6, 4, 1.6)),
        wall("Pillar 3", (-8, 2, -12), (1.6, 4, 1.6)), wall("Pillar 4", (8, 2, 12), (1.6, 4, 1.6)),
        {"name": "Glass", "children": [placed("GlassPane", (x, 1.2, z)) for (x, z) in ((-4, 17), (4, -17))]},
        {"name": "Glass frames", "children": []},
        {"name": "Crates", "children": [placed("PushCrate", p) for p in ((-5, 0, 15), (-5, 0.8, 15), (-4, 0, 16.2), (5, 0, -15), (4.6, 0, -16.2), (5, 0.8, -15), (-18, 0, 8), (18, 0, -8))]},
        {"name": "Barrels", "children": [placed("ExplosiveBarrel", p) for p in ((0, 0, 0.6), (0, 0, -0.6), (-14, 0, 10), (14, 0, -10), (-2, 0, 18), (2, 0, -18))]},
        {"name": "Weapons", "children": [
            placed("Item_Pistol", (-23, 0, 3)), placed("Item_Ammo", (-23, 0, 4)), placed("Item_Ammo", (-23, 0, 5)), placed("Item_Grenade", (-23, 0, -3)), placed("Item_Grenade", (-23, 0, -4)),
            placed("Item_Pistol", (23, 0, -3)), placed("Item_Ammo", (23, 0, -4)), placed("Item_Ammo", (23, 0, -5)), placed("Item_Grenade", (23, 0, 3)), placed("Item_Grenade", (23, 0, 4)),
            placed("Item_Medkit", (0, 0, 20)), placed("Item_Medkit", (0, 0, -20)),
            placed("Item_Grenade", (-12, 0, -1.5)), placed("Item_Grenade", (12, 0, 1.5))]},
        {"name": "Resupply", "children": [
            {"name": "Ammo spawner west", "position": [-20, 0, 0], "components": [{"type": "ItemSpawner", "Item": ["template:Item_Ammo", "template:Item_Grenade"], "timeSpawn": 30, "ItemMax": 2}]},
            {"name": "Ammo spawner east", "position": [20, 0, 0], "components": [{"type": "ItemSpawner", "Item": ["template:Item_Ammo", "template:Item_Grenade"], "timeSpawn": 30, "ItemMax": 2}]}]},
        obj("Fall out", (0, -30, 0), (400, 10, 400), [{"type": "BoxCollider", "IsTrigger": True}, {"type": "RespawnUpdate"}], static=False),
        {"name": "Spectator camera", "tag": "MainCamera", "position": [0, 18, -19], "rotation": [42, 0, 0],
         "components": [{"type": "Camera", "FarClipPlane": 300}, {"type": "SpectreCamera"}]},
        {"name": "Deathmatch", "components": [{"type": "DeathMatchMod", "TeamA": "texture:teams/puppy", "TeamB": "texture:teams/kitty"}]},
        {"id": "settings", "template": "UI_Settings"},
        {"name": "Game Menu", "template": "UI_GameMenu", "components": [{"type": "GameMenu", "SettingsPanels": "@settings"}]},
    ]
    objects = [o for o in objects if not (o.get("name") == "Glass frames")]
    return {"objects": objects}

def main():
    for name, t in TEMPLATE_LIST.items():
        write(os.path.join(TEMPLATES, name + ".json"), t)
    os.makedirs(TEAMS, exist_ok=True)
    puppy().png(os.path.join(TEAMS, "puppy.png"))
    kitty().png(os.path.join(TEAMS, "kitty.png"))
    write(os.path.join(SCENES, "training.json"), training(),
          "// The deathmatch arena: two team areas (PUPPY west, KITTY east), cover, crates, drums.\n" + NOTE)
    print("wrote %d templates, 2 team pictures and the training arena" % len(TEMPLATE_LIST))

if __name__ == "__main__":
    main()
