#!/usr/bin/env python3
"""Writes the HUD's pictures (status icons, crosshairs, hit marker) under content/textures/hud and
the HUD templates (UI_HUD with the kill feed and the scoreboard, and their row templates).
Run from the repository root:
    python3 tools/hud.py
"""
import json, os, sys

sys.path.insert(0, os.path.dirname(__file__))
import items  # the icon canvas

ROOT = os.path.join(os.path.dirname(__file__), "..")
TEMPLATES = os.path.join(ROOT, "content", "templates")
PICTURES = os.path.join(ROOT, "content", "textures", "hud")

def col(h):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), int(h[6:8], 16) if len(h) == 8 else 255)

def ring(c, cx, cy, r0, r1, color):
    c.fill(lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1, color, (cx - r1, cy - r1, cx + r1 + 1, cy + r1 + 1))

def canvas(size):
    items.N = size
    return items.Canvas()

def pictures():
    os.makedirs(PICTURES, exist_ok=True)
    # Status icons, 64 x 64: a heart, a loaf, a drop.
    c = canvas(64)
    c.circle(22, 24, 13, "#D83030"); c.circle(42, 24, 13, "#D83030"); c.poly([(10, 30), (54, 30), (32, 56)], "#D83030")
    c.circle(19, 20, 4, "#F08080")
    c.png(os.path.join(PICTURES, "health.png"))
    c = canvas(64)
    c.ellipse(32, 38, 25, 15, "#B87830"); c.ellipse(32, 33, 23, 12, "#DCA058")
    for x in (20, 30, 40):
        c.bar(x, 31, x + 5, 25, 3, "#F2CC88")
    c.png(os.path.join(PICTURES, "food.png"))
    c = canvas(64)
    c.poly([(32, 6), (48, 34), (16, 34)], "#3A8EE8"); c.circle(32, 40, 16, "#3A8EE8"); c.ellipse(26, 40, 4, 7, "#A8D4FF", 20)
    c.png(os.path.join(PICTURES, "water.png"))
    # Crosshair: four ticks around a gap, dark-edged so it reads on snow and in the dark.
    c = canvas(32)
    for (a, b) in (((16, 4), (16, 11)), ((16, 21), (16, 28)), ((4, 16), (11, 16)), ((21, 16), (28, 16))):
        c.bar(a[0], a[1], b[0], b[1], 4, col("#000000A0"))
    for (a, b) in (((16, 4), (16, 11)), ((16, 21), (16, 28)), ((4, 16), (11, 16)), ((21, 16), (28, 16))):
        c.bar(a[0], a[1], b[0], b[1], 2, col("#FFFFFFE0"))
    c.png(os.path.join(PICTURES, "crosshair.png"))
    # Zoomed: a small dot in a ring.
    c = canvas(32)
    ring(c, 16, 16, 8.5, 11.5, col("#00000080")); ring(c, 16, 16, 9.3, 10.7, col("#FFFFFFC0"))
    c.circle(16, 16, 2.5, col("#000000A0")); c.circle(16, 16, 1.5, col("#FFFFFFF0"))
    c.png(os.path.join(PICTURES, "crosshair_zoom.png"))
    # Hit marker: four short diagonals outside the crosshair's gap.
    c = canvas(32)
    for (a, b) in (((6, 6), (11, 11)), ((26, 6), (21, 11)), ((6, 26), (11, 21)), ((26, 26), (21, 21))):
        c.bar(a[0], a[1], b[0], b[1], 3, col("#FF3030F0"))
    c.png(os.path.join(PICTURES, "hit.png"))
    print("wrote the HUD pictures")

def rt(size, pos=(0, 0), amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5)):
    return {"type": "RectTransform", "SizeDelta": list(size), "AnchoredPosition": list(pos), "AnchorMin": list(amin),
            "AnchorMax": list(amax or amin), "Pivot": list(pivot)}

