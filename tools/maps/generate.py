#!/usr/bin/env python3
"""Writes the level templates (Maps/Map0...) and the course pieces they place (Maps/Parts/...).

A level runs along +z from the start line (the player stands at the origin) to its finish line. The road is
16 units wide between two kerbs; the scenery stands beyond the verges. Obstacles block part of the road so
the runner jumps them (or, on the water level, dives under them). Opponents stand beside the player; the
level map races a copy of each one 2 units further from the centre line. Run from the repository root:

    python3 tools/maps/generate.py
"""

import json
import os
import random

CONTENT = os.path.join("src", "Velmora.Game", "content")
MAPS = os.path.join(CONTENT, "Maps")


def mesh(name, mesh_name, colour, position, scale, rotation=None, shadows=True):
    node = {"name": name, "position": list(position), "scale": scale if isinstance(scale, (int, float)) else list(scale)}
    if rotation:
        node["rotation"] = list(rotation)
    renderer = {"type": "MeshRenderer", "Mesh": mesh_name, "Color": colour}
    if not shadows:
        renderer["CastShadows"] = False
    node["components"] = [renderer]
    return node


def solid(name, mesh_name, colour, position, scale, layer=None, extra=None, shadows=True):
    node = mesh(name, mesh_name, colour, position, scale, shadows=shadows)
    node["components"].append({"type": "BoxCollider"})
    if layer:
        node["layer"] = layer
    if extra:
        node["components"].extend(extra)
    return node


# --- course pieces ---------------------------------------------------------------------------------------

