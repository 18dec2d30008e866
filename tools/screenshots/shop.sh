#!/usr/bin/env bash
# Window screenshots of the shop at 540 x 960 and 1280 x 720: page 1 at the first run, page 2, a highlight during
# the roulette, the moment after a purchase, the reset's confirmation, and the Level1 cannon in four looks.
# Each picture is one run of the game in a real window under Xvfb, driven by a replay of presses (window pixels
# worked out from the interface's layout for that window size) and saved with --screenshot.
# Run from the repository root: bash tools/screenshots/shop.sh [OUT_DIR]   (default: docs/screenshots/shop)
set -euo pipefail
out="${1:-docs/screenshots/shop}"
mkdir -p "$out"
dotnet build src/Cannonfall.Desktop -c Release -nologo -v q >/dev/null
game=src/Cannonfall.Desktop/bin/Release/net10.0/Cannonfall.Desktop.dll
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# A point of the portrait card, in reference pixels from the card's bottom centre, as replay coordinates (pixels of a
# 540 x 960 window, which the game scales to the real one) for a W x H window.
card() { awk -v W="$W" -v H="$H" -v x="$1" -v y="$2" 'BEGIN { s = (W/1080 < H/1920) ? W/1080 : H/1920;
  printf "%.1f %.1f", (W/2 + x*s) * 540/W, (H - y*s) * 960/H }'; }
# The HUD's shop button, anchored to the top right corner of the window.
shopbutton() { awk -v W="$W" -v H="$H" 'BEGIN { s = (W/1080 < H/1920) ? W/1080 : H/1920;
  printf "%.1f %.1f", (W - 326*s) * 540/W, (108*s) * 960/H }'; }
press() { echo "$1 move $2"; echo "$1 down $2"; echo "$(( $1 + 4 )) up $2"; }

# prefs.json as the engine's store writes it.
prefs() { local dir="$1"; shift; mkdir -p "$dir"; { echo '{ "version": 1, "ints": {'; local first=1
  for kv in "$@"; do [ $first = 1 ] || echo ','; first=0; echo "\"${kv%%=*}\": ${kv#*=}"; done; echo '}, "strings": {} }'; } > "$dir/prefs.json"; }

shot() { # NAME FRAMES REPLAY [prefs...]
  local name="$1" frames="$2" replay="$3"; shift 3
  prefs "$work/$name-$W" "$@"
  xvfb-run -a -s "-screen 0 ${W}x${H}x24" dotnet "$game" --scene Level1 --seed 4 --window "${W}x${H}" \
    --data-dir "$work/$name-$W" --replay "$replay" --frames "$frames" --screenshot "$out/$name-${W}x${H}.png" >"$work/$name.log" 2>&1
  echo "wrote $out/$name-${W}x${H}.png"
}

for size in 540x960 1280x720; do
  W=${size%x*}; H=${size#*x}
  open="$work/open-$W.txt"; press 10 "$(shopbutton)" > "$open"
  shot shop-page1 45 "$open" gemcount=150
  { cat "$open"; press 40 "$(card 460 732)"; } > "$work/page2-$W.txt"
  shot shop-page2 75 "$work/page2-$W.txt" gemcount=150 p2item4unlocked=1 p2unlockedcount=1
  { cat "$open"; press 40 "$(card 0 250)"; } > "$work/buy-$W.txt"
  shot shop-roulette 58 "$work/buy-$W.txt" gemcount=2000
  shot shop-won 112 "$work/buy-$W.txt" gemcount=2000
  { cat "$open"; press 40 "$(card 265 86)"; } > "$work/reset-$W.txt"
  shot shop-reset 60 "$work/reset-$W.txt" gemcount=400 p1item3unlocked=1 p1item6unlocked=1 p1unlockedcount=3 currentI1Index=5
  echo "" > "$work/none.txt"
  shot cannon-steel 40 "$work/none.txt" p1item2unlocked=1 currentI1Index=1
  shot cannon-crimson 40 "$work/none.txt" p1item6unlocked=1 currentI1Index=5
  shot cannon-lava 40 "$work/none.txt" p2item3unlocked=1 currentI2Index=2 currentPanelKey=1
  shot cannon-royal-gold 40 "$work/none.txt" p2item1unlocked=1 currentI2Index=0 currentPanelKey=1
done
