#!/usr/bin/env python3
"""Writes the runner rig and the character skins.

The rig (bone names and rest pose) is shared by every skin, so the run, swim and jump clips animate any of
them. Each skin is a palette and a headwear style over that rig; its model and its template are derived from
the same part list. Its two pictures (a full-body picture for the win screen, a portrait for the skins menu)
are rendered from that model by the game itself: tools/skins/render_portraits.sh. Runs from any folder:

    python3 tools/skins/generate.py

Only the standard library is used.
"""

import json
import os

CONTENT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Velmora.Game", "content"))

# name, parent, rest position relative to the parent. The runner's feet are at y = 0, it faces +z.
BONES = [
    ("Hips", "", (0.0, 0.92, 0.0)),
    ("Spine", "Hips", (0.0, 0.1, 0.0)),
    ("Head", "Spine", (0.0, 0.62, 0.0)),
    ("ArmL", "Spine", (-0.31, 0.5, 0.0)),
    ("ArmR", "Spine", (0.31, 0.5, 0.0)),
    ("LegL", "Hips", (-0.13, -0.04, 0.0)),
    ("LegR", "Hips", (0.13, -0.04, 0.0)),
]

# label, shirt, pants, skin tone, hair, shoes, accent, headwear
SKINS = [
    ("Runner", "#2F7FE0", "#1F2F4F", "#F2C8A0", "#4A2F1F", "#FFFFFF", "#FFD23F", "short"),
    ("Blaze", "#E8433A", "#2B2B2B", "#E0B48C", "#1A1A1A", "#FFB000", "#FFB000", "mohawk"),
    ("Marina", "#19B5A5", "#F4F1E1", "#C68A5E", "#2A1A10", "#19B5A5", "#FF6F91", "bun"),
    ("Jade", "#3DBE5A", "#6B4A2B", "#F5D3B5", "#E8C547", "#3B2A1A", "#FFFFFF", "cap"),
    ("Sunny", "#FFC93C", "#3F7CAC", "#FFDDC1", "#D9481C", "#E8433A", "#E8433A", "long"),
    ("Violet", "#8E5BD9", "#2D2250", "#F0C9A8", "#F4F4F4", "#8E5BD9", "#FFD23F", "spiky"),
    ("Bolt", "#FF7A1A", "#1B1B1B", "#8D5A3B", "#111111", "#FFFFFF", "#FFE14D", "helmet"),
    ("Coco", "#FF6FB5", "#7A3E9D", "#F7D7C0", "#5A2D0C", "#FFFFFF", "#7AE7FF", "bun"),
    ("Frost", "#7FD6FF", "#E8F6FF", "#F9E4D4", "#A8C8E8", "#2F5F9F", "#2F5F9F", "beanie"),
    ("Ruby", "#B3123A", "#F2F2F2", "#6E4430", "#2B140A", "#B3123A", "#FFD23F", "long"),
    ("Rio", "#00A86B", "#F2E6C8", "#A0663D", "#1A1A1A", "#F2A03D", "#F2A03D", "afro"),
    ("Dash", "#2B2B2B", "#D9383A", "#F2C8A0", "#C8A060", "#FFFFFF", "#D9383A", "bandana"),
    ("Luna", "#3A4A9F", "#C8C8E8", "#F5D3B5", "#1A1A2A", "#F4F4F4", "#FFE14D", "ponytail"),
    ("Kai", "#F2F2F2", "#3F8F5F", "#7A4A2A", "#2A1A10", "#3F8F5F", "#E8433A", "beret"),
]


