#!/usr/bin/env bash
# Remakes the shop's look icons from the look models in the game scene, with the game's own renderer:
# src/Cannonfall/assets/looks/NAME.png, NAME_chosen.png and locked.png. Run after tools/ShopGen changes the looks.
# Needs Xvfb (apt-get install --no-install-recommends xvfb xauth).
set -euo pipefail
cd "$(dirname "$0")/../.."
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
dotnet build tools/LookIcons -c Release -nologo -v q
xvfb-run -a -s "-screen 0 1024x768x24" dotnet tools/LookIcons/bin/Release/net10.0/LookIcons.dll "$@"
