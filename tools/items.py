#!/usr/bin/env python3
"""Writes the item templates (world item, first-person view, body equipment) of content/templates
and the item icons of content/textures/items from the short descriptions below.

A world item stands on its origin with its model above it and a trigger box around the model (the
interaction ray sees triggers; nothing trips over an item). Run from the repository root:
    python3 tools/items.py
"""
import json, math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(__file__), "..")
TEMPLATES = os.path.join(ROOT, "content", "templates")
ICONS = os.path.join(ROOT, "content", "textures", "items")

def mat(color, emission=None, tex=None):
    m = {"Color": color}
    if emission: m["Emission"] = emission
    if tex: m["Texture"] = "texture:" + tex
    return m

WOOD = mat("#8A5A34", tex="wood(#8A5A34)")
LIGHTWOOD = mat("#C8A070", tex="wood(#C8A070)")
STEEL = mat("#9AA0A8", tex="metal(#9AA0A8)")
DARK = mat("#464A52", tex="metal(#464A52,3)")
BRASS = mat("#C8A040", tex="metal(#C8A040,2)")
IRON = mat("#6A6E76", tex="metal(#6A6E76,4)")

def part(prim, pos, scale, material, rot=None, name=None, components=None, children=None):
    o = {"name": name or prim}
    o["position"] = [round(v, 4) for v in pos]
    if rot: o["rotation"] = rot
    o["scale"] = [round(v, 4) for v in scale] if isinstance(scale, (list, tuple)) else scale
    o["components"] = ([{"type": "MeshRenderer", "Primitive": prim, "Material": material}] if prim else []) + (components or [])
    if children: o["children"] = children
    return o

# Models: parts around the origin, lying as the item lies on the ground, about 0.1 .. 0.5 long.
def key(color):
    return [part("Cylinder", (-0.06, 0.01, 0), (0.07, 0.012, 0.07), color, name="Bow"),
            part("Box", (0.03, 0.01, 0), (0.12, 0.012, 0.018), color, name="Shaft"),
            part("Box", (0.075, 0.01, 0.018), (0.02, 0.012, 0.022), color, name="Bit"),
            part("Box", (0.05, 0.01, 0.016), (0.014, 0.012, 0.016), color, name="Ward")]

