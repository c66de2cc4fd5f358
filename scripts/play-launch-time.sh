#!/usr/bin/env bash
# Measures how long the play command takes to open the game's window when nothing needs building:
# one untimed start first (it builds whatever is out of date), then RUNS timed starts, each closed
# again as soon as the window shows. Prints one "name: value unit" line per start and the median.
# Needs a display (e.g. xvfb-run -a scripts/play-launch-time.sh) and xdotool.
#   scripts/play-launch-time.sh [RUNS] [PLAY_COMMAND]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
play="${2:-scripts/play.sh}"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
export QUILLO_DATA_DIR="$data"

# Seconds from starting the play command to its window being mapped.
one_start() {
  local start pid seconds
  start=$(date +%s.%N)
  "$play" >"$data/play.out" 2>&1 &
  pid=$!
  # Polled every 20 ms: xdotool's own --sync looks only twice a second.
  local tries=0
  until xdotool search --onlyvisible --name '^Quillo$' >/dev/null 2>&1; do
    tries=$((tries + 1))
    if [ "$tries" -gt 1500 ] || ! kill -0 "$pid" 2>/dev/null; then
      echo "no window; the play command said:" >&2
      cat "$data/play.out" >&2
      exit 1
    fi
    sleep 0.02
  done
  seconds=$(awk -v a="$start" -v b="$(date +%s.%N)" 'BEGIN { print b - a }')
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  # Let the service and the game go before the next start takes the port again.
  for _ in $(seq 1 50); do
    xdotool search --onlyvisible --name '^Quillo$' >/dev/null 2>&1 || break
    sleep 0.1
  done
  sleep 0.5
  printf '%.3f\n' "$seconds"
}

one_start >/dev/null
times=()
for i in $(seq 1 "$runs"); do
  t=$(one_start)
  times+=("$t")
  echo "play_window_seconds_run_$i: $t s"
done
median=$(printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }')
echo "play_window_seconds_median: $median s"
