#!/usr/bin/env python3
"""Writes content/scenes/zombieland.json: a ruined farm village at night, overrun.

Layout: a dirt crossroads in the middle (where players start), roofless ruins of brick and
plaster around it, a barn, a broken fence line, trees and rocks on the edges, a wrecked car and
one that still runs, two storage boxes, crates and barrels, a campfire. Zombies are spawned by three areas at the edges of the village.
Run from the repository root after changing it.
"""
import json, math, random

rnd = random.Random(21)
objs = []


def box(name, pos, scale, colour="#FFFFFF", texture=None, rot=(0, 0, 0), tiling=2.0, collider=True, bump=0.6):
    mat = {"Color": colour}
    if texture:
        mat.update({"Texture": texture, "WorldTiling": tiling, "Bump": bump})
    comps = [{"type": "MeshRenderer", "Material": mat}]
    if collider:
        comps.append({"type": "BoxCollider"})
    return {"name": name, "static": True, "position": list(pos), "rotation": list(rot), "scale": list(scale), "components": comps}


def place(template, pos, rot=0, scale=None, name=None):
    o = {"template": template, "position": list(pos), "rotation": [0, rot, 0]}
    if scale:
        o["scale"] = scale
    if name:
        o["name"] = name
    return o


objs.append({"name": "Atmosphere", "components": [{
    "type": "LevelAtmosphere", "Fog": True, "FogColor": "#141A26", "FogDensity": 0.028,
    "AmbientLight": "#1E2434", "Sky": "night", "Vignette": 0.5, "FilmGrain": 0.12}]})
objs.append({"name": "Moon", "rotation": [35, 140, 0], "components": [{
    "type": "Light", "Type": "Directional", "Intensity": 0.38, "Color": "#9AB0E0", "Shadows": True}]})
objs.append({"name": "Wind", "components": [{"type": "AudioSource", "Clip": "sound:wind", "Loop": True, "Volume": 0.2}]})
objs.append(box("Ground", (0, -0.5, 0), (200, 1, 200), texture="texture:grass(#36502A,#5A5A34,5)", tiling=4.0, bump=0.5))
# The crossroads: two dirt tracks.
objs.append(box("Track north-south", (0, 0.005, 0), (5, 0.01, 140), texture="texture:dirt(#4A3C2C,#6A625A,2)", tiling=3.0, collider=False))
objs.append(box("Track east-west", (0, 0.006, 0), (140, 0.01, 5), texture="texture:dirt(#4A3C2C,#6A625A,3)", tiling=3.0, collider=False))

BRICK = "texture:brick(#6E3A2C,#8A8478,{})"
PLASTER = "texture:plaster(#8A8270,{})"


def ruin(name, cx, cz, w, d, h, rot, texture, seed, broken):
    """Four walls of a roofless house; `broken` names walls that stand only in part."""
    parts = []
    t = texture.format(seed)
    walls = {
        "north": ((0, h / 2, d / 2), (w, h, 0.3)),
        "south": ((0, h / 2, -d / 2), (w, h, 0.3)),
        "east": ((w / 2, h / 2, 0), (0.3, h, d)),
        "west": ((-w / 2, h / 2, 0), (0.3, h, d)),
    }
    for side, (p, s) in walls.items():
        if side in broken:
            # A wall fallen to its lower courses with one jagged piece left at full height.
            parts.append(box(side, (p[0], 0.45, p[2]), (s[0], 0.9, s[2]), texture=t))
            along = s[0] > s[2]
            piece = (s[0] * 0.3, h * 0.8, s[2]) if along else (s[0], h * 0.8, s[2] * 0.3)
            off = (s[0] * 0.35, 0, 0) if along else (0, 0, s[2] * 0.35)
            parts.append(box(side + " piece", (p[0] + off[0], h * 0.4, p[2] + off[2]), piece, texture=t))
        elif side == "south":
            # The door gap.
            half = (w - 1.4) / 2
            parts.append(box("south left", (-(1.4 / 2 + half / 2), h / 2, p[2]), (half, h, 0.3), texture=t))
            parts.append(box("south right", ((1.4 / 2 + half / 2), h / 2, p[2]), (half, h, 0.3), texture=t))
            parts.append(box("lintel", (0, h - 0.3, p[2]), (1.4, 0.6, 0.3), texture=t))
        else:
            parts.append(box(side, p, s, texture=t))
    parts.append(box("floor", (0, 0.02, 0), (w - 0.3, 0.04, d - 0.3), texture="texture:floorboards(#4A3A28,%d)" % seed, collider=False))
    # Rubble.
    for i in range(4):
        parts.append(box(f"rubble {i}", (rnd.uniform(-w / 3, w / 3), 0.15, rnd.uniform(-d / 3, d / 3)),
                         (rnd.uniform(0.3, 0.8), 0.3, rnd.uniform(0.3, 0.6)), texture=t, rot=(0, rnd.uniform(0, 90), 0)))
    return {"name": name, "static": True, "position": [cx, 0, cz], "rotation": [0, rot, 0], "children": parts}


