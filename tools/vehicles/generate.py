#!/usr/bin/env python3
"""Writes the race content built around the vehicle and people models (Models/Vehicles, Models/People):

- Vehicles/<Kind>.json: one template per vehicle kind (and a few liveries), with the body collider the
  runners measure, a sensor trigger for crashes, two door detectors, a seat, the four particle effects a car
  plays, an idle exhaust and the roll-over animation; Vehicles/Wreck.json, a wrecked car left on the course
  as an obstacle;
- Vehicles/Effects/*.json and Effects/Particles/FinishGold.json: the particle settings those use;
- Vehicles/Animations/Car.json: the car's animation graph (a bump when it runs something over);
- Vehicles/Animations/Runner/*.json: the runner's steal and ride clips per vehicle kind and door side,
  which the runner's graph blends by "CarType";
- Ragdolls/GuyRagdoll.json, Ragdolls/GirlRagdoll.json: limp people with jointed rigid bodies;
- Vehicles/Passengers/*.json: seated occupants that a flattening car flings out as ragdolls.

Runs from any folder:

    python3 tools/vehicles/generate.py
"""

import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "skins"))
from generate import write_json  # noqa: E402  (the shared content writer)

CONTENT = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Velmora.Game", "content"))
VEHICLES = os.path.join(CONTENT, "Vehicles")

# CarType values, in order.
KINDS = ["NormalCar", "Quad", "MotorBike", "Tank", "Bus", "Boat"]

# Steal animation length per kind (seconds): the runner waits exactly this long before riding off.
STEAL_LENGTH = {"NormalCar": 2.58, "Quad": 1.533, "MotorBike": 1.55, "Tank": 1.667, "Bus": 2.283, "Boat": 2.14}

# Hips height of the runner rig standing.
HIPS = 0.92


def r(v, n=3):
    return [round(x, n) for x in v]


# --- vehicles ----------------------------------------------------------------------------------------------
#
# Geometry per kind, in the car's frame (root on the ground, +z forward):
#   size: body box (full extents), centre y is half the height
#   door: x of the door detector nodes (± for left/right) and their z; the runner stands there while stealing
#   seat: where the rider's hips go; reach: how far the detector boxes reach beyond the body
#   doors: the model's bones the steal opens on each side (bone, Euler angles open), or none
#   body_y: the model's height above the car root (boats float)
GEOMETRY = {
    "NormalCar": dict(size=(1.9, 1.5, 4.3), door=(1.35, 0.3), seat=(-0.38, 0.55, -0.2), hips_lift=-0.32,
                      doors={"L": ("DoorL", (0, 75, 0)), "R": ("DoorR", (0, -75, 0))}),
    "Quad": dict(size=(1.4, 1.3, 2.15), door=(1.1, 0.0), seat=(0, 0.85, -0.25), hips_lift=0.1, doors={}),
    "MotorBike": dict(size=(0.75, 1.3, 1.95), door=(0.9, -0.1), seat=(0, 0.92, -0.24), hips_lift=0.1, doors={}),
    "Tank": dict(size=(2.6, 2.2, 4.5), door=(1.75, -0.6), seat=(0, 1.25, -0.5), hips_lift=0.35,
                 doors={"L": ("Hatch", (-95, 0, 0)), "R": ("Hatch", (-95, 0, 0))}),
    "Bus": dict(size=(2.55, 3.2, 8.8), door=(1.7, 2.7), seat=(-0.6, 1.0, 2.3), hips_lift=0.15,
                doors={"L": ("DoorL", (0, 80, 0)), "R": ("DoorR", (0, -80, 0))}),
    "Boat": dict(size=(2.4, 1.6, 4.9), door=(1.65, -0.7), seat=(0, 1.17, -0.95), hips_lift=0.1, body_y=-0.25, doors={}),
}

