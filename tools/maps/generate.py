#!/usr/bin/env python3
"""Writes the level templates (Maps/Map0...) and the course pieces they place (Maps/Parts/...).

A level runs along +z from the start line (the player stands at the origin) to its finish line. The road is
16 units wide between two kerbs (banks on a river), with a pavement or a shore beyond them and a boundary wall
at |x| = 11.4 that nobody can jump or drive over; ground reaches far past the walls and both ends of the course
are walled too, so nothing thrown about falls out of the world. The scenery of the level's theme (town,
beach, canyon, snow) stands beyond the walls, and the theme's sky and fog colour the view.

Each level is one row of LEVELS: its theme, length, opponents' skins, the vehicles it parks and a course
written as a string of beats, evenly spaced from the start to the finish (see BEATS). The map races a copy
of each opponent 2 units further from the centre line. Runs from any folder:

    python3 tools/maps/generate.py
"""

import json
import os
import random

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "src", "Velmora.Game", "content")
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
    "Cactus": prop("Cactus", "Models/Props/Cactus"),
    "CanyonRock": prop("CanyonRock", "Models/Props/CanyonRock"),
    "CanyonRockTall": prop("CanyonRockTall", "Models/Props/CanyonRockTall"),
    "Adobe": prop("Adobe", "Models/Props/Adobe"),
    "DryBush": prop("DryBush", "Models/Props/DryBush"),
    "SignPost": prop("SignPost", "Models/Props/SignPost"),
    "SnowPine": prop("SnowPine", "Models/Props/SnowPine"),
    "SnowPineTall": prop("SnowPineTall", "Models/Props/SnowPineTall"),
    "Snowman": prop("Snowman", "Models/Props/Snowman"),
    "Chalet1": prop("Chalet1", "Models/Props/Chalet1"),
    "Chalet2": prop("Chalet2", "Models/Props/Chalet2"),
    "SnowDrift": prop("SnowDrift", "Models/Props/SnowDrift"),
    "BeachHut1": prop("BeachHut1", "Models/Props/BeachHut1"),
    "BeachHut2": prop("BeachHut2", "Models/Props/BeachHut2"),
    "Parasol1": prop("Parasol1", "Models/Props/Parasol1"),
    "Parasol2": prop("Parasol2", "Models/Props/Parasol2"),
    "LifeguardTower": prop("LifeguardTower", "Models/Props/LifeguardTower"),
    "SandDune": prop("SandDune", "Models/Props/SandDune"),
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


# --- themes ---------------------------------------------------------------------------------------------

# Each theme: the colours of the course (road, verge beyond the kerbs, kerbs, pavement, boundary wall and its
# cap, lane marks; on a river the water and its banks; `land` overrides some of them on a land level), its sky (zenith, horizon, below the horizon, and where
# fog starts and ends), and the scenery it plants: `near` just behind the walls, `buildings` facing the
# road, `far` further out; each a list of (prop, weight).
THEMES = {
    "town": dict(
        road="#5C6B73", verge="#6FBF4A", kerb="#F2F2F2", pavement="#B9B4AA", wall="#B5654A", cap="#E0D6C4",
        mark="#FFFFFF", wall_height=1.1,
        sky=dict(Zenith="#4F95D9", Horizon="#CFE4F2", Nadir="#A7B8C2", FogStart=80, FogEnd=260),
        near=[("TreeRound", 3), ("TreePine", 2), ("Bush", 2)],
        buildings=[("House1", 1), ("House2", 1), ("House3", 1), ("Shop1", 1), ("Shop2", 1), ("Shop3", 1)],
        far=[("TreeRound", 2), ("TreePine", 2)], lamps=True),
    "beach": dict(
        road="#E9D8A6", verge="#EAD9A2", kerb=None, pavement="#E3CD94", wall="#A57B4F", cap="#F4F1E1",
        mark=None, wall_height=0.9, water="#2EA8D6B0", bank="#D9C086",
        # On land the beach's road is a promenade of packed sand between white kerbs.
        land=dict(road="#C2A878", kerb="#F4F1E1", mark="#FFF6DC"),
        sky=dict(Zenith="#2F9BE6", Horizon="#D5F0F8", Nadir="#E9D8A6", FogStart=90, FogEnd=280),
        near=[("Palm", 4), ("Parasol1", 1), ("Parasol2", 1), ("SandDune", 2)],
        buildings=[("BeachHut1", 2), ("BeachHut2", 2), ("LifeguardTower", 1)],
        far=[("Palm", 3), ("Rocks", 1), ("SandDune", 1)], lamps=False),
    "canyon": dict(
        road="#B97A4E", verge="#D08A55", kerb="#8E5A3A", pavement="#C98250", wall="#A4542F", cap="#D9925A",
        mark="#F2E2C0", wall_height=1.5, water="#3F9A8CB0", bank="#B5623A",
        sky=dict(Zenith="#5B8FCB", Horizon="#F3C99C", Nadir="#C98E5E", FogStart=70, FogEnd=240),
        near=[("Cactus", 3), ("DryBush", 3), ("SignPost", 1)],
        buildings=[("Adobe", 2), ("CanyonRock", 3)],
        far=[("CanyonRockTall", 3), ("CanyonRock", 2)], lamps=False),
    "snow": dict(
        road="#7F8B97", verge="#F1F5FA", kerb="#C8443A", pavement="#DCE4EC", wall="#7A5230", cap="#F7FAFD",
        mark="#F2F2F2", wall_height=1.2,
        sky=dict(Zenith="#86A9CC", Horizon="#E6EDF4", Nadir="#DDE5EE", FogStart=55, FogEnd=210),
        near=[("SnowPine", 4), ("SnowDrift", 2), ("Snowman", 1)],
        buildings=[("Chalet1", 1), ("Chalet2", 1), ("SnowPineTall", 2)],
        far=[("SnowPineTall", 3), ("SnowPine", 2)], lamps=True),
}

