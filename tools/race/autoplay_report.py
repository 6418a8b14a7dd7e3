#!/usr/bin/env python3
"""The level checker: plays every level headless with an idle runner and with the autoplay bot, for several
seeds, and reports each race's result, length, margin to the first opponent, and the vehicles and canons
used by whom. Runs from any folder:

    python3 tools/race/autoplay_report.py [--levels 1 2] [--seeds 1 7 23] [--runners idle bot wild] [-j 4]
                                          [--limit 120] [--no-build] [--markdown]

The idle runner presses the main button until the race starts and never steers (an input script); the bot
is the program's --autoplay; the wild runner holds Left or Right at random, 0.3 to 3 s at a time, for the
whole race (a script drawn from the seed). Each race is the desktop program with --headless --fixed-dt --level N
--seed S, traced to a temporary file. Race time is game seconds from the start to the crossing that
decided the race. The margin is how many seconds the first opponent still needed when the player crossed
(positive), or the player still needed when an opponent crossed (negative): the loser's distance behind
the winner at the crossing over the loser's speed (its last second, or its race average when it was slower
then). Ride gain is the seconds the opponents' vehicles won them, summed over every ride until the
decision: the ground a ride covered at an opponent's running speed, less the ride's time (steal included).
Vehicles are listed as WHO:KIND for every boarding (p = the player, aN = opponent N of the trace's
ais), canons as WHO. "low y" is the lowest the player's feet got outside jumps and dives, "put back" how
often the course keeper put something back on the road. The exit code is 1 when a race is not decided
within the limit.
"""

import argparse
import glob
import json
import os
import random
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
DESKTOP = os.path.join(ROOT, "src", "Velmora.Desktop")
PROGRAM = os.path.join(DESKTOP, "bin", "Debug", "net10.0", "Velmora.Desktop.dll")
MAPS = os.path.join(ROOT, "src", "Velmora.Game", "content", "Maps")

# The idle runner: press the main button (home screen's Play, offers) until the race is on, then nothing.
IDLE_SCRIPT = "".join(f"{0.5 * i:.2f} key Enter\n" for i in range(1, 9))


def wild_script(seed, limit):
    """The idle runner's presses, then Left or Right held at random for the whole race."""
    rng = random.Random(seed)
    lines, t, held = [IDLE_SCRIPT], 4.0, None
    while t < limit + 10:
        if held:
            lines.append(f"{t:.2f} keyup {held}\n")
        held = rng.choice(["Left", "Right"])
        lines.append(f"{t:.2f} keydown {held}\n")
        t += rng.uniform(0.3, 3.0)
    return "".join(lines)

# Seconds over which the loser's speed is taken at the crossing.
SPEED_WINDOW = 1.0

# An opponent's running speed, units per second.
OPPONENT_SPEED = 11.0


class Race:
    def __init__(self, level, seed, runner):
        self.level, self.seed, self.runner = level, seed, runner
        self.winner = None  # "player", "opponent", or None while undecided
        self.time = None
        self.margin = None
        self.vehicles = []
        self.canons = []
        self.ride_gain = 0.0
        self.low = None
        self.put_back = 0


