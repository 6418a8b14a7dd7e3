#!/usr/bin/env python3
"""Draws the sprites of the settings panel, the consent screen and the no-internet overlay.

Uses the shape helpers of sprites.py. Icons are white on transparent (the UI tints them); the toggle disc and
the strike carry their own colours. Shapes are laid out on a 128-unit grid and rendered at SIZE pixels.

    python3 tools/ui/service_sprites.py    # writes src/Velmora.Game/content/Services/Sprites/*.png
"""
import math
import os

from sprites import WHITE, hexc, in_polygon, mix, rounded_rect, segment, write_all

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Velmora.Game", "content", "Services", "Sprites"))
SIZE = 192


def on_grid(shape, size=SIZE):
    """shape(u, v) on the 128-unit grid -> a sprite of size x size pixels."""
    k = 128.0 / size
    return size, size, lambda x, y: shape(x * k, y * k)


def strokes(segments, width):
    def shape(u, v):
        for seg in segments:
            if segment(u, v, *seg) <= width / 2:
                return WHITE
        return None

    return shape


def arc(u, v, cx, cy, radius, width, a0, a1):
    """On a ring of the given radius and width between angles a0..a1 (degrees, y down), round caps."""
    a = math.degrees(math.atan2(v - cy, u - cx))
    if a0 <= a <= a1 and abs(math.hypot(u - cx, v - cy) - radius) <= width / 2:
        return True
    for end in (a0, a1):
        ex = cx + radius * math.cos(math.radians(end))
        ey = cy + radius * math.sin(math.radians(end))
        if math.hypot(u - ex, v - ey) <= width / 2:
            return True
    return False


def icon_gear():
    def shape(u, v):
        r = math.hypot(u - 64, v - 64)
        if r < 19:
            return None
        a = (math.atan2(v - 64, u - 64) / (2 * math.pi) * 8) % 1.0
        tooth = 0.22 < a < 0.78
        if r <= 42 or (tooth and r <= 56):
            return WHITE
        return None

    return on_grid(shape)


def icon_sound():
    cone = [(20, 48), (42, 48), (66, 26), (66, 102), (42, 80), (20, 80)]

    def shape(u, v):
        if in_polygon(u, v, cone):
            return WHITE
        if arc(u, v, 66, 64, 22, 9, -42, 42) or arc(u, v, 66, 64, 40, 9, -45, 45):
            return WHITE
        return None

    return on_grid(shape)


def icon_music():
    beam = [(48, 26), (106, 12), (106, 28), (48, 42)]

    def shape(u, v):
        heads = ((u - 38) / 15) ** 2 + ((v - 96) / 11) ** 2 <= 1 or ((u - 96) / 15) ** 2 + ((v - 82) / 11) ** 2 <= 1
        stems = (45 <= u <= 53 and 30 <= v <= 96) or (103 <= u <= 111 and 16 <= v <= 82)
        if heads or stems or in_polygon(u, v, beam):
            return WHITE
        return None

    return on_grid(shape)


def icon_vibration():
    buzz = [(26, 46, 26, 82), (12, 54, 12, 74), (102, 46, 102, 82), (116, 54, 116, 74)]

    def shape(u, v):
        d = rounded_rect(u, v, 42, 18, 86, 110, 12)
        if -8 <= d <= 0:
            return WHITE
        if segment(u, v, 58, 98, 70, 98) <= 3:
            return WHITE
        for seg in buzz:
            if segment(u, v, *seg) <= 4:
                return WHITE
        return None

    return on_grid(shape)


def icon_privacy():
    outline = [(64, 12), (106, 26), (106, 58)]
    # The lower half of the shield: two curves meeting at the point.
    for i in range(1, 13):
        t = i / 12
        outline.append((106 - 42 * t, 58 + 56 * math.sin(t * math.pi / 2)))
    left = [(128 - x, y) for x, y in reversed(outline[1:-1])]
    shield = outline + left

    def shape(u, v):
        if not in_polygon(u, v, shield):
            return None
        if segment(u, v, 42, 62, 58, 78) <= 7 or segment(u, v, 58, 78, 88, 46) <= 7:
            return None
        return WHITE

    return on_grid(shape)


