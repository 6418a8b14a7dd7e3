#!/usr/bin/env python3
"""Writes the runner rig, the character skins and their pictures.

The rig (bone names and rest pose) is shared by every skin, so the run, swim and jump clips animate any of
them. Each skin is a palette and a headwear style over that rig; its model, its template and its two
pictures (a full-body picture for the win screen, a portrait for the skins menu) are all derived from the
same part list, so they always agree. Runs from any folder:

    python3 tools/skins/generate.py

Only the standard library is used (the PNG encoder is a few lines of zlib).
"""

import json
import math
import os
import struct
import zlib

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

# label, shirt, pants, skin tone, hair, shoes, accent, headwear, background of the pictures
SKINS = [
    ("Runner", "#2F7FE0", "#1F2F4F", "#F2C8A0", "#4A2F1F", "#FFFFFF", "#FFD23F", "short", "#9FD3FF"),
    ("Blaze", "#E8433A", "#2B2B2B", "#E0B48C", "#1A1A1A", "#FFB000", "#FFB000", "mohawk", "#FFC2A8"),
    ("Marina", "#19B5A5", "#F4F1E1", "#C68A5E", "#2A1A10", "#19B5A5", "#FF6F91", "bun", "#A8F0E4"),
    ("Jade", "#3DBE5A", "#6B4A2B", "#F5D3B5", "#E8C547", "#3B2A1A", "#FFFFFF", "cap", "#C8F5B0"),
    ("Sunny", "#FFC93C", "#3F7CAC", "#FFDDC1", "#D9481C", "#E8433A", "#E8433A", "long", "#FFF1B0"),
    ("Violet", "#8E5BD9", "#2D2250", "#F0C9A8", "#F4F4F4", "#8E5BD9", "#FFD23F", "spiky", "#DCC8FF"),
    ("Bolt", "#FF7A1A", "#1B1B1B", "#8D5A3B", "#111111", "#FFFFFF", "#FFE14D", "helmet", "#FFD0A8"),
    ("Coco", "#FF6FB5", "#7A3E9D", "#F7D7C0", "#5A2D0C", "#FFFFFF", "#7AE7FF", "bun", "#FFD0EA"),
    ("Frost", "#7FD6FF", "#E8F6FF", "#F9E4D4", "#A8C8E8", "#2F5F9F", "#2F5F9F", "beanie", "#DDF5FF"),
    ("Ruby", "#B3123A", "#F2F2F2", "#6E4430", "#2B140A", "#B3123A", "#FFD23F", "long", "#FFB8C6"),
    ("Rio", "#00A86B", "#F2E6C8", "#A0663D", "#1A1A1A", "#F2A03D", "#F2A03D", "afro", "#B8F0D4"),
    ("Dash", "#2B2B2B", "#D9383A", "#F2C8A0", "#C8A060", "#FFFFFF", "#D9383A", "bandana", "#FFC8C8"),
    ("Luna", "#3A4A9F", "#C8C8E8", "#F5D3B5", "#1A1A2A", "#F4F4F4", "#FFE14D", "ponytail", "#C8D0FF"),
    ("Kai", "#F2F2F2", "#3F8F5F", "#7A4A2A", "#2A1A10", "#3F8F5F", "#E8433A", "beret", "#E0F0D0"),
]


def hex_rgb(h):
    return tuple(int(h[i:i + 2], 16) for i in (1, 3, 5))


def parts(skin):
    _, shirt, pants, tone, hair, shoes, accent, headwear, _ = skin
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
        p.append(("Helmet", "Head", "Sphere", accent, (0, 0.24, -0.01), (0.44, 0.36, 0.42)))
        p.append(("Band", "Head", "Box", "#1A1A1A", (0, 0.3, 0.0), (0.45, 0.05, 0.43)))
    elif headwear == "beanie":
        p.append(("Beanie", "Head", "Sphere", accent, (0, 0.3, -0.02), (0.41, 0.28, 0.4)))
        p.append(("Pompom", "Head", "Sphere", "#FFFFFF", (0, 0.47, -0.02), (0.12, 0.12, 0.12)))
    elif headwear == "afro":
        p.append(("Hair", "Head", "Sphere", hair, (0, 0.3, -0.03), (0.56, 0.46, 0.5)))
        p.append(("Pick", "Head", "Box", accent, (0.15, 0.44, 0.1), (0.03, 0.16, 0.02)))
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


