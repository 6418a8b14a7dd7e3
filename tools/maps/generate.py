#!/usr/bin/env python3
"""Writes the level templates (Maps/Map0...) and the course pieces they place (Maps/Parts/...).

A level runs along +z from the start line (the player stands at the origin) to its finish line. The road is
16 units wide between two kerbs; the scenery stands beyond the verges. Obstacles block part of the road so
the runner jumps them (or, on the water level, dives under them). Opponents stand beside the player; the
level map races a copy of each one 2 units further from the centre line. Vehicles stand parked along the
course for runners to steal; from the fourth level on there are more opponents, wrecks and tanks. Run from
the repository root:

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

def model(name, path, position=(0, 0, 0), rotation=None, shadows=True):
    node = {"name": name, "position": list(position)}
    if rotation:
        node["rotation"] = list(rotation)
    renderer = {"type": "MeshRenderer", "Model": path}
    if not shadows:
        renderer["CastShadows"] = False
    node["components"] = [renderer]
    return node


def prop(name, path):
    """A piece of scenery: one prop model, nothing to collide with."""
    return {"name": name, "components": [{"type": "MeshRenderer", "Model": path}]}


PARTS = {
    # Obstacles stand across part of the road, on the "Obstacle" layer, their colliders reaching below the
    # look-ahead ray (0.2 up); a jump (1.5 high) clears them.
    "Hurdle": {
        "name": "Hurdle", "layer": "Obstacle",
        "components": [{"type": "Obstacle"}, {"type": "BoxCollider", "Center": [0, 0.66, 0], "Size": [4.8, 1.32, 0.4]}],
        "children": [model("BarrierL", "Models/Props/Barrier", (-1.2, 0, 0)), model("BarrierR", "Models/Props/Barrier", (1.2, 0, 0))],
    },
    "Wall": {
        "name": "Wall", "layer": "Obstacle",
        "components": [{"type": "Obstacle"}, {"type": "BoxCollider", "Center": [0, 0.45, 0], "Size": [3.1, 0.9, 0.56]}],
        "children": [model("Wall", "Models/Props/LowWall")],
    },
    "Crates": {
        "name": "Crates", "layer": "Obstacle",
        "components": [{"type": "Obstacle"}, {"type": "BoxCollider", "Center": [0, 0.5, 0], "Size": [3.4, 1, 1]}],
        "children": [
            model("CrateL", "Models/Props/Crate", (-1.2, 0.5, 0)),
            model("CrateM", "Models/Props/Crate", (0, 0.5, 0), rotation=(0, 12, 0)),
            model("CrateR", "Models/Props/Crate", (1.2, 0.5, 0), rotation=(0, -8, 0)),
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
    "Buoy": prop("Buoy", "Models/Props/Buoy"),
    "TreeRound": prop("TreeRound", "Models/Props/TreeRound"),
    "TreePine": prop("TreePine", "Models/Props/TreePine"),
    "Bush": prop("Bush", "Models/Props/Bush"),
    "StreetLamp": prop("StreetLamp", "Models/Props/StreetLamp"),
    "Palm": prop("Palm", "Models/Props/Palm"),
    "Rocks": prop("Rocks", "Models/Props/Rocks"),
    "House1": prop("House1", "Models/Props/House1"),
    "House2": prop("House2", "Models/Props/House2"),
    "House3": prop("House3", "Models/Props/House3"),
    "Shop1": prop("Shop1", "Models/Props/Shop1"),
    "Shop2": prop("Shop2", "Models/Props/Shop2"),
    "Shop3": prop("Shop3", "Models/Props/Shop3"),
    # The finish arch. Its volume starts at the line and runs 14 units on, deep enough that a driver thrown
    # out of a car stopped at the line lands inside it, and as wide as the cars' follow points may go. The
    # gate's two barriers swing open onto the course when the race is decided; gold confetti falls from the beam,
    # above the finish camera's view, so two confetti cannons beside the road past the line (world (±4, 0.5, 18),
    # given in the turned frame of the gold, whose children they are) shoot up into view and play with it. Their
    # own seeds keep them off the game's random numbers, so adding them changed no race.
    "FinishLine": {
        "name": "FinishLine",
        "components": [
            {"type": "FinishLine", "positionToReachAfterWinning": "Podium", "leftDoor": "DoorL", "rightDoor": "DoorR",
             "goldParticles": "Confetti"},
            {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 2, 7], "Size": [24, 4, 14]},
            {"type": "SkinnedMeshRenderer", "Model": "Models/Props/FinishLine"},
        ],
        "children": [
            {"name": "DoorL", "position": [-9.6, 0, 0]},
            {"name": "DoorR", "position": [9.6, 0, 0]},
            {"name": "Confetti", "position": [0, 13.5, 0], "rotation": [-90, 0, 0],
             "components": [{"type": "ParticleEffect", "Settings": "Effects/Particles/FinishGold"}],
             "children": [
                 {"name": "CannonL", "position": [-4, -18, -13],
                  "components": [{"type": "ParticleEffect", "Settings": "Effects/Particles/FinishConfettiA", "Seed": 41}]},
                 {"name": "CannonR", "position": [4, -18, -13],
                  "components": [{"type": "ParticleEffect", "Settings": "Effects/Particles/FinishConfettiB", "Seed": 42}]},
             ]},
            {"name": "Podium", "position": [0, 0, 10]},
        ],
    },
    # A speed pick-up: runners who go through it get a short boost. `Float` bobs, `Spin` turns, and under it
    # stand the two looks in the order of the pick-up's effects (fuel, then speed); the level shows one.
    "SpeedPickup": {
        "name": "SpeedPickup",
        "components": [
            {"type": "Bonus", "bType": "Speed", "_toMove": "Float", "_toRotate": "Float/Spin"},
            {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 1.2, 0], "Size": [2, 2.1, 1.2]},
        ],
        "children": [
            {"name": "Float", "children": [
                {"name": "Spin", "position": [0, 1, 0], "scale": 1.4, "children": [
                    model("Fuel", "Models/Props/FuelPickup", (0, -1, 0)),
                    model("Speed", "Models/Props/SpeedPickup", (0, -1, 0)),
                ]},
            ]},
            mesh("Halo", "Cylinder", "#7FD4FF60", (0, 0.02, 0), (1.8, 0.01, 1.8), shadows=False),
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


def scenery(rng, length, water):
    """Buildings (or rocks) facing the road beyond the verges, trees and lamps (or palms) along them."""
    nodes = []
    i = 0

    def place(kind, x, z, yaw):
        nonlocal i
        nodes.append({"template": f"Maps/Parts/{kind}", "name": f"{kind}{i}", "position": [round(x, 2), 0, round(z, 2)], "rotation": [0, yaw, 0]})
        i += 1

    z = -8.0
    while z < length + 40:
        for side in (-1, 1):
            face = 90 if side < 0 else -90
            if water:
                place(rng.choice(["Palm", "Palm", "Rocks"]), side * rng.uniform(10.5, 13), z + rng.uniform(-2, 2), rng.choice([0, 90, 180, 270]))
                place(rng.choice(["Palm", "Rocks"]), side * rng.uniform(15, 21), z + 5 + rng.uniform(-2, 2), rng.choice([0, 90, 180, 270]))
            else:
                place(rng.choice(["House1", "House2", "House3", "Shop1", "Shop2", "Shop3"]), side * 14, z, face)
                place(rng.choice(["TreeRound", "TreePine", "Bush"]), side * 10, z + 5.5, rng.choice([0, 40, 80, 120, 160]))
                if int(z) % 3 == 0:
                    place("StreetLamp", side * 9.2, z + 2, face)
        z += rng.uniform(11, 13)
    return nodes


def opponents(placements):
    """Opponents dressed in a skin, which their controller knows as its own (so a new skin replaces it)."""
    return [
        {"template": "Maps/Parts/Opponent", "name": f"Opponent{i}", "position": list(pos),
         "children": [{"template": f"Skins/Skin{skin}"}], "overrides": {"AI": {"skin": f"Opponent{i}/Skin{skin}"}}}
        for i, (pos, skin) in enumerate(placements)
    ]


# Where a seated passenger rides in each vehicle kind that carries one (the seat beside the driver).
PASSENGER_SEAT = {"NormalCar": (0.38, 0.3, -0.2), "NormalCarBlue": (0.38, 0.3, -0.2), "PoliceCar": (0.38, 0.3, -0.2),
                  "SportCar": (0.38, 0.3, -0.2), "Bus": (0.6, 0.75, 0.8)}


def obstacle(i, kind, x, z, water):
    """A course piece, or a wreck left on the course. On water it floats, bobbing 0.25 up and down: its
    collider reaches that much lower, so the runners' look-ahead (0.2 up) meets it even at the top."""
    path = "Vehicles/Wreck" if kind == "Wreck" else f"Maps/Parts/{kind}"
    node = {"template": path, "name": f"{kind}{i}", "position": [x, 0, z]}
    if water:
        collider = next(c for c in PARTS[kind]["components"] if c["type"] == "BoxCollider")
        (cx, cy, cz), (sx, sy, sz) = collider["Center"], collider["Size"]
        node["overrides"] = {"Obstacle": {"floating": True},
                             "BoxCollider": {"Center": [cx, round(cy - 0.125, 3), cz], "Size": [sx, round(sy + 0.25, 3), sz]}}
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


