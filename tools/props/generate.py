#!/usr/bin/env python3
"""Writes the scenery props of the beach, canyon and snow themes (Models/Props/...) and a scene that lines
them up (Showcase/Themes: `--scene Showcase/Themes`, rows of three from the front).

Each prop is a list of primitive parts (Box, Cylinder, Cone, Sphere, Capsule, Wedge) in the composite model
format: origin at the middle of its footprint on the ground, front toward +z, at most 30 parts. The town's
props (houses, shops, trees, lamps) and the course pieces are hand-authored beside these. Runs from any
folder:

    python3 tools/props/generate.py
"""

import json
import os
import random

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "src", "Velmora.Game", "content")
PROPS = os.path.join(CONTENT, "Models", "Props")
# The line-up is one of the desktop program's own scenes.
SHOWCASE = os.path.join(ROOT, "src", "Velmora.Desktop", "content", "Showcase")


def r(v):
    return round(v, 4)


def part(name, mesh, colour, position, scale, rotation=None):
    p = {"name": name, "mesh": mesh, "color": colour, "position": [r(c) for c in position]}
    if rotation:
        p["rotation"] = [r(c) for c in rotation]
    p["scale"] = [r(c) for c in scale]
    return p


# --- desert canyon --------------------------------------------------------------------------------------

def cactus():
    green, dark = "#4E9A4A", "#3E7F3C"
    parts = [part("Trunk", "Capsule", green, (0, 1.6, 0), (0.62, 1.6, 0.62))]
    # Two arms, each an elbow out and a capsule up.
    for side, name, y, up in ((-1, "L", 1.3, 0.7), (1, "R", 1.8, 0.55)):
        parts.append(part(f"Elbow{name}", "Capsule", dark, (side * 0.48, y, 0), (0.36, 0.3, 0.36), (0, 0, 90)))
        parts.append(part(f"Arm{name}", "Capsule", green, (side * 0.72, y + up / 2 + 0.15, 0), (0.36, up, 0.36)))
    for i, (x, z) in enumerate(((0.0, 0.31), (0.22, 0.22), (-0.22, 0.22))):
        parts.append(part(f"Rib{i}", "Box", dark, (x, 1.6, z), (0.04, 2.6, 0.04)))
    parts.append(part("Flower", "Sphere", "#F25C8A", (0, 3.25, 0), (0.22, 0.16, 0.22)))
    return parts


def canyon_rock(seed, height):
    """A layered sandstone pillar: slabs in bands of red and ochre, each a little offset and narrower."""
    rng = random.Random(seed)
    bands = ["#B5623A", "#C97A4A", "#A4542F", "#D9925A"]
    parts = []
    y, w, d = 0.0, 4.2, 3.6
    i = 0
    while y < height:
        h = rng.uniform(0.7, 1.3)
        parts.append(part(f"Band{i}", "Box", bands[i % len(bands)], (rng.uniform(-0.2, 0.2), y + h / 2, rng.uniform(-0.2, 0.2)),
                          (w, h, d), (0, rng.uniform(-8, 8), 0)))
        y += h
        w, d = max(1.6, w * rng.uniform(0.86, 0.97)), max(1.4, d * rng.uniform(0.86, 0.97))
        i += 1
    parts.append(part("Cap", "Box", "#E3A36A", (0, y + 0.1, 0), (w * 1.1, 0.2, d * 1.1)))
    for j in range(3):
        parts.append(part(f"Boulder{j}", "Sphere", "#A4542F", (rng.uniform(-2.4, 2.4), 0.3, rng.uniform(1.6, 2.2)),
                          (rng.uniform(0.6, 1.1), rng.uniform(0.5, 0.8), rng.uniform(0.6, 1.0))))
    return parts


