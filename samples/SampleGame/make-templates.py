# Writes the sample game's UI templates (bundles/ui/*/*.template.json); run: python3 make-templates.py
import json, os
B = os.path.join(os.path.dirname(os.path.abspath(__file__)), "bundles", "ui")

def rt(anchor=(0.5, 0.5), size=(100, 100), pos=(0, 0), stretch=False):
    if stretch:
        return {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}
    t = {"type": "RectTransform", "anchorMin": list(anchor), "anchorMax": list(anchor), "sizeDelta": list(size)}
    if pos != (0, 0): t["anchoredPosition"] = list(pos)
    return t

def node(name, transform, components=(), children=(), active=True):
    n = {"name": name, "layer": 5, "transform": transform}
    if not active: n["active"] = False
    if components: n["components"] = list(components)
    if children: n["children"] = list(children)
    return n

def text(value, size, color="#FFFFFF", align="MiddleCenter", kind="Text"):
    return {"type": kind, "value": value, "fontSize": size, "alignment": align, "color": color, "raycastTarget": False}

def image(color, sprite=None, raycast=True):
    c = {"type": "Image", "color": color}
    if sprite: c["sprite"] = {"$asset": sprite}
    if not raycast: c["raycastTarget"] = False
    return c

def button(name, transform, color, label, size, label_color="#FFFFFF"):
    return node(name, transform, [image(color), {"type": "Button"}],
                [node("Label", rt(stretch=True), [text(label, size, label_color)])])

def write(folder, name, tree):
    os.makedirs(f"{B}/{folder}", exist_ok=True)
    with open(f"{B}/{folder}/{name}.template.json", "w") as f:
        json.dump(tree, f, indent=1, ensure_ascii=False)
        f.write("\n")

# The menu and the round. Children of Safe are mirrored by da_lrPos (x of each), their texts by da_lrText.
menu = node("Menu", rt(stretch=True), [], [
    node("Background", rt(stretch=True), [image("#1E2A3A", raycast=False)]),
    node("Safe", rt(stretch=True), [{"type": "daFramework.da_safearea"}], [
        node("Top", rt(stretch=True), [{"type": "daFramework.da_lrPos"}, {"type": "daFramework.da_lrText"}], [
            button("SettingsButton", rt((0.5, 0.95), (200, 70), (-255, 0)), "#34495E", "Settings", 30),
            button("LangButton", rt((0.5, 0.95), (200, 70), (255, 0)), "#34495E", "עברית", 30),
            node("Title", rt((0.5, 0.85), (680, 140)), [text("Tap Rush", 96, "#FFD34D")]),
            node("BestLabel", rt((0.5, 0.75), (300, 70), (-110, 0)), [text("Best", 44, "#FFFFFF", "MiddleRight")]),
            node("BestDigits", rt((0.5, 0.75), (240, 70), (120, 0)), [{"type": "daFramework.da_number", "atlas": {"$asset": "art/digits"}}]),
            node("Hero", dict(rt((0.5, 0.57), (200, 220), (-250, -120)), localScale=[1.5, 1.5, 1]), [
                {"type": "daFramework.da_lrScale"}]),
            node("Spinner", rt((0.5, 0.57), (96, 96), (250, 0)), [{"type": "RawImage", "color": "#FFFFFF00", "raycastTarget": False}]),
            node("Rich", rt((0.5, 0.38), (700, 80)), [text("", 32, "#FFFFFF", "MiddleCenter", "daFramework.da_Text")]),
            node("Emoji", rt((0.5, 0.315), (700, 70)), [text("", 44, "#FFFFFF", "MiddleCenter", "daFramework.EmojiText")]),
            node("Scores", rt((0.5, 0.255), (700, 50)), [text("", 28, "#9FB3C8", "MiddleCenter")]),
            node("Ghosts", rt((0.5, 0.21), (700, 50)), [text("", 28, "#9FB3C8", "MiddleCenter")]),
            node("Tip", rt((0.5, 0.15), (700, 80)), [text("", 26, "#C8D6E5", "MiddleCenter")]),
        ]),
        button("Play", rt((0.5, 0.50), (360, 120)), "#3FA34D", "Play", 48),
        node("Round", rt(stretch=True), [], [
            node("Score", rt((0.25, 0.93), (320, 60)), [text("Score: 0", 36)]),
            node("Time", rt((0.75, 0.93), (320, 60)), [text("10 s", 36, "#FFD34D")]),
            node("Target", rt((0.5, 0.5), (140, 140)), [image("#FFFFFF", "art/target"), {"type": "Button"}]),
        ], active=False),
    ]),
])
write("menu", "Menu", menu)

# The settings panel, shown on a layer above the menu.
row = lambda name, y, label: button(name, rt((0.5, 0.5), (440, 84), (0, y)), "#34495E", label, 34)
settings = node("Settings", rt(stretch=True), [], [
    node("Dim", rt(stretch=True), [image("#000000A0")]),
    node("Panel", rt((0.5, 0.5), (540, 640)), [image("#2C3E50")], [
        node("Title", rt((0.5, 0.5), (500, 80), (0, 240)), [text("Settings", 48, "#FFD34D")]),
        row("Music", 120, "Music: on"),
        row("Sound", 20, "Sound: on"),
        row("Language", -80, "Language: English"),
        button("Close", rt((0.5, 0.5), (300, 84), (0, -220)), "#3FA34D", "Close", 36),
    ]),
])
write("menu", "Settings", settings)

# The first-run tutorial: a dark overlay with a hole over Play (placed by the game), and a hint.
tutorial = node("Tutorial", rt(stretch=True), [], [
    node("Hole", rt((0.5, 0.5), (390, 150)), [{"type": "RawImage", "color": "#FFFFFF"},
                                             {"type": "daFramework.da_rMask", "TouchHole": True, "showMaskGraphic": False}], [
        node("Overlay", rt((0.5, 0.5), (4000, 4000)), [{"type": "daFramework.da_rMaskIamge", "color": "#000000C0"}]),
    ]),
    # Outside the mask, which would show it only inside the hole.
    node("Hint", rt((0.5, 0.5), (700, 70)), [text("Tap Play to start!", 40, "#FFD34D")]),
])
write("menu", "Tutorial", tutorial)

# The loading screen: its bar shows the bundles loaded (and an update's progress).
loading = node("Loading", rt(stretch=True), [], [
    node("Background", rt(stretch=True), [image("#1E2A3A")]),
    node("Title", rt((0.5, 0.62), (680, 140)), [text("Tap Rush", 96, "#FFD34D")]),
    node("Bar", rt((0.5, 0.45), (520, 36)), [image("#34495E", raycast=False)], [
        node("Fill", {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 1], "sizeDelta": [0, 0]}, [image("#3FA34D", raycast=False)]),
    ]),
    node("Label", rt((0.5, 0.39), (680, 60)), [text("Loading…", 32, "#C8D6E5")]),
])
write("loading", "Loading", loading)