def pickups(placements):
    """Speed pick-ups at (x, z)."""
    return [{"template": "Maps/Parts/SpeedPickup", "name": f"Pickup{i}", "position": [x, 0, z]} for i, (x, z) in enumerate(placements)]


# The canon template's origin is this far above the ground it stands on (the canon bonus puts it there above
# the player's feet).
CANON_HEIGHT = 1.7


def canons(placements):
    """Course canons at (x, z), each firing runners onto its own landing point (x, z) further down the course."""
    nodes = []
    for i, ((x, z), (tx, tz)) in enumerate(placements):
        nodes.append({"name": f"CanonTarget{i}", "position": [tx, 0, tz]})
        nodes.append({"template": "World/Canon", "name": f"Canon{i}", "position": [x, CANON_HEIGHT, z],
                      "overrides": {"Canon": {"_target": f"CanonTarget{i}"}}})
    return nodes


def level(index, water, length, obstacles, rivals, seed, cars=(), boosts=(), launchers=()):
    rng = random.Random(seed)
    children = course(length, land=not water)
    children += [obstacle(i, kind, x, z, water) for i, (kind, x, z) in enumerate(obstacles)]
    children += vehicles(cars)
    children += pickups(boosts)
    children += canons(launchers)
    children += scenery(rng, length, water)
    if water:
        children += [{"template": "Maps/Parts/Buoy", "name": f"Buoy{i}", "position": [side * 7.3, 0, 15 + 24 * i]}
                     for i in range(int(length / 24)) for side in (-1, 1)]
    children.append({"template": "Maps/Parts/FinishLine", "name": "Finish", "position": [0, 0, length]})
    children += opponents(rivals)
    settings = {"type": "Map", "waterMap": water}
    if water:
        # The bonus bike is a land vehicle: a river level does not offer it.
        settings["excludedBonus"] = ["Vehicle"]
    return {"name": f"Map{index}", "components": [settings], "children": children}