def adobe():
    wall, trim, wood = "#E0B07A", "#C98E55", "#7A4A26"
    parts = [
        part("Walls", "Box", wall, (0, 1.5, 0), (5.2, 3, 4.6)),
        part("Parapet", "Box", trim, (0, 3.12, 0), (5.4, 0.25, 4.8)),
        part("Upper", "Box", wall, (-0.9, 3.9, -0.5), (2.8, 1.6, 2.8)),
        part("UpperParapet", "Box", trim, (-0.9, 4.76, -0.5), (3.0, 0.2, 3.0)),
        part("Door", "Box", wood, (0.9, 1.0, 2.31), (1.0, 2.0, 0.06)),
        part("WindowL", "Box", "#3A5A78", (-1.4, 1.7, 2.31), (0.8, 0.8, 0.06)),
        part("SillL", "Box", trim, (-1.4, 1.25, 2.36), (1.0, 0.1, 0.14)),
        part("WindowUp", "Box", "#3A5A78", (-0.9, 3.95, 0.91), (0.7, 0.6, 0.06)),
        part("Awning", "Box", "#D9534F", (0.9, 2.3, 2.65), (1.6, 0.08, 0.8), (12, 0, 0)),
    ]
    for i, x in enumerate((-2.1, -1.05, 0.0, 1.05, 2.1)):
        parts.append(part(f"Beam{i}", "Cylinder", wood, (x, 2.7, 2.45), (0.16, 0.5, 0.16), (90, 0, 0)))
    parts.append(part("Pot", "Cylinder", "#B5623A", (2.1, 0.3, 2.7), (0.5, 0.6, 0.5)))
    parts.append(part("PotPlant", "Sphere", "#4E9A4A", (2.1, 0.75, 2.7), (0.6, 0.5, 0.6)))
    return parts


def dry_bush():
    parts = []
    for i, (x, z, s) in enumerate(((0, 0, 1.0), (0.45, 0.2, 0.7), (-0.4, -0.25, 0.75), (0.1, -0.45, 0.6))):
        parts.append(part(f"Tuft{i}", "Sphere", "#A89A4E" if i % 2 else "#BDAE5C", (x, 0.3 * s, z), (1.0 * s, 0.6 * s, 1.0 * s)))
    return parts


def signpost():
    wood = "#8A5A32"
    return [
        part("Post", "Box", wood, (0, 1.2, 0), (0.16, 2.4, 0.16)),
        part("BoardA", "Box", "#E3C27A", (0.45, 2.0, 0), (1.1, 0.32, 0.06), (0, 0, 6)),
        part("BoardB", "Box", "#D9A05A", (-0.4, 1.55, 0), (1.0, 0.3, 0.06), (0, 0, -8)),
        part("Skull", "Sphere", "#F2EBDD", (0, 2.5, 0.05), (0.26, 0.22, 0.24)),
    ]


# --- snow -----------------------------------------------------------------------------------------------

def snow_pine(tall):
    k = 1.3 if tall else 1.0
    parts = [part("Trunk", "Cylinder", "#6A4428", (0, 0.5 * k, 0), (0.32, 1.0 * k, 0.32))]
    for i, (y, w, h) in enumerate(((1.6, 2.6, 1.9), (2.6, 2.0, 1.7), (3.5, 1.4, 1.5))):
        parts.append(part(f"Tier{i}", "Cone", "#2D6B4A" if i % 2 == 0 else "#347A53", (0, y * k, 0), (w * k, h * k, w * k)))
        # A snow cap over the top third of each tier.
        parts.append(part(f"Snow{i}", "Cone", "#F4F8FC", (0, (y + h * 0.3) * k, 0), (w * 0.5 * k, h * 0.42 * k, w * 0.5 * k)))
    parts.append(part("Drift", "Sphere", "#EEF4FA", (0, 0.05, 0), (1.8 * k, 0.3, 1.8 * k)))
    return parts