MODELS = {
    "Key1": key(BRASS),
    "Key2": key(IRON),
    "Key3": key(mat("#B03030", tex="metal(#B03030,5)")),
    "Hammer": [part("Cylinder", (0, 0.02, 0), (0.035, 0.14, 0.035), WOOD, rot=[0, 0, 90], name="Handle"),
               part("Box", (0.15, 0.03, 0), (0.05, 0.05, 0.13), STEEL, name="Head"),
               part("Box", (0.15, 0.03, -0.085), (0.035, 0.03, 0.05), STEEL, name="Claw")],
    "Crowbar": [part("Cylinder", (0, 0.015, 0), (0.025, 0.28, 0.025), mat("#8E1E1E", tex="metal(#8E1E1E,6)"), rot=[0, 0, 90], name="Bar"),
                part("Box", (0.29, 0.03, 0.03), (0.025, 0.025, 0.08), mat("#8E1E1E", tex="metal(#8E1E1E,6)"), rot=[0, 30, 0], name="Hook"),
                part("Box", (-0.29, 0.015, 0), (0.06, 0.012, 0.03), DARK, name="Flat")],
    "Flashlight": [part("Cylinder", (0, 0.03, 0), (0.05, 0.1, 0.05), DARK, rot=[90, 0, 0], name="Body"),
                   part("Cylinder", (0, 0.03, 0.11), (0.07, 0.02, 0.07), DARK, rot=[90, 0, 0], name="Head"),
                   part("Cylinder", (0, 0.03, 0.125), (0.055, 0.005, 0.055), mat("#FFF4C0", emission="#FFE890"), rot=[90, 0, 0], name="Lens")],
    "CannedFood": [part("Cylinder", (0, 0.06, 0), (0.09, 0.06, 0.09), STEEL, name="Can"),
                   part("Cylinder", (0, 0.06, 0), (0.092, 0.035, 0.092), mat("#C03828"), name="Label")],
    "Bread": [part("Capsule", (0, 0.05, 0), (0.11, 0.1, 0.11), mat("#C8904A"), rot=[90, 0, 0], name="Loaf"),
              part("Box", (0, 0.095, 0.02), (0.06, 0.01, 0.012), mat("#E8C080"), name="Cut")],
    "Apple": [part("Sphere", (0, 0.045, 0), (0.09, 0.085, 0.09), mat("#C4221C"), name="Fruit"),
              part("Cylinder", (0, 0.095, 0), (0.008, 0.015, 0.008), mat("#4A3018"), name="Stem"),
              part("Box", (0.014, 0.1, 0), (0.025, 0.004, 0.012), mat("#3C8A2E"), rot=[0, 0, 20], name="Leaf")],
    "WaterBottle": [part("Cylinder", (0, 0.11, 0), (0.07, 0.11, 0.07), mat("#6AB0E8"), name="Bottle"),
                    part("Cylinder", (0, 0.235, 0), (0.035, 0.015, 0.035), mat("#2050C0"), name="Cap"),
                    part("Cylinder", (0, 0.1, 0), (0.072, 0.03, 0.072), mat("#FFFFFF"), name="Label")],
    "Medkit": [part("Box", (0, 0.05, 0), (0.24, 0.1, 0.16), mat("#F0F0F0"), name="Case"),
               part("Box", (0, 0.101, 0), (0.09, 0.004, 0.03), mat("#D02020"), name="CrossA"),
               part("Box", (0, 0.101, 0), (0.03, 0.004, 0.09), mat("#D02020"), name="CrossB"),
               part("Box", (0, 0.11, 0), (0.08, 0.015, 0.015), DARK, name="Grip")],
    "Wood": [part("Cylinder", (0, 0.05, -0.055), (0.1, 0.2, 0.1), mat("#7A4E2C", tex="bark(#6A4428)"), rot=[0, 0, 90], name="LogA"),
             part("Cylinder", (0, 0.05, 0.055), (0.1, 0.2, 0.1), mat("#7A4E2C", tex="bark(#6A4428)"), rot=[0, 0, 90], name="LogB"),
             part("Cylinder", (0.02, 0.14, 0), (0.09, 0.19, 0.09), mat("#7A4E2C", tex="bark(#6A4428)"), rot=[0, 0, 90], name="LogC")],
    "Nails": [part("Box", (0, 0.03, 0), (0.12, 0.06, 0.08), mat("#B89060"), name="Carton"),
              part("Cylinder", (-0.02, 0.075, 0), (0.008, 0.03, 0.008), STEEL, name="NailA"),
              part("Cylinder", (0.02, 0.075, 0.01), (0.008, 0.03, 0.008), STEEL, name="NailB"),
              part("Cylinder", (0.0, 0.08, -0.015), (0.008, 0.03, 0.008), STEEL, rot=[15, 0, 0], name="NailC")],
    "Plank": [part("Box", (0, 0.015, 0), (0.6, 0.03, 0.12), LIGHTWOOD, name="Board")],
    "Pistol": [part("Box", (0, 0.03, 0.02), (0.035, 0.04, 0.17), DARK, name="Slide"),
               part("Box", (0, 0.0, -0.04), (0.032, 0.1, 0.045), mat("#3A2A20"), rot=[-15, 0, 0], name="Grip"),
               part("Cylinder", (0, 0.032, 0.11), (0.018, 0.02, 0.018), IRON, rot=[90, 0, 0], name="Muzzle")],
    "Ammo": [part("Box", (0, 0.03, 0), (0.1, 0.06, 0.07), mat("#5A6A3A"), name="Box"),
             part("Box", (0, 0.061, 0), (0.07, 0.003, 0.04), BRASS, name="Mark")],
    "Cloth": [part("Box", (0, 0.015, 0), (0.2, 0.03, 0.16), mat("#D8D0C0", tex="fabric(#D8D0C0,#C0B8A8)"), rot=[0, 15, 0], name="Fold"),
              part("Box", (0.02, 0.035, 0.01), (0.14, 0.015, 0.1), mat("#E4DCCC", tex="fabric(#E4DCCC,#C8C0B0)"), rot=[0, -10, 0], name="Top")],
    "Torch": [part("Cylinder", (0, 0.02, 0), (0.035, 0.2, 0.035), WOOD, rot=[0, 0, 90], name="Stick"),
              part("Cylinder", (0.2, 0.02, 0), (0.055, 0.04, 0.055), mat("#E8E0D0", tex="fabric(#E8E0D0,#C8C0B0)"), rot=[0, 0, 90], name="Wrap")],
    "Grenade": [part("Sphere", (0, 0.05, 0), (0.09, 0.1, 0.09), mat("#4A5A30", tex="metal(#4A5A30,7)"), name="Body"),
                part("Cylinder", (0, 0.105, 0), (0.03, 0.012, 0.03), STEEL, name="Fuse"),
                part("Box", (0.022, 0.085, 0), (0.012, 0.05, 0.014), STEEL, rot=[0, 0, -15], name="Lever"),
                part("Cylinder", (-0.02, 0.115, 0), (0.022, 0.004, 0.022), STEEL, rot=[90, 0, 0], name="Ring")],
    "Axe": [part("Cylinder", (0, 0.02, 0), (0.035, 0.24, 0.035), WOOD, rot=[0, 0, 90], name="Haft"),
            part("Box", (0.22, 0.03, 0.05), (0.05, 0.035, 0.13), STEEL, name="Blade"),
            part("Box", (0.22, 0.03, 0.125), (0.05, 0.03, 0.03), mat("#C8CCD0", tex="metal(#C8CCD0,9)"), name="Edge")],
    "Bandage": [part("Cylinder", (0, 0.04, 0), (0.08, 0.04, 0.08), mat("#F4F0E8", tex="fabric(#F4F0E8,#E0DCD0)"), rot=[90, 0, 0], name="Roll"),
                part("Box", (0.05, 0.005, 0.03), (0.08, 0.004, 0.04), mat("#F4F0E8"), rot=[0, 30, 0], name="Tail")],
}