def play(level, seed, runner, limit, folder):
    name = f"{runner}-level{level}-seed{seed}"
    trace = os.path.join(folder, name + ".jsonl")
    command = ["dotnet", PROGRAM, "--headless", "--fixed-dt", "--level", str(level), "--seed", str(seed),
               "--frames", str(int((limit + 10) * 60)), "--data-dir", os.path.join(folder, name), "--trace", trace]
    if runner == "bot":
        command.append("--autoplay")
    else:
        script = os.path.join(folder, name + ".txt")
        with open(script, "w") as f:
            f.write(IDLE_SCRIPT if runner == "idle" else wild_script(seed, limit))
        command += ["--script", script]
    subprocess.run(command, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    return read(trace, Race(level, seed, runner), limit)


def read(trace, race, limit):
    start = None
    history = []  # (t, player z, [opponent z]) of the race's frames
    riding = {}
    boarded = {}  # opponent index -> (t, z) where its current ride began
    with open(trace) as f:
        for line in f:
            d = json.loads(line)
            if start is None:
                if d.get("state") != "Playing":
                    continue
                start = d["t"]
            player = d.get("player") or {}
            ais = d.get("ais") or []
            history.append((d["t"], player.get("z", 0.0), [a.get("z") for a in ais]))
            if not player.get("jump") and "y" in player:
                race.low = player["y"] if race.low is None else min(race.low, player["y"])
            for i, a in enumerate(ais):
                if a.get("vehicle") and i not in boarded:
                    boarded[i] = (d["t"], a["z"])
                elif not a.get("vehicle") and i in boarded:
                    race.ride_gain += gain(boarded.pop(i), d["t"], a["z"])
            actors = [("p", player)] + [(f"a{i}", a) for i, a in enumerate(ais)]
            for who, state in actors:
                kind = state.get("vehicle")
                if kind and riding.get(who) != kind:
                    race.vehicles.append(f"{who}:{kind}")
                riding[who] = kind
            for event in d.get("events", []):
                if event.startswith("putback"):
                    race.put_back += 1
                elif event.startswith("canon "):
                    who = event[len("canon "):]
                    race.canons.append("p" if who == "player" else "a" + who.split()[-1])
                elif event in ("finish:player", "finish:ai"):
                    took = d["t"] - start
                    if took <= limit:
                        race.winner = "player" if event == "finish:player" else "opponent"
                        race.time = took
                        race.margin = margin(history, start, race.winner == "player")
                        race.ride_gain += sum(gain(b, d["t"], ais[i]["z"]) for i, b in boarded.items())
                    return race
    return race


def gain(boarded, t, z):
    """Seconds a ride from boarded (t, z) to (t, z) saved over running the same ground."""
    return (z - boarded[1]) / OPPONENT_SPEED - (t - boarded[0])


def margin(history, start, player_won):
    """Seconds the loser nearest the line still needed when the winner crossed (negative if the player lost)."""
    t, player, ais = history[-1]
    before = next((h for h in reversed(history) if h[0] <= t - SPEED_WINDOW), history[0])
    first = history[0]

    def needed(index, z, line):
        def at(h):
            return h[1] if index is None else h[2][index]
        recent = (z - at(before)) / max(t - before[0], 1e-6)
        average = (z - at(first)) / max(t - start, 1e-6)
        return max(line - z, 0.0) / max(recent, average, 0.5)

    if player_won:
        candidates = [needed(i, z, player) for i, z in enumerate(ais) if z is not None]
        return min(candidates) if candidates else None
    line = max(z for z in ais if z is not None)
    return -needed(None, player, line)


def table(races, markdown):
    header = ["level", "seed", "runner", "result", "race s", "margin s", "ride gain s", "low y", "put back",
              "vehicles", "canons"]
    rows = []
    for r in races:
        result = {"player": "win", "opponent": "lose", None: "NOT DECIDED"}[r.winner]
        rows.append([str(r.level), str(r.seed), r.runner, result,
                     f"{r.time:.1f}" if r.time is not None else "-",
                     f"{r.margin:+.1f}" if r.margin is not None else "-", f"{r.ride_gain:+.1f}",
                     f"{r.low:.1f}" if r.low is not None else "-", str(r.put_back),
                     " ".join(r.vehicles) or "-", " ".join(r.canons) or "-"])
    return format_rows(header, rows, markdown)


def summary(races, markdown):
    header = ["level", "idle wins", "bot wins", "wild wins", "bot margin s (mean)", "ride gain s (mean)",
              "race s (min-max)"]
    rows = []
    for level in sorted({r.level for r in races}):
        of = [r for r in races if r.level == level]

        def wins(runner):
            played = [r for r in of if r.runner == runner]
            return f"{sum(r.winner == 'player' for r in played)}/{len(played)}" if played else "-"
        margins = [r.margin for r in of if r.runner == "bot" and r.margin is not None]
        times = [r.time for r in of if r.time is not None]
        gains = [r.ride_gain for r in of if r.winner is not None]
        rows.append([str(level), wins("idle"), wins("bot"), wins("wild"),
                     f"{sum(margins) / len(margins):+.1f}" if margins else "-",
                     f"{sum(gains) / len(gains):+.1f}" if gains else "-",
                     f"{min(times):.1f}-{max(times):.1f}" if times else "-"])
    return format_rows(header, rows, markdown)


def format_rows(header, rows, markdown):
    if markdown:
        lines = ["| " + " | ".join(header) + " |", "|" + "---|" * len(header)]
        return "\n".join(lines + ["| " + " | ".join(row) + " |" for row in rows])
    widths = [max(len(x) for x in column) for column in zip(header, *rows)]
    return "\n".join("  ".join(x.ljust(w) for x, w in zip(row, widths)).rstrip() for row in [header] + rows)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--levels", type=int, nargs="+", help="levels to play (default: every level)")
    parser.add_argument("--seeds", type=int, nargs="+", default=[1, 7, 23])
    parser.add_argument("--runners", nargs="+", choices=["idle", "bot", "wild"], default=["idle", "bot"])
    parser.add_argument("--limit", type=float, default=120, help="game seconds a race may take")
    parser.add_argument("-j", "--jobs", type=int, default=4, help="races run at once")
    parser.add_argument("--no-build", action="store_true", help="use the program as last built")
    parser.add_argument("--markdown", action="store_true", help="markdown tables, for docs/")
    args = parser.parse_args()
    levels = args.levels or range(1, len(glob.glob(os.path.join(MAPS, "Map*.json"))) + 1)
    if not args.no_build:
        subprocess.run(["dotnet", "build", DESKTOP], check=True, stdout=subprocess.DEVNULL)
    games = [(level, seed, runner) for level in levels for seed in args.seeds for runner in args.runners]
    with tempfile.TemporaryDirectory() as folder, ThreadPoolExecutor(max_workers=max(args.jobs, 1)) as pool:
        races = list(pool.map(lambda g: play(*g, args.limit, folder), games))
    print(table(races, args.markdown))
    print()
    print(summary(races, args.markdown))
    sys.exit(1 if any(r.winner is None for r in races) else 0)


if __name__ == "__main__":
    main()