def snowman():
    white = "#F7FAFD"
    return [
        part("Base", "Sphere", white, (0, 0.45, 0), (1.0, 0.9, 1.0)),
        part("Middle", "Sphere", white, (0, 1.15, 0), (0.74, 0.7, 0.74)),
        part("Head", "Sphere", white, (0, 1.7, 0), (0.52, 0.5, 0.52)),
        part("Nose", "Cone", "#F08A24", (0, 1.7, 0.32), (0.1, 0.26, 0.1), (90, 0, 0)),
        part("EyeL", "Sphere", "#1A1A22", (-0.1, 1.8, 0.23), (0.07, 0.07, 0.05)),
        part("EyeR", "Sphere", "#1A1A22", (0.1, 1.8, 0.23), (0.07, 0.07, 0.05)),
        part("HatBrim", "Cylinder", "#2B2B33", (0, 1.94, 0), (0.56, 0.04, 0.56)),
        part("Hat", "Cylinder", "#2B2B33", (0, 2.12, 0), (0.36, 0.36, 0.36)),
        part("Scarf", "Cylinder", "#D9383A", (0, 1.45, 0), (0.56, 0.1, 0.56)),
        part("ScarfTail", "Box", "#D9383A", (0.15, 1.3, 0.26), (0.12, 0.3, 0.04), (0, 0, -10)),
        part("Button1", "Sphere", "#1A1A22", (0, 1.2, 0.36), (0.07, 0.07, 0.05)),
        part("Button2", "Sphere", "#1A1A22", (0, 1.02, 0.35), (0.07, 0.07, 0.05)),
        part("ArmL", "Cylinder", "#6A4428", (-0.55, 1.3, 0), (0.05, 0.7, 0.05), (0, 0, 55)),
        part("ArmR", "Cylinder", "#6A4428", (0.55, 1.3, 0), (0.05, 0.7, 0.05), (0, 0, -55)),
    ]


def chalet(trim):
    logs, snow = "#8B5A34", "#F4F8FC"
    parts = [
        part("Base", "Box", "#7C7C84", (0, 0.25, 0), (5.2, 0.5, 4.8)),
        part("Walls", "Box", logs, (0, 1.75, 0), (5.0, 2.5, 4.6)),
        part("GableFront", "Wedge", logs, (0, 3.75, 1.15), (5.0, 1.5, 2.3), (0, 180, 0)),
        part("GableBack", "Wedge", logs, (0, 3.75, -1.15), (5.0, 1.5, 2.3)),
        # The ridge runs along x over the two gables; each slope pitches down toward its own end.
        part("RoofFront", "Box", snow, (0, 3.867, 1.226), (5.6, 0.28, 3.35), (33.1, 0, 0)),
        part("RoofBack", "Box", snow, (0, 3.867, -1.226), (5.6, 0.28, 3.35), (-33.1, 0, 0)),
        part("Ridge", "Box", snow, (0, 4.56, 0), (5.7, 0.2, 0.35)),
        part("Door", "Box", trim, (0, 1.5, 2.31), (1.0, 2.0, 0.06)),
        part("WindowL", "Box", "#FFD98A", (-1.5, 2.0, 2.31), (0.9, 0.8, 0.06)),
        part("WindowR", "Box", "#FFD98A", (1.5, 2.0, 2.31), (0.9, 0.8, 0.06)),
        part("ShutterL", "Box", trim, (-2.1, 2.0, 2.33), (0.25, 0.85, 0.05)),
        part("ShutterR", "Box", trim, (2.1, 2.0, 2.33), (0.25, 0.85, 0.05)),
        part("Balcony", "Box", logs, (0, 3.1, 2.6), (3.4, 0.12, 0.6)),
        part("Rail", "Box", trim, (0, 3.45, 2.88), (3.4, 0.5, 0.06)),
        part("Chimney", "Box", "#7C7C84", (1.3, 4.6, -1.0), (0.6, 1.4, 0.6)),
        part("ChimneySnow", "Box", snow, (1.3, 5.34, -1.0), (0.72, 0.12, 0.72)),
        part("Step", "Box", "#7C7C84", (0, 0.25, 2.75), (1.4, 0.3, 0.6)),
        part("Woodpile", "Box", "#A0693C", (-2.1, 0.8, 2.7), (0.9, 0.6, 0.5)),
    ]
    return parts


def snow_drift():
    return [
        part("Drift1", "Sphere", "#EEF4FA", (0, 0.27, 0), (2.6, 0.9, 1.6)),
        part("Drift2", "Sphere", "#F7FAFD", (0.9, 0.12, 0.3), (1.6, 0.6, 1.2)),
        part("Stone", "Box", "#8E949C", (-0.8, 0.3, 0.2), (0.6, 0.5, 0.5), (10, 30, 8)),
        part("StoneCap", "Box", "#F7FAFD", (-0.8, 0.58, 0.2), (0.62, 0.12, 0.52), (10, 30, 8)),
    ]


# --- beach ----------------------------------------------------------------------------------------------

