#!/usr/bin/env python3
"""Writes content/scenes/aidemo.json: the conditional-waypoint demo.

A floor tagged "floor" with four coloured waypoints at its corners; a spawner scatters random
pieces, builds the navigation mesh and then brings in the agent (the Hollen on a script-driven
route), and the follow camera watches it. Keys 1-4 or the buttons choose the next waypoint; a
click on the floor moves the waypoint the agent is heading for. Run from the repository root.
"""
import json

objs = [
    {"name": "Atmosphere", "components": [{"type": "LevelAtmosphere", "Fog": True, "FogColor": "#303848", "FogDensity": 0.012,
                                          "AmbientLight": "#4A5262", "Sky": "day"}]},
    {"name": "Sun", "rotation": [55, -40, 0], "components": [{"type": "Light", "Type": "Directional", "Intensity": 0.9, "Color": "#FFF0D8", "Shadows": True}]},
    {"id": "floor", "name": "Floor", "tag": "floor", "static": True, "position": [0, -0.5, 0], "scale": [36, 1, 36], "components": [
        {"type": "MeshRenderer", "Material": {"Color": "#FFFFFF", "Texture": "texture:concrete(#8A8A86,4)", "WorldTiling": 3.0, "Bump": 0.4}},
        {"type": "BoxCollider"},
        {"type": "NavMeshSurface", "BuildOnStart": False}]},
]
COLOURS = {"red": "#D03A30", "blue": "#3A6AD8", "orange": "#E8902A", "green": "#3AA84A"}
CORNERS = {"red": (-12, 12), "blue": (12, 12), "orange": (12, -12), "green": (-12, -12)}
for name, (x, z) in CORNERS.items():
    objs.append({"id": name, "name": f"Waypoint {name}", "position": [x, 1, z], "components": [
        {"type": "node_WayPointConditional", "conditionalWayPoint": True, "wayPointName": name},
        {"type": "node_MoveWayPoint", "myAI": "@agent", "onlyWhenCurrent": True}],
        "children": [
            {"name": "Pad", "position": [0, -0.97, 0], "scale": [1.6, 0.03, 1.6], "components": [
                {"type": "MeshRenderer", "Primitive": "Cylinder", "Material": {"Color": COLOURS[name], "Emission": COLOURS[name]}}]},
            {"name": "Pole", "position": [0, 0.5, 0], "scale": [0.08, 1.5, 0.08], "components": [
                {"type": "MeshRenderer", "Primitive": "Cylinder", "Material": {"Color": COLOURS[name], "Emission": COLOURS[name]}}]},
        ]})
locations = [(-5, 5), (5, 5), (5, -5), (-5, -5), (0, 9), (9, 0), (0, -9), (-9, 0)]
for i, (x, z) in enumerate(locations):
    objs.append({"id": f"spot{i}", "name": f"Piece spot {i + 1}", "position": [x, 0, z]})
objs.append({"name": "Demo spawner", "components": [{
    "type": "node_DemoSpawner",
    "pieces": ["template:Crate", "template:Barrel", "template:Rock", "template:Table", "template:Shelves", "template:Sofa"],
    "spawnLocations": [f"@spot{i}" for i in range(len(locations))],
    "randomYRotation": True,
    "agent": "@agent",
    "agentSpawnLocation": "@agentSpot",
    "myNavMeshSurface": "@floor"}]})
objs.append({"id": "agentSpot", "name": "Agent spot", "position": [-12, 0, 0], "rotation": [0, 0, 0]})
# The agent's original stays switched off; the spawner brings in its copy once the mesh is built.
objs.append({"id": "agent", "template": "HollenBody", "name": "Agent", "active": False, "position": [-12, 0, 0], "components": [
    {"type": "node_AIMovement", "aiType": "wayPoints", "wayPointSettings": {
        "useWayPointScript": True, "wayPoints": ["@red", "@blue", "@orange", "@green"]},
        # Waypoints stand a unit above the floor (a click puts them there): arrive within 1.5.
        "advancedSettings": {"stopDistanceAdjust": 1.3}},
    {"type": "node_ConditionalWayPointHandler", "usePatrol": True},
    {"type": "node_ConditionalText", "demoText": "@prompt"}]})
objs.append({"id": "prompt", "name": "Prompt", "active": False, "components": [
    {"type": "PromptLabel", "Text": "Where next? Press 1-4 or pick a colour below, or click the floor"}]})
objs.append({"name": "Choices", "components": [{"type": "WayPointButtons"}]})
objs.append({"name": "Camera", "tag": "MainCamera", "position": [0, 14, -22], "rotation": [35, 0, 0], "components": [
    {"type": "Camera", "FieldOfView": 55, "FarClipPlane": 300},
    {"type": "AudioListener"},
    {"type": "followCam", "followTarget": True, "distance": 12, "height": 12}]})
objs.append({"id": "settings", "template": "UI_Settings"})
objs.append({"name": "Game Menu", "template": "UI_GameMenu", "components": [{"type": "GameMenu", "SettingsPanels": "@settings"}]})

with open("content/scenes/aidemo.json", "w") as f:
    f.write("// The conditional-waypoint demo. Written by tools/aidemo.py; edit the script, not this file.\n")
    json.dump({"objects": objs}, f, indent=1)
    f.write("\n")