def bone_world(name):
    for bone, parent, pos in BONES:
        if bone == name:
            base = bone_world(parent) if parent else (0.0, 0.0, 0.0)
            return tuple(b + q for b, q in zip(base, pos))
    raise KeyError(name)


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


# --- pictures -------------------------------------------------------------------------------------------

def png(path, width, height, pixels):
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        raw.extend(pixels[y * width * 4:(y + 1) * width * 4])

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def shapes(skin):
    """Front-view 2D shapes (kind, centre x, centre y, half width, half height, depth, colour)."""
    out = []
    for _, bone, mesh, colour, pos, scale in parts(skin):
        bx, by, bz = bone_world(bone)
        cx, cy, cz = bx + pos[0], by + pos[1], bz + pos[2]
        hw, hh = scale[0] / 2, scale[1] / 2
        kind = {"Box": "rect", "Cylinder": "rect", "Sphere": "ellipse", "Capsule": "capsule", "Cone": "cone"}[mesh]
        if mesh == "Capsule":
            hh = scale[1]
        out.append((kind, cx, cy, hw, hh, cz + scale[2] / 2, hex_rgb(colour)))
    out.sort(key=lambda s: s[5])
    return out


def inside(kind, cx, cy, hw, hh, x, y):
    dx, dy = x - cx, y - cy
    if kind == "rect":
        return abs(dx) <= hw and abs(dy) <= hh
    if kind == "ellipse":
        return (dx / hw) ** 2 + (dy / hh) ** 2 <= 1.0
    if kind == "cone":
        if abs(dy) > hh:
            return False
        return abs(dx) <= hw * (0.5 - dy / (2 * hh))
    core = max(hh - hw, 0.0)
    ey = max(abs(dy) - core, 0.0)
    return dx * dx + ey * ey <= hw * hw


def render(skin, width, height, view_x, view_y, view_h, rounded):
    background = hex_rgb(skin[8])
    px = bytearray(width * height * 4)
    drawn = shapes(skin)
    scale = view_h / height
    radius = width * 0.12
    for j in range(height):
        for i in range(width):
            # A soft vertical gradient behind the character.
            t = j / height
            colour = tuple(min(255, int(c * (1.08 - 0.22 * t))) for c in background)
            alpha = 255
            if rounded:
                cxr = min(max(i, radius), width - radius)
                cyr = min(max(j, radius), height - radius)
                if (i - cxr) ** 2 + (j - cyr) ** 2 > radius * radius:
                    alpha = 0
            x = view_x - view_h * width / height / 2 + (i + 0.5) * scale
            y = view_y + view_h / 2 - (j + 0.5) * scale
            if abs(x) < 0.55 and abs(y - 0.02) < 0.025 * (1 - abs(x) / 0.55):
                colour = tuple(int(c * 0.75) for c in colour)
            for kind, cx, cy, hw, hh, _, c in drawn:
                if inside(kind, cx, cy, hw, hh, x, y):
                    # Light from the upper left: a cheap rounded look.
                    u = (x - cx) / max(hw, 1e-3)
                    v = (y - cy) / max(hh, 1e-3)
                    shade = 1.05 - 0.18 * max(-1.0, min(1.0, u * 0.6 - v * 0.4)) - 0.1 * min(1.0, u * u + v * v)
                    edge = not inside(kind, cx, cy, hw * 0.93 - 0.004, hh * 0.95 - 0.004, x, y)
                    colour = (20, 20, 30) if edge else tuple(max(0, min(255, int(ch * shade))) for ch in c)
            o = (j * width + i) * 4
            px[o:o + 4] = bytes((*colour, alpha))
    return px


def main():
    runner = model_json(SKINS[0])
    write_json(os.path.join(CONTENT, "Models", "Runner.json"), runner)
    for index, skin in enumerate(SKINS):
        write_json(os.path.join(CONTENT, "Models", "Skins", f"Skin{index}.json"), model_json(skin))
        write_json(os.path.join(CONTENT, "Skins", f"Skin{index}.json"), template_json(index, skin))
        png(os.path.join(CONTENT, "Skins", "Pictures", f"Skin{index}.png"), 256, 384,
            render(skin, 256, 384, 0.0, 1.0, 2.3, rounded=False))
        png(os.path.join(CONTENT, "Skins", "Portraits", f"Skin{index}.png"), 160, 160,
            render(skin, 160, 160, 0.0, 1.62, 0.85, rounded=True))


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