# Bones of each model that a template references (Car fields, effects), as (parent, name, position).
BONES = {
    "NormalCar": [("Body", "Hood", (0, 0.87, 0.95)), ("Body", "Seat", (-0.38, 0.55, -0.2)), ("Body", "Exhaust", (0.5, 0.34, -2.12))],
    "Quad": [("Body", "Seat", (0, 0.85, -0.25)), ("Body", "Exhaust", (0.26, 0.5, -0.98))],
    "MotorBike": [("Body", "Seat", (0, 0.92, -0.24)), ("Body", "Exhaust", (0.2, 0.46, -0.96))],
    "Tank": [("Body", "Seat", (0, 1.25, -0.5)), ("Body", "Exhaust", (-0.5, 1.12, -2.12)), ("Body", "FuelBarSpot", (0, 2.8, -0.3))],
    "Bus": [("Body", "Hood", (0, 1.45, 4.1)), ("Body", "Seat", (-0.6, 1.0, 2.3)), ("Body", "Exhaust", (0.8, 0.5, -4.55))],
    "Boat": [("Body", "Seat", (0, 1.17, -0.95)), ("Body", "Exhaust", (0, 1.3, -2.73))],
}

# The liveries: template name, kind, model, cruising speed, steering gain, extra Car fields.
LIVERIES = [
    ("NormalCar", "NormalCar", "NormalCar", 20, 1.0, {}),
    ("NormalCarBlue", "NormalCar", "NormalCarBlue", 21, 1.0, {}),
    # The green coupe is the sports car: above 30 its driver hears the sports engine.
    ("SportCar", "NormalCar", "NormalCarGreen", 32, 1.1, {}),
    ("PoliceCar", "NormalCar", "PoliceCar", 24, 1.0, {"isPoliceCar": True}),
    ("Quad", "Quad", "Quad", 17, 1.2, {}),
    ("MotorBike", "MotorBike", "MotorBike", 23, 1.3, {}),
    # The bike of the vehicle bonus.
    ("Bike", "MotorBike", "MotorBike", 23, 1.3, {}),
    ("Tank", "Tank", "Tank", 14, 0.9, {"fuelDuration": 5}),
    ("Bus", "Bus", "Bus", 15, 0.8, {}),
    ("Boat", "Boat", "Boat", 18, 1.0, {}),
]


def box(center, size, trigger=False):
    c = {"type": "BoxCollider", "Center": r(center), "Size": r(size)}
    if trigger:
        c["IsTrigger"] = True
    return c


def effect(name, settings, position, rotation=None):
    node = {"name": name, "position": r(position), "components": [{"type": "ParticleEffect", "Settings": f"Vehicles/Effects/{settings}"}]}
    if rotation:
        node["rotation"] = list(rotation)
    return node


