#!/usr/bin/env bash
# Remakes the screenshots of the ways to shoot, as a player makes them: the game in a real window under Xvfb, real
# mouse presses and drags through xdotool, and grabs of the screen.
#   docs/screenshots/settings.png        the settings panel with FLICK chosen and sound off
#   docs/screenshots/flick-shot.png      the wave that follows, a flick's ball in flight
#   docs/screenshots/practice-sweep.png  the practice range, the crosshair climbing on the line the first tap chose
#   docs/screenshots/practice-frozen.png the crosshair frozen by the second tap, a ball fired at it
# The crosshair moves in the physics step (50 a second): when the window draws fewer frames than that (software GL
# under Xvfb draws about 30), one press can be seen by two steps and freeze the crosshair at once. Look at
# practice-sweep.png: if its hint reads TAP TO FIRE rather than TAP TO FREEZE IT, run the script again.
# Needs xvfb, xdotool and imagemagick. Run from the repository root: bash tools/screenshots/shoot-modes.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Cannonfall.Desktop -c Release -nologo -v q
game=src/Cannonfall.Desktop/bin/Release/net10.0/Cannonfall.Desktop
out=docs/screenshots
export LP_NUM_THREADS="${LP_NUM_THREADS:-8}"
work=$(mktemp -d)
trap 'kill "${gamepid:-}" "${xvfb:-}" 2>/dev/null || true; rm -rf "$work"' EXIT

start() {   # start SCENE: a fresh display, data folder and game window
  kill "${gamepid:-}" "${xvfb:-}" 2>/dev/null || true
  rm -rf "$work/data" "$work/display"
  Xvfb -displayfd 5 -screen 0 540x960x24 -nolisten tcp 5>"$work/display" 2>"$work/xvfb.log" &
  xvfb=$!
  for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
  export DISPLAY=":$(cat "$work/display")"
  "$game" --scene "$1" --seed 5 --data-dir "$work/data" >"$work/game.log" 2>&1 &
  gamepid=$!
  window=$(xdotool search --sync --onlyvisible --pid "$gamepid" | head -1)
}
tap() { xdotool mousemove --window "$window" "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; }
flick() {   # flick X1 Y1 X2 Y2: four moves in about 60 ms
  xdotool mousemove --window "$window" "$1" "$2"; sleep 0.1; xdotool mousedown 1
  for i in 1 2 3 4; do xdotool mousemove --window "$window" $(( $1 + ($3 - $1) * i / 4 )) $(( $2 + ($4 - $2) * i / 4 )); sleep 0.015; done
  xdotool mouseup 1
}

# Menu: SETTINGS, FLICK, the sound button; then close, PLAY, and a flick at the stack.
start Menu
sleep 3
tap 270 885; sleep 0.6
tap 270 458; sleep 0.3
tap 110 792; sleep 0.5
import -window root "$out/settings.png"
tap 487 108; sleep 0.5
tap 270 680; sleep 4.2
flick 270 820 285 600; sleep 0.25
import -window root "$out/flick-shot.png"

# Practice: the first tap stops the sweep, the second freezes the crosshair, the third fires at it.
start Practice
sleep 2.6
tap 270 700; sleep 0.8
import -window root "$out/practice-sweep.png"
tap 270 700; sleep 0.6
tap 400 850; sleep 0.3
import -window root "$out/practice-frozen.png"
echo "shoot-modes: wrote $out/settings.png $out/flick-shot.png $out/practice-sweep.png $out/practice-frozen.png"