# Where the boundary walls stand: their inner faces at |x| = 11.4, so the widest vehicle steered to the
# furthest its follow point goes (x = ±10) just touches one. Walls are 6 high, above a runner at the top of
# its highest jump (over a wreck, 3.5 up).
WALL_X = 11.7
WALL_THICKNESS = 0.6
WALL_COLLIDER_HEIGHT = 6
# The inner faces of a river's banks.
BANK_FACE = 8.0
# The ground reaches this far to either side (and 40 past both ends): whatever is flung over a wall lands.
GROUND_HALF_WIDTH = 44
# The end walls stand this far behind the start and past the finish line.
END_WALL = 30


def wall(name, theme, position, length, across=False):
    """A boundary wall along z (or across the course): its collider is 6 high whatever the wall looks like."""
    h = theme["wall_height"]
    # The collider reaches 1 below the ground, so a car pressed against it cannot be squeezed under it.
    size = [80, WALL_COLLIDER_HEIGHT + 1, WALL_THICKNESS] if across else [WALL_THICKNESS, WALL_COLLIDER_HEIGHT + 1, length]
    look = (80, h, 0.5) if across else (0.5, h, length)
    cap = (80, 0.14, 0.7) if across else (0.7, 0.14, length)
    return {"name": name, "position": list(position),
            "components": [{"type": "BoxCollider", "Center": [0, (WALL_COLLIDER_HEIGHT - 1) / 2, 0], "Size": size}],
            "children": [mesh("Wall", "Box", theme["wall"], (0, h / 2, 0), look),
                         mesh("Cap", "Box", theme["cap"], (0, h + 0.07, 0), cap)]}