def vehicle(name, kind, model, speed, sensitivity, extra):
    s = GEOMETRY[kind]
    w, h, l = s["size"]
    dx, dz = s["door"]
    body_y = s.get("body_y", 0)
    bones = BONES[kind]
    exhaust = next(p for (_, n, p) in bones if n == "Exhaust")

    def detector(side):
        sign = -1 if side == "L" else 1
        # The box covers the car's whole side and sticks out behind and ahead, so a runner coming from any
        # direction meets a door before the body; it stops at the centre line, where the other side's starts.
        half = w / 2 + 0.55
        cx = sign * half / 2 - sign * dx
        return {"name": f"{'Left' if side == 'L' else 'Right'}DoorDetector", "layer": "Car", "position": [sign * dx, 0, dz],
                "components": [box((cx, 0.95, -dz), (half, 1.8, l + 1.2), trigger=True)]}

    body_children = [{"name": n, "position": r(p if parent == "Body" else p)} for (parent, n, p) in bones]
    if extra.get("isPoliceCar"):
        body_children.append({"name": "PoliceLights", "position": [0, 1.5, -0.2], "children": [
            {"name": "PoliceLightL", "position": [-0.3, 0.12, 0], "children": [
                {"name": "LightL", "components": [{"type": "Light", "Kind": "Point", "Color": "#FF3030", "Intensity": 2.5, "Range": 6}]}]},
            {"name": "PoliceLightR", "position": [0.3, 0.12, 0], "children": [
                {"name": "LightR", "components": [{"type": "Light", "Kind": "Point", "Color": "#3060FF", "Intensity": 2.5, "Range": 6}]}]},
        ]})
    if kind == "Tank":
        # The turret yaws on its own toward the opponents ahead; the barrel's rest scale is the one its recoil
        # punch settles back to.
        body_children.append({"name": "Turret", "position": [0, 1.2, -0.3],
                              "components": [{"type": "CanonTank", "hasCanon": True, "canonTip": "Body/Turret/Barrel/CanonTip",
                                              "canon": "Body/Turret/Barrel", "car": ""}],
                              "children": [
                                  {"name": "Hatch", "position": [0, 0.56, -0.25]},
                                  {"name": "Barrel", "position": [0, 0.3, 1], "scale": [1.6, 2.25, 2.4],
                                   "children": [{"name": "CanonTip", "position": [0, 0, 0.8125]}]},
                              ]})
    car = {"type": "Car", "carType": kind, "maxSpeed": speed, "followSensitivity": sensitivity,
           "dirverPos": "Body/Seat", "leftDoorDetector": "LeftDoorDetector", "rightDoorDetector": "RightDoorDetector",
           "speedParticle": "Effects/Speed", "smokeParticle": "Effects/Smoke", "boosterParticle": "Effects/Booster",
           "crashParticle": "Effects/Crash", "effectParticle": "Effects/Exhaust"}
    if any(n == "Hood" for (_, n, _) in bones):
        car["hood"] = "Body/Hood"
    if any(n == "FuelBarSpot" for (_, n, _) in bones):
        car["fuelBarSpot"] = "Body/FuelBarSpot"
    if extra.get("isPoliceCar"):
        car["policeLights"] = "Body/PoliceLights"
    car.update(extra)
    water = kind == "Boat"
    return {
        "name": name, "layer": "Car",
        "components": [
            # A body standing on the road, heavy enough that its grip holds it against runners pressing on it:
            # driving shifts it each physics step, so it still meets what is in its way (the collisions that
            # throw passengers out and knock runners down); a crash makes it kinematic for good.
            {"type": "RigidBody", "Mass": 20000, "Freeze": "Rotation"},
            box((0, h / 2, 0), (w, h, l)),
            {"type": "AnimationController", "Graph": "Vehicles/Animations/Car"},
            {"type": "SkinnedMeshRenderer", "Model": f"Models/Vehicles/{model}"},
            car,
        ],
        "children": [
            # Sees obstacles, other cars and pick-ups while the car drives; the runners' layers ignore it. It
            # stays just inside the body, so the body meets another car first.
            {"name": "Sensor", "layer": "CarSensor", "components": [box((0, h / 2 + 0.05, 0), (w - 0.1, h - 0.3, l - 0.1), trigger=True)]},
            detector("L"),
            detector("R"),
            {"name": "Body", "position": [0, body_y, 0], "children": body_children},
            {"name": "Effects", "children": [
                effect("Speed", "SpeedLines", (0, h * 0.6, l / 2 + 2), rotation=(0, 180, 0)),
                effect("Smoke", "WreckSmoke", (0, h * 0.7, l * 0.3), rotation=(-90, 0, 0)),
                effect("Booster", "WakeSpray" if water else "BoosterFlame", r((exhaust[0], exhaust[1] + body_y, exhaust[2] - 0.1)), rotation=(0, 180, 0)),
                effect("Crash", "CrashImpact", (0, h * 0.5, l / 2)),
                effect("Exhaust", "WakeIdle" if water else "ExhaustIdle", r((exhaust[0], exhaust[1] + body_y, exhaust[2] - 0.05)), rotation=(-30, 180, 0)),
            ]},
        ],
    }


def wreck():
    """A wrecked car standing on the course: an obstacle that runners jump and indestructible cars flatten."""
    return {
        "name": "Wreck", "layer": "Obstacle",
        "components": [
            {"type": "Obstacle"},
            box((0, 0.7, 0), (1.9, 1.4, 4.3)),
            {"type": "SkinnedMeshRenderer", "Model": "Models/Vehicles/Wreck"},
        ],
        "children": [
            {"name": "Body", "children": [{"name": "Smoke", "position": [0, 0.91, 1.5]}]},
            effect("Smoke", "WreckSmokeIdle", (0, 0.95, 1.5), rotation=(-90, 0, 0)),
        ],
    }


