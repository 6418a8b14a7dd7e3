#!/usr/bin/env python3
"""Plays every level headless with the autoplay bot, with several seeds, and reports per level and seed
whether the race finished, who won and how long the race took (game seconds from the start to the
crossing that decided it). Run from the repository root:

    python3 tools/race/autoplay_report.py [--seeds 1 7 23] [--limit 120]

Each run is the desktop program with --headless --fixed-dt --autoplay --level N --seed S, traced to a
temporary file; a race that does not end within the limit (game seconds) counts as not finished.
"""

import argparse
import glob
import json
import os
import subprocess
import sys
import tempfile

MAPS = os.path.join("src", "Velmora.Game", "content", "Maps")


def race(level, seed, limit, folder):
    trace = os.path.join(folder, f"level{level}-seed{seed}.jsonl")
    frames = int((limit + 40) * 60)
    subprocess.run(["dotnet", "run", "--no-build", "--project", os.path.join("src", "Velmora.Desktop"), "--",
                    "--headless", "--fixed-dt", "--autoplay", "--level", str(level), "--seed", str(seed),
                    "--frames", str(frames), "--data-dir", os.path.join(folder, f"data{level}-{seed}"), "--trace", trace],
                   check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    start = None
    with open(trace) as f:
        for line in f:
            d = json.loads(line)
            if start is None and d.get("state") == "Playing":
                start = d["t"]
            for event in d.get("events", []):
                if event in ("finish:player", "finish:ai") and start is not None:
                    took = d["t"] - start
                    if took <= limit:
                        return True, "player" if event == "finish:player" else "opponent", took
                    return False, "-", took
    return False, "-", None


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--seeds", type=int, nargs="+", default=[1, 7, 23])
    parser.add_argument("--limit", type=float, default=120)
    args = parser.parse_args()
    levels = len(glob.glob(os.path.join(MAPS, "Map*.json")))
    subprocess.run(["dotnet", "build", os.path.join("src", "Velmora.Desktop")], check=True, stdout=subprocess.DEVNULL)
    failed = False
    with tempfile.TemporaryDirectory() as folder:
        print(f"{'level':>5} {'seed':>5}  {'finished':8}  {'winner':8}  race time")
        for level in range(1, levels + 1):
            for seed in args.seeds:
                finished, winner, took = race(level, seed, args.limit, folder)
                failed |= not finished
                time = f"{took:.1f} s" if took is not None else "-"
                print(f"{level:>5} {seed:>5}  {'yes' if finished else 'NO':8}  {winner:8}  {time}")
    sys.exit(1 if failed else 0)


if __name__ == "__main__":
    main()
