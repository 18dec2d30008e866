#!/usr/bin/env bash
# Window smoke test: the game in a real window under Xvfb (software GL), 180 frames of the RenderDemo scene with a
# scripted press on its button, then a check that the screenshot of the last frame exists and is not of one colour;
# then a short run whose --dump-state path cannot be written, which must end with one line and exit code 1; then a
# run whose data server is down (nothing listens on 127.0.0.1:9), which must play on and log the lost report once.
# Needs xvfb, xauth and imagemagick (scripts/test.sh installs them) and a Release build.
set -euo pipefail
cd "$(dirname "$0")/.."

export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
dll=src/Cannonfall.Desktop/bin/Release/net10.0/Cannonfall.Desktop.dll
[ -f "$dll" ] || dotnet build src/Cannonfall.Desktop -c Release -nologo -v q

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Window pixels of a 540 x 960 window, top-left origin: the BURST button's centre, held for six frames.
cat > "$work/press.replay" <<'REPLAY'
60 move 270 838
60 down 270 838
66 up 270 838
REPLAY

shot="$work/window.png"
if ! timeout 120 xvfb-run -a -s "-screen 0 540x960x24" \
    dotnet "$dll" --scene RenderDemo --seed 1 --frames 180 --replay "$work/press.replay" \
    --screenshot "$shot" --data-dir "$work/data" >"$work/out.log" 2>&1; then
  cat "$work/out.log" >&2
  echo "window-smoke: the game did not exit cleanly" >&2
  exit 1
fi
if [ ! -s "$shot" ]; then
  cat "$work/out.log" >&2
  echo "window-smoke: no screenshot was written" >&2
  exit 1
fi
colours=$(identify -format %k "$shot")
if [ "$colours" -le 1 ]; then
  echo "window-smoke: the screenshot is of one colour" >&2
  exit 1
fi
echo "window-smoke: 180 frames, screenshot $(identify -format '%wx%h' "$shot") with $colours colours"

# A --dump-state path that cannot be written ends a window run with one line and exit code 1, not a stack trace.
set +e
timeout 120 xvfb-run -a -s "-screen 0 540x960x24" \
  dotnet "$dll" --scene Menu --frames 5 --dump-state /proc/no/such/out.json --data-dir "$work/data" >"$work/dump.log" 2>&1
code=$?
set -e
if [ "$code" -ne 1 ] || ! grep -q "^cannonfall: --dump-state: cannot write '/proc/no/such/out.json'" "$work/dump.log" \
    || grep -q '^ *at ' "$work/dump.log"; then
  cat "$work/dump.log" >&2
  echo "window-smoke: an unwritable --dump-state gave exit code $code instead of one line and exit code 1" >&2
  exit 1
fi
echo "window-smoke: an unwritable --dump-state ends the window run with one line and exit code 1"

# A window run with the data server down plays every frame, exits 0 and says once that the report was lost.
if ! timeout 120 xvfb-run -a -s "-screen 0 540x960x24" \
    dotnet "$dll" --scene Level1 --frames 120 --server http://127.0.0.1:9/ --dump-state "$work/down.json" \
    --data-dir "$work/down" >"$work/down.log" 2>&1; then
  cat "$work/down.log" >&2
  echo "window-smoke: a run with the data server down did not exit cleanly" >&2
  exit 1
fi
lost=$(grep -c "Report send_unpaid_user_current_status lost: " "$work/down/cannonfall.log" || true)
if [ "$lost" -ne 1 ] || ! grep -q '"frame": 120' "$work/down.json"; then
  cat "$work/down/cannonfall.log" >&2
  echo "window-smoke: with the data server down, $lost lines said the report was lost (expected 1), or frames are missing" >&2
  exit 1
fi
echo "window-smoke: with the data server down the window run played 120 frames and logged the lost report once"
