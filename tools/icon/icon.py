#!/usr/bin/env python3
"""Draws the program's icon: a runner's orange disc on a green road that narrows towards a white finish
line, on a sky-blue rounded square (standard-library Python, deterministic).

    python3 tools/icon/icon.py             # writes src/Velmora.Desktop/packaging/velmora.png (256x256)
"""
import os
import runpy

HERE = os.path.dirname(os.path.abspath(__file__))
# The UI sprites' PNG writer (standard library only) serves the icon too.
write_png = runpy.run_path(os.path.join(HERE, "..", "ui", "sprites.py"))["write_png"]
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Velmora.Desktop", "packaging", "velmora.png"))
SIZE = 256
SAMPLES = 4

SKY = (0.35, 0.68, 0.95)
ROAD = (0.30, 0.72, 0.36)
EDGE = (0.95, 0.95, 0.92)
RUNNER = (1.0, 0.55, 0.12)
SHADOW = (0.10, 0.30, 0.15)


def inside_rounded_square(x, y, radius=0.2):
    cx = min(max(x, radius), 1 - radius)
    cy = min(max(y, radius), 1 - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2


def colour_at(x, y):
    """x, y in 0..1, y down. None outside the icon."""
    if not inside_rounded_square(x, y):
        return None
    # The road: a trapezoid from the bottom edge to a horizon at y = 0.3.
    if y >= 0.3:
        depth = (y - 0.3) / 0.7
        half = 0.06 + 0.34 * depth
        if abs(x - 0.5) <= half:
            if 0.3 <= y < 0.34 and int((x - 0.5 + half) / (2 * half) * 6) % 2 == 0:
                return SHADOW
            if abs(x - 0.5) >= half - 0.02 - 0.02 * depth:
                return EDGE
            # The runner: a disc with a small shadow below it.
            if (x - 0.5) ** 2 + ((y - 0.78) * 2.4) ** 2 <= 0.012:
                return SHADOW
            if (x - 0.5) ** 2 + (y - 0.66) ** 2 <= 0.011:
                return RUNNER
            return ROAD
    return SKY


def main():
    pixels = []
    for py in range(SIZE):
        row = []
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = colour_at((px + (sx + 0.5) / SAMPLES) / SIZE, (py + (sy + 0.5) / SAMPLES) / SIZE)
                    if c is not None:
                        acc[0] += c[0]
                        acc[1] += c[1]
                        acc[2] += c[2]
                        acc[3] += 1
            n = acc[3]
            row.append((acc[0] / n, acc[1] / n, acc[2] / n, n / SAMPLES ** 2) if n else (0, 0, 0, 0))
        pixels.append(row)
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    write_png(OUT, SIZE, SIZE, pixels)


if __name__ == "__main__":
    main()
