#!/usr/bin/env python3
"""Writes content/scenes/showroom.json: every furniture template and surface material in one lit
room, for looking at them (dotnet run --project src/Hollen.App -- --scene showroom)."""
import json, os

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "scenes", "showroom.json")
objs = [
    {"name": "Main Camera", "tag": "MainCamera", "position": [0, 2.4, -7.5], "rotation": [12, 0, 0],
     "components": [{"type": "Camera", "ClearColor": "#101418", "FieldOfView": 60}]},
    {"name": "Atmosphere", "components": [{"type": "LevelAtmosphere", "Fog": False, "AmbientLight": "#50545C", "Sky": "day"}]},
    {"name": "Sun", "rotation": [40, 80, 0], "components": [{"type": "Light", "Type": "Directional", "Intensity": 0.9, "Color": "#FFF2D9"}]},
    {"name": "Floor", "static": True, "position": [0, -0.05, 2], "scale": [22, 0.1, 14],
     "components": [{"type": "MeshRenderer", "Material": {"Texture": "texture:floorboards(#8A6444)", "WorldTiling": 2.0, "Bump": 0.6}}, {"type": "BoxCollider"}]},
    {"name": "Back wall", "static": True, "position": [0, 2, 7.5], "scale": [22, 4, 0.2],
     "components": [{"type": "MeshRenderer", "Material": {"Texture": "texture:damask(#5E3A3E,#7A4E52)", "WorldTiling": 1.2}}]},
]
row1 = ["Bed", "Wardrobe", "Shelves", "Sofa", "Bathtub", "CarBody"]
row2 = ["Table", "Chair", "Cupboard", "TV", "FloorLamp", "Toilet", "Sink", "Crate", "Barrel", "Door", "WindowFrame"]
x = -9.5
for n in row1:
    objs.append({"template": n, "position": [x, 0, 5], "rotation": [0, 180 if n != "CarBody" else 150, 0]})
    x += 3.4
x = -9
for n in row2:
    objs.append({"template": n, "position": [x, 0 if n != "WindowFrame" else 0.9, 1.5], "rotation": [0, 180, 0]})
    x += 1.65
objs.append({"template": "Stairs", "position": [9.5, 0, 1.0], "rotation": [0, 180, 0]})
objs.append({"template": "TableLamp", "position": [-2.4, 0.9, 1.5]})
objs.append({"template": "CeilingLamp", "position": [0, 4, 3]})
swatches = ["planks", "floorboards", "plaster", "tiles", "brick", "concrete", "carpet", "fabric", "metal",
            "grass", "dirt", "bark", "leaves", "damask", "floral", "wallpaper"]
for i, s in enumerate(swatches):
    objs.append({"name": "Swatch " + s, "static": True, "position": [-9 + i * 1.2, 0.5, -2], "scale": [1, 1, 1],
                 "components": [{"type": "MeshRenderer", "Material": {"Texture": "texture:" + s, "Bump": 1.0}}]})
with open(OUT, "w") as f:
    f.write("// A showroom of the furniture templates and surface materials (written by tools/showroom.py).\n")
    f.write(json.dumps({"objects": objs}, indent=1) + "\n")
