#!/usr/bin/env bash
# Remakes docs/screenshots/restart/: the pictures on screen around a press of NEXT WAVE, in a real window under Xvfb.
# tools/replays/restart.replay is a recorded autoplay session (seed 3) whose bot presses NEXT WAVE at frames 378-379;
# the restart's load runs at the end of frame 379. Each picture is one run replayed to that frame with --screenshot
# (the picture on screen at the end: after a frame that ended with a load, the one before it). Pass a build of the
# game to picture another version. Needs xvfb and imagemagick.
# Run from the repository root: bash tools/screenshots/restart.sh [PREFIX] [Cannonfall.Desktop.dll]
set -euo pipefail
prefix="${1:-after}"
out=docs/screenshots/restart
game="${2:-src/Cannonfall.Desktop/bin/Release/net10.0/Cannonfall.Desktop.dll}"
[ -f "$game" ] || dotnet build src/Cannonfall.Desktop -c Release -nologo -v q
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
frames=(378 379 380 381)
for f in "${frames[@]}"; do
  xvfb-run -a -s "-screen 0 540x960x24" dotnet "$game" --scene Level1 --seed 3 --replay tools/replays/restart.replay \
    --frames "$f" --screenshot "$work/frame$f.png" --data-dir "$work/data$f" >"$work/game$f.log" 2>&1 &
done
wait
convert $(for f in "${frames[@]}"; do echo "$work/frame$f.png"; done) -resize 50% +append "$out/$prefix-378-381.png"
for f in 379 380; do cp "$work/frame$f.png" "$out/$prefix-$f.png"; done
echo "wrote $out/$prefix-378-381.png, $out/$prefix-379.png, $out/$prefix-380.png"