# id, name, description, stack, quantity, kind of first-person view, its settings, body equipment
ITEMS = [
    ("Key1", "Brass key", "A small brass key. Somewhere in the house is a lock it fits.", False, 1, "FPSItemEquipment", {}, None),
    ("Key2", "Iron key", "A heavy iron key, cold to the touch.", False, 1, "FPSItemEquipment", {}, None),
    ("Key3", "Red key", "A key painted red. It must open something important.", False, 1, "FPSItemEquipment", {}, None),
    ("Hammer", "Hammer", "A claw hammer. Knocks in nails and breaks crates.", False, 1, "FPSItemMelee", {"Damage": 20, "UseInterval": 0.6}, "ItemEquipment"),
    ("Crowbar", "Crowbar", "A red steel crowbar. Pries boards off and hits hard.", False, 1, "FPSItemMelee", {"Damage": 30, "UseInterval": 0.8}, "ItemEquipment"),
    ("Flashlight", "Flashlight", "A torch on batteries. Click to switch it on or off.", False, 1, "FPSItemLight", {"UseInterval": 0.25}, "ItemToggleEquipment"),
    ("CannedFood", "Canned food", "Beans in a tin. Filling, if not tasty.", True, 1, "FPSItemUse", {"Food": 40, "UseInterval": 1.2, "ActionTime": 0.9}, None),
    ("Bread", "Bread", "Half a loaf of bread, a little dry.", True, 1, "FPSItemUse", {"Food": 25, "UseInterval": 1.2, "ActionTime": 0.9}, None),
    ("Apple", "Apple", "A red apple. Food and a little water.", True, 1, "FPSItemUse", {"Food": 10, "Water": 5, "UseInterval": 1.0, "ActionTime": 0.8}, None),
    ("WaterBottle", "Water bottle", "Half a litre of clean water.", True, 1, "FPSItemUse", {"Water": 40, "UseInterval": 1.2, "ActionTime": 0.9}, None),
    ("Medkit", "Medkit", "Bandages, tape and painkillers. Heals a lot.", True, 1, "FPSItemUse", {"Heal": 50, "UseInterval": 2.0, "ActionTime": 1.2}, None),
    ("Wood", "Wood", "A few split logs. Burns, or makes planks with nails.", True, 2, "FPSItemEquipment", {}, None),
    ("Nails", "Nails", "A carton of nails.", True, 5, "FPSItemEquipment", {}, None),
    ("Plank", "Plank", "A sawn plank, good for boarding up a door.", True, 1, "FPSItemMelee", {"Damage": 8, "UseInterval": 0.9}, None),
    ("Pistol", "Pistol", "A small pistol. Each shot takes one round of pistol ammo.", False, 1, "FPSItemGun", {"Damage": 25, "UseInterval": 0.3, "AmmoItem": "template:Item_Ammo"}, "ItemWeaponEquipment"),
    ("Ammo", "Pistol ammo", "A box of pistol rounds.", True, 12, "FPSItemEquipment", {}, None),
    ("Cloth", "Cloth", "A clean rag. Makes bandages, or a torch with wood.", True, 1, "FPSItemEquipment", {}, None),
    ("Torch", "Torch", "A stick wrapped in cloth, burning. Click to light or put out.", False, 1, "FPSItemLight", {"UseInterval": 0.4}, None),
    ("Bandage", "Bandage", "A cloth bandage. Stops the bleeding and heals a little.", True, 1, "FPSItemUse", {"Heal": 20, "UseInterval": 1.5, "ActionTime": 1.0}, None),
    ("Grenade", "Grenade", "A hand grenade. Click to throw; it goes off two seconds later.", True, 1, "FPSItemThrow", {"Throwable": "template:GrenadeShell", "UseInterval": 1.0, "ThrowSpeed": 14}, None),
    ("Axe", "Axe", "A woodcutter's axe. Fells trees in a few blows; wood falls with them.", False, 1, "FPSItemMelee", {"Damage": 34, "UseInterval": 0.7}, "ItemEquipment"),
]

# The action's move of each kind of view: an offset and a turn at its peak.
ACTION = {
    "FPSItemEquipment": {"ActionOffset": [0, 0.02, 0.06], "ActionRotation": [-10, 0, 0]},
    "FPSItemMelee": {"ActionOffset": [-0.08, 0.02, 0.12], "ActionRotation": [70, 0, 25], "ActionTime": 0.35},
    "FPSItemGun": {"ActionOffset": [0, 0.01, -0.05], "ActionRotation": [-12, 0, 0], "ActionTime": 0.15},
    "FPSItemUse": {"ActionOffset": [-0.12, 0.1, -0.05], "ActionRotation": [-35, 0, -20]},
    "FPSItemLight": {"ActionOffset": [0, -0.01, -0.02], "ActionRotation": [4, 0, 0], "ActionTime": 0.15},
    "FPSItemThrow": {"ActionOffset": [0.02, 0.12, 0.18], "ActionRotation": [-50, 0, 0], "ActionTime": 0.4},
}

# What a key or tool in hand does to the house's locks and blockers when it is used on them.
HOUSE_USE = {
    "Key1": {"type": "DoorOpen", "Key1": True}, "Key2": {"type": "DoorOpen", "Key2": True},
    "Key3": {"type": "DoorOpen", "Key3": True},
    "Crowbar": {"type": "DoorOpen2"}, "Hammer": {"type": "DoorOpen3"},
}