# --- particle settings -------------------------------------------------------------------------------------

def fade(peak="B0"):
    return [{"time": 0, "color": "#FFFFFF00"}, {"time": 0.15, "color": f"#FFFFFF{peak}"}, {"time": 1, "color": "#FFFFFF00"}]


EFFECTS = {
    # Lines streaming past a fast car (the effect's node faces backward).
    "SpeedLines": {"duration": 1, "loop": True, "playOnAwake": False, "rate": 50, "maxParticles": 40,
                   "lifetime": [0.2, 0.35], "speed": [30, 40], "size": [0.05, 0.1], "color": ["#FFFFFF", "#DFF6FF"],
                   "shape": {"type": "Box", "size": [4.5, 2.5, 0.5]}, "colorOverLifetime": fade(), "blend": "Additive"},
    # Dark smoke rising from a wreck (the node is turned so +z points up).
    "WreckSmoke": {"duration": 1, "loop": True, "playOnAwake": False, "rate": 14, "maxParticles": 40,
                   "lifetime": [1.2, 2.0], "speed": [1.2, 2.4], "size": [0.5, 0.9], "color": ["#4A4744", "#2F2D2B"],
                   "gravity": -0.05, "drag": 0.6, "shape": {"type": "Cone", "radius": 0.35, "angle": 15},
                   "sizeOverLifetime": [[0, 0.6], [1, 2.2]], "colorOverLifetime": fade("C0")},
    "WreckSmokeIdle": {"duration": 1, "loop": True, "rate": 6, "maxParticles": 20,
                       "lifetime": [1.4, 2.2], "speed": [0.8, 1.6], "size": [0.4, 0.7], "color": ["#5A5652", "#3C3936"],
                       "gravity": -0.05, "drag": 0.6, "shape": {"type": "Cone", "radius": 0.3, "angle": 12},
                       "sizeOverLifetime": [[0, 0.6], [1, 2.0]], "colorOverLifetime": fade("A0")},
    # Flames out of the exhaust of a fast car (the node faces backward).
    "BoosterFlame": {"duration": 1, "loop": True, "playOnAwake": False, "rate": 40, "maxParticles": 30,
                     "lifetime": [0.12, 0.25], "speed": [4, 7], "size": [0.18, 0.32], "color": ["#FFD25C", "#FF7A2A"],
                     "shape": {"type": "Cone", "radius": 0.06, "angle": 10}, "sizeOverLifetime": [[0, 1], [1, 0.2]],
                     "colorOverLifetime": [{"time": 0, "color": "#FFFFFFFF"}, {"time": 1, "color": "#FF402000"}], "blend": "Additive"},
    # Spray behind a fast boat.
    "WakeSpray": {"duration": 1, "loop": True, "playOnAwake": False, "rate": 45, "maxParticles": 50,
                  "lifetime": [0.4, 0.8], "speed": [3, 6], "size": [0.15, 0.35], "color": ["#FFFFFF", "#CFEFFF"],
                  "gravity": 1.2, "shape": {"type": "Cone", "radius": 0.4, "angle": 35}, "colorOverLifetime": fade("E0")},
    # The impact of a crash: sparks and bits.
    "CrashImpact": {"duration": 0.8, "loop": False, "playOnAwake": False, "rate": 0, "bursts": [{"time": 0, "count": 28}],
                    "maxParticles": 32, "lifetime": [0.3, 0.7], "speed": [4, 9], "size": [0.12, 0.3],
                    "color": ["#FFE27A", "#FF8A3A"], "gravity": 1.0, "drag": 1.5, "shape": {"type": "Sphere", "radius": 0.5},
                    "sizeOverLifetime": [[0, 1], [1, 0.3]],
                    "colorOverLifetime": [{"time": 0, "color": "#FFFFFFFF"}, {"time": 1, "color": "#FFFFFF00"}], "blend": "Additive"},
    # Puffs of a parked car's idling engine.
    "ExhaustIdle": {"duration": 1, "loop": True, "rate": 5, "maxParticles": 12,
                    "lifetime": [0.6, 1.0], "speed": [0.6, 1.2], "size": [0.12, 0.22], "color": ["#D8D8D8", "#BBBBBB"],
                    "gravity": -0.1, "drag": 1, "shape": {"type": "Cone", "radius": 0.04, "angle": 15},
                    "sizeOverLifetime": [[0, 0.6], [1, 1.8]], "colorOverLifetime": fade("90")},
    # Ripples of a moored boat.
    "WakeIdle": {"duration": 1, "loop": True, "rate": 4, "maxParticles": 10,
                 "lifetime": [0.8, 1.2], "speed": [0.3, 0.6], "size": [0.2, 0.35], "color": ["#FFFFFF", "#E4F6FF"],
                 "shape": {"type": "Cone", "radius": 0.2, "angle": 40}, "sizeOverLifetime": [[0, 0.5], [1, 1.6]],
                 "colorOverLifetime": fade("80")},
}