PARTS = {
    # A barrier across part of the road: knee high, so the look-ahead ray (0.2 up) always meets it.
    "Hurdle": {
        "name": "Hurdle", "layer": "Obstacle",
        "components": [{"type": "Obstacle"}, {"type": "BoxCollider", "Center": [0, 0.5, 0], "Size": [5, 1, 0.5]}],
        "children": [
            mesh("Bar", "Box", "#FFFFFF", (0, 0.85, 0), (5, 0.3, 0.3)),
            mesh("StripeL", "Box", "#E8433A", (-1.6, 0.85, 0), (0.8, 0.32, 0.32)),
            mesh("StripeM", "Box", "#E8433A", (0, 0.85, 0), (0.8, 0.32, 0.32)),
            mesh("StripeR", "Box", "#E8433A", (1.6, 0.85, 0), (0.8, 0.32, 0.32)),
            mesh("LegL", "Box", "#3A3A44", (-2.3, 0.35, 0), (0.2, 0.7, 0.45)),
            mesh("LegR", "Box", "#3A3A44", (2.3, 0.35, 0), (0.2, 0.7, 0.45)),
        ],
    },
    "Crates": {
        "name": "Crates", "layer": "Obstacle",
        "components": [{"type": "Obstacle"}, {"type": "BoxCollider", "Center": [0, 0.5, 0], "Size": [4, 1, 1]}],
        "children": [
            mesh("CrateL", "Box", "#C8893A", (-1.5, 0.5, 0), (1, 1, 1)),
            mesh("CrateM", "Box", "#D99A48", (0, 0.5, 0), (1, 1, 1), rotation=(0, 12, 0)),
            mesh("CrateR", "Box", "#C8893A", (1.5, 0.5, 0), (1, 1, 1), rotation=(0, -8, 0)),
        ],
    },
    # A floating log for the water level: runners dive under it.
    "Log": {
        "name": "Log", "layer": "Obstacle",
        "components": [{"type": "Obstacle"}, {"type": "BoxCollider", "Center": [0, 0.55, 0], "Size": [6, 0.9, 0.9]}],
        "children": [
            mesh("Trunk", "Cylinder", "#8A5A32", (0, 0.55, 0), (0.9, 6, 0.9), rotation=(0, 0, 90)),
            mesh("EndL", "Cylinder", "#D9B07A", (-3.02, 0.55, 0), (0.8, 0.05, 0.8), rotation=(0, 0, 90)),
            mesh("EndR", "Cylinder", "#D9B07A", (3.02, 0.55, 0), (0.8, 0.05, 0.8), rotation=(0, 0, 90)),
        ],
    },
    "Buoy": {
        "name": "Buoy",
        "children": [
            mesh("Float", "Sphere", "#FF6A2A", (0, 0.55, 0), (0.7, 0.7, 0.7)),
            mesh("Band", "Cylinder", "#FFFFFF", (0, 0.6, 0), (0.72, 0.12, 0.72)),
        ],
    },
    "Tree": {
        "name": "Tree",
        "children": [
            mesh("Trunk", "Cylinder", "#7A4E2D", (0, 1, 0), (0.5, 2, 0.5)),
            mesh("Crown", "Sphere", "#3DBE5A", (0, 2.9, 0), (2.4, 2.4, 2.4)),
            mesh("Top", "Sphere", "#5FD46E", (0.3, 3.7, -0.2), (1.4, 1.4, 1.4)),
        ],
    },
    "Pine": {
        "name": "Pine",
        "children": [
            mesh("Trunk", "Cylinder", "#6B4428", (0, 0.6, 0), (0.4, 1.2, 0.4)),
            mesh("Low", "Cone", "#2E9E57", (0, 2.0, 0), (2.2, 2.2, 2.2)),
            mesh("High", "Cone", "#38B765", (0, 3.3, 0), (1.6, 1.8, 1.6)),
        ],
    },
    "House": {
        "name": "House",
        "children": [
            mesh("Walls", "Box", "#F4E3C1", (0, 2, 0), (5, 4, 5)),
            mesh("Roof", "Wedge", "#D9534F", (0, 4.75, -1.25), (5.4, 1.5, 2.7), rotation=(0, 0, 0)),
            mesh("Roof2", "Wedge", "#D9534F", (0, 4.75, 1.25), (5.4, 1.5, 2.7), rotation=(0, 180, 0)),
            mesh("Door", "Box", "#7A4E2D", (0, 0.9, 2.51), (1, 1.8, 0.05)),
            mesh("WindowL", "Box", "#8FD3FF", (-1.6, 2.6, 2.51), (1, 1, 0.05)),
            mesh("WindowR", "Box", "#8FD3FF", (1.6, 2.6, 2.51), (1, 1, 0.05)),
        ],
    },
    "Tower": {
        "name": "Tower",
        "children": [
            mesh("Block", "Box", "#9FB8D9", (0, 5, 0), (5, 10, 5)),
            mesh("Band1", "Box", "#6F8FBF", (0, 3.3, 0), (5.1, 0.4, 5.1)),
            mesh("Band2", "Box", "#6F8FBF", (0, 6.6, 0), (5.1, 0.4, 5.1)),
            mesh("Cap", "Box", "#4F6F9F", (0, 10.2, 0), (5.4, 0.4, 5.4)),
        ],
    },
    "Rock": {
        "name": "Rock",
        "children": [
            mesh("Big", "Sphere", "#8C8C96", (0, 0.6, 0), (3, 2, 2.6)),
            mesh("Small", "Sphere", "#A3A3AD", (1.3, 0.4, 0.8), (1.4, 1, 1.3)),
        ],
    },
    "Palm": {
        "name": "Palm",
        "children": [
            mesh("Trunk", "Cylinder", "#B07A48", (0, 2, 0), (0.4, 4, 0.4), rotation=(0, 0, 6)),
            mesh("LeafA", "Box", "#2FB36B", (0.8, 4.1, 0), (2.2, 0.1, 0.7), rotation=(0, 0, -18)),
            mesh("LeafB", "Box", "#2FB36B", (-0.8, 4.1, 0), (2.2, 0.1, 0.7), rotation=(0, 0, 18)),
            mesh("LeafC", "Box", "#3CC97A", (0, 4.1, 0.8), (0.7, 0.1, 2.2), rotation=(18, 0, 0)),
            mesh("LeafD", "Box", "#3CC97A", (0, 4.1, -0.8), (0.7, 0.1, 2.2), rotation=(-18, 0, 0)),
        ],
    },
    # The volume starts at the line and runs 14 units on, deep enough that a driver thrown out of a car
    # stopped at the line lands inside it; it is as wide as the follow points of the cars may go.
    "FinishLine": {
        "name": "FinishLine",
        "components": [
            {"type": "FinishLine", "positionToReachAfterWinning": "Podium", "leftDoor": "DoorL", "rightDoor": "DoorR",
             "goldParticles": "Gold"},
            {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 2, 7], "Size": [24, 4, 14]},
        ],
        "children": [
            mesh("PostL", "Box", "#FFFFFF", (-8.4, 2.5, 0), (0.5, 5, 0.5)),
            mesh("PostR", "Box", "#FFFFFF", (8.4, 2.5, 0), (0.5, 5, 0.5)),
            mesh("Banner", "Box", "#E8433A", (0, 5.2, 0), (17.3, 1.2, 0.3)),
            mesh("BannerStripe", "Box", "#FFD23F", (0, 5.2, -0.16), (17.3, 0.3, 0.05)),
            # The gate: two chequered half-doors hung from the posts above the runners' heads; they swing
            # open onto the course when the race is decided.
            {"name": "DoorL", "position": [-8.15, 3.4, 0], "children": [
                mesh(f"Pane{i}", "Box", "#1A1A1A" if i % 2 == 0 else "#FFFFFF", (0.5 + i, 0, 0), (1, 1.4, 0.12)) for i in range(8)]},
            {"name": "DoorR", "position": [8.15, 3.4, 0], "children": [
                mesh(f"Pane{i}", "Box", "#FFFFFF" if i % 2 == 0 else "#1A1A1A", (-0.5 - i, 0, 0), (1, 1.4, 0.12)) for i in range(8)]},
            {"name": "Gold", "position": [0, 5.8, 0], "rotation": [-90, 0, 0],
             "components": [{"type": "ParticleEffect", "Settings": "Effects/Particles/FinishGold"}]},
            {"name": "Podium", "position": [0, 0, 10]},
        ] + [
            mesh(f"Check{i}", "Box", "#1A1A1A" if i % 2 == 0 else "#FFFFFF", (-7.5 + i, 0.01, 0), (1, 0.02, 1.2), shadows=False)
            for i in range(16)
        ],
    },
    # An opponent without its clothes: each level places one with a skin of its choice as a child.
    "Opponent": {
        "name": "Opponent", "layer": "AI",
        "components": [
            {"type": "RigidBody", "Mass": 70, "Freeze": "Rotation", "Friction": 0},
            {"type": "CapsuleCollider", "Center": [0, 0.9, 0], "Radius": 0.35, "Height": 1.8},
            {"type": "Character"},
            {"type": "AI"},
        ],
    },
}


