#!/usr/bin/env python3
"""Regenerates every generated piece of content: skins, level maps and their props, vehicles, sounds and
UI sprites. Runs from any folder, with nothing but python3:

    python3 tools/generate_all.py            # rewrite the content in the tree
    python3 tools/generate_all.py --check    # regenerate into a scratch copy and compare with the tree

--check exits with 1 and lists every file that differs, is missing or is extra when what is committed is
not exactly what the generators write. Each generator is deterministic (fixed seeds, no clock, sorted
tables). The UI font (tools/fonts/subset.py) is left out: it needs fontTools and an installed font family.
The skins' pictures are left out too: the game renders them from the runners' models
(tools/skins/render_portraits.sh), and a GPU's output is not the same to the byte from one machine to the next.
"""

import argparse
import os
import shutil
import subprocess
import sys
import tempfile
import time

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
# The game's content and the desktop program's own scenes (the props' line-up is one of them).
CONTENTS = [os.path.join("src", "Velmora.Game", "content"), os.path.join("src", "Velmora.Desktop", "content")]

# Each is a script under tools/ that writes into the content folder beside it; none reads another's output.
GENERATORS = [
    "skins/generate.py",
    "props/generate.py",
    "maps/generate.py",
    "vehicles/generate.py",
    "sounds/synth.py",
    "ui/sprites.py",
    "ui/service_sprites.py",
]

# Content folders no generator writes: the game's renderer draws them (see the docstring).
RENDERED = [os.path.join("Skins", "Pictures"), os.path.join("Skins", "Portraits")]


def run_all(root, quiet):
    """Runs the generators side by side (they write separate folders) and fails if any of them fails."""
    start = time.monotonic()
    # From a folder that is not the repository: the generators find their output beside themselves.
    running = [(script, subprocess.Popen([sys.executable, os.path.join(root, "tools", script)], cwd=tempfile.gettempdir(),
                                         stdout=subprocess.DEVNULL if quiet else None)) for script in GENERATORS]
    failed = [script for script, process in running if process.wait() != 0]
    if failed:
        sys.exit(f"generators failed: {', '.join(failed)}")
    print(f"{len(GENERATORS)} generators: {time.monotonic() - start:.1f} s", flush=True)


def files_under(folder):
    found = {}
    for here, dirs, names in os.walk(folder):
        dirs[:] = [d for d in dirs if d != "__pycache__" and os.path.relpath(os.path.join(here, d), folder) not in RENDERED]
        for name in names:
            path = os.path.join(here, name)
            found[os.path.relpath(path, folder)] = path
    return found


def same(a, b):
    with open(a, "rb") as fa, open(b, "rb") as fb:
        return fa.read() == fb.read()


def check():
    with tempfile.TemporaryDirectory() as scratch:
        shutil.copytree(os.path.join(ROOT, "tools"), os.path.join(scratch, "tools"), ignore=shutil.ignore_patterns("__pycache__"))
        for content in CONTENTS:
            shutil.copytree(os.path.join(ROOT, content), os.path.join(scratch, content))
        run_all(scratch, quiet=True)
        committed, generated = {}, {}
        for content in CONTENTS:
            committed.update({os.path.join(content, p): f for p, f in files_under(os.path.join(ROOT, content)).items()})
            generated.update({os.path.join(content, p): f for p, f in files_under(os.path.join(scratch, content)).items()})
        problems = [f"differs: {p}" for p in sorted(committed.keys() & generated.keys()) if not same(committed[p], generated[p])]
        problems += [f"not written by the generators any more: {p}" for p in sorted(committed.keys() - generated.keys())]
        problems += [f"written but not in the tree: {p}" for p in sorted(generated.keys() - committed.keys())]
    for line in problems:
        print(line)
    if problems:
        print(f"{len(problems)} content files are not what the generators write: run python3 tools/generate_all.py")
        return 1
    print("content matches the generators")
    return 0


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--check", action="store_true", help="compare a fresh generation with the tree instead of writing it")
    args = parser.parse_args()
    if args.check:
        sys.exit(check())
    run_all(ROOT, quiet=False)


if __name__ == "__main__":
    main()