# Starting places of opponents; each level takes the first few (the map adds a copy of each, further out).
GRID = [(-2.5, 0, 0), (2.5, 0, 0), (-5, 0, -1.5), (5, 0, -1.5), (0, 0, -3)]


def grid(skins):
    return [(GRID[i], skin) for i, skin in enumerate(skins)]


LEVELS = [
    # The first level: few obstacles, the first one straight ahead of the start, and plenty of cars.
    dict(water=False, length=300, seed=11,
         obstacles=[("Hurdle", 0, 36), ("Wall", -4.5, 90), ("Crates", 4, 140), ("Hurdle", 0, 190), ("Crates", -3.5, 240)],
         rivals=[((-2.5, 0, 0), 1), ((2.5, 0, 0), 2), ((-5, 0, -1.5), 3)],
         cars=[("NormalCar", -3, 60), ("NormalCarBlue", 3.5, 110), ("NormalCar", -4, 160), ("PoliceCar", 3, 212)],
         boosts=[(0, 20), (3, 75), (-2, 100), (0, 170), (1.5, 228), (0, 280)]),
    dict(water=False, length=340, seed=23,
         obstacles=[("Crates", 0, 40), ("Hurdle", 4.5, 80), ("Hurdle", -4.5, 80), ("Wall", 0, 130), ("Hurdle", 3, 180),
                    ("Wall", -3, 225), ("Crates", 0, 270)],
         rivals=[((-2.5, 0, 0), 4), ((2.5, 0, 0), 5), ((5, 0, -1.5), 6)],
         cars=[("Quad", -4, 55), ("MotorBike", 4, 60), ("NormalCar", 0, 100), ("SportCar", -4, 200), ("Quad", 4, 245)],
         boosts=[(0, 20), (-2, 70), (2, 118), (0, 190), (-1, 240), (-2, 290)],
         # A canon in the middle of the road past the crossing, landing its runners beyond the next hurdle.
         launchers=[((0, 145), (0, 212))]),
    # The water level: everybody swims, logs float across the river, and boats wait to be taken.
    dict(water=True, length=320, seed=37,
         obstacles=[("Log", 0, 40), ("Log", -3, 100), ("Log", 3, 160), ("Log", 0, 220), ("Log", -2, 270)],
         rivals=[((-2.5, 0, 0), 7), ((2.5, 0, 0), 8), ((-5, 0, -1.5), 9)],
         cars=[("Boat", -4, 62), ("Boat", 4, 70), ("Boat", 0, 128), ("Boat", -4, 188), ("Boat", 4, 240)],
         boosts=[(0, 22), (0, 85), (-3, 140), (0, 200), (2, 255)]),
    # Tanks that burn fuel, a police car, and wrecks on the road.
    dict(water=False, length=360, seed=41,
         obstacles=[("Hurdle", 0, 40), ("Wreck", -4, 85), ("Crates", 4, 120), ("Wall", -3, 170), ("Wreck", 3.5, 210),
                    ("Crates", 0, 260), ("Hurdle", 4, 305)],
         rivals=grid([1, 3, 5, 7]),
         cars=[("Tank", -3, 60), ("NormalCar", 4, 95), ("PoliceCar", -4, 142), ("Tank", 3, 185), ("MotorBike", -4, 235),
               ("NormalCarBlue", 3, 282)],
         boosts=[(0, 22), (2, 72), (0, 132), (0, 198), (-2, 272), (0, 322)]),
    # Buses full of passengers, and cars with somebody in the passenger seat.
    dict(water=False, length=400, seed=53,
         obstacles=[("Crates", 0, 40), ("Wall", -4.5, 80), ("Wreck", 4, 125), ("Hurdle", 0, 170), ("Crates", -4, 220),
                    ("Wreck", 0, 265), ("Wall", 4, 310), ("Crates", -3, 355)],
         rivals=grid([2, 4, 6, 8]),
         cars=[("Bus", -3.5, 60, "Guy"), ("NormalCar", 4, 100, "Guy"), ("SportCar", -4, 150), ("Bus", 3.5, 200, "Girl2"),
               ("Quad", -4, 250), ("NormalCarBlue", 4, 295, "Girl2"), ("PoliceCar", 0, 335)],
         boosts=[(0, 20), (2, 92), (-1, 138), (1, 232), (2, 322), (0, 370)],
         # A canon just past the hurdle, landing its runners short of the wreck further on.
         launchers=[((0, 185), (0, 250))]),
    # The longest course: every kind of land vehicle, the most obstacles and the largest field.
    dict(water=False, length=440, seed=67,
         obstacles=[("Hurdle", 0, 38), ("Crates", -4, 75), ("Wreck", 4, 110), ("Wall", -3, 150), ("Crates", 3, 190),
                    ("Wreck", -4, 230), ("Hurdle", 0, 270), ("Wall", 4, 310), ("Wreck", -3, 350), ("Hurdle", 3, 395)],
         rivals=grid([9, 1, 3, 5, 7]),
         cars=[("MotorBike", 3, 55), ("Tank", -3.5, 90), ("SportCar", 4, 130), ("Bus", -3.5, 170, "Guy"),
               ("PoliceCar", 3.5, 215), ("Quad", -4, 255), ("NormalCar", 4, 290, "Girl2"), ("MotorBike", -3, 330),
               ("NormalCarBlue", 3, 370)],
         boosts=[(0, 20), (-1, 62), (0, 120), (0, 202), (-2, 280), (0, 340), (-1, 385)]),
]