SOUNDS = {"FPSItemThrow": "swing", "FPSItemMelee": "swing", "FPSItemGun": "shot", "FPSItemUse": "eat", "FPSItemLight": "click"}

def bounds(model):
    lo, hi = [1e9] * 3, [-1e9] * 3
    for p in model:
        for a in range(3):
            s = max(p["scale"]) if isinstance(p["scale"], list) else p["scale"]
            lo[a] = min(lo[a], p["position"][a] - s / 2)
            hi[a] = max(hi[a], p["position"][a] + s / 2)
    # Generous: the box is what the look and use ray must cross, and small things are hard to aim at.
    return [round((lo[a] + hi[a]) / 2, 3) for a in range(3)], [round(max(hi[a] - lo[a], 0.2) + 0.08, 3) for a in range(3)]

# The characters stand one and a half times a person's size; items lying in the world match them.
WORLD_SCALE = 1.6

def model_copy(item_id, rotate=None, scale=1):
    return {"name": "Model", "rotation": rotate or [0, 0, 0], "scale": scale, "children": json.loads(json.dumps(MODELS[item_id]))}

def write(name, obj):
    with open(os.path.join(TEMPLATES, name + ".json"), "w") as f:
        f.write("// Written by tools/items.py; change the description there and run it again.\n")
        json.dump(obj, f, indent=1)
        f.write("\n")

# How the model is held before the eye: the first-person turn of each item.
HELD = {
    "Hammer": [0, -90, 60], "Axe": [0, -90, 60], "Crowbar": [0, -90, 70], "Plank": [0, -90, 70], "Torch": [0, -90, 75],
    "Pistol": [0, 0, 0], "Flashlight": [0, 0, 0],
}

def main():
    for (iid, name, desc, stack, qty, kind, settings, equip) in ITEMS:
        model = MODELS[iid]
        center, size = bounds(model)
        center = [round(v * WORLD_SCALE, 3) for v in center]
        size = [round(v * WORLD_SCALE, 3) for v in size]
        fps = dict({"type": kind, "SoundUse": "sound:" + SOUNDS.get(kind, "pickup")}, **ACTION[kind])
        fps.update(settings)
        fps_children = [model_copy(iid, HELD.get(iid, [-20, -30, 0]))]
        if kind == "FPSItemLight":
            is_torch = iid == "Torch"
            beam = {"id": "beam", "name": "Beam", "active": is_torch, "position": [0, 0.03, 0.15],
                    "components": [{"type": "Light", "Type": "Point" if is_torch else "Spot", "Range": 9 if is_torch else 18,
                                    "SpotAngle": 45, "Intensity": 1.6 if is_torch else 2.2,
                                    "Color": "#FFB050" if is_torch else "#FFF2D0", "Shadows": False}]}
            if is_torch:
                beam["position"] = [0, 0.1, 0.05]
                beam["children"] = [part("Sphere", (0, 0.02, 0), (0.06, 0.09, 0.06), mat("#FF9020", emission="#FF8010"), name="Flame")]
            fps_children.append(beam)
            fps["Beam"] = "@beam"
        if kind == "FPSItemGun":
            fps_children.append({"id": "flash", "name": "MuzzleFlash", "active": False, "position": [0, 0.04, 0.2],
                                 "children": [part("Sphere", (0, 0, 0), (0.05, 0.05, 0.08), mat("#FFD060", emission="#FFC040"), name="Glow")],
                                 "components": [{"type": "Light", "Type": "Point", "Range": 4, "Intensity": 2, "Color": "#FFC060", "Shadows": False}]})
            fps["MuzzleFlash"] = "@flash"
        fps_components = [fps]
        if iid in HOUSE_USE:
            fps_components += [HOUSE_USE[iid], {"type": "ReachTouch"}]
        write(iid + "_FPS", {"name": iid + "_FPS", "position": [0.14, -0.12, 0.34], "scale": 0.5,
                             "components": fps_components, "children": fps_children})
        comps = [
            {"type": "NetworkView", "ClientSpawnable": True},
            {"type": "BoxCollider", "IsTrigger": True, "Center": center, "Size": size},
            {"type": "ItemData", "ImageSprite": "texture:items/" + iid.lower(), "ItemName": name, "Description": desc,
             "Stack": stack, "Quantity": qty, "ItemID": iid, "SoundPickup": "sound:pickup", "ItemFPS": "template:" + iid + "_FPS"},
        ]
        if kind == "FPSItemUse":
            # Used from the inventory, one unit meets the need at once.
            comps.append(dict({"type": "ItemConsumable", "SoundUse": "sound:eat"}, **{k: settings[k] for k in ("Food", "Water", "Heal") if k in settings}))
        if equip:
            td = {"type": equip, "itemType": "Weapon"}
            td_children = [model_copy(iid, [0, -90, 0])]
            if equip == "ItemToggleEquipment":
                td_children.append({"id": "lamp", "name": "Lamp", "active": False, "position": [0, 0.03, 0.15],
                                    "components": [{"type": "Light", "Type": "Spot", "Range": 14, "SpotAngle": 45, "Intensity": 1.8, "Color": "#FFF2D0", "Shadows": False}]})
                td.update({"ItemToggle": "@lamp", "IsActive": True, "SoundFire": "sound:click"})
            if equip == "ItemWeaponEquipment":
                td["SoundFire"] = "sound:shot"
            write(iid + "_TD", {"name": iid + "_TD", "scale": 0.8, "components": [td], "children": td_children})
            comps[2]["ItemEquip"] = "template:" + iid + "_TD"
        write("Item_" + iid, {"name": "Item_" + iid, "components": comps, "children": [model_copy(iid, scale=WORLD_SCALE)]})
    print("wrote %d items" % len(ITEMS))
    icons()