def icon_close():
    return on_grid(strokes([(34, 34, 94, 94), (94, 34, 34, 94)], 20))


def icon_no_internet():
    red = hexc("#FF5A4E")

    def shape(u, v):
        d = segment(u, v, 22, 18, 106, 110)
        if d <= 6:
            return red
        if d <= 13:
            return None
        if math.hypot(u - 64, v - 98) <= 10:
            return WHITE
        for radius in (28, 52, 76):
            if arc(u, v, 64, 98, radius, 12, -135, -45):
                return WHITE
        return None

    return on_grid(shape, 384)


def strike():
    red = hexc("#E8433A")

    def shape(u, v):
        d = segment(u, v, 24, 104, 104, 24)
        if d <= 7:
            return red
        if d <= 12:
            return WHITE
        return None

    return on_grid(shape)


def toggle_disc():
    top = hexc("#4FA8F0")
    bottom = hexc("#2B6FC4")
    rim = hexc("#1F4F8F")

    def shape(u, v):
        r = math.hypot(u - 64, v - 64)
        if r > 62:
            return None
        # A darker lip along the bottom reads as a raised button.
        if r > 56 and v > 64:
            return rim
        c = mix(top, bottom, v / 128)
        if r > 58:
            return mix(c, WHITE, 0.35)
        return c

    return on_grid(shape, 256)


def in_star(u, v, cx, cy, r, turn=0.0):
    """Inside a five-pointed star of outer radius r, one point towards angle turn (degrees, 0 = up)."""
    points = []
    for i in range(10):
        a = math.radians(turn + i * 36)
        rr = r if i % 2 == 0 else r * 0.4
        points.append((cx + rr * math.sin(a), cy - rr * math.cos(a)))
    return in_polygon(u, v, points)


def round_flag(field):
    """field(u, v) -> colour, clipped to a disc with a thin darker rim so a pale flag still has an edge."""

    def shape(u, v):
        r = math.hypot(u - 64, v - 64)
        if r > 62:
            return None
        c = field(u, v)
        return mix(c, hexc("#1B2230"), 0.35) if r > 59 else c

    return on_grid(shape, 256)


def flag_en():
    """English: a stylised union flag (blue, white saltire with red, white cross with red)."""
    blue, white, red = hexc("#2B4C9A"), WHITE, hexc("#D8323C")

    def field(u, v):
        dx, dy = u - 64, v - 64
        if abs(dx) < 9 or abs(dy) < 9:
            return red
        if abs(dx) < 17 or abs(dy) < 17:
            return white
        diagonal = min(abs(dx - dy), abs(dx + dy)) / math.sqrt(2)
        if diagonal < 4:
            return red
        if diagonal < 10:
            return white
        return blue

    return round_flag(field)


def flag_zh():
    """Chinese: a red field with a large yellow star and four small ones turned towards it."""
    red, yellow = hexc("#DE2910"), hexc("#FFDE00")
    big = (40, 46)
    small = [(66, 24), (78, 38), (78, 56), (66, 70)]

    def field(u, v):
        if in_star(u, v, big[0], big[1], 19):
            return yellow
        for x, y in small:
            turn = math.degrees(math.atan2(big[0] - x, -(big[1] - y)))
            if in_star(u, v, x, y, 7, turn):
                return yellow
        return red

    return round_flag(field)


SPRITES = {
    "IconGear": icon_gear,
    "IconSound": icon_sound,
    "IconMusic": icon_music,
    "IconVibration": icon_vibration,
    "IconPrivacy": icon_privacy,
    "IconClose": icon_close,
    "IconNoInternet": icon_no_internet,
    "Strike": strike,
    "ToggleDisc": toggle_disc,
    "FlagEn": flag_en,
    "FlagZh": flag_zh,
}


def main():
    write_all(SPRITES, OUT)


if __name__ == "__main__":
    main()
