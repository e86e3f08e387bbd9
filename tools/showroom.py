#!/usr/bin/env python3
"""Writes content/scenes/showroom.json: every furniture template and surface material in one lit
room, to walk among and look at (dotnet run --project src/Hollen.App -- --play showroom)."""
import json, os

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "scenes", "showroom.json")
objs = [
    # Until the player's character arrives (and after it dies) the room is seen from the door.
    {"name": "Spectator camera", "tag": "MainCamera", "position": [0, 2.4, -7.5], "rotation": [12, 0, 0],
     "components": [{"type": "Camera", "ClearColor": "#101418", "FieldOfView": 60}, {"type": "SpectreCamera"}]},
    {"name": "Spawn area", "position": [0, 1, -4], "scale": [2, 1, 1], "components": [{"type": "PlayerSpawner"}]},
    {"name": "Atmosphere", "components": [{"type": "LevelAtmosphere", "Fog": False, "AmbientLight": "#50545C", "Sky": "day"}]},
    {"name": "Sun", "rotation": [40, 80, 0], "components": [{"type": "Light", "Type": "Directional", "Intensity": 0.9, "Color": "#FFF2D9"}]},
    {"name": "Floor", "static": True, "position": [0, -0.05, 2], "scale": [22, 0.1, 14],
     "components": [{"type": "MeshRenderer", "Material": {"Texture": "texture:floorboards(#8A6444)", "WorldTiling": 2.0, "Bump": 0.6}}, {"type": "BoxCollider"}]},
    {"name": "Back wall", "static": True, "position": [0, 2, 7.5], "scale": [22, 4, 0.2],
     "components": [{"type": "MeshRenderer", "Material": {"Texture": "texture:damask(#5E3A3E,#7A4E52)", "WorldTiling": 1.2}},
                    {"type": "BoxCollider"}]},
]
# Unseen walls keep a visitor on the floor; the fall-out volume catches one who gets over them anyway.
for name, pos, scale in [("Left edge", [-11.1, 2, 2], [0.2, 4, 14]), ("Right edge", [11.1, 2, 2], [0.2, 4, 14]),
                         ("Front edge", [0, 2, -5.1], [22, 4, 0.2])]:
    objs.append({"name": name, "static": True, "position": pos, "scale": scale, "components": [{"type": "BoxCollider"}]})
objs.append({"name": "Fall out", "position": [0, -30, 0], "scale": [400, 10, 400],
             "components": [{"type": "BoxCollider", "IsTrigger": True}, {"type": "RespawnUpdate"}]})
objs.append({"id": "settings", "template": "UI_Settings"})
objs.append({"name": "Game Menu", "template": "UI_GameMenu", "components": [{"type": "GameMenu", "SettingsPanels": "@settings"}]})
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
