#!/usr/bin/env python3
"""Gives the five character templates their figures (torso, arms, hands, legs, shoes, hair or a
hat) and writes the animator they share, content/animators/Figure.json (idle, walk and run).

Only the visual children are written: the root's components, the hit-mark body parts (their
colliders) and the first-person camera stay as they are. The dead bodies
(Character_*_Dead.json) get the same figure cut into their six ragdoll pieces, and the
Hollen (HollenBody.json) its own, in the same style. Run from the repository root:
    python3 tools/figures.py
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")

def mat(color, tex=None, tiling=None, emission=None):
    m = {"Color": color}
    if tex: m["Texture"] = "texture:" + tex
    if tiling: m["Tiling"] = tiling
    if emission: m["Emission"] = emission
    return m

def cloth(color, seed=1):
    return mat("#FFFFFF", "fabric(%s,%s,%d)" % (color, shade(color, 0.8), seed), [2, 2])

def shade(hexc, f):
    r, g, b = (int(hexc[i:i + 2], 16) for i in (1, 3, 5))
    return "#%02X%02X%02X" % tuple(max(0, min(255, int(v * f))) for v in (r, g, b))

def part(name, prim, pos, scale, material, rot=None, children=None):
    o = {"name": name, "position": [round(v, 4) for v in pos]}
    if rot: o["rotation"] = rot
    o["scale"] = [round(v, 4) for v in scale] if isinstance(scale, (list, tuple)) else scale
    o["components"] = [{"type": "MeshRenderer", "Primitive": prim, "Material": material}]
    if children: o["children"] = children
    return o

def pivot(name, pos, children):
    return {"name": name, "position": list(pos), "children": children}

# The looks: jacket or shirt, trousers, shoes, skin, and what sits on the head.
LOOKS = {
    "Salary": dict(top="#50555E", trousers="#2C2E34", shoes="#1A1412", skin="#E0B894", seed=1,
                   extra=lambda: [part("Collar", "Box", (0, 0.87, 0.055), [0.1, 0.04, 0.03], mat("#EDEDE8")),
                                  part("Tie", "Box", (0, 0.76, 0.078), [0.035, 0.18, 0.01], mat("#8A2A2A"))],
                   head=lambda: [part("Hair", "Sphere", (0, 0.035, -0.012), [0.275, 0.22, 0.28], mat("#2A1E16", "carpet(#2A1E16,3)"))]),
    "Ranger": dict(top="#4F6B2E", trousers="#7A6A48", shoes="#3A2A1A", skin="#D9A77F", seed=2,
                   extra=lambda: [part("Belt", "Box", (0, 0.5, 0), [0.25, 0.035, 0.155], mat("#3A2A1A"))],
                   head=lambda: [part("Brim", "Cylinder", (0, 0.07, 0), [0.4, 0.008, 0.4], mat("#6A5A38", "fabric(#6A5A38,#5A4A2E,4)")),
                                 part("Crown", "Cylinder", (0, 0.12, 0), [0.22, 0.05, 0.22], mat("#6A5A38", "fabric(#6A5A38,#5A4A2E,4)")),
                                 part("Band", "Cylinder", (0, 0.085, 0), [0.225, 0.012, 0.225], mat("#3A2E1E"))]),
    "Medic": dict(top="#E8E8E6", trousers="#3A5A8A", shoes="#E0E0E0", skin="#C98F6B", seed=3,
                  extra=lambda: [part("Cross", "Box", (-0.07, 0.79, 0.078), [0.05, 0.05, 0.01], mat("#C0392B"))],
                  head=lambda: [part("Cap", "Cylinder", (0, 0.09, -0.005), [0.25, 0.045, 0.25], mat("#C0392B", "fabric(#C0392B,#A02E22,5)")),
                                part("Peak", "Box", (0, 0.065, 0.12), [0.17, 0.012, 0.1], mat("#A02E22"))]),
    "Miner": dict(top="#6B4F2A", trousers="#5A4222", shoes="#2A2018", skin="#B57B57", seed=4,
                  extra=lambda: [part("Bib", "Box", (0, 0.72, 0.077), [0.17, 0.2, 0.01], cloth("#5A4222", 6)),
                                 part("StrapL", "Box", (-0.08, 0.83, 0.078), [0.03, 0.1, 0.01], mat("#3A2A18")),
                                 part("StrapR", "Box", (0.08, 0.83, 0.078), [0.03, 0.1, 0.01], mat("#3A2A18"))],
                  head=lambda: [part("Helmet", "Sphere", (0, 0.045, 0), [0.29, 0.22, 0.3], mat("#E6C229", "metal(#E6C229,7)")),
                                part("HelmetBrim", "Cylinder", (0, 0.02, 0.0), [0.32, 0.008, 0.34], mat("#D4B020")),
                                part("Lamp", "Cylinder", (0, 0.06, 0.145), [0.05, 0.02, 0.05], mat("#FFF4C0", emission="#C8B880"), rot=[90, 0, 0])]),
    "Scout": dict(top="#2F4A7A", trousers="#3A4258", shoes="#6A6A70", skin="#F1C6A0", seed=5,
                  extra=lambda: [part("Zip", "Box", (0, 0.7, 0.078), [0.012, 0.34, 0.01], mat("#B0B4BA"))],
                  head=lambda: [part("Hair", "Sphere", (0, 0.04, -0.02), [0.27, 0.2, 0.27], mat("#B07A3A", "carpet(#B07A3A,8)")),
                                part("Cap", "Sphere", (0, 0.07, -0.005), [0.265, 0.14, 0.265], mat("#222228", "fabric(#222228,#1A1A1E,9)")),
                                part("Peak", "Box", (0, 0.07, 0.13), [0.16, 0.012, 0.1], mat("#222228"))]),
}
OLD_HEADWEAR = {"Cap", "Helmet", "Hat", "Hair", "Brim", "Crown", "Band", "Peak", "HelmetBrim", "Lamp", "EyeL", "EyeR", "Nose"}

def figure(look):
    top, trousers, shoes, skin = cloth(look["top"], look["seed"]), cloth(look["trousers"], look["seed"] + 10), mat(look["shoes"]), mat(look["skin"])
    def leg(side, x):
        return pivot("Leg" + side, (x, 0.5, 0), [
            part("Thigh", "Box", (0, -0.125, 0), [0.09, 0.26, 0.1], trousers),
            pivot("Knee", (0, -0.25, 0), [
                part("Shin", "Box", (0, -0.115, 0), [0.08, 0.24, 0.085], trousers),
                part("Shoe", "Box", (0, -0.235, 0.025), [0.085, 0.05, 0.15], shoes),
            ]),
        ])
    def arm(side, x):
        return pivot("Arm" + side, (x, 0.86, 0), [
            part("Upper", "Box", (0, -0.1, 0), [0.07, 0.21, 0.075], top),
            pivot("Elbow", (0, -0.2, 0), [
                part("Fore", "Box", (0, -0.09, 0), [0.062, 0.19, 0.066], top),
                part("Hand", "Sphere", (0, -0.21, 0.005), [0.06, 0.075, 0.05], skin),
            ]),
        ])
    body = [
        part("Torso", "Box", (0, 0.7, 0), [0.28, 0.36, 0.15], top),
        part("Shoulders", "Capsule", (0, 0.85, 0), [0.09, 0.16, 0.09], top, rot=[0, 0, 90]),
        part("Pelvis", "Box", (0, 0.52, 0), [0.25, 0.1, 0.145], trousers),
        part("Neck", "Cylinder", (0, 0.91, 0), [0.07, 0.035, 0.07], skin),
    ] + look["extra"]()
    # The chest and arms hang on a spine at the waist, which leans with the view (CharacterAnimation).
    upper = [p for p in body if p["name"] != "Pelvis" and p["name"] != "Belt"] + [arm("L", -0.175), arm("R", 0.175)]
    for p in upper:
        p["position"] = [p["position"][0], round(p["position"][1] - SPINE_Y, 4), p["position"][2]]
    lower = [p for p in body if p["name"] in ("Pelvis", "Belt")]
    return {"name": "Figure", "components": [{"type": "Animator", "Controller": "animator:Figure", "HeadPath": ""}, {"type": "FigureMotion"}],
            "children": lower + [leg("L", -0.07), leg("R", 0.07), pivot("Spine", (0, SPINE_Y, 0), upper)]}

SPINE_Y = 0.55

def strip_comments(text):
    # The templates allow // comments; drop them (outside strings) to read the data.
    out, i, in_str = [], 0, False
    while i < len(text):
        c = text[i]
        if in_str:
            out.append(c)
            if c == "\\":
                out.append(text[i + 1]); i += 1
            elif c == '"':
                in_str = False
        elif c == '"':
            in_str = True; out.append(c)
        elif text.startswith("//", i):
            while i < len(text) and text[i] != "\n":
                i += 1
            continue
        else:
            out.append(c)
        i += 1
    return "".join(out)

def root_children_span(text):
    # Where the root object's "children" list stands in the file, brackets included, so the
    # rest of the file (the root's components and their comments) is kept as written.
    depth, i, in_str = 0, 0, False
    while i < len(text):
        c = text[i]
        if in_str:
            if c == "\\": i += 1
            elif c == '"': in_str = False
        elif text.startswith("//", i):
            while text[i] != "\n": i += 1
            continue
        elif c == '"':
            if depth == 1 and text.startswith('"children"', i):
                start = text.index("[", i)
                d, j, s_ = 0, start, False
                while True:
                    ch = text[j]
                    if s_:
                        if ch == "\\": j += 1
                        elif ch == '"': s_ = False
                    elif ch == '"': s_ = True
                    elif ch in "[{": d += 1
                    elif ch in "]}":
                        d -= 1
                        if d == 0: return start, j + 1
                    j += 1
            in_str = True
        elif c in "[{": depth += 1
        elif c in "]}": depth -= 1
        i += 1
    raise ValueError("no children list at the root")

def restyle(name, look):
    path = os.path.join(ROOT, "templates", "Character_%s.json" % name)
    text = open(path).read()
    d = json.loads(strip_comments(text))
    kids = [c for c in d["children"] if c["name"] != "Figure"]
    for c in kids:
        # The hit marks keep their colliders; the figure draws the body now.
        if c["name"] in ("Body", "LegL", "LegR"):
            c["components"] = [k for k in c["components"] if k["type"] != "MeshRenderer"]
        if c["name"] == "Head":
            c["children"] = [h for h in c["children"] if h["name"] not in OLD_HEADWEAR]
            for h in c["children"]:
                if h["name"] == "Face":
                    h["components"] = [{"type": "MeshRenderer", "Primitive": "Sphere", "Material": mat(look["skin"])}]
                    h["scale"] = [0.23, 0.26, 0.24]
            c["children"] += look["head"]() + face(look)
    kids.append(figure(look))
    a, b = root_children_span(text)
    listed = json.dumps(kids, indent=2).replace("\n", "\n  ")
    with open(path, "w") as f:
        f.write(text[:a] + listed + text[b:])

def face(look):
    return [part("EyeL", "Sphere", (-0.042, 0.012, 0.108), [0.026, 0.02, 0.015], mat("#1A1412")),
            part("EyeR", "Sphere", (0.042, 0.012, 0.108), [0.026, 0.02, 0.015], mat("#1A1412")),
            part("Nose", "Sphere", (0, -0.018, 0.118), [0.03, 0.04, 0.03], mat(shade(look["skin"], 0.92)))]

# ---- the dead bodies ------------------------------------------------------------------------

# The ragdoll's pieces. Body, Head, LegL and LegR stand where the living template's hit marks of
# those names do, because the pose copy (DamageManager.CopyTransformsRecurse) puts each piece
# where its namesake was; the arms have no namesake there and keep these places. Each piece is
# one rigid body with a box around its parts; the boxes leave small gaps so that the pieces do
# not start inside one another and burst apart.
PIECES = {  # name: (origin, box centre, box size, mass)
    "Body": ((0, 0.52, 0), (0, 0.155, 0), (0.26, 0.41, 0.15), 30),
    "Head": ((0, 1.05, 0), (0, 0, 0), (0.23, 0.25, 0.24), 5),
    "ArmL": ((-0.175, 0.86, 0), (0, -0.225, 0), (0.06, 0.45, 0.07), 4),
    "ArmR": ((0.175, 0.86, 0), (0, -0.225, 0), (0.06, 0.45, 0.07), 4),
    "LegL": ((-0.09, 0.2, 0), (0.02, 0.025, 0), (0.09, 0.47, 0.15), 8),
    "LegR": ((0.09, 0.2, 0), (-0.02, 0.025, 0), (0.09, 0.47, 0.15), 8),
}

def shifted(parts, by):
    # Parts laid out in the figure's frame, moved into a piece's frame.
    for p in parts:
        p["position"] = [round(a - b, 4) for a, b in zip(p["position"], by)]
    return parts

def dead_pieces(look):
    fig = figure(look)
    kids = {c["name"]: c for c in fig["children"]}
    spine = kids["Spine"]
    upper = {c["name"]: c for c in spine["children"]}
    at_spine = lambda p: dict(p, position=[p["position"][0], round(p["position"][1] + SPINE_Y, 4), p["position"][2]])
    trunk = [kids[n] for n in ("Pelvis", "Belt") if n in kids] + \
            [at_spine(c) for c in spine["children"] if c["name"] not in ("ArmL", "ArmR")]
    def leg(side):
        pivot_ = kids["Leg" + side]
        return shifted([dict(p, position=[p["position"][i] + pivot_["position"][i] for i in range(3)]) for p in pivot_["children"]],
                       PIECES["Leg" + side][0])
    visuals = {
        "Body": shifted(trunk, PIECES["Body"][0]),
        "Head": [part("Face", "Sphere", (0, 0, 0), [0.23, 0.26, 0.24], mat(look["skin"]))] + look["head"]() + face(look),
        "ArmL": upper["ArmL"]["children"],
        "ArmR": upper["ArmR"]["children"],
        "LegL": leg("L"),
        "LegR": leg("R"),
    }
    out = []
    for name, (origin, centre, size, mass) in PIECES.items():
        out.append({"name": name, "position": list(origin), "components": [
            {"type": "BoxCollider", "Center": list(centre), "Size": list(size)},
            {"type": "Rigidbody", "Mass": mass}], "children": visuals[name]})
    return out

def write_dead(name, look):
    path = os.path.join(ROOT, "templates", "Character_%s_Dead.json" % name)
    text = open(path).read()
    if not text.startswith("//"):
        text = "// Character_%s's dead body; its children are written by tools/figures.py.\n" % name + text
    a, b = root_children_span(text)
    listed = json.dumps(dead_pieces(look), indent=2).replace("\n", "\n  ")
    with open(path, "w") as f:
        f.write(text[:a] + listed + text[b:])

for n, look in LOOKS.items():
    restyle(n, look)
    write_dead(n, look)

# ---- the Hollen -----------------------------------------------------------------------------

# Tall and gaunt: long thin limbs under a dark coat, a narrow chest, a long bald pale head carried a
# little forward, long pale hands; in the dark the skin, the shirt and the dim glow of the eyes
# are what reads. The names stay those the rest of the game finds: the animator swings LegL,
# LegR, ArmL and ArmR; the house's switches hide Torso, Skull, Thigh, Shin, Upper and Fore when
# they change its look; the AI turns UpperBody (id "upper"). Eyes (where it sees from), Cone and
# Reach are not drawn by this and are kept as the file has them.
HOLLEN = dict(coat="#3B3531", trousers="#2A2624", shoes="#1A1716", skin="#BDB6A4", shirt="#8C8472", eyes="#E8D890")
HOLLEN_VISUALS = ("LegL", "LegR", "UpperBody")

def hollen_figure():
    h = HOLLEN
    coat, trousers, shoes = cloth(h["coat"], 21), cloth(h["trousers"], 22), mat(h["shoes"])
    skin, pale = mat(h["skin"]), mat(shade(h["skin"], 0.88))
    def leg(side, x):
        return pivot("Leg" + side, (x, 1.05, 0), [
            part("Thigh", "Box", (0, -0.27, 0), [0.12, 0.54, 0.14], trousers),
            part("Shin", "Box", (0, -0.78, 0), [0.1, 0.5, 0.11], trousers),
            part("Foot", "Box", (0, -1.02, 0.07), [0.12, 0.06, 0.3], shoes),
        ])
    def arm(side, x):
        return pivot("Arm" + side, (x, 0.77, 0), [
            part("Upper", "Box", (0, -0.25, 0), [0.08, 0.5, 0.09], coat),
            part("Fore", "Box", (0, -0.7, 0), [0.07, 0.44, 0.075], coat),
            part("Cuff", "Box", (0, -0.9, 0), [0.075, 0.04, 0.08], mat(h["shirt"])),
            part("Hand", "Sphere", (0, -1.0, 0.01), [0.075, 0.2, 0.055], skin),
        ])
    eye = mat("#1A1610", emission=h["eyes"])
    head = dict(pivot("Head", (0, 1.02, 0.05), [
        part("Skull", "Sphere", (0, 0.06, 0), [0.2, 0.3, 0.23], skin),
        part("Jaw", "Box", (0, -0.075, 0.03), [0.11, 0.08, 0.12], pale),
        part("Brow", "Box", (0, 0.115, 0.09), [0.13, 0.025, 0.035], pale),
        part("EyeL", "Sphere", (-0.048, 0.08, 0.1), [0.045, 0.03, 0.02], eye),
        part("EyeR", "Sphere", (0.048, 0.08, 0.1), [0.045, 0.03, 0.02], eye),
    ]))
    upper = dict(pivot("UpperBody", (0, 1.05, 0), [
        part("Torso", "Box", (0, 0.4, 0), [0.36, 0.8, 0.2], coat),
        part("Shirt", "Box", (0, 0.52, 0.095), [0.13, 0.56, 0.02], mat(h["shirt"])),
        part("Coat", "Box", (0, -0.14, 0), [0.38, 0.3, 0.22], coat),
        part("Shoulders", "Capsule", (0, 0.78, 0), [0.1, 0.2, 0.1], coat, rot=[0, 0, 90]),
        part("Neck", "Cylinder", (0, 0.93, 0.03), [0.07, 0.08, 0.07], skin),
        arm("L", -0.23), arm("R", 0.23), head,
    ]))
    return [leg("L", -0.1), leg("R", 0.1), {"id": "upper", **upper}]

def write_hollen():
    path = os.path.join(ROOT, "templates", "HollenBody.json")
    text = open(path).read()
    d = json.loads(strip_comments(text))
    kept = [c for c in d["children"] if c["name"] not in HOLLEN_VISUALS]
    a, b = root_children_span(text)
    listed = json.dumps(hollen_figure() + kept, indent=1).replace("\n", "\n ")
    with open(path, "w") as f:
        f.write(text[:a] + listed + text[b:])

write_hollen()

# ---- the clips ------------------------------------------------------------------------------

def track(path, keys, prop="Rotation"):
    return {"Path": path, "Property": prop, "Keys": [{"Time": round(t, 3), "Value": v} for t, v in keys]}

def swing(path, length, amp, phase=0.0, axis=0, bias=0.0):
    keys = []
    for i in range(5):
        t = length * i / 4
        import math
        a = bias + amp * math.sin(2 * math.pi * (i / 4 + phase))
        v = [0, 0, 0]
        v[axis] = round(a, 2)
        keys.append((t, v))
    return track(path, keys)

def gait(name, length, leg, knee, arm, elbow, lean, rate):
    return {"Name": name, "SpeedParameter": rate, "Clip": {"Name": name, "Loop": True, "Length": length, "Tracks": [
        swing("LegL", length, leg), swing("LegR", length, leg, 0.5),
        swing("LegL/Knee", length, knee, 0.25, bias=knee), swing("LegR/Knee", length, knee, 0.75, bias=knee),
        swing("Spine/ArmL", length, arm, 0.5), swing("Spine/ArmR", length, arm),
        swing("Spine/ArmL/Elbow", length, 0, bias=-elbow), swing("Spine/ArmR/Elbow", length, 0, bias=-elbow),
        track("Spine/Torso", [(0, [lean, 0, 0]), (length, [lean, 0, 0])]),
    ]}}

idle = {"Name": "Idle", "Clip": {"Name": "Idle", "Loop": True, "Length": 3.0, "Tracks": [
    swing("Spine/ArmL", 3.0, 2.5, 0.0, axis=2, bias=-4), swing("Spine/ArmR", 3.0, 2.5, 0.0, axis=2, bias=4),
    swing("Spine/ArmL/Elbow", 3.0, 2, bias=-8), swing("Spine/ArmR/Elbow", 3.0, 2, bias=-8),
    swing("LegL", 3.0, 0), swing("LegR", 3.0, 0), swing("LegL/Knee", 3.0, 0), swing("LegR/Knee", 3.0, 0),
    track("Spine/Torso", [(0, [0, 0, 0]), (1.5, [1.5, 0, 0]), (3.0, [0, 0, 0])]),
]}}
walk = gait("Walk", 1.0, 26, 18, 22, 12, 2, "WalkRate")
run = gait("Run", 0.66, 42, 40, 48, 70, 10, "RunRate")
def cond(p, mode, th): return {"Parameter": p, "Mode": mode, "Threshold": th}
idle["Transitions"] = [{"To": "Walk", "Duration": 0.2, "Conditions": [cond("Speed", "Greater", 0.25)]}]
walk["Transitions"] = [{"To": "Idle", "Duration": 0.25, "Conditions": [cond("Speed", "Less", 0.15)]},
                       {"To": "Run", "Duration": 0.2, "Conditions": [cond("Speed", "Greater", 5.4)]}]
run["Transitions"] = [{"To": "Walk", "Duration": 0.25, "Conditions": [cond("Speed", "Less", 5.0)]}]
controller = {"Name": "Figure", "DefaultState": "Idle",
              "Parameters": [{"Name": "Speed"}, {"Name": "WalkRate"}, {"Name": "RunRate"}],
              "States": [idle, walk, run]}
with open(os.path.join(ROOT, "animators", "Figure.json"), "w") as f:
    f.write("// The characters' animator (written by tools/figures.py): idle, walk and run on \"Speed\" (metres a\n"
            "// second over the ground, set by FigureMotion); each gait plays at the rate of the pace.\n")
    f.write(json.dumps(controller, indent=1) + "\n")
