#!/usr/bin/env python3
"""Draws the UI sprites of the home screen, the race HUD and the result screens (standard-library Python,
deterministic).

Shapes are tested at 4x4 sample points per pixel, so edges come out smooth. Gauge parts are drawn in their
own colours on purpose: the HUD tints and fades them (a white tint shows them as drawn). The offer card and
the Play button likewise: a taken offer tints them pure green, which keeps only their green channel, so
their faces carry a green channel that reads as a rich green (face, rim and lip stay distinct).

    python3 tools/ui/sprites.py            # writes src/Velmora.Game/content/UI/Sprites/*.png
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Velmora.Game", "content", "UI", "Sprites"))
SAMPLES = 4


def write_png(path, width, height, pixels):
    """pixels: rows of (r, g, b, a) floats 0..1, straight alpha."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes(max(0, min(255, int(round(c * 255)))) for c in (r, g, b, a))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def render(width, height, shade):
    """shade(x, y) -> (r, g, b, a) or None at a sample point; samples are averaged (premultiplied)."""
    rows = []
    step = 1.0 / SAMPLES
    for py in range(height):
        row = []
        for px in range(width):
            r = g = b = a = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = shade(px + (sx + 0.5) * step, py + (sy + 0.5) * step)
                    if c is not None:
                        r += c[0] * c[3]
                        g += c[1] * c[3]
                        b += c[2] * c[3]
                        a += c[3]
            n = SAMPLES * SAMPLES
            if a > 0:
                row.append((r / a, g / a, b / a, a / n))
            else:
                row.append((0.0, 0.0, 0.0, 0.0))
        rows.append(row)
    return rows


def hexc(h, a=1.0):
    h = h.lstrip("#")
    return (int(h[0:2], 16) / 255, int(h[2:4], 16) / 255, int(h[4:6], 16) / 255, a)


def mix(c1, c2, t):
    return tuple(c1[i] + (c2[i] - c1[i]) * t for i in range(4))


def rounded_rect(x, y, x0, y0, x1, y1, radius):
    """Signed distance to a rounded rectangle (negative inside)."""
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
    hx, hy = (x1 - x0) / 2 - radius, (y1 - y0) / 2 - radius
    qx, qy = abs(x - cx) - hx, abs(y - cy) - hy
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - radius


def segment(x, y, ax, ay, bx, by):
    """Distance to the segment a-b."""
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(x - ax - t * dx, y - ay - t * dy)


def in_polygon(x, y, points):
    inside = False
    n = len(points)
    for i in range(n):
        x0, y0 = points[i]
        x1, y1 = points[(i + 1) % n]
        if (y0 > y) != (y1 > y) and x < x0 + (y - y0) * (x1 - x0) / (y1 - y0):
            inside = not inside
    return inside


WHITE = (1.0, 1.0, 1.0, 1.0)


def fuel_frame():
    w, h = 460, 124
    inner = hexc("#232B3D", 0.92)

    def shade(x, y):
        d = rounded_rect(x, y, 0, 0, w, h, h / 2)
        if d > 0:
            return None
        return WHITE if d > -11 else inner

    return w, h, shade


def fuel_fill():
    w, h = 412, 76
    stops = [(0.0, hexc("#FF4B3E")), (0.45, hexc("#FFC83A")), (1.0, hexc("#4FD66B"))]

    def gradient(t):
        for (t0, c0), (t1, c1) in zip(stops, stops[1:]):
            if t <= t1:
                return mix(c0, c1, (t - t0) / (t1 - t0))
        return stops[-1][1]

    def shade(x, y):
        if rounded_rect(x, y, 0, 0, w, h, h / 2) > 0:
            return None
        c = gradient(x / w)
        if y < h * 0.38:
            c = mix(c, WHITE, 0.28)
        return c

    return w, h, shade


def fuel_icon():
    s = 128
    badge = hexc("#FFFFFF")
    ring = hexc("#232B3D")
    can = hexc("#E8412C")
    dark = hexc("#9E2416")

    def shade(x, y):
        r = math.hypot(x - 64, y - 64)
        if r > 63:
            return None
        if r > 55:
            return ring
        # The can: a body, a handle with a hole, a spout; an X pressed into the body.
        body = rounded_rect(x, y, 36, 40, 90, 104, 9) <= 0
        handle = rounded_rect(x, y, 38, 26, 66, 42, 6) <= 0 and rounded_rect(x, y, 45, 30, 59, 38, 3) > 0
        spout = segment(x, y, 78, 40, 92, 24) <= 5.5
        if body:
            if segment(x, y, 46, 54, 80, 92) <= 3.5 or segment(x, y, 80, 54, 46, 92) <= 3.5:
                return dark
            return can
        if handle or spout:
            return can
        return badge

    return s, s, shade