objs.append(ruin("Ruin 1", -12, 10, 8, 6, 3.0, 0, BRICK, 1, {"east"}))
objs.append(ruin("Ruin 2", 13, 12, 7, 7, 2.8, 180, PLASTER, 2, {"north", "west"}))
objs.append(ruin("Ruin 3", -14, -11, 6, 8, 2.6, 90, PLASTER, 3, {"south"}))
objs.append(ruin("Ruin 4", 12, -13, 9, 6, 3.2, 0, BRICK, 4, {"north"}))
objs.append(ruin("Ruin 5", -30, 2, 6, 6, 2.5, 30, BRICK, 5, {"east", "south"}))
# The barn: tall planked walls and half a roof.
barn = ruin("Barn", 28, -2, 12, 9, 4.5, 270, "texture:planks(#5A3A26,{})", 6, {"north"})
barn["children"].append(box("roof half", (-3, 4.6, 0), (6.4, 0.2, 9.4), texture="texture:planks(#3E2C20,9)", rot=(0, 0, -12)))
objs.append(barn)

# A broken fence along the north edge of the village.
fence = []
for i in range(-12, 13):
    if rnd.random() < 0.2:
        continue
    fence.append(box(f"post {i}", (i * 2.0, 0.6, 0), (0.15, 1.2, 0.15), texture="texture:planks(#5A4A38,7)", tiling=1.0))
    if rnd.random() < 0.75:
        fence.append(box(f"rail {i}", (i * 2.0 + 1.0, 0.8, 0), (2.0, 0.12, 0.06), texture="texture:planks(#5A4A38,8)",
                         rot=(0, 0, rnd.uniform(-8, 8)), tiling=1.0))
objs.append({"name": "Fence", "static": True, "position": [0, 0, 24], "children": fence})

scenery = []
for i in range(40):
    a = rnd.uniform(0, 6.283)
    r = rnd.uniform(38, 70)
    x, z = math.cos(a) * r, math.sin(a) * r
    scenery.append(place(rnd.choice(["Tree", "PineTree", "PineTree", "Bush"]), (round(x, 2), 0, round(z, 2)), rnd.randrange(360), round(rnd.uniform(0.8, 1.3), 2)))
for i in range(14):
    x, z = rnd.uniform(-45, 45), rnd.uniform(-45, 45)
    if abs(x) < 6 and abs(z) < 6:
        continue
    scenery.append(place("Rock", (round(x, 2), 0, round(z, 2)), rnd.randrange(360), round(rnd.uniform(0.6, 1.4), 2)))
for name, p, r in [("Crate", (4, 0, 7), 20), ("Crate", (4.8, 0, 7.6), 55), ("Barrel", (-5, 0, 4), 0), ("Barrel", (-5.6, 0, 4.7), 0),
                   ("Barrel", (9, 0, -5), 0), ("Crate", (-9, 0, -4), 10), ("Crate", (20, 0, 6), 80), ("Barrel", (-20, 0, -3), 0)]:
    scenery.append(place(name, p, r))