FINISH_GOLD = {"duration": 2, "loop": False, "playOnAwake": False, "rate": 30, "bursts": [{"time": 0, "count": 60}],
               "maxParticles": 140, "lifetime": [1.2, 2.2], "speed": [4, 10], "size": [0.12, 0.28],
               "color": ["#FFD700", "#FFF1A0"], "gravity": 0.6, "drag": 0.8, "shape": {"type": "Box", "size": [16, 0.5, 1]},
               "mesh": "Box", "colorOverLifetime": [{"time": 0, "color": "#FFFFFFFF"}, {"time": 0.8, "color": "#FFFFFFFF"}, {"time": 1, "color": "#FFFFFF00"}]}


# --- the car's animation graph -----------------------------------------------------------------------------

CAR_GRAPH = {
    "parameters": {"bools": {"RollOver": False}},
    "entry": "Parked",
    "clips": {
        # One bump of the body when the car first runs something over.
        "Bump": {"length": 0.45, "interpolation": "Smooth", "curves": {
            "Body": {"position": [[0, 0, 0, 0], [0.15, 0, 0.3, 0], [0.45, 0, 0, 0]],
                     "rotation": [[0, 0, 0, 0], [0.15, -6, 0, 3], [0.3, 3, 0, -2], [0.45, 0, 0, 0]]}}},
    },
    "states": [{"name": "Parked"}, {"name": "Bump", "clip": "Bump"}, {"name": "Rolled"}],
    "transitions": [
        {"from": "Parked", "to": "Bump", "conditions": [{"parameter": "RollOver"}], "duration": 0},
        {"from": "Bump", "to": "Rolled", "exitTime": 1, "duration": 0},
    ],
}


# --- the runner's steal and ride clips ---------------------------------------------------------------------

def hips_in_seat(kind, side):
    """Where the runner's hips sit, in the runner's frame while it stands at the door of that side."""
    s = GEOMETRY[kind]
    dx, dz = s["door"]
    door = (-dx if side == "L" else dx, 0, dz)
    sx, sy, sz = s["seat"]
    return r((sx - door[0], sy + s.get("body_y", 0) + s["hips_lift"], sz - door[2]))


SIT = {"LegL": [-85, 0, -4], "LegR": [-85, 0, 4], "Spine": [-4, 0, 0]}