def stroke_icon(segments, width):
    def shade(x, y):
        for seg in segments:
            if segment(x, y, *seg) <= width / 2:
                return WHITE
        return None

    return 128, 128, shade


def icon_back():
    return stroke_icon([(98, 64, 34, 64), (34, 64, 64, 34), (34, 64, 64, 94)], 20)


def icon_skip():
    left = [(22, 30), (62, 64), (22, 98)]
    right = [(62, 30), (102, 64), (62, 98)]

    def shade(x, y):
        if in_polygon(x, y, left) or in_polygon(x, y, right) or (104 <= x <= 116 and 30 <= y <= 98):
            return WHITE
        return None

    return 128, 128, shade


def icon_video():
    lens = [(88, 64), (118, 40), (118, 88)]

    def shade(x, y):
        if rounded_rect(x, y, 10, 36, 88, 92, 12) <= 0 or in_polygon(x, y, lens):
            return WHITE
        return None

    return 128, 128, shade


def icon_retry():
    cx, cy, radius, width = 64, 66, 38, 18
    gap_from, gap_to = math.radians(-80), math.radians(-20)
    # The ring runs clockwise into the gap; the arrowhead sits on its end, pointing along the ring.
    ex, ey = cx + radius * math.cos(gap_from), cy + radius * math.sin(gap_from)
    tx, ty = -math.sin(gap_from), math.cos(gap_from)
    nx, ny = math.cos(gap_from), math.sin(gap_from)
    head = [(ex + tx * 26, ey + ty * 26), (ex + nx * 22 - tx * 4, ey + ny * 22 - ty * 4), (ex - nx * 22 - tx * 4, ey - ny * 22 - ty * 4)]

    def shade(x, y):
        r = math.hypot(x - cx, y - cy)
        a = math.atan2(y - cy, x - cx)
        if abs(r - radius) <= width / 2 and not (gap_from <= a <= gap_to):
            return WHITE
        if in_polygon(x, y, head):
            return WHITE
        return None

    return 128, 128, shade


def rays():
    s = 512
    count = 14

    def shade(x, y):
        dx, dy = x - s / 2, y - s / 2
        r = math.hypot(dx, dy)
        if r > s / 2 or r < 1:
            return None
        a = (math.atan2(dy, dx) / (2 * math.pi) * count) % 1.0
        if a > 0.5:
            return None
        fade = 1.0 - r / (s / 2)
        return (1.0, 1.0, 1.0, fade * fade)

    return s, s, shade


def star():
    s = 128
    points = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        r = 60 if i % 2 == 0 else 26
        points.append((64 + r * math.cos(a), 68 + r * math.sin(a)))

    def shade(x, y):
        return WHITE if in_polygon(x, y, points) else None

    return s, s, shade


def icon_lock():
    # A padlock: a rounded body with a keyhole, under a shackle (a half ring on two legs).
    cx, top, radius, width = 64, 52, 26, 14

    def shade(x, y):
        body = rounded_rect(x, y, 22, 54, 106, 118, 14)
        if body <= 0:
            keyhole = math.hypot(x - 64, y - 80) <= 10 or (60 <= x <= 68 and 80 <= y <= 100)
            return None if keyhole else WHITE
        if y <= top:
            if abs(math.hypot(x - cx, y - top) - radius) <= width / 2:
                return WHITE
        elif y <= 60 and (abs(x - (cx - radius)) <= width / 2 or abs(x - (cx + radius)) <= width / 2):
            return WHITE
        return None

    return 128, 128, shade


def button_face(w, h, radius, lip, top, bottom, rim, lip_colour, gloss):
    """A raised button: a face with a light rim and a gloss band over a darker lip along the bottom."""
    face_h = h - lip

    def shade(x, y):
        if rounded_rect(x, y, 0, 0, w, h, radius) > 0:
            return None
        d = rounded_rect(x, y, 0, 0, w, face_h, radius)
        if d > 0:
            return lip_colour
        if d > -10:
            return rim
        c = mix(top, bottom, y / face_h)
        if y < face_h * 0.42:
            c = mix(c, WHITE, gloss)
        return c

    return w, h, shade


def offer_card():
    return button_face(440, 500, 60, 20, hexc("#62C4FF"), hexc("#3A96EC"), hexc("#B4E2FF"), hexc("#2A6FC4"), 0.1)


def play_button():
    return button_face(700, 240, 110, 22, hexc("#FFD24A"), hexc("#FFB92E"), hexc("#FFE794"), hexc("#D98912"), 0.08)