# ---- icons: 64 x 64 pictures drawn from shapes, 4x4 supersampled -----------------------------

N = 64
SS = 4

def hexc(h, a=255):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)

class Canvas:
    def __init__(self):
        self.px = [[(0, 0, 0, 0)] * (N * SS) for _ in range(N * SS)]

    def fill(self, inside, color, bbox):
        x0, y0, x1, y1 = [int(max(0, min(N * SS, v * SS))) for v in bbox]
        c = hexc(color) if isinstance(color, str) else color
        for y in range(y0, y1):
            fy = (y + 0.5) / SS
            row = self.px[y]
            for x in range(x0, x1):
                if inside((x + 0.5) / SS, fy):
                    row[x] = blend(row[x], c)

    def circle(self, cx, cy, r, color):
        self.fill(lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r, color, (cx - r, cy - r, cx + r + 1, cy + r + 1))

    def ellipse(self, cx, cy, rx, ry, color, angle=0):
        ca, sa = math.cos(math.radians(angle)), math.sin(math.radians(angle))
        def inside(x, y):
            dx, dy = x - cx, y - cy
            u, v = dx * ca + dy * sa, -dx * sa + dy * ca
            return (u / rx) ** 2 + (v / ry) ** 2 <= 1
        m = max(rx, ry)
        self.fill(inside, color, (cx - m, cy - m, cx + m + 1, cy + m + 1))

    def rect(self, x0, y0, x1, y1, color, radius=0):
        def inside(x, y):
            if not (x0 <= x <= x1 and y0 <= y <= y1):
                return False
            if radius <= 0:
                return True
            qx = max(x0 + radius - x, 0, x - (x1 - radius))
            qy = max(y0 + radius - y, 0, y - (y1 - radius))
            return qx * qx + qy * qy <= radius * radius
        self.fill(inside, color, (x0, y0, x1 + 1, y1 + 1))

    def bar(self, ax, ay, bx, by, w, color):
        """A thick line with round ends."""
        dx, dy = bx - ax, by - ay
        L2 = dx * dx + dy * dy or 1e-9
        def inside(x, y):
            t = max(0, min(1, ((x - ax) * dx + (y - ay) * dy) / L2))
            px, py = ax + t * dx - x, ay + t * dy - y
            return px * px + py * py <= (w / 2) ** 2
        self.fill(inside, color, (min(ax, bx) - w, min(ay, by) - w, max(ax, bx) + w + 1, max(ay, by) + w + 1))

    def poly(self, pts, color):
        def inside(x, y):
            c = False
            j = len(pts) - 1
            for i in range(len(pts)):
                xi, yi = pts[i]; xj, yj = pts[j]
                if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                    c = not c
                j = i
            return c
        xs, ys = [p[0] for p in pts], [p[1] for p in pts]
        self.fill(inside, color, (min(xs), min(ys), max(xs) + 1, max(ys) + 1))

    def png(self, path):
        raw = bytearray()
        for y in range(N):
            raw.append(0)
            for x in range(N):
                acc = [0, 0, 0, 0]
                for sy in range(SS):
                    for sx in range(SS):
                        r, g, b, a = self.px[y * SS + sy][x * SS + sx]
                        acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
                a = acc[3] / (SS * SS)
                if acc[3] > 0:
                    raw += bytes((int(acc[0] / acc[3]), int(acc[1] / acc[3]), int(acc[2] / acc[3]), int(a)))
                else:
                    raw += bytes((0, 0, 0, 0))
        def chunk(t, d):
            return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", N, N, 8, 6, 0, 0, 0))
        data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(data)

def blend(dst, src):
    sa = src[3] / 255
    da = dst[3] / 255
    oa = sa + da * (1 - sa)
    if oa <= 0:
        return (0, 0, 0, 0)
    return tuple(int((src[i] * sa + dst[i] * da * (1 - sa)) / oa) for i in range(3)) + (int(oa * 255),)

def draw_key(c, body, dark):
    c.circle(20, 24, 11, body); c.circle(20, 24, 5, (0, 0, 0, 0) if False else "#2A2D33")
    c.bar(28, 30, 50, 52, 7, body); c.bar(44, 46, 38, 52, 6, body); c.bar(50, 52, 44, 58, 6, body)
    c.circle(17, 21, 3, dark)