def text(v, size=15, align="MiddleLeft", color="#E8E8E8", style=None):
    t = {"type": "Text", "Value": v, "FontSize": size, "Alignment": align, "Color": color, "WordWrap": False, "RaycastTarget": False}
    if style: t["FontStyle"] = style
    return t

def lang(ru, en):
    # A label in the chosen language: Russian (0) or English (1).
    return {"type": "LanguageText", "text": [ru, en]}

def write(name, obj):
    with open(os.path.join(TEMPLATES, name + ".json"), "w") as f:
        f.write("// Written by tools/hud.py; change it there and run it again.\n")
        json.dump(obj, f, indent=1)
        f.write("\n")

ROW_W = 420

def templates():
    # A kill-feed line: right-aligned text on a faint band, its pivot in the middle.
    write("UI_KillBadge", {"name": "UI_KillBadge", "components": [
        rt((340, 26), amin=(1, 1)), {"type": "Image", "Color": "#00000070", "RaycastTarget": False},
        {"type": "GUIKillBadge", "KillText": "@text"}],
        "children": [{"id": "text", "name": "Text", "components": [rt((328, 26)), text("", 15, "MiddleRight", "#FFFFFF", "Bold")]}]})
    write("UI_ScoreRow", {"name": "UI_ScoreRow", "components": [
        rt((ROW_W, 28), amin=(0.5, 1), pivot=(0.5, 1)), {"type": "Image", "Color": "#1A1D23D8", "RaycastTarget": False},
        {"type": "GUIScoreBar", "Name": "@name", "Kills": "@kills", "Deads": "@deads"}],
        "children": [
            {"id": "name", "name": "Name", "components": [rt((260, 28), (14, 0), (0, 0.5), pivot=(0, 0.5)), text("", 15)]},
            {"id": "kills", "name": "Kills", "components": [rt((70, 28), (-84, 0), (1, 0.5), pivot=(1, 0.5)), text("", 15, "MiddleRight")]},
            {"id": "deads", "name": "Deads", "components": [rt((70, 28), (-14, 0), (1, 0.5), pivot=(1, 0.5)), text("", 15, "MiddleRight")]}]})
    write("UI_TeamRow", {"name": "UI_TeamRow", "components": [
        rt((ROW_W, 28), amin=(0.5, 1), pivot=(0.5, 1)), {"type": "Image", "Color": "#2C4A6ED8", "RaycastTarget": False},
        {"type": "GUITeamBar", "TeamName": "@name"}],
        "children": [{"id": "name", "name": "Name", "components": [rt((ROW_W - 28, 28), (14, 0), (0, 0.5), pivot=(0, 0.5)), text("", 16, "MiddleLeft", "#FFFFFF", "Bold")]}]})
    # The HUD any level can place: the kill feed at the top right, the scoreboard while its key is held.
    scoreboard = {"id": "scoreboard", "name": "Scoreboard", "active": False,
                  "components": [rt((ROW_W + 20, 0), (0, -90), (0.5, 1), pivot=(0.5, 1)), {"type": "GUIScoreBarLoader",
                                 "Canvas": "@rows", "GUIScorePrefab": "template:UI_ScoreRow", "GUITeamPrefab": "template:UI_TeamRow"}],
                  "children": [
                      {"name": "Header", "components": [rt((ROW_W, 34), (0, 0), (0.5, 1), pivot=(0.5, 0)), {"type": "Image", "Color": "#0E1014EE", "RaycastTarget": False}],
                       "children": [{"name": "Title", "components": [rt((200, 34), (14, 0), (0, 0.5), pivot=(0, 0.5)), text("Players", 18, "MiddleLeft", "#FFFFFF", "Bold"), lang("Игроки", "Players")]},
                                    {"name": "Kills", "components": [rt((70, 34), (-84, 0), (1, 0.5), pivot=(1, 0.5)), text("Kills", 15, "MiddleRight", "#B8BEC8"), lang("Убийства", "Kills")]},
                                    {"name": "Deaths", "components": [rt((70, 34), (-14, 0), (1, 0.5), pivot=(1, 0.5)), text("Deaths", 15, "MiddleRight", "#B8BEC8"), lang("Смерти", "Deaths")]}]},
                      {"id": "rows", "name": "Rows", "components": [rt((ROW_W, 0), (0, 0), (0.5, 1), pivot=(0.5, 1))]}]}
    write("UI_HUD", {"name": "UI_HUD", "components": [
        {"type": "Canvas", "SortOrder": 15}, rt((0, 0), (0, 0), (0, 0), (1, 1)),
        {"type": "ScoreboardToggle", "Scoreboard": "@scoreboard"}],
        "children": [
            # Left of the in-game menu's pause button, which has the top right corner.
            {"name": "KillFeed", "components": [rt((340, 0), (-72, -16), (1, 1), pivot=(1, 1)),
                                                {"type": "GUIKillBadgeManager", "killBadge": "template:UI_KillBadge", "LifeTime": 5}]},
            scoreboard]})
    print("wrote the HUD templates")