def beach_hut(a, b):
    parts = [part("Deck", "Box", "#B08A5A", (0, 0.2, 0.4), (3.2, 0.16, 3.6))]
    for i in range(4):
        parts.append(part(f"Plank{i}", "Box", a if i % 2 == 0 else b, (-1.2 + 0.8 * i, 1.45, 0), (0.8, 2.4, 2.6)))
    parts += [
        part("RoofL", "Box", "#F4F1E1", (-0.8, 3.06, 0), (2.05, 0.12, 3.0), (0, 0, 23.6)),
        part("RoofR", "Box", "#F4F1E1", (0.8, 3.06, 0), (2.05, 0.12, 3.0), (0, 0, -23.6)),
        part("Door", "Box", "#F4F1E1", (0, 1.25, 1.31), (0.9, 1.8, 0.05)),
        part("Towel", "Box", a, (1.0, 0.29, 1.9), (0.7, 0.02, 1.4)),
    ]
    for i, x in enumerate((-1.5, 1.5)):
        parts.append(part(f"Stilt{i}", "Cylinder", "#8A6A45", (x, 0.1, 2.1), (0.14, 0.2, 0.14)))
    # The gable triangles front and back: two ramps each, rising toward the ridge.
    for end, z in (("Front", 1.28), ("Back", -1.28)):
        parts.append(part(f"Gable{end}L", "Wedge", b, (-0.8, 3.0, z), (0.05, 0.7, 1.6), (0, 90, 0)))
        parts.append(part(f"Gable{end}R", "Wedge", b, (0.8, 3.0, z), (0.05, 0.7, 1.6), (0, -90, 0)))
    return parts


def parasol(cloth, stripe):
    parts = [
        part("Pole", "Cylinder", "#F4F1E1", (0, 1.1, 0), (0.08, 2.2, 0.08)),
        part("Canopy", "Cone", cloth, (0, 2.3, 0), (2.6, 0.6, 2.6)),
        part("Band", "Cone", stripe, (0, 2.42, 0), (1.5, 0.36, 1.5)),
        part("Tip", "Sphere", stripe, (0, 2.62, 0), (0.12, 0.12, 0.12)),
        part("Lounger", "Box", "#F4F1E1", (0.9, 0.28, 0.2), (0.7, 0.1, 1.8), (-6, 0, 0)),
        part("Back", "Box", "#F4F1E1", (0.9, 0.55, -0.75), (0.7, 0.1, 0.7), (-50, 0, 0)),
        part("LegF", "Box", "#B0B0B0", (0.9, 0.13, 0.8), (0.6, 0.26, 0.05)),
        part("LegB", "Box", "#B0B0B0", (0.9, 0.13, -0.5), (0.6, 0.26, 0.05)),
        part("Ball", "Sphere", "#FF5A5A", (-0.8, 0.25, 0.6), (0.5, 0.5, 0.5)),
        part("BallBand", "Cylinder", "#FFFFFF", (-0.8, 0.25, 0.6), (0.51, 0.12, 0.51)),
    ]
    return parts


def lifeguard_tower():
    white, red = "#F4F1E1", "#E04848"
    parts = []
    for i, (x, z) in enumerate(((-0.8, -0.8), (0.8, -0.8), (-0.8, 0.8), (0.8, 0.8))):
        parts.append(part(f"Leg{i}", "Box", white, (x, 1.3, z), (0.14, 2.6, 0.14)))
    parts += [
        part("Floor", "Box", white, (0, 2.65, 0), (2.2, 0.14, 2.2)),
        part("Cabin", "Box", red, (0, 3.45, -0.2), (1.8, 1.5, 1.6)),
        part("Window", "Box", "#3A5A78", (0, 3.6, 0.61), (1.4, 0.6, 0.04)),
        part("Roof", "Box", white, (0, 4.3, -0.1), (2.3, 0.14, 2.1), (-6, 0, 0)),
        part("Rail", "Box", white, (0, 3.0, 1.05), (2.2, 0.5, 0.06)),
        part("Flag", "Box", red, (1.1, 5.0, -0.8), (0.5, 0.3, 0.03)),
        part("FlagPole", "Cylinder", white, (0.85, 4.7, -0.8), (0.05, 1.0, 0.05)),
        part("Ramp", "Box", "#B08A5A", (0, 1.3, 2.1), (0.8, 0.08, 3.0), (48, 0, 0)),
        part("Buoy", "Cylinder", "#FF8A1A", (-1.0, 3.2, 1.1), (0.5, 0.1, 0.5), (90, 0, 0)),
    ]
    return parts