# Pedestrian crossings (People/Crossing, by the z of their centre): clear of the parked vehicles and the
# obstacles, so the crowds meet the runners rather than the traffic. Nobody walks on the water level.
CROSSINGS = {0: [125, 262], 1: [115, 160, 300], 3: [155, 248, 330], 4: [112, 235, 378], 5: [140, 240, 415]}


def crossings(index):
    return [{"template": "People/Crossing", "name": f"Crossing{i}", "position": [0, 0, z]} for i, z in enumerate(CROSSINGS.get(index, []))]


def main():
    from importlib.util import spec_from_file_location, module_from_spec
    here = os.path.dirname(os.path.abspath(__file__))
    skins_source = spec_from_file_location("skins", os.path.join(here, "..", "skins", "generate.py"))
    skins = module_from_spec(skins_source)
    skins_source.loader.exec_module(skins)
    parts = os.path.join(MAPS, "Parts")
    for old in os.listdir(parts) if os.path.isdir(parts) else []:
        os.remove(os.path.join(parts, old))
    for name, part in PARTS.items():
        skins.write_json(os.path.join(MAPS, "Parts", f"{name}.json"), part)
    for index, spec_ in enumerate(LEVELS):
        built = level(index, **spec_)
        built["children"] += crossings(index)
        skins.write_json(os.path.join(MAPS, f"Map{index}.json"), built)


if __name__ == "__main__":
    main()
