#!/usr/bin/env bash
# Runs the whole test suite. Installs what is missing (virtual display, xdotool,
# PostgreSQL), starts a throw-away PostgreSQL cluster and a virtual X display,
# builds with warnings as errors, runs every test project and prints one
# closing line "tests: N passed, N failed".
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
command -v xdotool >/dev/null || need+=(xdotool)
[ -x /usr/lib/postgresql/15/bin/initdb ] || need+=(postgresql)
command -v import >/dev/null || need+=(imagemagick)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then SUDO=""; else SUDO="sudo"; fi
  echo "installing: ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

# A PostgreSQL 15 cluster in a temporary folder on a spare loopback port.
PGBIN=/usr/lib/postgresql/15/bin
PGPORT=${QUILLO_TEST_PGPORT:-55433}
pgdir=$(mktemp -d /tmp/quillo-pg.XXXXXX)
chmod 755 "$pgdir"
run_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
[ "$(id -u)" = 0 ] && chown postgres:postgres "$pgdir"
run_pg $PGBIN/initdb -D "$pgdir/data" -U postgres --auth=trust -E UTF8 --locale=C.UTF-8 >"$pgdir/initdb.log" 2>&1
run_pg $PGBIN/pg_ctl -D "$pgdir/data" -l "$pgdir/pg.log" -w -t 60 \
  -o "-p $PGPORT -c listen_addresses=127.0.0.1 -k $pgdir -c max_connections=300 -c fsync=off" start >/dev/null
cleanup() {
  run_pg $PGBIN/pg_ctl -D "$pgdir/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$pgdir"
}
trap cleanup EXIT
export QUILLO_TEST_POSTGRES="Host=127.0.0.1;Port=$PGPORT;Username=postgres;Database=postgres;Pooling=true;Maximum Pool Size=200"

dotnet build Quillo.sln -c Release -warnaserror -nologo -v q
results="$root/artifacts/test-results"
rm -rf "$results"; mkdir -p "$results"
set +e
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Quillo.sln -c Release --no-build -nologo \
  --logger "trx" --blame --results-directory "$results" "$@" 2>&1 | tee "$results/console.log"
status=${PIPESTATUS[0]}
set -e

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f1=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  n=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f1:-0})); skipped=$((skipped + ${n:-0}))
done
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$status" != 0 ] && [ "$failed" = 0 ]; then
  # A crashed test host counts nothing as failed: say so, and where the blame files say which test it ran.
  echo "a test run was aborted (exit $status); see $results/console.log and the Sequence_*.xml files under $results"
fi
[ "$status" = 0 ] && [ "$failed" = 0 ] && [ "$passed" -gt 0 ]
