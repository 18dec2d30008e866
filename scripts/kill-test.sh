#!/usr/bin/env bash
# The kill test in full: the game killed (SIGKILL) at random moments of headless autoplay runs on one data
# directory, RUNS times (default 100), then checked for a corrupt save, progress gone back and a temporary file
# that changes the next start. The suite runs the same test with 10 kills. Prints the figures.
#   bash scripts/kill-test.sh [RUNS] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export CANNONFALL_KILL_RUNS="${1:-100}"
[ $# -ge 2 ] && export CANNONFALL_KILL_SEED="$2"
dotnet build tests/Cannonfall.Desktop.Tests -c Release -nologo -v q
log=$(mktemp)
status=0
dotnet test tests/Cannonfall.Desktop.Tests -c Release --no-build -nologo \
  --filter "FullyQualifiedName~Cannonfall.Desktop.Tests.KillTests" --logger "console;verbosity=detailed" >"$log" 2>&1 || status=$?
grep -E "kill test:|Passed!|Failed!|Assert|Error Message|at Cannonfall" "$log" || cat "$log"
rm -f "$log"
exit $status