def parts(skin):
    _, shirt, pants, tone, hair, shoes, accent, headwear = skin
    p = [
        ("Pelvis", "Hips", "Box", pants, (0, -0.02, 0), (0.44, 0.24, 0.27)),
        ("Torso", "Spine", "Box", shirt, (0, 0.27, 0), (0.5, 0.56, 0.29)),
        ("Stripe", "Spine", "Box", accent, (0, 0.3, 0.146), (0.5, 0.08, 0.01)),
        ("Neck", "Spine", "Cylinder", tone, (0, 0.58, 0), (0.13, 0.1, 0.13)),
        ("Face", "Head", "Sphere", tone, (0, 0.17, 0), (0.38, 0.4, 0.36)),
        ("EyeL", "Head", "Sphere", "#1A1A2A", (-0.075, 0.2, 0.165), (0.055, 0.07, 0.04)),
        ("EyeR", "Head", "Sphere", "#1A1A2A", (0.075, 0.2, 0.165), (0.055, 0.07, 0.04)),
        ("SleeveL", "ArmL", "Capsule", shirt, (0, -0.13, 0), (0.17, 0.13, 0.17)),
        ("SleeveR", "ArmR", "Capsule", shirt, (0, -0.13, 0), (0.17, 0.13, 0.17)),
        ("ForearmL", "ArmL", "Capsule", tone, (0, -0.38, 0), (0.12, 0.17, 0.12)),
        ("ForearmR", "ArmR", "Capsule", tone, (0, -0.38, 0), (0.12, 0.17, 0.12)),
        ("HandL", "ArmL", "Sphere", tone, (0, -0.58, 0), (0.13, 0.13, 0.13)),
        ("HandR", "ArmR", "Sphere", tone, (0, -0.58, 0), (0.13, 0.13, 0.13)),
        ("ThighL", "LegL", "Capsule", pants, (0, -0.25, 0), (0.19, 0.23, 0.19)),
        ("ThighR", "LegR", "Capsule", pants, (0, -0.25, 0), (0.19, 0.23, 0.19)),
        ("ShinL", "LegL", "Capsule", pants, (0, -0.6, 0), (0.16, 0.2, 0.16)),
        ("ShinR", "LegR", "Capsule", pants, (0, -0.6, 0), (0.16, 0.2, 0.16)),
        ("ShoeL", "LegL", "Box", shoes, (0, -0.83, 0.05), (0.17, 0.1, 0.3)),
        ("ShoeR", "LegR", "Box", shoes, (0, -0.83, 0.05), (0.17, 0.1, 0.3)),
    ]
    if headwear == "short":
        p.append(("Hair", "Head", "Sphere", hair, (0, 0.27, -0.03), (0.4, 0.26, 0.38)))
    elif headwear == "mohawk":
        p.append(("Hair", "Head", "Box", hair, (0, 0.36, -0.02), (0.07, 0.16, 0.36)))
    elif headwear == "bun":
        p.append(("Hair", "Head", "Sphere", hair, (0, 0.27, -0.04), (0.4, 0.27, 0.39)))
        p.append(("Bun", "Head", "Sphere", hair, (0, 0.43, -0.08), (0.18, 0.18, 0.18)))
    elif headwear == "cap":
        p.append(("Cap", "Head", "Sphere", accent, (0, 0.28, -0.01), (0.41, 0.24, 0.4)))
        p.append(("Visor", "Head", "Box", accent, (0, 0.28, 0.2), (0.3, 0.03, 0.18)))
    elif headwear == "long":
        p.append(("Hair", "Head", "Sphere", hair, (0, 0.25, -0.04), (0.42, 0.3, 0.4)))
        p.append(("Tail", "Head", "Box", hair, (0, 0.03, -0.17), (0.34, 0.36, 0.08)))
    elif headwear == "spiky":
        p.append(("Hair", "Head", "Sphere", hair, (0, 0.27, -0.03), (0.4, 0.24, 0.38)))
        for i, x in enumerate((-0.12, 0.0, 0.12)):
            p.append((f"Spike{i}", "Head", "Cone", hair, (x, 0.42, -0.02), (0.1, 0.16, 0.1)))
    elif headwear == "helmet":
        # High enough on the head that the eyes show under its rim.
        p.append(("Helmet", "Head", "Sphere", accent, (0, 0.3, -0.01), (0.44, 0.3, 0.42)))
        p.append(("Band", "Head", "Box", "#1A1A1A", (0, 0.3, 0.0), (0.45, 0.05, 0.43)))
    elif headwear == "beanie":
        p.append(("Beanie", "Head", "Sphere", accent, (0, 0.3, -0.02), (0.41, 0.28, 0.4)))
        p.append(("Pompom", "Head", "Sphere", "#FFFFFF", (0, 0.47, -0.02), (0.12, 0.12, 0.12)))
    elif headwear == "afro":
        # Set back and up on the head, so the face in front of it shows.
        p.append(("Hair", "Head", "Sphere", hair, (0, 0.35, -0.07), (0.56, 0.42, 0.46)))
        p.append(("Pick", "Head", "Box", accent, (0.15, 0.5, 0.04), (0.03, 0.16, 0.02)))
    elif headwear == "bandana":
        p.append(("Hair", "Head", "Sphere", hair, (0, 0.26, -0.04), (0.4, 0.25, 0.38)))
        p.append(("Bandana", "Head", "Box", accent, (0, 0.3, 0.0), (0.42, 0.08, 0.4)))
        p.append(("Knot", "Head", "Box", accent, (0.06, 0.28, -0.22), (0.12, 0.14, 0.04)))
    elif headwear == "ponytail":
        p.append(("Hair", "Head", "Sphere", hair, (0, 0.27, -0.03), (0.41, 0.27, 0.39)))
        p.append(("Tie", "Head", "Sphere", accent, (0, 0.3, -0.2), (0.08, 0.08, 0.08)))
        p.append(("Tail", "Head", "Capsule", hair, (0, 0.12, -0.24), (0.12, 0.14, 0.12)))
    elif headwear == "beret":
        p.append(("Hair", "Head", "Sphere", hair, (0, 0.25, -0.04), (0.4, 0.24, 0.38)))
        p.append(("Beret", "Head", "Cylinder", accent, (-0.03, 0.37, -0.01), (0.42, 0.08, 0.4)))
        p.append(("Stalk", "Head", "Cylinder", accent, (-0.03, 0.43, -0.01), (0.04, 0.05, 0.04)))
    else:
        raise ValueError(headwear)
    return p


