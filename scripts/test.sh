#!/usr/bin/env bash
# Runs every test: the xunit suites, then the game in a real window under Xvfb (a smoke test).
# On a fresh Debian machine, run as root once (or let CI do it) so the window packages and the headless browser
# get installed. As root it also gives the data server's storage tests a throw-away PostgreSQL database (see below).
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
for pkg in xvfb xauth xdotool imagemagick chromium-headless-shell; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
# PostgreSQL comes with most images; install it only where its cluster tools are missing (and only as root:
# without it the PostgreSQL storage tests skip, saying so).
if [ "$(id -u)" = 0 ] && ! command -v pg_lsclusters >/dev/null 2>&1; then need+=(postgresql); fi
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

# PostgreSQL for the data server's storage tests: as root, a throw-away role and database in the machine's cluster,
# which is started here if it was down and stopped again at exit; the database and role are dropped at exit.
# A CANNONFALL_TEST_POSTGRES given from outside (a connection string) is used as it is.
pg_db="" pg_started=""
drop_test_database() {
  if [ -n "$pg_db" ]; then
    (cd / && runuser -u postgres -- dropdb --if-exists "$pg_db" && runuser -u postgres -- psql -qc "DROP ROLE IF EXISTS $pg_db") || true
  fi
  if [ -n "$pg_started" ]; then pg_ctlcluster $pg_started stop || true; fi
}
if [ -z "${CANNONFALL_TEST_POSTGRES:-}" ] && [ "$(id -u)" = 0 ] && command -v pg_lsclusters >/dev/null 2>&1; then
  if [ -z "$(pg_lsclusters -h)" ]; then
    pg_createcluster "$(ls /usr/lib/postgresql | sort -V | tail -n 1)" main >/dev/null
  fi
  read -r pg_version pg_cluster pg_port pg_status _ < <(pg_lsclusters -h | head -n 1)
  trap drop_test_database EXIT
  if [ "${pg_status%%,*}" != online ]; then
    if pg_ctlcluster "$pg_version" "$pg_cluster" start; then
      pg_started="$pg_version $pg_cluster"
    else
      # Another run on this machine may have started it a moment before us: then it is theirs to stop.
      read -r _ _ _ pg_status _ < <(pg_lsclusters -h | head -n 1)
      if [ "${pg_status%%,*}" != online ]; then echo "test.sh: the PostgreSQL cluster $pg_version/$pg_cluster did not start" >&2; exit 1; fi
    fi
  fi
  pg_db="cannonfall_test_$$"
  pg_password=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  (cd / && runuser -u postgres -- psql -qc "CREATE ROLE $pg_db LOGIN PASSWORD '$pg_password'" && runuser -u postgres -- createdb -O "$pg_db" "$pg_db")
  export CANNONFALL_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=$pg_db;Password=$pg_password;Database=$pg_db"
fi
if [ -z "${CANNONFALL_TEST_POSTGRES:-}" ]; then
  echo "test.sh: no PostgreSQL (run as root, or set CANNONFALL_TEST_POSTGRES): the data server's PostgreSQL storage tests will be skipped" >&2
fi
if command -v chromium-headless-shell >/dev/null 2>&1; then export CANNONFALL_CHROMIUM="${CANNONFALL_CHROMIUM:-$(command -v chromium-headless-shell)}"; fi

# llvmpipe uses every core by default; keep the software renderer to a few.
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Cannonfall.slnx -c Release -nologo -v q
log=$(mktemp)
status=0
dotnet test Cannonfall.slnx -c Release --no-build -nologo -v q 2>&1 | tee "$log" || status=$?

# The build rules themselves: a missing doc comment in the engine or a package version outside Directory.Packages.props fails.
if bash scripts/check-build-rules.sh; then
  echo "Passed!  - Failed:     0, Passed:     1, Skipped:     0, Total:     1 - build rules check" | tee -a "$log"
else
  echo "Failed!  - Failed:     1, Passed:     0, Skipped:     0, Total:     1 - build rules check" | tee -a "$log"
  status=1
fi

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