def ground(theme, length, water):
    """Ground, kerbs (banks and water on a river), pavements and the walls around a course `length` long."""
    if not water:
        theme = {**theme, **theme.get("land", {})}
    mid = length / 2
    total = length + 80
    verge_width = GROUND_HALF_WIDTH - 8
    nodes = [
        solid("Ground", "Box", theme["road"], (0, -0.5, mid), (16, 1, total), shadows=False),
        solid("VergeL", "Box", theme["verge"], (-8 - verge_width / 2, -0.52, mid), (verge_width, 1, total), shadows=False),
        solid("VergeR", "Box", theme["verge"], (8 + verge_width / 2, -0.52, mid), (verge_width, 1, total), shadows=False),
        mesh("PavementL", "Box", theme["pavement"], (-9.95, -0.505, mid), (3.9, 1, total), shadows=False),
        mesh("PavementR", "Box", theme["pavement"], (9.95, -0.505, mid), (3.9, 1, total), shadows=False),
        wall("WallL", theme, (-WALL_X, 0, mid), total),
        wall("WallR", theme, (WALL_X, 0, mid), total),
        wall("WallStart", theme, (0, 0, -END_WALL), 80, across=True),
        wall("WallEnd", theme, (0, 0, length + END_WALL), 80, across=True),
    ]
    if water:
        nodes += [
            solid("BankL", "Box", theme["bank"], (-8.5, 0.4, mid), (1, 0.8, total)),
            solid("BankR", "Box", theme["bank"], (8.5, 0.4, mid), (1, 0.8, total)),
            mesh("Water", "Box", theme["water"], (0, 0.45, mid), (16, 0.1, total), shadows=False),
        ]
    else:
        if theme["kerb"]:
            # Flush kerbs, only painted: the pavement up to the walls is part of the course.
            nodes += [
                mesh("KerbL", "Box", theme["kerb"], (-8.25, 0.03, mid), (0.5, 0.06, total), shadows=False),
                mesh("KerbR", "Box", theme["kerb"], (8.25, 0.03, mid), (0.5, 0.06, total), shadows=False),
            ]
        if theme["mark"]:
            # Lane markings every 10 units down the middle.
            nodes += [mesh(f"Mark{i}", "Box", theme["mark"], (0, 0.005, 5 + 10 * i), (0.3, 0.01, 4), shadows=False)
                      for i in range(int(length / 10))]
    return nodes


def pick(rng, choices):
    total = sum(w for _, w in choices)
    roll = rng.uniform(0, total)
    for name, w in choices:
        roll -= w
        if roll <= 0:
            return name
    return choices[-1][0]


def scenery(theme, rng, length):
    """The theme's props beyond the walls on both sides, from behind the start to past the finish."""
    nodes = []
    i = 0

    def place(kind, x, z, yaw):
        nonlocal i
        nodes.append({"template": f"Maps/Parts/{kind}", "name": f"{kind}{i}", "position": [round(x, 2), 0, round(z, 2)], "rotation": [0, yaw, 0]})
        i += 1

    z = -24.0
    while z < length + END_WALL:
        for side in (-1, 1):
            face = 90 if side < 0 else -90
            place(pick(rng, theme["buildings"]), side * rng.uniform(16.6, 17.4), z, face)
            place(pick(rng, theme["near"]), side * rng.uniform(12.9, 13.8), z + 5.5 + rng.uniform(-1.5, 1.5), rng.choice([0, 40, 80, 120, 160, 200]))
            place(pick(rng, theme["far"]), side * rng.uniform(22, 27), z + rng.uniform(2, 8), rng.choice([0, 90, 180, 270]))
            if theme["lamps"] and int(z) % 3 == 0:
                place("StreetLamp", side * 12.3, z + 2, face)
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


# --- levels ---------------------------------------------------------------------------------------------

# The x of the lanes beats use. The idle line is x = 0: a runner that never steers runs down it.
SIDE_X = 4.0       # vehicles, canons and side obstacles, clear of the idle line
FAR_X = 6.0        # vehicles by the kerb
NEAR_X = 2.5       # vehicles a short detour off the idle line, out of reach of a runner on it
PICKUP_X = 3.0     # pick-ups off the idle line
LAND_OBSTACLES = ["Hurdle", "Crates", "Wall"]

# A course is a string of beats, evenly spaced from 30 units after the start to 30 before the finish; a beat
# is one or more tokens joined by "+", standing at the same z:
#   V  the level's next vehicle, beside the idle line (x = ±4, the side drawn from the level's seed)
#   F  the level's next vehicle, by the kerb (x = ±6)
#   N  the level's next vehicle near the idle line (x = ±2.5), a short detour for a runner who steers;
#      never with an obstacle in the same beat, which would stand right in front of it
#   M  the level's next vehicle in the middle of the road (x = 0): it is taken by a runner that never steers
#   O  an obstacle across the idle line (hurdle, crates, wall in turn; a log on a river)
#   o  an obstacle beside the idle line, on the side the beat's vehicle is not
#   W  a wreck on the idle line
#   P  a speed pick-up beside the idle line; p one on the idle line
#   K  a canon beside the idle line firing its runner `canon_reach` units on (runners who touch it climb in)
#   C  a pedestrian crossing (land only)
#   .  nothing
# Levels 1 and 3 open with an obstacle straight ahead: the first thing a new runner jumps (or dives under).