scenery.append(place("CarBody", (-4, 0, -18), 63, name="Wrecked car"))
objs.append({"name": "Scenery", "static": True, "children": scenery})

def glow(name, prim, pos, scale, colour, emission, rot=None):
    """A part that gives off light (flames, embers, lamp glass): drawn lit, its glow added on top."""
    o = {"name": name, "position": list(pos), "scale": list(scale),
         "components": [{"type": "MeshRenderer", "Primitive": prim, "Material": {"Color": colour, "Emission": emission}}]}
    if rot:
        o["rotation"] = list(rot)
    return o


def flames(base_y, size, seed):
    """Tongues of fire over embers: a tall middle cone, smaller ones leaning out around it and a
    yellow core. Their glow outshines their own colour, so they read as light, not as solids."""
    r = random.Random(seed)
    out = [glow("embers", "Cylinder", (0, base_y, 0), (0.75 * size, 0.02, 0.75 * size), "#401808", "#C84010"),
           glow("flame", "Cone", (0, base_y + 0.36 * size, 0), (0.42 * size, 0.76 * size, 0.42 * size), "#702000", "#FF6A12")]
    for i in range(4):
        a = (i + r.uniform(-0.2, 0.2)) / 4 * 6.283
        h = r.uniform(0.34, 0.5)
        lean = r.uniform(10, 18)
        out.append(glow(f"tongue {i}", "Cone", (round(math.cos(a) * 0.14 * size, 3), round(base_y + h / 2 * size, 3), round(math.sin(a) * 0.14 * size, 3)),
                        (0.22 * size, round(h * size, 3), 0.22 * size), "#702000", "#F85A10",
                        rot=(round(math.sin(a) * lean, 1), 0, round(-math.cos(a) * lean, 1))))
    out.append(glow("flame core", "Cone", (0, base_y + 0.2 * size, 0), (0.24 * size, 0.4 * size, 0.24 * size), "#806020", "#FFD050"))
    return out


def fire_light(y, intensity, rng):
    return {"name": "fire light", "position": [0, y, 0], "components": [
        {"type": "Light", "Type": "Point", "Color": "#FFA058", "Intensity": intensity, "Range": rng, "Shadows": False}]}


# A campfire off the crossroads, on the east track's verge, clear of where players arrive.
camp = [{"name": "ring", "position": [0, 0.12, 0], "scale": [1.3, 0.24, 1.3], "components": [{"type": "BoxCollider"}]}]
for i in range(9):
    a = i / 9 * 6.283
    camp.append({"name": f"stone {i}", "position": [round(math.cos(a) * 0.6, 3), 0.07, round(math.sin(a) * 0.6, 3)],
                 "rotation": [0, round(-a * 57.3, 1), 0], "scale": [0.3, 0.2, 0.24], "components": [{"type": "MeshRenderer", "Primitive": "Sphere",
                 "Material": {"Color": "#FFFFFF", "Texture": "texture:concrete(#6A6660,%d)" % (i + 3), "Bump": 0.8}}]})
for i, yaw in enumerate((0, 60, 120)):
    camp.append({"name": f"log {i}", "position": [0, 0.1, 0], "rotation": [0, yaw, 82], "scale": [0.12, 0.42, 0.12],
                 "components": [{"type": "MeshRenderer", "Primitive": "Cylinder",
                                 "Material": {"Color": "#FFFFFF", "Texture": "texture:bark(#3A2A1E,%d)" % (i + 1)}}]})
camp += flames(0.16, 1.0, 1)
camp.append(fire_light(0.9, 3.2, 14))
objs.append({"name": "Campfire", "position": [7.5, 0, 4.5], "components": [{"type": "Flicker", "Amount": 0.22, "Seed": 1}], "children": camp})