def course(length, land):
    """Ground, kerbs and verges of a course `length` long."""
    mid = length / 2 - 20
    total = length + 80
    road, verge = ("#5C6B73", "#6FBF4A") if land else ("#E9D8A6", "#E9D8A6")
    nodes = [
        solid("Ground", "Box", road, (0, -0.5, mid), (16, 1, total), shadows=False),
        mesh("VergeL", "Box", verge, (-26, -0.52, mid), (36, 1, total), shadows=False),
        mesh("VergeR", "Box", verge, (26, -0.52, mid), (36, 1, total), shadows=False),
    ]
    if land:
        nodes += [
            solid("KerbL", "Box", "#F2F2F2", (-8.25, 0.2, mid), (0.5, 0.4, total)),
            solid("KerbR", "Box", "#F2F2F2", (8.25, 0.2, mid), (0.5, 0.4, total)),
        ]
        # Lane markings every 10 units down the middle.
        nodes += [mesh(f"Mark{i}", "Box", "#FFFFFF", (0, 0.005, 5 + 10 * i), (0.3, 0.01, 4), shadows=False) for i in range(int(length / 10))]
    else:
        nodes += [
            solid("BankL", "Box", "#C9B27C", (-8.5, 0.4, mid), (1, 0.8, total)),
            solid("BankR", "Box", "#C9B27C", (8.5, 0.4, mid), (1, 0.8, total)),
            mesh("Water", "Box", "#2E9BD6B0", (0, 0.45, mid), (16, 0.1, total), shadows=False),
        ]
    return nodes


def scenery(rng, length, kinds):
    nodes = []
    z = -10
    i = 0
    while z < length + 40:
        for side in (-1, 1):
            kind = rng.choice(kinds)
            x = side * rng.uniform(12, 22)
            nodes.append({"template": f"Maps/Parts/{kind}", "name": f"{kind}{i}", "position": [round(x, 2), 0, round(z + rng.uniform(-3, 3), 2)],
                          "rotation": [0, rng.choice([0, 90, 180, 270]), 0]})
            i += 1
        z += rng.uniform(9, 15)
    return nodes


