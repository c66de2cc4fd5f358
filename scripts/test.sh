#!/usr/bin/env bash
# Runs the whole test suite. Installs what is missing (virtual display, xdotool,
# PostgreSQL, ImageMagick, shellcheck), checks the scripts with shellcheck,
# starts a throw-away PostgreSQL cluster and a virtual X display, builds with
# warnings as errors, checks the formatting, runs every test project and prints one closing line
# "tests: N passed, N failed".
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

# The newest PostgreSQL that is installed: Debian keeps each major version under /usr/lib/postgresql/N.
find_pgbin() {
  local best="" dir
  for dir in /usr/lib/postgresql/*/bin; do
    [ -x "$dir/initdb" ] || continue
    if [ -z "$best" ] || [ "$(printf '%s\n%s\n' "$best" "$dir" | sort -V | tail -n 1)" = "$dir" ]; then
      best=$dir
    fi
  done
  printf '%s' "$best"
}

need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
command -v xdotool >/dev/null || need+=(xdotool)
[ -n "$(find_pgbin)" ] || need+=(postgresql)
command -v import >/dev/null || need+=(imagemagick)
command -v shellcheck >/dev/null || need+=(shellcheck)
command -v zip >/dev/null || need+=(zip)
command -v objdump >/dev/null || need+=(binutils)
command -v unzip >/dev/null || need+=(unzip)
command -v curl >/dev/null || need+=(curl)
command -v desktop-file-validate >/dev/null || need+=(desktop-file-utils)
command -v pulseaudio >/dev/null || need+=(pulseaudio)
command -v parec >/dev/null || need+=(pulseaudio-utils)
command -v sox >/dev/null || need+=(sox)
# The Windows game under Wine (its binary is not on PATH); script runs it from a terminal.
[ -x /usr/lib/wine/wine64 ] || need+=(wine64)
command -v script >/dev/null || need+=(bsdutils)
# linux-arm64 under an emulator: the package tests replay an x64 run there.
arm64=()
command -v qemu-aarch64 >/dev/null || arm64+=(qemu-user)
[ -e /lib/ld-linux-aarch64.so.1 ] || arm64+=(libc6:arm64)
[ -e /usr/lib/aarch64-linux-gnu/libstdc++.so.6 ] || arm64+=(libstdc++6:arm64)
[ -e /usr/lib/aarch64-linux-gnu/libicuuc.so.72 ] || arm64+=(libicu72:arm64)
[ -e /usr/lib/aarch64-linux-gnu/libssl.so.3 ] || arm64+=(libssl3:arm64)
[ -e /usr/lib/aarch64-linux-gnu/libz.so.1 ] || [ -e /lib/aarch64-linux-gnu/libz.so.1 ] || arm64+=(zlib1g:arm64)
need+=("${arm64[@]}")
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then SUDO=""; else SUDO="sudo"; fi
  echo "installing: ${need[*]}"
  if [ ${#arm64[@]} -gt 0 ] && ! dpkg --print-foreign-architectures | grep -qx arm64; then
    $SUDO dpkg --add-architecture arm64
  fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

# The scripts are code too: a warning fails the run like a compiler warning does.
shellcheck scripts/*.sh scripts/lib/*.sh .ci/run

# A PostgreSQL cluster in a temporary folder on a spare loopback port.
PGBIN=$(find_pgbin)
if [ -z "$PGBIN" ]; then
  echo "no PostgreSQL server found under /usr/lib/postgresql" >&2
  exit 1
fi
PGPORT=${QUILLO_TEST_PGPORT:-55433}
pgdir=$(mktemp -d /tmp/quillo-pg.XXXXXX)
run_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
# Set before the cluster starts, so a failed start or an interrupt still stops it and removes the folder.
cleanup() {
  if [ -f "$pgdir/data/postmaster.pid" ]; then
    run_pg "$PGBIN/pg_ctl" -D "$pgdir/data" -m fast -w stop >/dev/null 2>&1 || true
  fi
  rm -rf "$pgdir"
}
trap cleanup EXIT
chmod 755 "$pgdir"
if [ "$(id -u)" = 0 ]; then chown postgres:postgres "$pgdir"; fi
run_pg "$PGBIN/initdb" -D "$pgdir/data" -U postgres --auth=trust -E UTF8 --locale=C.UTF-8 >"$pgdir/initdb.log" 2>&1
run_pg "$PGBIN/pg_ctl" -D "$pgdir/data" -l "$pgdir/pg.log" -w -t 60 \
  -o "-p $PGPORT -c listen_addresses=127.0.0.1 -k $pgdir -c max_connections=300 -c fsync=off" start >/dev/null
export QUILLO_TEST_POSTGRES="Host=127.0.0.1;Port=$PGPORT;Username=postgres;Database=postgres;Pooling=true;Maximum Pool Size=200"

dotnet build Quillo.sln -c Release -warnaserror -nologo -v q
# The tree stays as the formatter writes it (whitespace, imports, braces); `dotnet format Quillo.sln` fixes it.
# A difference counts as a failed test, after every test has still run.
format_status=0
dotnet format Quillo.sln --verify-no-changes --no-restore -v q || format_status=$?
[ "$format_status" = 0 ] || echo "formatting: the files above differ from what 'dotnet format Quillo.sln' writes" >&2
results="$root/artifacts/test-results"
rm -rf "$results"; mkdir -p "$results"
set +e
# -noreset: left to itself the server resets each time its last client leaves, and a game connecting in that
# moment is turned away ("Failed to open display"); the window tests start one game right after another.
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
  dotnet test Quillo.sln -c Release --no-build -nologo \
  --logger "trx" --blame --results-directory "$results" "$@" 2>&1 | tee "$results/console.log"
status=${PIPESTATUS[0]}
# The release archives, built and tried as a player and an operator would (see the script).
./scripts/test-packages.sh 2>&1 | tee "$results/packages.log"
package_status=${PIPESTATUS[0]}
# The game's sound as a player hears it, recorded through a null sink of its own: loudness and balance in range.
./scripts/sound-capture.sh --check 6 12 2>&1 | tee "$results/sound.log"
sound_status=${PIPESTATUS[0]}
set -e

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f1=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  n=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f1:-0})); skipped=$((skipped + ${n:-0}))
done
line=$(grep -o 'package tests: [0-9]* passed, [0-9]* failed, [0-9]* skipped' "$results/packages.log" | tail -n 1) || true
p=0; f1=0; n=0
read -r p f1 n < <(sed -n 's/package tests: \([0-9]*\) passed, \([0-9]*\) failed, \([0-9]*\) skipped/\1 \2 \3/p' <<<"$line") || true
passed=$((passed + ${p:-0})); failed=$((failed + ${f1:-0})); skipped=$((skipped + ${n:-0}))
[ "$package_status" = 0 ] || [ "${f1:-0}" != 0 ] || failed=$((failed + 1))
[ "$format_status" = 0 ] || failed=$((failed + 1))
if [ "$sound_status" = 0 ]; then passed=$((passed + 1)); else failed=$((failed + 1)); fi
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$status" != 0 ] && [ "$failed" = 0 ]; then
  # A crashed test host counts nothing as failed: say so, and where the blame files say which test it ran.
  echo "a test run was aborted (exit $status); see $results/console.log and the Sequence_*.xml files under $results"
fi
[ "$status" = 0 ] && [ "$failed" = 0 ] && [ "$passed" -gt 0 ]