# Burning barrels where the tracks lead out of the village: light pools to walk between.
for i, (x, z) in enumerate([(-9, -2.8), (19, -3.2), (1.5, -15), (-3.2, 17)]):
    objs.append({"name": f"Burning barrel {i + 1}", "position": [x, 0, z],
                 "components": [{"type": "Flicker", "Amount": 0.28, "Seed": 10 + i}],
                 "children": [place("Barrel", (0, 0, 0), 40 * i)] + flames(0.91, 0.6, 10 + i) + [fire_light(1.5, 2.0, 10)]})


def street_lamp(name, x, z, yaw, state):
    """A lamp post by the track: "lit", "failing" (cuts out now and then) or "dead" (leaning, dark)."""
    post = "texture:metal(#2E3034,5)"
    dead = state == "dead"
    parts = [
        box("post", (0, 2.0, 0), (0.14, 4.0, 0.14), texture=post, tiling=1.0),
        box("arm", (0.45, 3.95, 0), (1.0, 0.08, 0.08), texture=post, tiling=1.0, collider=False),
    ]
    parts.append(box("shade", (0.9, 3.88, 0), (0.44, 0.1, 0.3), colour="#2A2C30", collider=False))
    if dead:
        parts.append(box("glass", (0.9, 3.79, 0), (0.3, 0.08, 0.2), colour="#303438", collider=False))
        comps = []
    else:
        parts.append(glow("glass", "Box", (0.9, 3.79, 0), (0.3, 0.08, 0.2), "#FFE4A8", "#FFD890"))
        parts.append({"name": "lamp light", "position": [0.9, 3.5, 0], "components": [
            {"type": "Light", "Type": "Point", "Color": "#FFC878", "Intensity": 1.7, "Range": 11, "Shadows": False}]})
        comps = [{"type": "Flicker", "Amount": 0.06, "Speed": 9, "Lick": 0, "Seed": 30 + int(x)}]
        if state == "failing":
            comps = [{"type": "Flicker", "Amount": 0.15, "Speed": 14, "Lick": 0, "Seed": 30 + int(x), "Dropouts": 0.6}]
    rot = [0, yaw, 9 if dead else 0]
    o = {"name": name, "position": [x, 0, z], "rotation": rot, "children": parts}
    if comps:
        o["components"] = comps
    return o


objs.append(street_lamp("Street lamp 1", 3.3, -10, 180, "lit"))
objs.append(street_lamp("Street lamp 2", -3.3, 9, 0, "failing"))
objs.append(street_lamp("Street lamp 3", -20, 3.2, 90, "lit"))
objs.append(street_lamp("Street lamp 4", 9, 3.3, 270, "dead"))

# A lantern left burning in the brick ruin and one hung in the barn.
for name, p, rng, inten in [("Ruin lamp 1", (-12, 2.4, 10), 8, 1.3), ("Barn lamp", (28, 3.5, -2), 10, 1.5)]:
    objs.append({"name": name, "position": list(p), "components": [{"type": "Flicker", "Amount": 0.12, "Speed": 5, "Lick": 0, "Seed": int(p[0])}], "children": [
        box("hook", (0, 0.35, 0), (0.02, 0.5, 0.02), colour="#202020", collider=False),
        box("cap", (0, 0.12, 0), (0.18, 0.04, 0.18), colour="#2A2622", collider=False),
        glow("glass", "Box", (0, 0, 0), (0.14, 0.2, 0.14), "#FFC070", "#F0A040"),
        {"name": "lantern light", "components": [
            {"type": "Light", "Type": "Point", "Color": "#E8B070", "Intensity": inten, "Range": rng, "Shadows": False}]}]})

for i, (x, z) in enumerate([(0, 0), (4, -3), (-3, 3), (-2, -4)]):
    objs.append({"name": f"Spawn area {i + 1}", "position": [x, 5, z], "scale": [6, 1, 6], "components": [{"type": "PlayerSpawner"}]})