def opponents(placements):
    return [
        {"template": "Maps/Parts/Opponent", "name": f"Opponent{i}", "position": list(pos),
         "children": [{"template": f"Skins/Skin{skin}"}]}
        for i, (pos, skin) in enumerate(placements)
    ]


# Where a seated passenger rides in each vehicle kind that carries one (the seat beside the driver).
PASSENGER_SEAT = {"NormalCar": (0.38, 0.3, -0.2), "NormalCarBlue": (0.38, 0.3, -0.2), "PoliceCar": (0.38, 0.3, -0.2),
                  "SportCar": (0.38, 0.3, -0.2), "Bus": (0.6, 0.75, 0.8)}


def obstacle(i, kind, x, z, water):
    """A course piece, or a wreck left on the course; on water they float."""
    path = "Vehicles/Wreck" if kind == "Wreck" else f"Maps/Parts/{kind}"
    node = {"template": path, "name": f"{kind}{i}", "position": [x, 0, z]}
    if water:
        node["overrides"] = {"Obstacle": {"floating": True}}
    return node


def vehicles(placements):
    """Parked vehicles: (template under Vehicles/, x, z) or (template, x, z, passenger model)."""
    nodes = []
    for i, v in enumerate(placements):
        kind, x, z = v[:3]
        node = {"template": f"Vehicles/{kind}", "name": f"{kind}{i}", "position": [x, 0, z]}
        if len(v) > 3:
            node["children"] = [{"template": f"Vehicles/Passengers/{v[3]}", "position": list(PASSENGER_SEAT[kind])}]
        nodes.append(node)
    return nodes


def level(index, water, length, obstacles, kinds, rivals, seed, cars=()):
    rng = random.Random(seed)
    children = course(length, land=not water)
    children += [obstacle(i, kind, x, z, water) for i, (kind, x, z) in enumerate(obstacles)]
    children += vehicles(cars)
    children += scenery(rng, length, kinds)
    if water:
        children += [{"template": "Maps/Parts/Buoy", "name": f"Buoy{i}", "position": [side * 7.3, 0, 15 + 24 * i]}
                     for i in range(int(length / 24)) for side in (-1, 1)]
    children.append({"template": "Maps/Parts/FinishLine", "name": "Finish", "position": [0, 0, length]})
    children += opponents(rivals)
    return {"name": f"Map{index}", "components": [{"type": "Map", "waterMap": water}], "children": children}


# Starting places of opponents; each level takes the first few (the map adds a copy of each, further out).
GRID = [(-2.5, 0, 0), (2.5, 0, 0), (-5, 0, -1.5), (5, 0, -1.5), (0, 0, -3)]


def grid(skins):
    return [(GRID[i], skin) for i, skin in enumerate(skins)]


