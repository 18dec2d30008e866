#!/usr/bin/env bash
# Remakes docs/screenshots/restart/: the pictures on screen around a restart, in a real window under Xvfb, for both
# buttons that restart a wave.
# - NEXT WAVE: tools/replays/restart.replay is a recorded autoplay session (seed 3) whose bot presses NEXT WAVE at
#   frames 378-379; the restart's load runs at the end of frame 379. Pictures of frames 378-381.
# - TRY AGAIN: tools/replays/try-again.replay (seed 3) fires every ball into the sky, and taps TRY AGAIN on the
#   out-of-balls card at frame 1000; the load runs at the end of that frame. Pictures of frames 999-1002.
# Each picture is one run replayed to that frame with --screenshot (the picture on screen at the end: after a frame
# that ended with a load, the one before it). Pass a build of the game to picture another version. Needs xvfb and
# imagemagick.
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

# series NAME REPLAY FIRST_FRAME: four pictures from FIRST_FRAME on, side by side at half size in $out/$prefix-NAME.png,
# and the two around the load at full size.
series() {
  local name=$1 replay=$2 first=$3 f
  local frames=("$first" $((first + 1)) $((first + 2)) $((first + 3)))
  for f in "${frames[@]}"; do
    xvfb-run -a -s "-screen 0 540x960x24" dotnet "$game" --scene Level1 --seed 3 --replay "$replay" \
      --frames "$f" --screenshot "$work/$name-$f.png" --data-dir "$work/data-$name-$f" >"$work/game-$name-$f.log" 2>&1 &
  done
  wait
  convert $(for f in "${frames[@]}"; do echo "$work/$name-$f.png"; done) -resize 50% +append "$out/$prefix-$name-${frames[0]}-${frames[3]}.png"
  for f in "${frames[1]}" "${frames[2]}"; do cp "$work/$name-$f.png" "$out/$prefix-$name-$f.png"; done
  echo "wrote $out/$prefix-$name-${frames[0]}-${frames[3]}.png, $out/$prefix-$name-${frames[1]}.png, $out/$prefix-$name-${frames[2]}.png"
}
series next-wave tools/replays/restart.replay 378
series try-again tools/replays/try-again.replay 999
