#!/usr/bin/env bash
# Remakes docs/screenshots/level1-shot.png the way a player would see it: the game in a real window under Xvfb,
# a real mouse press on the table through xdotool (held for 0.1 s), and a grab of the screen while the ball is
# in flight. Needs xvfb, xdotool and imagemagick, and a build of src/Cannonfall.Desktop.
# Run from the repository root: bash tools/screenshots/level1-shot.sh [OUT.png]
set -euo pipefail
out="${1:-docs/screenshots/level1-shot.png}"
game=src/Cannonfall.Desktop/bin/Debug/net10.0/Cannonfall.Desktop
[ -x "$game" ] || dotnet build src/Cannonfall.Desktop -nologo -v q
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
work=$(mktemp -d)
Xvfb -displayfd 5 -screen 0 540x960x24 -nolisten tcp 5>"$work/display" 2>"$work/xvfb.log" &
xvfb=$!
trap 'kill "${gamepid:-}" "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$work/display")"
"$game" --scene Level1 --seed 5 --data-dir "$work/data" >"$work/game.log" 2>&1 &
gamepid=$!
window=$(xdotool search --sync --onlyvisible --pid "$gamepid" | head -1)
# Past the start panel (2.5 s after the first frame), then a press on the table.
sleep 4
xdotool mousemove --window "$window" 290 430
sleep 0.2
xdotool mousedown 1
sleep 0.1
xdotool mouseup 1
sleep 0.15
import -window root "$out"
echo "level1-shot: wrote $out"