def steal_clip(kind, side):
    t = STEAL_LENGTH[kind]
    hx, hy, hz = hips_in_seat(kind, side)
    top = max(HIPS, hy) + 0.35
    reach = "ArmL" if side == "R" else "ArmR"  # the arm nearer the car reaches for it
    curves = {
        "Hips": {"position": [[0, 0, HIPS, 0], [round(0.3 * t, 3), 0, HIPS, 0], [round(0.55 * t, 3), round(hx * 0.55, 3), top, round(hz * 0.55, 3)],
                              [round(0.78 * t, 3), hx, hy, hz], [t, hx, hy, hz]],
                 "rotation": [[0, 0, 0, 0], [round(0.55 * t, 3), -12, 0, 0], [round(0.78 * t, 3), 0, 0, 0]]},
        "Spine": {"rotation": [[0, 0, 0, 0], [round(0.3 * t, 3), 10, 0, 0], [round(0.78 * t, 3)] + SIT["Spine"]]},
        "LegL": {"rotation": [[0, 0, 0, 0], [round(0.55 * t, 3), -70, 0, 0], [round(0.78 * t, 3)] + SIT["LegL"]]},
        "LegR": {"rotation": [[0, 0, 0, 0], [round(0.55 * t, 3), -40, 0, 0], [round(0.78 * t, 3)] + SIT["LegR"]]},
        reach: {"rotation": [[0, 0, 0, 0], [round(0.2 * t, 3), -80, 0, 0], [round(0.4 * t, 3), -40, 0, 0], [round(0.78 * t, 3), -55, 0, 0]]},
    }
    other = "ArmR" if reach == "ArmL" else "ArmL"
    curves[other] = {"rotation": [[0, 0, 0, 0], [round(0.5 * t, 3), -30, 0, 0], [round(0.78 * t, 3), -55, 0, 0]]}
    if side in GEOMETRY[kind]["doors"]:
        bone, opened = GEOMETRY[kind]["doors"][side]
        curves[bone] = {"rotation": [[0, 0, 0, 0], [round(0.25 * t, 3)] + list(opened), [round(0.8 * t, 3)] + list(opened), [t, 0, 0, 0]],
                        "interpolation": "Linear"}
    return {"length": t, "interpolation": "Smooth", "curves": curves}


def ride_clip(kind, side):
    hx, hy, hz = hips_in_seat(kind, side)
    arms = -70 if kind in ("MotorBike", "Quad") else -55
    return {"length": 1, "loop": True, "interpolation": "Smooth", "curves": {
        "Hips": {"position": [[0, hx, hy, hz], [0.5, hx, hy + 0.02, hz], [1, hx, hy, hz]], "rotation": [[0, 0, 0, 0]]},
        "Spine": {"rotation": [[0] + SIT["Spine"]]},
        "LegL": {"rotation": [[0] + SIT["LegL"]]},
        "LegR": {"rotation": [[0] + SIT["LegR"]]},
        "ArmL": {"rotation": [[0, arms, 0, -8]]},
        "ArmR": {"rotation": [[0, arms, 0, 8]]},
    }}


# Poses outside the vehicles: thrown out, in the canon, and the end of the race.
POSES = {
    "Ejected": {"length": 0.5, "loop": True, "interpolation": "Smooth", "curves": {
        "Hips": {"position": [[0, 0, HIPS, 0]], "rotation": [[0, -20, 0, 0], [0.25, -30, 0, 0], [0.5, -20, 0, 0]]},
        "Spine": {"rotation": [[0, -10, 0, 0]]},
        "ArmL": {"rotation": [[0, -160, 0, -30], [0.25, -120, 0, -50], [0.5, -160, 0, -30]]},
        "ArmR": {"rotation": [[0, -120, 0, 50], [0.25, -160, 0, 30], [0.5, -120, 0, 50]]},
        "LegL": {"rotation": [[0, -50, 0, -10], [0.25, 10, 0, -10], [0.5, -50, 0, -10]]},
        "LegR": {"rotation": [[0, 10, 0, 10], [0.25, -50, 0, 10], [0.5, 10, 0, 10]]}}},
    "InCanon": {"length": 1, "loop": True, "interpolation": "Smooth", "curves": {
        "Hips": {"position": [[0, 0, 0.6, 0]], "rotation": [[0, 20, 0, 0]]},
        "Spine": {"rotation": [[0, 30, 0, 0]]},
        "ArmL": {"rotation": [[0, -150, 0, -10]]},
        "ArmR": {"rotation": [[0, -150, 0, 10]]},
        "LegL": {"rotation": [[0, -100, 0, 0]]},
        "LegR": {"rotation": [[0, -100, 0, 0]]}}},
    "Dancing": {"length": 0.8, "loop": True, "interpolation": "Smooth", "curves": {
        "Hips": {"position": [[0, 0, HIPS, 0], [0.2, 0.06, 0.86, 0], [0.4, 0, HIPS, 0], [0.6, -0.06, 0.86, 0], [0.8, 0, HIPS, 0]],
                 "rotation": [[0, 0, -12, 0], [0.4, 0, 12, 0], [0.8, 0, -12, 0]]},
        "Spine": {"rotation": [[0, 0, 0, 8], [0.4, 0, 0, -8], [0.8, 0, 0, 8]]},
        "ArmL": {"rotation": [[0, 0, 0, -150], [0.2, 0, 0, -120], [0.4, 0, 0, -150], [0.6, 0, 0, -120], [0.8, 0, 0, -150]]},
        "ArmR": {"rotation": [[0, 0, 0, 120], [0.2, 0, 0, 150], [0.4, 0, 0, 120], [0.6, 0, 0, 150], [0.8, 0, 0, 120]]},
        "LegL": {"rotation": [[0, -20, 0, 0], [0.4, 0, 0, 0], [0.8, -20, 0, 0]]},
        "LegR": {"rotation": [[0, 0, 0, 0], [0.4, -20, 0, 0], [0.8, 0, 0, 0]]}}},
    "SadIdle": {"length": 3, "loop": True, "interpolation": "Smooth", "curves": {
        "Hips": {"position": [[0, 0, 0.9, 0], [1.5, 0, 0.88, 0], [3, 0, 0.9, 0]], "rotation": [[0, 0, 0, 0]]},
        "Spine": {"rotation": [[0, 22, 0, 0], [1.5, 26, 0, 0], [3, 22, 0, 0]]},
        "Head": {"rotation": [[0, 25, 0, 0]]},
        "ArmL": {"rotation": [[0, 8, 0, -3]]},
        "ArmR": {"rotation": [[0, 8, 0, 3]]},
        "LegL": {"rotation": [[0, 0, 0, 0]]},
        "LegR": {"rotation": [[0, 0, 0, 0]]}}},
}


