#!/usr/bin/env bash
# Plays Quillo in a window with its defaults: builds the game and the leaderboard
# service (only when something under src/ changed since the last build), starts a
# local service (SQLite, HTTPS on localhost, port QUILLO_LEADERBOARD_PORT, 5443 by
# default) beside the game unless ours is already running there, points the game
# at it and trusts its root certificate, and stops the service again when the game
# closes. If something else holds the port, the game plays offline.
# Extra arguments go to the game (e.g. --autopilot, --verbose).
set -euo pipefail
cd "$(dirname "$0")/.."

# shellcheck source=scripts/lib/build.sh
source scripts/lib/build.sh

# The game runs from its self-contained ReadyToRun publish, compiled with the runtime into one image
# (PlayBuild in its project): the first frame comes sooner.
game=src/Quillo/bin/Release/play/Quillo.dll
service=src/Quillo.Leaderboard/bin/Release/net10.0/Quillo.Leaderboard.dll
stamp=src/Quillo/obj/play-build.stamp
# One build for both projects, and none at all when no source, project or build setting is newer
# than the last one: two builds with nothing to do cost seconds before the window opens.
changed() {
  [ -f "$stamp" ] && [ -f "$game" ] && [ -f "$service" ] || return 0
  [ -n "$(find src Directory.Build.props Directory.Packages.props global.json scripts/lib/play.slnf \
    \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}
if changed; then
  # Half a minute with nothing on screen reads as a hang: say what is going on.
  if [ -f "$game" ]; then
    echo "Rebuilding Quillo (the sources changed since the last build)…" >&2
  else
    echo "Building Quillo for this machine, first time only (about half a minute)…" >&2
  fi
  build scripts/lib/play.slnf
  publish_play src/Quillo/bin/Release/play
  touch "$stamp"
fi

if [ -n "${QUILLO_DATA_DIR:-}" ]; then data="$QUILLO_DATA_DIR"; else data="${XDG_DATA_HOME:-$HOME/.local/share}/quillo"; fi
mkdir -p "$data"
port="${QUILLO_LEADERBOARD_PORT:-5443}"
root="$data/leaderboard/root.crt"
address="https://localhost:$port/"

port_open() { (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; }
# Ours answers its health address "ok" over a certificate that our root signed.
ours() {
  [ -f "$root" ] && [ "$(curl -fs --max-time 2 --cacert "$root" "${address}healthz" 2>/dev/null)" = "ok" ]
}

service_pid=""
watch_pid=""
# Whatever ends this script ends the service it started (and the watch on it).
# shellcheck disable=SC2317  # called by the trap
stop_service() {
  local pid
  for pid in $watch_pid $service_pid; do kill "$pid" 2>/dev/null || true; done
}
trap stop_service EXIT
if port_open; then
  if ! command -v curl >/dev/null 2>&1; then
    echo "Port $port is taken, and without curl there is no telling whether it is Quillo's leaderboard; playing offline." >&2
    address="https://127.0.0.1:9/"
  elif ! ours; then
    echo "Port $port is taken by something that is not Quillo's leaderboard (set QUILLO_LEADERBOARD_PORT to another port); playing offline." >&2
    address="https://127.0.0.1:9/"
  fi
else
  dotnet "$service" "--Leaderboard:Port=$port" >"$data/leaderboard-service.log" 2>&1 &
  service_pid=$!
  # The game does not wait for the service: it registers a second after start and keeps every score
  # until a leaderboard answers. A service that dies on the way is only told.
  (
    for _ in $(seq 1 100); do
      kill -0 "$service_pid" 2>/dev/null || { echo "The leaderboard service did not start; see $data/leaderboard-service.log. Playing offline." >&2; exit 0; }
      port_open && exit 0
      sleep 0.1
    done
  ) &
  watch_pid=$!
fi

export QUILLO_URL_API="$address"
export QUILLO_TRUSTED_ROOT="$root"
# The game runs as a child we wait for, so a closed terminal or a kill reaches this script at once
# and takes the game and the service down with it.
dotnet "$game" "$@" &
game_pid=$!
# The game keeps a run under way when told to stop; the service goes once the game is gone.
trap 'kill "$game_pid" 2>/dev/null; wait "$game_pid" 2>/dev/null; exit 130' INT TERM HUP
set +e
wait "$game_pid"
code=$?
set -e
exit "$code"
