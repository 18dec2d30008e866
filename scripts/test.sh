#!/usr/bin/env bash
# Runs every test: the xunit suites, then the game in a real window under Xvfb (a smoke test).
# On a fresh Debian machine, run as root once (or let CI do it) so the window packages get installed.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
for pkg in xvfb xauth xdotool imagemagick; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${need[@]}"
  else
    echo "test.sh: missing packages ${need[*]}; run: sudo apt-get install --no-install-recommends ${need[*]}" >&2
    exit 1
  fi
fi

# llvmpipe uses every core by default; keep the software renderer to a few.
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Cannonfall.slnx -c Release -nologo -v q
log=$(mktemp)
status=0
dotnet test Cannonfall.slnx -c Release --no-build -nologo -v q 2>&1 | tee "$log" || status=$?

if [ -x scripts/window-smoke.sh ]; then
  if bash scripts/window-smoke.sh; then
    echo "Passed!  - Failed:     0, Passed:     1, Skipped:     0, Total:     1 - window smoke test" | tee -a "$log"
  else
    echo "Failed!  - Failed:     1, Passed:     0, Skipped:     0, Total:     1 - window smoke test" | tee -a "$log"
    status=1
  fi
fi

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