LEVELS = [
    # The first level: few obstacles, the first one straight ahead of the start, and plenty of cars.
    dict(water=False, length=300, seed=11, kinds=["Tree", "Pine", "House"],
         obstacles=[("Hurdle", 0, 36), ("Hurdle", -4.5, 90), ("Crates", 4, 140), ("Hurdle", 0, 190), ("Crates", -3.5, 240)],
         rivals=[((-2.5, 0, 0), 1), ((2.5, 0, 0), 2), ((-5, 0, -1.5), 3)],
         cars=[("NormalCar", -3, 60), ("NormalCarBlue", 3.5, 110), ("NormalCar", -4, 160), ("PoliceCar", 3, 212)]),
    dict(water=False, length=340, seed=23, kinds=["Tower", "Tree", "House", "Pine"],
         obstacles=[("Crates", 0, 40), ("Hurdle", 4.5, 80), ("Hurdle", -4.5, 80), ("Crates", 0, 130), ("Hurdle", 3, 180),
                    ("Hurdle", -3, 225), ("Crates", 0, 270)],
         rivals=[((-2.5, 0, 0), 4), ((2.5, 0, 0), 5), ((5, 0, -1.5), 6)],
         cars=[("Quad", -4, 55), ("MotorBike", 4, 60), ("NormalCar", 0, 100), ("SportCar", -4, 200), ("Quad", 4, 245)]),
    # The water level: everybody swims, logs float across the river, and boats wait to be taken.
    dict(water=True, length=320, seed=37, kinds=["Palm", "Rock", "Palm"],
         obstacles=[("Log", 0, 40), ("Log", -3, 100), ("Log", 3, 160), ("Log", 0, 220), ("Log", -2, 270)],
         rivals=[((-2.5, 0, 0), 7), ((2.5, 0, 0), 8), ((-5, 0, -1.5), 9)],
         cars=[("Boat", -4, 62), ("Boat", 4, 70), ("Boat", 0, 128), ("Boat", -4, 188), ("Boat", 4, 240)]),
    # Tanks that burn fuel, a police car, and wrecks on the road.
    dict(water=False, length=360, seed=41, kinds=["Tree", "House", "Tower"],
         obstacles=[("Hurdle", 0, 40), ("Wreck", -4, 85), ("Crates", 4, 120), ("Hurdle", -3, 170), ("Wreck", 3.5, 210),
                    ("Crates", 0, 260), ("Hurdle", 4, 305)],
         rivals=grid([1, 3, 5, 7]),
         cars=[("Tank", -3, 60), ("NormalCar", 4, 95), ("PoliceCar", -4, 142), ("Tank", 3, 185), ("MotorBike", -4, 235),
               ("NormalCarBlue", 3, 282)]),
    # Buses full of passengers, and cars with somebody in the passenger seat.
    dict(water=False, length=400, seed=53, kinds=["House", "Pine", "Tower", "Tree"],
         obstacles=[("Crates", 0, 40), ("Hurdle", -4.5, 80), ("Wreck", 4, 125), ("Hurdle", 0, 170), ("Crates", -4, 220),
                    ("Wreck", 0, 265), ("Hurdle", 4, 310), ("Crates", -3, 355)],
         rivals=grid([2, 4, 6, 8]),
         cars=[("Bus", -3.5, 60, "Guy"), ("NormalCar", 4, 100, "Guy"), ("SportCar", -4, 150), ("Bus", 3.5, 200, "Girl2"),
               ("Quad", -4, 250), ("NormalCarBlue", 4, 295, "Girl2"), ("PoliceCar", 0, 335)]),
    # The longest course: every kind of land vehicle, the most obstacles and the largest field.
    dict(water=False, length=440, seed=67, kinds=["Tower", "House", "Tree", "Pine"],
         obstacles=[("Hurdle", 0, 38), ("Crates", -4, 75), ("Wreck", 4, 110), ("Hurdle", -3, 150), ("Crates", 3, 190),
                    ("Wreck", -4, 230), ("Hurdle", 0, 270), ("Crates", 4, 310), ("Wreck", -3, 350), ("Hurdle", 3, 395)],
         rivals=grid([9, 1, 3, 5, 7]),
         cars=[("MotorBike", 3, 55), ("Tank", -3.5, 90), ("SportCar", 4, 130), ("Bus", -3.5, 170, "Guy"),
               ("PoliceCar", 3.5, 215), ("Quad", -4, 255), ("NormalCar", 4, 290, "Girl2"), ("MotorBike", -3, 330),
               ("NormalCarBlue", 3, 370)]),
]


# Pedestrian crossings (People/Crossing, by the z of their centre): clear of the parked vehicles and the
# obstacles, so the crowds meet the runners rather than the traffic. Nobody walks on the water level.
CROSSINGS = {0: [125, 262], 1: [115, 160, 300], 3: [155, 248, 330], 4: [112, 235, 378], 5: [140, 240, 415]}


def crossings(index):
    return [{"template": "People/Crossing", "name": f"Crossing{i}", "position": [0, 0, z]} for i, z in enumerate(CROSSINGS.get(index, []))]


def main():
    from importlib.util import spec_from_file_location, module_from_spec
    here = os.path.dirname(os.path.abspath(__file__))
    spec = spec_from_file_location("skins", os.path.join(here, "..", "skins", "generate.py"))
    skins = module_from_spec(spec)
    spec.loader.exec_module(skins)
    for name, part in PARTS.items():
        skins.write_json(os.path.join(MAPS, "Parts", f"{name}.json"), part)
    for index, spec_ in enumerate(LEVELS):
        built = level(index, **spec_)
        built["children"] += crossings(index)
        skins.write_json(os.path.join(MAPS, f"Map{index}.json"), built)


if __name__ == "__main__":
    main()
