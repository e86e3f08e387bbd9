#!/usr/bin/env python3
"""Writes the zombie templates (content/templates/Zombie_*.json) from the player figures.

A zombie is the figure of one of the character kinds with the player's parts taken off (camera,
inventory, HUD, controls), sickly skin and torn, darker clothes, an AI character controller and
a network view the host spawns it through. Run from the repository root after changing a figure.
"""
import json, re, copy

# Grey-green skin with a faint glow of its own: it still reads as sick green in warm firelight,
# which would otherwise turn a duller green tan.
SKIN = "#62925A"
SKIN_GLOW = "#0E220A"
EYES = "#C8D040"
PLAYER_ONLY = {"FPSRayActive", "CharacterInventory", "UIInventory", "CharacterLiving", "CharacterHUD",
               "Crosshair", "FPSController", "FPSInputController", "VarnixCNController", "MouseLock",
               "Crouch", "PlayerCharacter", "MotorSounds", "CharacterDriver"}
DROP_CHILDREN = {"FPSCamera", "Lamp"}


def load(name):
    src = open(f"content/templates/{name}.json").read()
    return json.loads(re.sub(r"^\s*//.*$", "", src, flags=re.M))


def darken(hexcol, f=0.55, tint=(0.9, 1.0, 0.85)):
    r, g, b = (int(hexcol[i:i + 2], 16) for i in (1, 3, 5))
    return "#%02X%02X%02X" % tuple(min(255, int(c * f * t)) for c, t in zip((r, g, b), tint))


def recolour(o, skin_parts):
    for c in o.get("components", []):
        m = c.get("Material")
        if not m:
            continue
        if o["name"] in skin_parts:
            m["Color"] = SKIN
            m["Emission"] = SKIN_GLOW
        elif o["name"] in ("EyeL", "EyeR"):
            m["Color"] = EYES
            m["Emission"] = "#606010"
        elif "Texture" in m:
            m["Texture"] = re.sub(r"#[0-9A-Fa-f]{6}", lambda x: darken(x.group(0)), m["Texture"])
            if m.get("Color", "#FFFFFF") != "#FFFFFF":
                m["Color"] = darken(m["Color"])
        else:
            m["Color"] = darken(m["Color"])
            m.pop("Emission", None)
    o["children"] = [ch for ch in o.get("children", []) if ch["name"] not in DROP_CHILDREN]
    for ch in o["children"]:
        recolour(ch, skin_parts)


def zombie(kind, name, hp, speed):
    t = load(f"Character_{kind}")
    skin_parts = {"Face", "Hand", "Neck", "Nose"}
    t["name"] = name
    t["tag"] = "Enemy"
    t["layer"] = "Default"
    comps = [c for c in t["components"] if c["type"] not in PLAYER_ONLY]
    for c in comps:
        if c["type"] == "CharacterFootStep":
            c["Delay"] = 2.0
    comps.append({
        "type": "HumanCharacter",
        "HP": hp, "HPmax": hp,
        # One team: a blow that meets another zombie in the crowd does it no harm.
        "Team": "Zombie",
        "MoveSpeed": speed,
        "MoveStopDistance": 1.0,
        "PrimaryWeaponDistance": 1.6,
        "Damage": 8,
        "DamageLength": 1.7,
        "SoundPain": ["sound:pain"],
        "DeadReplacement": f"template:{name}_Dead",
        "time": True,
        "DeadReplaceLifeTime": 30,
    })
    comps.append({"type": "ESPTracked", "Label": "Zombie", "Colour": "#FF3030", "hight": 1.8, "size": 2})
    comps.append({"type": "AICharacterController", "TargetTag": ["Player"], "DistanceMoveTo": 22,
                  "TurnSpeed": 0.5, "PatrolRange": 10, "AttackInterval": 1.2})
    t["components"] = comps

    def strip_layer(o):
        if o.get("layer") == "Player":
            o["layer"] = "Default"
        for ch in o.get("children", []):
            strip_layer(ch)
    strip_layer(t)
    recolour(t, skin_parts)
    # Arms held out in front: the zombie walk.
    for ch in t["children"]:
        if ch["name"] == "Figure":
            for part in ch.get("children", []):
                if part["name"] in ("ArmL", "ArmR"):
                    part["rotation"] = [-80, 0, 0]
    dead = load(f"Character_{kind}_Dead")
    dead["name"] = f"{name}_Dead"
    recolour(dead, {"Head", "Face", "Hand", "Neck", "Nose"})
    for n, obj in ((name, t), (f"{name}_Dead", dead)):
        with open(f"content/templates/{n}.json", "w") as f:
            f.write(f"// Written by tools/zombies.py from Character_{kind}; edit the script, not this file.\n")
            json.dump(obj, f, indent=2)
            f.write("\n")


zombie("Miner", "Zombie_Miner", 60, 0.34)
zombie("Salary", "Zombie_Salary", 50, 0.38)