def build_course(index, theme_name, water, length, seed, course, rivals, cars, canon_reach=90):
    theme = THEMES[theme_name]
    rng = random.Random(seed)
    beats = course.split()
    step = (length - 60) / max(1, len(beats) - 1)
    obstacles, parked, boosts, launchers, walks = [], [], [], [], []
    next_car = 0
    next_obstacle = 0
    for b, beat in enumerate(beats):
        z = round(30 + b * step, 1)
        side = rng.choice([-1, 1])
        if "N" in beat and any(t in beat for t in "OoW"):
            raise ValueError(f"level {index}: beat {beat!r} puts an obstacle right in front of a near vehicle")
        for token in beat.split("+"):
            if token in "VFNM":
                kind = cars[next_car % len(cars)]
                next_car += 1
                x = {"V": SIDE_X, "F": FAR_X, "N": NEAR_X, "M": 0}[token] * side
                parked.append((kind[0], x, z) + tuple(kind[1:]))
            elif token == "O":
                kind = "Log" if water else LAND_OBSTACLES[next_obstacle % len(LAND_OBSTACLES)]
                next_obstacle += 1
                obstacles.append((kind, 0, z + 6))
            elif token == "o":
                obstacles.append(("Log" if water else "Crates", -side * SIDE_X, z + 6))
            elif token == "W":
                obstacles.append(("Wreck", 0, z + 6))
            elif token == "P":
                boosts.append((PICKUP_X * -side, z - 8))
            elif token == "p":
                boosts.append((0, z - 8))
            elif token == "K":
                x = SIDE_X * -side
                launchers.append(((x, z), (x, min(z + canon_reach, length - 25))))
            elif token == "C":
                walks.append(z)
            elif token != ".":
                raise ValueError(f"level {index}: unknown beat token {token!r}")
    return theme, obstacles, parked, boosts, launchers, walks


def level(index, theme, water, length, seed, course, rivals, cars, canon_reach=90):
    theme, obstacle_list, parked, boosts, launchers, walks = build_course(index, theme, water, length, seed, course, rivals, cars, canon_reach)
    rng = random.Random(seed)
    children = ground(theme, length, water)
    children += [obstacle(i, kind, x, z, water) for i, (kind, x, z) in enumerate(obstacle_list)]
    children += vehicles(parked)
    children += pickups(boosts)
    children += canons(launchers)
    children += scenery(theme, rng, length)
    if water:
        children += [{"template": "Maps/Parts/Buoy", "name": f"Buoy{i}", "position": [side * 7.3, 0, 15 + 24 * i]}
                     for i in range(int(length / 24)) for side in (-1, 1)]
    children.append({"template": "Maps/Parts/FinishLine", "name": "Finish", "position": [0, 0, length]})
    children += opponents(grid(rivals))
    children += [{"template": "People/Crossing", "name": f"Crossing{i}", "position": [0, 0, z]} for i, z in enumerate(walks)]
    # The road's edge for vehicles, the camera and the course keeper: the walls on land, the banks on a river.
    settings = {"type": "Map", "waterMap": water, "roadHalfWidth": BANK_FACE if water else round(WALL_X - WALL_THICKNESS / 2, 2)}
    if water:
        # The bonus bike is a land vehicle: a river level does not offer it.
        settings["excludedBonus"] = ["Vehicle"]
    sky = {"type": "Sky", **theme["sky"]}
    return {"name": f"Map{index}", "components": [settings, sky], "children": children}


# Starting places of opponents; each level takes the first few (the map adds a copy of each, further out).
GRID = [(-2.5, 0, 0), (2.5, 0, 0), (-5, 0, -1.5), (5, 0, -1.5), (0, 0, -3), (-1.5, 0, -5)]


def grid(skins):
    return [(GRID[i], skin) for i, skin in enumerate(skins)]


# Vehicle lists name templates under Vehicles/ (with an optional seated passenger); a level parks them in
# course order, cycling when the course asks for more.
CAR = ["NormalCar"]
BLUE = ["NormalCarBlue"]
POLICE = ["PoliceCar"]
SPORT = ["SportCar"]
QUAD = ["Quad"]
BIKE = ["MotorBike"]
TANK = ["Tank"]
BUS = ["Bus", "Guy"]
BUS2 = ["Bus", "Girl2"]
BOAT = ["Boat"]

