#!/usr/bin/env bash
# Remakes docs/screenshots/level1-blast.png: in a real window under Xvfb, seed 1 opens on the Wall layout and
# its first shot is an explosive ball; the frame is taken about half a second after the press.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Cannonfall.Desktop -c Release -nologo -v q
work=$(mktemp -d)
printf '200 down 270 400\n203 up 270 400\n' > "$work/blast.txt"
xvfb-run -a -s "-screen 0 540x960x24" dotnet src/Cannonfall.Desktop/bin/Release/net10.0/Cannonfall.Desktop.dll \
  --scene Level1 --seed 1 --replay "$work/blast.txt" --frames 232 --data-dir "$work/data" \
  --screenshot docs/screenshots/level1-blast.png
rm -rf "$work"