def sand_dune():
    return [
        part("Dune1", "Sphere", "#E3CD94", (0, 0.22, 0), (3.0, 0.8, 1.8)),
        part("Dune2", "Sphere", "#D9C086", (1.2, 0.07, 0.4), (1.8, 0.5, 1.3)),
        part("Grass1", "Cone", "#8AAE4A", (-0.6, 0.55, 0.2), (0.2, 0.6, 0.2), (0, 0, 10)),
        part("Grass2", "Cone", "#7A9E3E", (-0.4, 0.5, 0.35), (0.18, 0.5, 0.18), (0, 0, -12)),
        part("Grass3", "Cone", "#8AAE4A", (0.5, 0.5, 0.0), (0.2, 0.5, 0.2), (8, 0, 0)),
        part("Shell", "Sphere", "#F2B8A8", (1.0, 0.1, 0.9), (0.2, 0.08, 0.16)),
    ]


PROP_MODELS = {
    "Cactus": cactus(),
    "CanyonRock": canyon_rock(5, 5.5),
    "CanyonRockTall": canyon_rock(9, 8.5),
    "Adobe": adobe(),
    "DryBush": dry_bush(),
    "SignPost": signpost(),
    "SnowPine": snow_pine(False),
    "SnowPineTall": snow_pine(True),
    "Snowman": snowman(),
    "Chalet1": chalet("#C8443A"),
    "Chalet2": chalet("#3F7FBF"),
    "SnowDrift": snow_drift(),
    "BeachHut1": beach_hut("#3FA7E0", "#F4F1E1"),
    "BeachHut2": beach_hut("#F2A03D", "#F4F1E1"),
    "Parasol1": parasol("#FF6F61", "#FFF1B0"),
    "Parasol2": parasol("#3FA7E0", "#F4F1E1"),
    "LifeguardTower": lifeguard_tower(),
    "SandDune": sand_dune(),
}


def showcase():
    """The props in rows of three, in table order, under a camera that sees them all on a portrait screen."""
    def node(name, components, **at):
        return {"name": name, **at, "components": components}

    children = [
        node("Main Camera", [{"type": "Camera", "FieldOfView": 60, "ClearColor": "#8FC8F0", "FarClip": 300}],
             tag="MainCamera", position=[0, 34, -16], rotation=[52, 0, 0]),
        node("Sun", [{"type": "Light", "Kind": "Directional", "Color": "#FFF3DC", "Intensity": 1}], rotation=[50, -35, 0]),
        node("Sky Light", [{"type": "Light", "Kind": "Ambient", "Color": "#8FA6C0", "Intensity": 0.6}]),
        node("Ground", [{"type": "MeshRenderer", "Mesh": "Box", "Color": "#8DB86B", "CastShadows": False}],
             position=[0, -0.5, 22], scale=[26, 1, 60]),
    ]
    for i, name in enumerate(PROP_MODELS):
        # Turned to show the camera their fronts.
        children.append(node(name, [{"type": "MeshRenderer", "Model": f"Models/Props/{name}"}],
                             position=[-7 + 7 * (i % 3), 0, 8 * (i // 3)], rotation=[0, 180, 0]))
    return {"name": "Themes", "children": children}


def main():
    os.makedirs(PROPS, exist_ok=True)
    with open(os.path.join(SHOWCASE, "Themes.json"), "w") as f:
        f.write(json.dumps(showcase(), indent=2) + "\n")
    for name, parts in PROP_MODELS.items():
        if len(parts) > 30:
            raise ValueError(f"{name}: {len(parts)} parts, over the props' budget of 30")
        lines = ",\n".join("    " + json.dumps(p) for p in parts)
        with open(os.path.join(PROPS, f"{name}.json"), "w") as f:
            f.write('{\n  "parts": [\n' + lines + "\n  ]\n}\n")


if __name__ == "__main__":
    main()