LEVELS = [
    # 1. The town: pick-ups on the idle line, an obstacle straight ahead, and cars to learn stealing; it can be
    #    won without steering.
    dict(theme="town", water=False, length=600, seed=11, rivals=[1, 2, 3],
         cars=[SPORT, CAR, BLUE, POLICE, CAR],
         course="O N+p C+p V+O p C p O+V p V+W p O p F+O p V p O"),
    # 2. A quad and a bike that opponents reach first; a sports car beside the line for a runner who steers.
    dict(theme="town", water=False, length=560, seed=23, rivals=[4, 5, 6],
         cars=[SPORT, QUAD, BIKE, CAR, QUAD, BLUE],
         course="O N+P V+O P C W+V P O+F K W+V P O P V+W P O+V P"),
    # 3. The first river: boats to take, logs to dive under.
    dict(theme="beach", water=True, length=440, seed=37, rivals=[7, 8, 9],
         cars=[BOAT],
         course="O N+P V+O P F+O P V+O P O+F P V+O P O+V P"),
    # 4. The canyon: tanks, a police car and wrecks.
    dict(theme="canyon", water=False, length=560, seed=41, rivals=[1, 3, 5, 7],
         cars=[SPORT, BIKE, CAR, TANK, QUAD, BLUE, TANK],
         course="O N+P V+O P F+W C V+O P K W+V P O+F P V+W P O"),
    # 5. Snow: buses full of passengers and cars with somebody beside the driver.
    dict(theme="snow", water=False, length=560, seed=53, rivals=[2, 4, 6, 8],
         cars=[SPORT, BIKE, ["NormalCar", "Guy"], BUS, QUAD, BUS2, ["NormalCarBlue", "Girl2"], POLICE],
         course="O N+P V+O P F+W C V+O P K W+V P O+F C P V+W P O"),
    # 6. The town's long street: every land vehicle.
    dict(theme="town", water=False, length=560, seed=67, rivals=[9, 1, 3, 5],
         cars=[POLICE, QUAD, TANK, SPORT, BUS, BIKE, CAR, BIKE, BLUE],
         course="O N+P V+O P F+W C V+O P K W+V P O+F C P V+W P O+V P"),
    # 7. A canyon river.
    dict(theme="canyon", water=True, length=500, seed=71, rivals=[10, 11, 12, 13],
         cars=[BOAT],
         course="O N+P V+O P F+o O+V P K V+O P O+F P V+O P O+V P"),
    # 8. Snow with quads and bikes.
    dict(theme="snow", water=False, length=580, seed=79, rivals=[13, 2, 4, 6],
         cars=[SPORT, QUAD, BIKE, QUAD, POLICE, BIKE, QUAD],
         course="O N+P V+O P F+W C V+O P W+V P K O+F C P V+W P O+V P"),
    # 9. The beach's sandy lanes: a beach level on land.
    dict(theme="beach", water=False, length=540, seed=83, rivals=[8, 10, 12, 1],
         cars=[POLICE, BUS2, QUAD, BIKE, BUS, CAR, QUAD, BIKE],
         course="O N+P V+O P F+W C V+O P K W+V P O+F C P V+W P O+V P"),
    # 10. The town again, tanks and police.
    dict(theme="town", water=False, length=560, seed=89, rivals=[3, 5, 7, 9, 11],
         cars=[POLICE, TANK, BLUE, TANK, SPORT, POLICE, CAR, QUAD],
         course="O V+P N+P O F+W C V+O P K W+V P O+F C P V+W P O+V P"),
    # 11. The beach river, long.
    dict(theme="beach", water=True, length=560, seed=97, rivals=[2, 6, 10, 13],
         cars=[BOAT],
         course="O V+P N+P O F+o O+V O+P K O+F P V+O O+P O+F P V+O P O+V"),
    # 12. Canyon road with wrecks everywhere.
    dict(theme="canyon", water=False, length=580, seed=101, rivals=[4, 8, 12, 1, 5],
         cars=[QUAD, BIKE, TANK, CAR, BUS, SPORT, BIKE, QUAD],
         course="O V+P N+P W F+O C V+W P K W+V P O+F C P V+W P W+V P"),
    # 13. Snow town.
    dict(theme="snow", water=False, length=600, seed=103, rivals=[6, 9, 11, 13, 3],
         cars=[QUAD, BLUE, BUS, POLICE, QUAD, SPORT, BUS2, CAR],
         course="O V+P N+P O F+W C V+O P K W+V P O+F C P V+W P O+V P"),
    # 14. Town.
    dict(theme="town", water=False, length=620, seed=107, rivals=[10, 12, 2, 4, 6],
         cars=[BIKE, QUAD, CAR, TANK, SPORT, POLICE, BUS, BLUE],
         course="O V+P V+O N+P F+W C V+O P K W+V P O+F C P V+W P O+V P"),
    # 15. Canyon river.
    dict(theme="canyon", water=True, length=620, seed=109, rivals=[1, 5, 9, 13, 11],
         cars=[BOAT],
         course="O N+P V+O V+P F+o O+V P K O+F P V+O P O+F P V+O P O+V P"),
    # 16. Beach lanes.
    dict(theme="beach", water=False, length=640, seed=113, rivals=[3, 7, 11, 2, 8],
         cars=[POLICE, QUAD, BUS, BIKE, QUAD, TANK, SPORT, CAR],
         course="O N+P V+O V+P F+W C V+O P K W+V P O+F C P V+W P O+V P W+F"),
    # 17. Snow.
    dict(theme="snow", water=False, length=660, seed=127, rivals=[12, 4, 10, 6, 2],
         cars=[BLUE, QUAD, TANK, BUS2, BIKE, POLICE, SPORT, BIKE],
         course="O N+P V+O V+P F+W C V+O P K W+V P O+F C P V+W P O+V P W+F C"),
    # 18. Town.
    dict(theme="town", water=False, length=680, seed=131, rivals=[5, 9, 13, 1, 11],
         cars=[CAR, BUS, QUAD, BIKE, TANK, POLICE, BLUE, SPORT],
         course="O V+P V+O N+P F+W C V+O P K W+V P O+F C P V+W P O+V P W+F C P"),
    # 19. Beach river, the field of ten.
    dict(theme="beach", water=True, length=680, seed=137, rivals=[4, 8, 12, 3, 7],
         cars=[BOAT],
         course="O V+P V+O N+P F+o O+V P K O+F P V+O P O+F P V+O P F+O P V+O"),
    # 20. Canyon.
    dict(theme="canyon", water=False, length=700, seed=139, rivals=[2, 6, 10, 13, 9],
         cars=[CAR, TANK, QUAD, POLICE, BUS, BIKE, TANK, SPORT],
         course="O V+P V+W N+P F+O C V+W P K W+V P O+F C P V+W P W+V P O+F C P"),
    # 21. Snow.
    dict(theme="snow", water=False, length=720, seed=149, rivals=[11, 1, 7, 3, 13, 5],
         cars=[QUAD, POLICE, BIKE, BUS, TANK, SPORT, BLUE, BUS2],
         course="O N+P V+O V+P F+W C V+O P K W+V P O+F C P V+W P O+V P W+F C P O"),
    # 22. Canyon river.
    dict(theme="canyon", water=True, length=720, seed=151, rivals=[5, 10, 2, 12, 8, 1],
         cars=[BOAT],
         course="O V+P V+O V+P N+P F+o O+V P K O+F P V+O P O+F P V+O P F+O P V+O O"),
    # 23. Town, the last street.
    dict(theme="town", water=False, length=740, seed=157, rivals=[6, 12, 4, 10, 1],
         cars=[CAR, QUAD, BIKE, BUS, TANK, POLICE, QUAD, SPORT, BIKE],
         course="O V+P V+O N+P F+W C V+O P K W+V P O+F C P V+W P O+V P W+F C P O+V"),
    # 24. Snow, the last one.
    dict(theme="snow", water=False, length=720, seed=163, rivals=[13, 9, 5, 11, 3],
         cars=[CAR, BIKE, BIKE, BUS2, TANK, QUAD, BUS, POLICE, QUAD],
         course="O N+P V+O V+P F+W C V+O P K W+V P O+F C P V+W P O+V P W+F C P O+V P"),
]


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
    for old in os.listdir(MAPS):
        if old.startswith("Map") and old.endswith(".json"):
            os.remove(os.path.join(MAPS, old))
    for index, row in enumerate(LEVELS):
        skins.write_json(os.path.join(MAPS, f"Map{index}.json"), level(index, **row))


if __name__ == "__main__":
    main()