def mesh(name, prim, pos, scale, color, tex=None):
    m = {"Color": color}
    if tex: m["Texture"] = "texture:" + tex
    return {"name": name, "position": list(pos), "scale": list(scale), "components": [{"type": "MeshRenderer", "Primitive": prim, "Material": m}]}

def containers():
    # A storage box: a wooden chest with iron bands; its stock id is set where a level places it.
    write("StorageBox", {"name": "StorageBox", "components": [
        {"type": "NetworkView"},
        {"type": "BoxCollider", "Center": [0, 0.35, 0], "Size": [1.1, 0.7, 0.65]},
        {"type": "CharacterInventory", "Limited": True, "LimitedSlot": 30},
        {"type": "ItemStocker", "ActiveText": "Storage box", "DistanceLimit": 3.5, "Offset": [0, 0.4, 0]}],
        "children": [
            mesh("Chest", "Box", (0, 0.28, 0), (1.1, 0.56, 0.65), "#7A5232", "planks(#7A5232,7)"),
            mesh("Lid", "Box", (0, 0.62, 0), (1.14, 0.14, 0.69), "#8A5E3A", "planks(#8A5E3A,8)"),
            mesh("BandLeft", "Box", (-0.38, 0.35, 0), (0.06, 0.72, 0.71), "#4A4E56", "metal(#4A4E56,3)"),
            mesh("BandRight", "Box", (0.38, 0.35, 0), (0.06, 0.72, 0.71), "#4A4E56", "metal(#4A4E56,3)"),
            mesh("Latch", "Box", (0, 0.52, -0.34), (0.1, 0.14, 0.03), "#C8A040", "metal(#C8A040,2)")]})
    # What a dying character leaves: a backpack with everything it carried.
    write("Backpack", {"name": "Backpack", "components": [
        {"type": "NetworkView", "ClientSpawnable": True},
        {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 0.25, 0], "Size": [0.7, 0.55, 0.5]},
        {"type": "ItemBackpack", "ItemName": "Backpack", "Description": "Everything somebody carried.", "ItemID": "Backpack",
         "SoundPickup": "sound:pickup"}],
        "children": [
            mesh("Bag", "Capsule", (0, 0.2, 0), (0.46, 0.2, 0.3), "#5A6A3A", "fabric(#5A6A3A,#4A5A30,9)"),
            mesh("Flap", "Box", (0, 0.36, -0.05), (0.4, 0.06, 0.28), "#4A5A30", "fabric(#4A5A30,#3A4A26,9)"),
            mesh("Pocket", "Box", (0, 0.18, -0.16), (0.26, 0.18, 0.05), "#4A5A30"),
            mesh("StrapA", "Box", (-0.12, 0.22, 0.16), (0.05, 0.34, 0.03), "#2E2A24"),
            mesh("StrapB", "Box", (0.12, 0.22, 0.16), (0.05, 0.34, 0.03), "#2E2A24")]})
    print("wrote the containers")

if __name__ == "__main__":
    pictures()
    templates()
    containers()