# --- people: ragdolls and seated occupants -----------------------------------------------------------------

def ragdoll_bones(kinematic, pose, root=""):
    """The People rig as jointed bodies. `pose` gives extra local rotations per bone (a seated occupant)."""
    def body(mass, swept=False):
        # Light people (15 kg in all): the push that throws a bus passenger out sends it flying.
        # Only the hips are swept: the limbs hang from them and are never fast enough alone to pass through
        # the ground, and sweeping all eleven bodies was most of a tumbling ragdoll's cost.
        b = {"type": "RigidBody", "Mass": round(mass * 0.3, 3), "Drag": 0.1, "AngularDrag": 0.5}
        if swept:
            b["ContinuousCollision"] = True
        if kinematic:
            b.update({"IsKinematic": True, "UseGravity": False})
        return b

    def shape(c):
        if kinematic:
            c["Enabled"] = False
        return c

    def node(name, position, mass, collider, joint, children=()):
        n = {"name": name, "layer": "Ragdoll", "position": r(position), "components": [body(mass, swept=name == "Hips"), shape(collider)]}
        if joint:
            n["components"].append(joint)
        if name in pose:
            n["rotation"] = pose[name]
        if children:
            n["children"] = list(children)
        return n

    def ball(to, axis, swing, twist):
        return {"type": "BallSocketJoint", "ConnectedBody": root + to, "Axis": axis, "SwingLimit": swing, "TwistLimit": [-twist, twist]}

    def hinge(to, limits):
        return {"type": "HingeJoint", "ConnectedBody": root + to, "Axis": [1, 0, 0], "Limits": limits}

    def capsule(radius, height, cy):
        return {"type": "CapsuleCollider", "Radius": radius, "Height": height, "Center": [0, cy, 0]}

    def arm(side, x):
        up = f"UpperArm{side}"
        return node(up, (x, 0.22, 0), 2, capsule(0.065, 0.32, -0.14), ball("Hips/Spine", [0, -1, 0], 80, 45), [
            node(f"LowerArm{side}", (0, -0.28, 0), 1.5, capsule(0.055, 0.3, -0.14), hinge(f"Hips/Spine/Chest/{up}", [-130, 0]))])

    def leg(side, x):
        up = f"UpperLeg{side}"
        return node(up, (x, -0.04, 0), 7, capsule(0.085, 0.42, -0.2), ball("Hips", [0, -1, 0], 60, 30), [
            node(f"LowerLeg{side}", (0, -0.4, 0), 4, capsule(0.07, 0.44, -0.22), hinge(f"Hips/{up}", [0, 130]))])

    chest = {"name": "Chest", "position": [0, 0.22, 0], "children": [
        node("Head", (0, 0.3, 0), 4, {"type": "SphereCollider", "Radius": 0.15, "Center": [0, 0.16, 0]}, ball("Hips/Spine", [0, 1, 0], 40, 45)),
        arm("L", -0.29), arm("R", 0.29)]}
    # A round torso: against the ground a capsule and a sphere make one or two contacts where boxes made up to
    # eight, and the torso's contacts were the largest part of a tumbling ragdoll's step.
    spine = node("Spine", (0, 0.1, 0), 10, capsule(0.15, 0.5, 0.24), ball("Hips", [0, 1, 0], 30, 20), [chest])
    hips = node("Hips", (0, HIPS, 0), 10, {"type": "SphereCollider", "Radius": 0.15, "Center": [0, -0.02, 0]}, None,
                [spine, leg("L", -0.12), leg("R", 0.12)])
    return hips


