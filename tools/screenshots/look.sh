#!/usr/bin/env bash
# Window screenshots of what a player sees first, at 540 x 960, 1280 x 720, 720 x 1560 and 270 x 480: the menu, the
# first second of a wave, the practice range, the win screen, Esc's pause panel and the settings opened from it, the
# pointer over the shop button, and (at 540 x 960) the window dragged smaller than its least size.
# Each picture is one run of a built game in a real window under Xvfb, saved with --screenshot; the win screen is an
# autoplay session recorded headless at that window size and replayed in the window up to its win.
# Run from the repository root:
#   bash tools/screenshots/look.sh [GAME_DLL] [OUT_DIR] [TAG]
# (default: this tree's Release build, docs/screenshots/look/shots, "after"); pictures are OUT_DIR/NAME-TAG-WxH.png.
# tools/screenshots/look-sheets.sh puts a "before" and an "after" set side by side.
set -euo pipefail
game="${1:-src/Cannonfall.Desktop/bin/Release/net10.0/Cannonfall.Desktop.dll}"
out="${2:-docs/screenshots/look/shots}"
tag="${3:-after}"
[ -n "${1:-}" ] || dotnet build src/Cannonfall.Desktop -c Release -nologo -v q >/dev/null
mkdir -p "$out"
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# prefs.json as the engine's store writes it: a record of 40 waves won, 11 in a row, and the Plasma look worn.
prefs() { mkdir -p "$1"; cat > "$1/prefs.json" <<'EOF'
{ "version": 1, "ints": { "gemcount": 150, "wavesCleared": 40, "winStreak": 11, "bestWinStreak": 14,
  "p2item4unlocked": 1, "currentI2Index": 3, "currentPanelKey": 1 }, "strings": {} }
EOF
}

# The HUD's shop button (anchored to the top right corner) as replay coordinates, pixels of a 540 x 960 window.
shopbutton() { awk -v W="$W" -v H="$H" 'BEGIN { s = (W/1080 < H/1920) ? W/1080 : H/1920;
  printf "%.1f %.1f", (W - 326*s) * 540/W, (108*s) * 960/H }'; }

shot() { # NAME SCENE FRAMES REPLAY
  local name="$1" scene="$2" frames="$3" replay="$4" data="$work/$1-$W"
  prefs "$data"
  xvfb-run -a -s "-screen 0 ${W}x${H}x24" dotnet "$game" --scene "$scene" --seed 4 --window "${W}x${H}" \
    --data-dir "$data" --replay "$replay" --frames "$frames" --screenshot "$out/$name-$tag-${W}x${H}.png" \
    >"$work/$name-$W.log" 2>&1 || { echo "$name at ${W}x${H} failed:"; tail -3 "$work/$name-$W.log"; return 0; }
  echo "wrote $out/$name-$tag-${W}x${H}.png"
}

# The first frame of an autoplay session (recorded headless at this size) on which the win screen shows.
win_frame() { # REPLAY
  local n
  for n in $(seq 200 20 2400); do
    rm -rf "$work/win-probe"; prefs "$work/win-probe"
    dotnet "$game" --headless --scene Level1 --seed 4 --replay "$1" --frames "$n" --data-dir "$work/win-probe" \
      --dump-state "$work/state.json" >/dev/null 2>&1 || continue
    if python3 -c "import json,sys; s=json.load(open('$work/state.json'));
sys.exit(0 if any(o['path']=='Canvas/WinScreen' and o['active'] for o in s['objects']) else 1)"; then echo "$n"; return; fi
  done
  echo 0
}

for size in 540x960 1280x720 720x1560 270x480; do
  W=${size%x*}; H=${size#*x}
  # Game time runs at 1/60 s a frame, however long a frame of the software renderer takes, so frame N is the same
  # moment of the game in every run (the start panel, for one, goes after 2.5 s).
  printf '1 size %s %s\n1 dt 0.016666668\n' "$W" "$H" > "$work/none.txt"
  shot menu Menu 40 "$work/none.txt"
  shot wave-start Level1 30 "$work/none.txt"
  shot practice Practice 40 "$work/none.txt"
  printf '1 size 540 960\n1 dt 0.016666668\n60 key Escape\n' > "$work/pause.txt"
  shot pause Level1 90 "$work/pause.txt"
  printf '1 size 540 960\n1 dt 0.016666668\n60 key Escape\n80 tap PauseCanvas/PausePanel/Card/SettingsButton\n' > "$work/settings.txt"
  shot pause-settings Level1 110 "$work/settings.txt"
  printf '1 size 540 960\n1 dt 0.016666668\n200 move %s\n' "$(shopbutton)" > "$work/pointer.txt"
  shot crosshair Level1 215 "$work/pointer.txt"

  rm -rf "$work/auto"; prefs "$work/auto"
  dotnet "$game" --headless --scene Level1 --seed 4 --autoplay --replay "$work/none.txt" --frames 2400 \
    --data-dir "$work/auto" --record "$work/auto-$W.replay" >/dev/null 2>&1
  won=$(win_frame "$work/auto-$W.replay")
  if [ "$won" -gt 0 ]; then shot win Level1 $(( won + 20 )) "$work/auto-$W.replay"; else echo "no win at ${W}x${H}"; fi
done

# A script for xvfb-run that starts the game in a 540 x 960 window on SCENE with the data folder DATA (and any more
# options), waits for its window (its id in $id), runs the lines on standard input, then ends that game.
in_window() { # SCENE DATA [OPTIONS...]
  local scene="$1" data="$2"; shift 2
  prefs "$data"
  echo "dotnet \"$game\" --scene $scene --window 540x960 --data-dir \"$data\" $* >/dev/null 2>&1 &"
  echo 'game=$!; sleep 6; id=$(xdotool search --sync --onlyvisible --pid $game | head -1)'
  cat
  echo 'kill $game; wait'
}
size_of='xwininfo -id "$id" | grep -E "Width|Height" | tr -s " " | tr "\n" " "; echo'

# The window dragged to 200 x 300 by hand: the picture is the whole screen, the window's size goes in the log.
in_window Menu "$work/resize" > "$work/resize.sh" <<END
xdotool windowsize "\$id" 200 300; sleep 3
echo -n "window after the drag to 200 x 300: "; $size_of
import -window root "$out/resize-$tag-540x960.png"
END
xvfb-run -a -s "-screen 0 540x960x24" bash "$work/resize.sh"
echo "wrote $out/resize-$tag-540x960.png"

# Paused (Esc at frame 60), then the window dragged to 1280 x 720, then F11: the pictures are the whole screen.
printf '1 size 540 960\n1 dt 0.016666668\n60 key Escape\n' > "$work/f11.txt"
in_window Level1 "$work/f11" --replay "$work/f11.txt" --frames 100000 > "$work/f11.sh" <<END
xdotool windowsize "\$id" 1280 720; sleep 3
import -window root "$out/paused-resized-$tag-1280x960.png"
xdotool key --window "\$id" F11; sleep 3
echo -n "window after F11: "; $size_of
import -window root "$out/paused-f11-$tag-1280x960.png"
END
xvfb-run -a -s "-screen 0 1280x960x24" bash "$work/f11.sh"
echo "wrote $out/paused-resized-$tag-1280x960.png, $out/paused-f11-$tag-1280x960.png"
