#!/usr/bin/env bash
# Remakes the reward chest and advert screenshots in docs/screenshots/ (or the folder given). The game runs in a real
# window under Xvfb, started on the menu. The board, the rewarded advert and the interstitial are scripted presses
# (--replay, window pixels of a 540 x 960 window) with a PNG of the frame asked for. The two steps of a reveal, the
# nine open chests (three adverts) and the half-second no-advert notice are played with the mouse through xdotool in
# real time and grabbed with import: adverts and their loads count real seconds, and the frame rate of software GL
# on a shared machine wanders (20 to 60 a second).
# Needs xvfb, xdotool, imagemagick and a Release build. Run from the repository root:
#   bash tools/screenshots/reward-chest.sh [FOLDER]
set -euo pipefail
out="${1:-docs/screenshots}"
dll=src/Cannonfall.Desktop/bin/Release/net10.0/Cannonfall.Desktop.dll
[ -f "$dll" ] || dotnet build src/Cannonfall.Desktop -c Release -nologo -v q
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
mkdir -p "$out"
work=$(mktemp -d)
trap 'kill "${gamepid:-}" "${xvfb:-}" 2>/dev/null || true; rm -rf "$work"' EXIT

# Window pixels: PLAY, the shop button, the shop's chest button, the advert button, chests by cell.
play='270 680' shop='377 54' chests='137 917' watch='270 770'
cell() { echo "$((270 + ($1 % 3 - 1) * 97)) $((480 + ($1 / 3 - 1) * 95))"; }

press() { local f=$1; shift; printf '%s down %s %s\n%s up %s %s\n' "$f" "$1" "$2" "$((f + 1))" "$1" "$2"; }
to_chests="$(press 30 $play)
$(press 90 $shop)
$(press 120 $chests)"

shot() {
  local name=$1 frames=$2 script=$3
  printf '%s\n' "$script" > "$work/$name.replay"
  rm -rf "$work/data"
  timeout 600 xvfb-run -a -s "-screen 0 540x960x24" dotnet "$dll" --replay "$work/$name.replay" --frames "$frames" \
    --screenshot "$out/$name.png" --data-dir "$work/data" --seed 3 >"$work/$name.log" 2>&1 || { cat "$work/$name.log" >&2; exit 1; }
  echo "reward-chest: wrote $out/$name.png"
}

shot chest-board 200 "$to_chests"
shot chest-rewarded-advert 420 "$to_chests
$(press 360 $watch)"
# Twelve shots past the stack lose the wave; TRY AGAIN restarts it behind an interstitial (loaded 20 s after start).
losing="$(for f in 60 80 100 120 140 160 180 200 220 240 260 280; do press "$f" 40 560; done)"
shot advert-interstitial 1420 "$(press 30 $play)
$losing
$(press 1380 270 610)"

# Real-time sessions.
Xvfb -displayfd 5 -screen 0 540x960x24 -nolisten tcp 5>"$work/display" 2>"$work/xvfb.log" &
xvfb=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$work/display")"
session() {
  rm -rf "$work/data"
  dotnet "$dll" --seed 3 --data-dir "$work/data" >"$work/session.log" 2>&1 &
  gamepid=$!
  window=$(xdotool search --sync --onlyvisible --pid "$gamepid" | head -1)
  sleep 1
}
click() { xdotool mousemove --window "$window" "$1" "$2"; sleep 0.05; xdotool mousedown 1; sleep 0.06; xdotool mouseup 1; }
end_session() { kill "$gamepid"; wait "$gamepid" 2>/dev/null || true; }

# Straight to the chests and the advert button, before the first rewarded advert has loaded (5 s after start).
session
click $play; sleep 0.6; click $shop; sleep 0.5; click $chests; sleep 0.4; click $watch; sleep 0.1
import -window root "$out/chest-no-advert.png"; echo "reward-chest: wrote $out/chest-no-advert.png"
end_session

# An advert for keys, then a chest grabbed just after its lid opens (0.5 s) and another while its gems fly (0.8 s on).
session
click $play; sleep 1; click $shop; sleep 0.6; click $chests; sleep 5; click $watch; sleep 8
click $(cell 4); sleep 0.68
import -window root "$out/chest-reveal-lid.png"; echo "reward-chest: wrote $out/chest-reveal-lid.png"
sleep 1; click $(cell 2); sleep 1.12
import -window root "$out/chest-reveal-reward.png"; echo "reward-chest: wrote $out/chest-reveal-reward.png"
end_session

# Three adverts (6 s each, the next loading 5 s after one closes) and three chests after each.
session
click $play; sleep 1; click $shop; sleep 0.6; click $chests; sleep 5
for chests in "0 4 8" "3 5 1" "6 7 2"; do
  click $watch; sleep 7.5
  for c in $chests; do click $(cell "$c"); sleep 0.8; done
  sleep 3
done
import -window root "$out/chest-all-open.png"; echo "reward-chest: wrote $out/chest-all-open.png"
end_session