def ragdoll(name, model):
    # One collision group: the limbs pass through each other, two ragdolls still pile up.
    return {"name": name, "layer": "Ragdoll",
            "components": [{"type": "SkinnedMeshRenderer", "Model": f"Models/People/{model}"}, {"type": "CollisionGroup"}],
            "children": [ragdoll_bones(kinematic=False, pose={})]}


SEATED = {"UpperLegL": [-85, 0, 0], "UpperLegR": [-85, 0, 0], "LowerLegL": [80, 0, 0], "LowerLegR": [80, 0, 0],
          "UpperArmL": [-40, 0, 0], "UpperArmR": [-40, 0, 0]}


def passenger(model):
    """A seated occupant whose ragdoll holds still until a flattening car flings it out."""
    bones = ragdoll_bones(kinematic=True, pose=SEATED, root="Ragdoll/")
    bones["position"] = [0, 0.25, 0]
    return {"name": "Passenger", "layer": "Ragdoll",
            "components": [{"type": "RagdollActivation", "ragdoll": "Ragdoll"}],
            "children": [{"name": "Ragdoll", "layer": "Ragdoll",
                          "components": [{"type": "SkinnedMeshRenderer", "Model": f"Models/People/{model}"}, {"type": "CollisionGroup"}],
                          "children": [bones]}]}


def main():
    for (name, kind, model, speed, sensitivity, extra) in LIVERIES:
        write_json(os.path.join(VEHICLES, f"{name}.json"), vehicle(name, kind, model, speed, sensitivity, extra))
    write_json(os.path.join(VEHICLES, "Wreck.json"), wreck())
    for name, settings in EFFECTS.items():
        write_json(os.path.join(VEHICLES, "Effects", f"{name}.json"), settings)
    write_json(os.path.join(CONTENT, "Effects", "Particles", "FinishGold.json"), FINISH_GOLD)
    write_json(os.path.join(VEHICLES, "Animations", "Car.json"), CAR_GRAPH)
    clips = os.path.join(VEHICLES, "Animations", "Runner")
    for kind in KINDS:
        for side in ("L", "R"):
            write_json(os.path.join(clips, f"Steal{kind}{side}.json"), steal_clip(kind, side))
            write_json(os.path.join(clips, f"Ride{kind}{side}.json"), ride_clip(kind, side))
    for name, clip in POSES.items():
        write_json(os.path.join(clips, f"{name}.json"), clip)
    write_json(os.path.join(CONTENT, "Ragdolls", "GuyRagdoll.json"), ragdoll("GuyRagdoll", "Guy"))
    write_json(os.path.join(CONTENT, "Ragdolls", "GirlRagdoll.json"), ragdoll("GirlRagdoll", "Girl"))
    for model in ("Guy", "Girl2"):
        write_json(os.path.join(VEHICLES, "Passengers", f"{model}.json"), passenger(model))


if __name__ == "__main__":
    main()