def icon_gun():
    grip = [(38, 74), (76, 74), (66, 136), (28, 136)]

    def shade(x, y):
        if rounded_rect(x, y, 24, 44, 142, 80, 9) <= 0 and not (128 <= x and 52 <= y <= 60):
            return WHITE
        if in_polygon(x, y, grip):
            return WHITE
        r = math.hypot(x - 88, y - 82)
        if y > 80 and abs(r - 15) <= 4:
            return WHITE
        return None

    return 160, 160, shade


def icon_bike():
    strokes = [(40, 110, 66, 80), (66, 80, 104, 80), (104, 80, 122, 110), (104, 80, 112, 52), (104, 52, 126, 52),
               (66, 80, 84, 108), (56, 66, 86, 66)]
    body = [(62, 76), (108, 76), (100, 98), (72, 98)]

    def shade(x, y):
        for cx in (40, 122):
            r = math.hypot(x - cx, y - 110)
            if abs(r - 22) <= 5.5 or r <= 6:
                return WHITE
        for seg in strokes:
            if segment(x, y, *seg) <= 5.5:
                return WHITE
        if in_polygon(x, y, body):
            return WHITE
        return None

    return 160, 160, shade


def shield_half_width(y):
    """Half width of the shield outline at height y (0 outside): straight sides, then a pointed round bottom."""
    if y < 22 or y > 144:
        return 0.0
    if y < 86:
        return 54.0 - 8.0 * (1 - (y - 22) / 64) ** 2
    t = (y - 86) / 58
    return 54.0 * math.sqrt(max(0.0, 1 - t * t)) * (1 - 0.35 * t)


def icon_shield():
    def inside(x, y, inset):
        return abs(x - 80) <= shield_half_width(y) - inset and 22 + inset <= y <= 144 - inset * 1.4

    def shade(x, y):
        if not inside(x, y, 0):
            return None
        # A thin cut-out line a little inside the edge, and a bar down the middle.
        if inside(x, y, 12) and not inside(x, y, 19):
            return None
        if inside(x, y, 19) and abs(x - 80) <= 4:
            return None
        return WHITE

    return 160, 160, shade


def icon_speed():
    bolt = [(100, 10), (36, 90), (74, 90), (58, 150), (126, 62), (88, 62), (110, 10)]

    def shade(x, y):
        return WHITE if in_polygon(x, y, bolt) else None

    return 160, 160, shade


def icon_canon():
    wx, wy = 60, 112

    def shade(x, y):
        # A spoked wheel in front; a thin gap around it sets it off from the barrel behind.
        r = math.hypot(x - wx, y - wy)
        if r <= 36:
            if r > 30:
                return None
            if r > 22 or r <= 8:
                return WHITE
            a = math.atan2(y - wy, x - wx)
            for k in range(3):
                s = abs(math.sin(a - k * math.pi / 3))
                if s * r <= 3.5:
                    return WHITE
            return None
        # The barrel points up and to the right, wider at the breech, with a ring at the muzzle.
        ax, ay, bx, by = 50, 104, 126, 42
        dx, dy = bx - ax, by - ay
        along = ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)
        t = max(0.0, min(1.0, along))
        d = math.hypot(x - ax - t * dx, y - ay - t * dy)
        if d <= 21 - 7 * t or (0.88 <= along <= 1.0 and d <= 19):
            return WHITE
        if rounded_rect(x, y, 18, 140, 142, 151, 5) <= 0:
            return WHITE
        return None

    return 160, 160, shade


def icon_check():
    return stroke_icon([(30, 68, 54, 92), (54, 92, 100, 40)], 20)


SPRITES = {
    "OfferCard": offer_card,
    "PlayButton": play_button,
    "IconGun": icon_gun,
    "IconBike": icon_bike,
    "IconShield": icon_shield,
    "IconSpeed": icon_speed,
    "IconCanon": icon_canon,
    "IconCheck": icon_check,
    "FuelFrame": fuel_frame,
    "FuelFill": fuel_fill,
    "FuelIcon": fuel_icon,
    "IconBack": icon_back,
    "IconSkip": icon_skip,
    "IconVideo": icon_video,
    "IconRetry": icon_retry,
    "IconLock": icon_lock,
    "Rays": rays,
    "Star": star,
}


def write_all(sprites, out):
    """Renders every sprite of the table into out/<name>.png."""
    os.makedirs(out, exist_ok=True)
    for name, make in sprites.items():
        w, h, shade = make()
        path = os.path.join(out, name + ".png")
        write_png(path, w, h, render(w, h, shade))
        print(f"wrote {os.path.relpath(path)} ({w}x{h})")


def main():
    write_all(SPRITES, OUT)


if __name__ == "__main__":
    main()