def icon(iid, c):
    if iid == "Key1": draw_key(c, "#D8B048", "#F4DC8C")
    elif iid == "Key2": draw_key(c, "#8A9098", "#C4CAD2")
    elif iid == "Key3": draw_key(c, "#C83830", "#F08070")
    elif iid == "Hammer":
        c.bar(16, 52, 40, 22, 7, "#9A6A3C"); c.poly([(28, 12), (52, 30), (46, 38), (22, 20)], "#A8B0B8"); c.poly([(22, 20), (28, 12), (20, 8), (16, 14)], "#8A9098")
    elif iid == "Crowbar":
        c.bar(14, 54, 46, 14, 6, "#B02424"); c.bar(46, 14, 54, 18, 6, "#B02424"); c.bar(14, 54, 10, 50, 5, "#7A1818")
    elif iid == "Flashlight":
        c.bar(14, 50, 38, 26, 12, "#2E3036"); c.poly([(34, 18), (46, 30), (54, 22), (42, 10)], "#3A3C42"); c.ellipse(48, 16, 7, 4, "#FFF0A0", 45)
        c.bar(22, 40, 26, 36, 4, "#C04020")
    elif iid == "CannedFood":
        c.rect(18, 14, 46, 52, "#B8BEC6", 4); c.rect(18, 24, 46, 42, "#C83A28"); c.ellipse(32, 14, 14, 4, "#D8DDE2"); c.rect(26, 29, 38, 37, "#F0E0B0", 2)
    elif iid == "Bread":
        c.ellipse(32, 36, 24, 14, "#C88A40"); c.ellipse(32, 32, 22, 11, "#DCA058"); c.bar(20, 30, 24, 26, 3, "#F2CC88"); c.bar(30, 30, 34, 26, 3, "#F2CC88"); c.bar(40, 30, 44, 26, 3, "#F2CC88")
    elif iid == "Apple":
        c.circle(26, 36, 15, "#C8221C"); c.circle(38, 36, 15, "#C8221C"); c.circle(26, 31, 5, "#E86A5A"); c.bar(32, 22, 34, 12, 3, "#5A3A1C"); c.ellipse(41, 14, 7, 3.5, "#48A038", -25)
    elif iid == "WaterBottle":
        c.rect(22, 20, 42, 56, "#7AC0F0", 6); c.rect(27, 10, 37, 20, "#7AC0F0", 2); c.rect(26, 6, 38, 12, "#2050C0", 2); c.rect(22, 32, 42, 44, "#F4F8FC"); c.rect(25, 22, 28, 54, "#B4E0FF", 1)
    elif iid == "Medkit":
        c.rect(10, 20, 54, 52, "#F0F0F0", 5); c.rect(24, 14, 40, 22, "#9098A0", 2); c.rect(28, 26, 36, 46, "#D42020"); c.rect(22, 32, 42, 40, "#D42020")
    elif iid == "Wood":
        for (y, x) in ((40, 0), (40, 14), (26, 7)):
            c.rect(8 + x, y - 6, 40 + x, y + 6, "#7A4E2C", 3); c.circle(40 + x, y, 6, "#D8B080"); c.circle(40 + x, y, 3, "#B88A58")
    elif iid == "Nails":
        c.rect(12, 32, 52, 54, "#B89060", 2); c.rect(12, 32, 52, 36, "#D0A878")
        for x in (20, 30, 40):
            c.bar(x, 30, x + 4, 12, 3, "#B8BEC6"); c.bar(x + 1, 12, x + 7, 11, 3, "#D0D4D8")
    elif iid == "Plank":
        c.poly([(6, 44), (48, 12), (58, 22), (16, 54)], "#D2AA74"); c.bar(14, 44, 48, 19, 1.5, "#A8804C"); c.bar(20, 48, 52, 24, 1.5, "#B89058"); c.circle(22, 40, 1.8, "#5A4A3A"); c.circle(46, 22, 1.8, "#5A4A3A")
    elif iid == "Pistol":
        c.rect(10, 18, 54, 30, "#2E3036", 2); c.poly([(16, 28), (30, 28), (26, 54), (12, 54)], "#4A3426"); c.rect(30, 28, 38, 36, "#2E3036", 2); c.rect(50, 20, 56, 26, "#606470")
    elif iid == "Ammo":
        c.rect(10, 30, 54, 54, "#5A6A3A", 3)
        for x in (16, 26, 36, 46):
            c.rect(x - 3, 16, x + 3, 34, "#D8A840", 1); c.ellipse(x, 16, 3, 4, "#B07830")
    elif iid == "Cloth":
        c.poly([(8, 30), (40, 14), (56, 28), (24, 48)], "#D8D0C0"); c.poly([(14, 40), (44, 26), (56, 36), (26, 54)], "#C4BCAC"); c.bar(16, 34, 40, 22, 1.5, "#B0A898")
    elif iid == "Torch":
        c.bar(20, 56, 38, 26, 6, "#8A5A34"); c.bar(36, 30, 42, 20, 10, "#E0D8C8"); c.ellipse(44, 14, 8, 12, "#FF9020", 25); c.ellipse(44, 16, 4, 7, "#FFE070", 25)
    elif iid == "Grenade":
        c.circle(30, 38, 16, "#4A5A30"); c.circle(25, 33, 5, "#6A7A48"); c.rect(26, 16, 36, 24, "#9AA0A8", 2); c.bar(36, 20, 46, 34, 4, "#9AA0A8"); c.circle(22, 16, 5, "#C8CCD0"); c.circle(22, 16, 2.5, "#33373F")
    elif iid == "Axe":
        c.bar(14, 54, 44, 16, 6, "#9A6A3C"); c.poly([(36, 10), (56, 18), (52, 34), (40, 26)], "#A8B0B8"); c.bar(55, 18, 51, 34, 3, "#E0E4E8")
    elif iid == "Bandage":
        c.circle(28, 36, 16, "#F4F0E8"); c.circle(28, 36, 6, "#D0CCC0"); c.poly([(34, 50), (56, 42), (58, 50), (38, 56)], "#F4F0E8"); c.rect(40, 44, 48, 50, "#D84040")