def model_json(skin):
    return {
        "bones": [
            {"name": b, **({"parent": p} if p else {}), "position": list(pos)} for b, p, pos in BONES
        ],
        "parts": [
            {"name": n, "bone": bone, "mesh": mesh, "color": c, "position": list(pos), "scale": list(s)}
            for n, bone, mesh, c, pos, s in parts(skin)
        ],
    }


def bone_children(parent, extra):
    """The authored bone chain down to the right arm, so the gun can sit in the right hand."""
    kids = []
    for bone, p, pos in BONES:
        if p == parent:
            node = {"name": bone, "position": list(pos)}
            sub = bone_children(bone, extra)
            if bone in extra:
                sub = sub + extra[bone]
            if sub:
                node["children"] = sub
            kids.append(node)
    return kids


def template_json(index, skin):
    label = skin[0]
    gun = {
        "name": "Gun",
        "active": False,
        "position": [0, -0.6, 0.12],
        "components": [{"type": "Gun", "tip": "Body/Hips/Spine/ArmR/Gun/Tip"}],
        "children": [
            {"name": "Barrel", "position": [0, 0, 0.18], "scale": [0.09, 0.09, 0.5],
             "components": [{"type": "MeshRenderer", "Mesh": "Box", "Color": "#2B2B33"}]},
            {"name": "Grip", "position": [0, -0.08, 0.0], "scale": [0.07, 0.16, 0.08],
             "components": [{"type": "MeshRenderer", "Mesh": "Box", "Color": "#5A3A22"}]},
            {"name": "Tip", "position": [0, 0, 0.45]},
        ],
    }
    return {
        "name": f"Skin{index}",
        "components": [{
            "type": "Skin", "label": label, "cost": 0 if index == 0 else 1000 * index,
            "sprite": f"Skins/Pictures/Skin{index}", "portrait": f"Skins/Portraits/Skin{index}",
        }],
        "children": [
            {
                "name": "Body",
                "components": [
                    {"type": "SkinnedMeshRenderer", "Model": f"Models/Skins/Skin{index}"},
                    {"type": "AnimationController", "Graph": "Animations/Runner"},
                    # Flings a vehicle's occupant out as a ragdoll when the runner's car flattens another.
                    {"type": "AnimatorManager"},
                ],
                "children": bone_children("", {"ArmR": [gun]}),
            },
            {"name": "CameraTarget", "position": [0, 1, 0]},
        ],
    }


def main():
    runner = model_json(SKINS[0])
    write_json(os.path.join(CONTENT, "Models", "Runner.json"), runner)
    for index, skin in enumerate(SKINS):
        write_json(os.path.join(CONTENT, "Models", "Skins", f"Skin{index}.json"), model_json(skin))
        write_json(os.path.join(CONTENT, "Skins", f"Skin{index}.json"), template_json(index, skin))


def write_json(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(compact(data) + "\n")


def compact(value, indent=0):
    """JSON with short arrays and leaf objects on one line, like the hand-written content."""
    pad = "  " * indent
    if isinstance(value, dict):
        flat = json.dumps(value)
        if len(flat) < 110 and not any(isinstance(v, (dict, list)) and v and isinstance(v, list) and isinstance(v[0], dict) for v in value.values()):
            return flat
        items = [f'{pad}  {json.dumps(k)}: {compact(v, indent + 1)}' for k, v in value.items()]
        return "{\n" + ",\n".join(items) + f"\n{pad}}}"
    if isinstance(value, list):
        if all(not isinstance(v, (dict, list)) for v in value):
            return json.dumps(value)
        items = [f"{pad}  {compact(v, indent + 1)}" for v in value]
        return "[\n" + ",\n".join(items) + f"\n{pad}]"
    return json.dumps(value)


if __name__ == "__main__":
    main()
