#!/usr/bin/env bash
# Plays Quillo in a window with its defaults: builds the game and the leaderboard
# service, starts a local service (SQLite, HTTPS on localhost:5443) beside the
# game unless one is already running, points the game at it and trusts its root
# certificate, and stops the service again when the game closes.
# Extra arguments go to the game (e.g. --autopilot).
set -euo pipefail
cd "$(dirname "$0")/.."

# shellcheck source=scripts/lib/build.sh
source scripts/lib/build.sh

build src/Quillo
build src/Quillo.Leaderboard

if [ -n "${QUILLO_DATA_DIR:-}" ]; then data="$QUILLO_DATA_DIR"; else data="${XDG_DATA_HOME:-$HOME/.local/share}/quillo"; fi
mkdir -p "$data"
# Is a leaderboard answering? curl asks its health address; without curl, an open port will do.
service_up() {
  if command -v curl >/dev/null 2>&1; then
    curl -fsk --max-time 1 https://localhost:5443/healthz >/dev/null 2>&1
  else
    (exec 3<>/dev/tcp/127.0.0.1/5443) 2>/dev/null
  fi
}

service_pid=""
if ! service_up; then
  dotnet src/Quillo.Leaderboard/bin/Release/net10.0/Quillo.Leaderboard.dll >"$data/leaderboard-service.log" 2>&1 &
  service_pid=$!
  trap '[ -n "$service_pid" ] && kill "$service_pid" 2>/dev/null; wait 2>/dev/null || true' EXIT
  for _ in $(seq 1 100); do
    service_up && break
    kill -0 "$service_pid" 2>/dev/null || { echo "The leaderboard service did not start; see $data/leaderboard-service.log. Playing offline." >&2; service_pid=""; break; }
    sleep 0.1
  done
fi

export QUILLO_URL_API="https://localhost:5443/"
export QUILLO_TRUSTED_ROOT="$data/leaderboard/root.crt"
# The game runs as a child we wait for, so a closed terminal or a kill reaches this script at once
# and takes the game and the service down with it.
dotnet src/Quillo/bin/Release/net10.0/Quillo.dll "$@" &
game_pid=$!
trap 'kill "$game_pid" 2>/dev/null; exit 130' INT TERM HUP
set +e
wait "$game_pid"
code=$?
set -e
exit "$code"