# One car that runs, parked on the east track clear of the spawn areas.
objs.append({"name": "Cars", "children": [
    {"template": "Car", "name": "Farm car", "position": [14, 0, -0.5], "rotation": [0, 90, 0],
     "components": [{"type": "Car", "VehicleName": "Farm car"}]}]})
objs.append({"name": "Kill volume", "position": [0, -40, 0], "scale": [1000, 20, 1000],
             "components": [{"type": "BoxCollider", "IsTrigger": True}, {"type": "RespawnUpdate"}]})
objs.append({"name": "Spectator camera", "tag": "MainCamera", "position": [0, 10, -20], "rotation": [25, 0, 0],
             "components": [{"type": "Camera", "FarClipPlane": 400}, {"type": "SpectreCamera"}]})

# The horde: the crowd controller and the areas its zombies rise in.
objs.append({"name": "Crowd", "components": [{"type": "MassiveAIController"}]})
# The enemy overlay: off until its key (F6) switches it on; then boxes, lines and names.
objs.append({"name": "Overlay", "components": [{"type": "ESPHack", "EspBox": True, "EspLine": True, "EspName": True}]})
ZOMBIES = ["template:Zombie_Miner", "template:Zombie_Salary"]
for i, (x, z, n) in enumerate([(-22, 22, 4), (24, 18, 4), (0, -28, 4)]):
    objs.append({"name": f"Zombie area {i + 1}", "position": [x, 8, z], "scale": [14, 1, 10],
                 "components": [{"type": "ZombieSpawner", "Zombies": ZOMBIES, "Count": n, "RespawnTime": 25}]})

items = [place("Item_Hammer", (1, 0, -2), 30), place("Item_Pistol", (-12, 0.05, 10), 0), place("Item_Ammo", (-11, 0.05, 11), 0),
         place("Item_Crowbar", (13, 0.05, 12), 60), place("Item_Bandage", (3, 0, 6), 0), place("Item_WaterBottle", (-2, 0, 5), 0)]
items.append({"name": "Food spawner", "position": [12, 1, -13], "scale": [6, 1, 4], "components": [{
    "type": "ItemSpawner", "timeSpawn": 90, "ItemMax": 2,
    "Item": ["template:Item_Apple", "template:Item_Bread", "template:Item_CannedFood", "template:Item_WaterBottle"]}]})
items.append({"name": "Supply spawner", "position": [-14, 1, -11], "scale": [4, 1, 6], "components": [{
    "type": "ItemSpawner", "timeSpawn": 90, "ItemMax": 2,
    "Item": ["template:Item_Ammo", "template:Item_Bandage", "template:Item_Medkit", "template:Item_Cloth"]}]})
items.append({"template": "TreasureBox", "name": "Treasure box 1", "position": [26, 0, -4], "rotation": [0, 15, 0]})
items.append({"template": "TreasureBox", "name": "Treasure box 2", "position": [-30, 0, 3], "rotation": [0, -30, 0]})
objs.append({"name": "Items", "children": items})
# Two storage boxes (each keeps its content across runs): one in the brick ruin, one by the fire.
objs.append({"name": "Storage", "children": [
    {"template": "StorageBox", "name": "Storage box 1", "position": [-14.5, 0, 11.5], "rotation": [0, 90, 0],
     "components": [{"type": "ItemStocker", "StockID": "zombieland_box_1"}]},
    {"template": "StorageBox", "name": "Storage box 2", "position": [-6, 0, 7.5], "rotation": [0, 20, 0],
     "components": [{"type": "ItemStocker", "StockID": "zombieland_box_2"}]},
]})
objs.append({"id": "settings", "template": "UI_Settings"})
objs.append({"name": "Game Menu", "template": "UI_GameMenu", "components": [{"type": "GameMenu", "SettingsPanels": "@settings"}]})

with open("content/scenes/zombieland.json", "w") as f:
    f.write("// Zombie land: a ruined farm village at night. Written by tools/zombieland.py; edit the script, not this file.\n")
    json.dump({"objects": objs}, f, indent=1)
    f.write("\n")
