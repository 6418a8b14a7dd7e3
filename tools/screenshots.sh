#!/bin/sh
# Makes the README's three screenshots with the game itself: the home screen, a race with its HUD, and the
# win screen filling the next runner's picture (docs/images/home.png, race.png, win.png; 540 × 1160). Each
# is a fixed-step, seeded run from a fresh data folder, so the pictures change only when the game does.
# Needs a display; without one it runs under Xvfb (xvfb-run). Run from any folder:
#
#     sh tools/screenshots.sh
set -e
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/docs/images"
mkdir -p "$out"
dotnet build "$root/src/Velmora.Desktop" -v quiet -nologo
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# shot NAME PROGRESS FRAMES OPTIONS...: PROGRESS is the skin-unlock progress stored before the run.
shot() {
    name=$1 progress=$2 frames=$3
    shift 3
    mkdir -p "$data/$name"
    printf '{ "version": 1, "ints": {}, "floats": { "SKINUNLOCK1": %s }, "strings": {} }\n' "$progress" > "$data/$name/prefs.json"
    set -- dotnet run --no-build --project "$root/src/Velmora.Desktop" -- --size 540x1160 --fixed-dt --seed 7 \
        --frames "$frames" --data-dir "$data/$name" --screenshot "$out/$name.png" "$@"
    if [ -n "$DISPLAY" ]; then
        "$@"
    else
        xvfb-run -a -s "-screen 0 1280x1024x24" "$@"
    fi
}

shot home 0 90 --level 1
shot race 0 330 --level 2 --autoplay
# The win at level 1 comes at frame 1706; 180 frames later the fill has ended and the buttons show.
shot win 0.4 1887 --level 1 --autoplay
