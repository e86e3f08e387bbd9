#!/usr/bin/env python3
"""Writes the drivable car (content/templates/Car.json) and its skid mark (SkidMark.json).

The body is the look of tools/furniture.py's CarBody; here it gets a rigid body, four physics
wheels with visible wheels that follow them, two seats, headlights and its sounds. Run from the
repository root:
    python3 tools/cars.py
"""
import copy, json, os, sys

sys.path.insert(0, os.path.dirname(__file__))
import furniture  # noqa: E402  (rewrites the furniture templates as they are)

OUT = furniture.OUT

def unstatic(o):
    # A car moves: none of its parts may be drawn as still geometry.
    o = copy.deepcopy(o)
    o.pop("static", None)
    for c in o.get("children", []):
        c.update(unstatic(c))
    return o

body = [unstatic(p) for p in furniture.car if not p["name"].startswith("Wheel")]
tyres = {p["name"]: p for p in furniture.car if p["name"].startswith("Wheel")}

WHEELS = [("FL", "Wheel1", -0.85, 1.35), ("FR", "Wheel2", 0.85, 1.35), ("RL", "Wheel3", -0.85, -1.35), ("RR", "Wheel4", 0.85, -1.35)]
children = list(body)
for key, look, x, z in WHEELS:
    children.append({"id": "w" + key.lower(), "name": "Wheel_" + key, "position": [x, 0.5, z], "components": [
        {"type": "WheelCollider", "Radius": 0.34, "SuspensionDistance": 0.3, "Spring": 30000, "Damper": 3500, "Mass": 20}]})
    tyre = unstatic(tyres[look])
    tyre["name"] = "Tyre_" + key
    tyre["position"] = [x, 0.34, z]
    tyre["components"].append({"type": "WheelAlignment", "CorrespondingCollider": "@w" + key.lower(), "SlipPrefab": "template:SkidMark"})
    children.append(tyre)

# The seated character's feet sit below the floor so that its eyes are at the windscreen.
children += [
    {"id": "com", "name": "COM", "position": [0, 0.35, 0.1]},
    {"name": "Driver seat", "position": [-0.4, -0.45, -0.25], "components": [{"type": "Seat", "SeatID": "S1", "IsDriver": True}]},
    {"name": "Passenger seat", "position": [0.4, -0.45, -0.25], "components": [{"type": "Seat", "SeatID": "S2"}]},
    furniture.light("HeadlampL", (-0.62, 0.62, 2.2), "#FFF4D8", 1.6, 28, kind="Spot", rot=[8, 0, 0], angle=55),
    furniture.light("HeadlampR", (0.62, 0.62, 2.2), "#FFF4D8", 1.6, 28, kind="Spot", rot=[8, 0, 0], angle=55),
    {"id": "skid", "name": "Skid", "components": [
        {"type": "AudioSource", "enabled": False, "Clip": "sound:skid", "Loop": True, "PlayOnAwake": False, "SpatialBlend": 1, "MinDistance": 4, "Volume": 0.5}]},
]
for c in children:
    if c["name"].startswith("Headlamp"):
        c["components"][0]["Shadows"] = False

car = {
    "name": "Car",
    "components": [
        {"type": "NetworkView"},
        {"type": "Rigidbody", "Mass": 1000},
        furniture.collider((0, 0.75, 0), (1.8, 1.1, 4.2)),
        {"type": "AudioSource", "Clip": "sound:engine", "Loop": True, "PlayOnAwake": False, "SpatialBlend": 1, "MinDistance": 4, "Volume": 0.6},
        # A bump at walking pace is survivable; a crash at speed wrecks it.
        {"type": "Car", "HP": 50000, "HPmax": 50000, "ClashSound": "sound:car-clash", "VehicleName": "Car", "ShowTextWhenDead": False},
        {"type": "CarControl", "Type": "Rear", "Wheel_FL": "@wfl", "Wheel_FR": "@wfr", "Wheel_RL": "@wrl", "Wheel_RR": "@wrr",
         "GearRatio": [4, 2.5, 1.5], "EngineTorque": 3000, "SteerAngle": 25, "COM": "@com", "skidAudio": "@skid"},
    ],
    "children": children,
}

def write(name, obj, comment):
    with open(os.path.join(OUT, name + ".json"), "w") as f:
        f.write("// %s (written by tools/cars.py; edit there)\n" % comment + json.dumps(obj, indent=1) + "\n")

write("Car", car, "Car: the drivable car, nose toward +z; E gets in and out")
write("SkidMark", {"name": "SkidMark", "components": [
    {"type": "MeshRenderer", "Primitive": "Plane", "Material": {"Color": "#1A1A1A"}}], "scale": [0.028, 1, 0.04]},
    "SkidMark: a dark patch a sliding tyre leaves")