def icons():
    os.makedirs(ICONS, exist_ok=True)
    for (iid, *_rest) in ITEMS:
        c = Canvas()
        # A dark tile behind every item, so that icons read on any panel.
        c.rect(1, 1, 62, 62, "#2A2D33", 9)
        c.rect(3, 3, 60, 60, "#33373F", 8)
        icon(iid, c)
        c.png(os.path.join(ICONS, iid.lower() + ".png"))
    print("wrote %d icons" % len(ITEMS))

# ---- the services of the session object (catalogue, recipes, HUD), the bag's slot, the treasure box

def services():
    global_items = [i[0] for i in ITEMS]
    items = global_items
    def rt(size, pos=(0,0), amin=(0.5,0.5), amax=None, pivot=(0.5,0.5)):
        return {"type":"RectTransform","SizeDelta":list(size),"AnchoredPosition":list(pos),"AnchorMin":list(amin),"AnchorMax":list(amax or amin),"Pivot":list(pivot)}
    def text(v, size=14, align="MiddleLeft", color="#E8E8E8", style=None, wrap=False):
        t={"type":"Text","Value":v,"FontSize":size,"Alignment":align,"Color":color,"WordWrap":wrap,"RaycastTarget":False}
        if style: t["FontStyle"]=style
        return t
    def lang(ru, en):
        # Labels show in the chosen language: Russian (0) or English (1).
        return {"type":"LanguageText","text":[ru,en]}
    def button(name, label, target, method, pos, size=(140,28), ru=None):
        return {"name":name,"components":[rt(size,pos,(0.5,1),pivot=(0.5,1)),{"type":"Image","Color":"#2E333C"},
                {"type":"Button","OnClick":{"Calls":[{"Target":target,"Method":method}]}}],
                "children":[{"name":"Label","components":[rt(size),text(label,14,"MiddleCenter"),lang(ru,label)]}]}
    def bag(name, title, loader, pos, amin, pivot, hint, title_ru, hint_ru):
        cols=6; cell=56; sp=4
        w=cols*cell+(cols-1)*sp+20
        h=5*(cell+sp)+70
        gid=loader.pop("id",None)
        grid={"name":"Grid","components":[rt((w-20,h-70),(10,-36),(0,1),pivot=(0,1)),loader]}
        if gid: grid["id"]=gid
        if loader["type"]=="GUIPlayerItemLoader": grid["components"].append({"type":"UpdateInventory"})
        if loader["type"]=="GUIIStockItemLoader": grid["components"].append({"type":"DropStockArea"})
        return {"name":name,"components":[rt((w,h),pos,amin,pivot=pivot),{"type":"Image","Color":"#121419E6"},{"type":"PanelInstance"}],
                "children":[{"name":"Title","components":[rt((w-20,28),(10,-6),(0,1),pivot=(0,1)),text(title,18,"MiddleLeft","#FFFFFF","Bold"),lang(title_ru,title)]},
                            grid,
                            {"name":"Hint","components":[rt((w-20,30),(10,4),(0,0),pivot=(0,0)),text(hint,12,"MiddleLeft","#9AA0AA",wrap=True),lang(hint_ru,hint)]}]}
    services={
     "name":"ItemServices",
     "components":[
      {"type":"ItemManager","ItemsList":["template:Item_"+i for i in items]},
      {"type":"ItemCrafterManager","ItemCraftList":[
        {"ItemResult":"template:Item_Plank","NumResult":1,"CraftTime":3,"ItemNeeds":[{"Item":"template:Item_Wood","Num":2},{"Item":"template:Item_Nails","Num":2}]},
        {"ItemResult":"template:Item_Torch","NumResult":1,"CraftTime":2,"ItemNeeds":[{"Item":"template:Item_Wood","Num":1},{"Item":"template:Item_Cloth","Num":1}]},
        {"ItemResult":"template:Item_Bandage","NumResult":2,"CraftTime":2,"ItemNeeds":[{"Item":"template:Item_Cloth","Num":2}]}]}],
     "children":[
      # Above the settings canvas (50), whose veil pushes the play view back behind open panels.
  {"id":"hud","name":"HUD","components":[{"type":"Canvas","SortOrder":55},rt((0,0),(0,0),(0,0),(1,1)),{"type":"PanelsManager"},
          {"type":"CharacterHUDCanvas","secondItemLoader":"@tradeLoader"}],
       "children":[
         bag("Inventory","Bag",{"type":"GUIPlayerItemLoader","Item":"template:UI_ItemSlot","Size":6,"Spacing":4,"Type":"Inventory"},(20,0),(0,0.5),(0,0.5),"Drag to move. Click an item for Use and Drop.",
             "Сумка","Перетаскивайте предметы. Нажмите на предмет: использовать или выбросить."),
         dict(bag("InventoryTrade","Storage",{"id":"tradeLoader","type":"GUIIStockItemLoader","Item":"template:UI_ItemSlot","Size":6,"Spacing":4,"Type":"Stock"},(-20,0),(1,0.5),(1,0.5),"Drag items between the bag and the box.",
             "Хранилище","Перетаскивайте предметы между сумкой и ящиком."))]},
      # The tooltips open over the bag and the item window beside it, so they have a canvas of
      # their own drawn over the immediate-mode GUI (which then takes no click under them).
      {"name":"Tooltips","components":[{"type":"Canvas","SortOrder":56,"AboveGui":True},rt((0,0),(0,0),(0,0),(1,1))],
       "children":[
         {"id":"details","name":"TooltipDetails","components":[rt((260,96),(0,0),(0,0),pivot=(0,1)),{"type":"Image","Color":"#0C0D10F0"},
            {"type":"TooltipDetails","Header":"@detailsHeader","Content":"@detailsContent"}],
          "children":[{"id":"detailsHeader","name":"Header","components":[rt((240,24),(10,-8),(0,1),pivot=(0,1)),text("",16,"MiddleLeft","#FFFFFF","Bold")]},
                      {"id":"detailsContent","name":"Content","components":[rt((240,58),(10,-34),(0,1),pivot=(0,1)),text("",13,"UpperLeft","#C8CCD4",wrap=True)]}]},
         {"id":"usage","name":"TooltipUsing","components":[rt((160,140),(0,0),(0,0),pivot=(0,1)),{"type":"Image","Color":"#0C0D10F0"},
            {"type":"TooltipUsing","Header":"@usageHeader"}],
          "children":[{"id":"usageHeader","name":"Header","components":[rt((140,24),(0,-6),(0.5,1),pivot=(0.5,1)),text("",15,"MiddleCenter","#FFFFFF","Bold")]},
                      button("Use","Use","@usage","Use",(0,-34),ru="Использовать"),
                      button("Drop","Drop","@usage","Drop",(0,-68),ru="Выбросить"),
                      button("DropAll","Drop all","@usage","DropAll",(0,-102),ru="Выбросить все")]}]}]}
    slot={"name":"UI_ItemSlot","components":[{"type":"RectTransform","SizeDelta":[56,56]},{"type":"Image","Color":"#262A31"},
          {"type":"GUIItemCollector","Icon":"@icon","Num":"@num","Key":"@key"},{"type":"DropSwapItem"}],
          "children":[{"id":"icon","name":"Icon","components":[{"type":"RectTransform","SizeDelta":[50,50]},{"type":"Image","RaycastTarget":False,"PreserveAspect":True}]},
                      {"id":"num","name":"Num","components":[rt((50,18),(-3,2),(1,0),pivot=(1,0)),text("",13,"MiddleRight","#FFFFFF","Bold")]},
                      # The number key that takes this slot's item in hand.
                      {"id":"key","name":"Key","components":[rt((16,16),(3,-2),(0,1),pivot=(0,1)),text("",11,"UpperLeft","#B8BEC8","Bold")]}]}
    for n,o in (("ItemServices",services),("UI_ItemSlot",slot)):
        with open(os.path.join(TEMPLATES, n + ".json"), "w") as f:
            f.write("// Written by tools/items.py; change the description there and run it again.\n")
            json.dump(o,f,indent=1); f.write("\n")
    box={"name":"TreasureBox","tag":"Untagged","components":[
          {"type":"NetworkView"},
          {"type":"BoxCollider","Center":[0,0.3,0],"Size":[0.7,0.6,0.5]},
          {"type":"HitMark","DamageMult":1.0},
          {"type":"AudioSource","PlayOnAwake":False,"SpatialBlend":1},
          {"type":"TreasureBox","HP":40,"HPmax":40,"ShowTextWhenDead":False,
           "Item":["template:Item_"+i for i in ("CannedFood","Medkit","Ammo","Pistol","Nails","Cloth","Bread","Key2")]}],
         "children":[
          {"name":"Crate","position":[0,0.3,0],"scale":[0.7,0.6,0.5],"components":[{"type":"MeshRenderer","Primitive":"Box","Material":{"Color":"#9A6A3A","Texture":"texture:planks(#9A6A3A,4)"}}]},
          {"name":"BandTop","position":[0,0.5,0],"scale":[0.72,0.05,0.52],"components":[{"type":"MeshRenderer","Primitive":"Box","Material":{"Color":"#5A5E66","Texture":"texture:metal(#5A5E66,2)"}}]},
          {"name":"BandLow","position":[0,0.1,0],"scale":[0.72,0.05,0.52],"components":[{"type":"MeshRenderer","Primitive":"Box","Material":{"Color":"#5A5E66","Texture":"texture:metal(#5A5E66,2)"}}]},
          {"name":"Lock","position":[0,0.42,-0.255],"scale":[0.08,0.1,0.02],"components":[{"type":"MeshRenderer","Primitive":"Box","Material":{"Color":"#C8A040","Texture":"texture:metal(#C8A040,2)"}}]}]}
    with open(os.path.join(TEMPLATES, "TreasureBox.json"), "w") as f:
        f.write("// Written by tools/items.py; change the description there and run it again.\n")
        json.dump(box,f,indent=1); f.write("\n")


if __name__ == "__main__":
    main()
    services()
