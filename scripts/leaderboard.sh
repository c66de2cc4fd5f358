#!/usr/bin/env bash
# Runs the leaderboard service alone: SQLite, HTTPS on localhost:5443, data in
# $XDG_DATA_HOME/quillo/leaderboard (or $QUILLO_DATA_DIR/leaderboard). On first
# start it makes a root certificate there; clients trust its root.crt.
# Any setting can be given after the script, e.g.
#   ./scripts/leaderboard.sh --Leaderboard:Port=6000 --Leaderboard:DataFolder=/tmp/lb
#   ./scripts/leaderboard.sh --Leaderboard:Postgres="Host=127.0.0.1;Username=quillo;Database=quillo"
# or through the environment (Leaderboard__Port=6000).
set -euo pipefail
cd "$(dirname "$0")/.."
# shellcheck source=scripts/lib/build.sh
source scripts/lib/build.sh

build src/Quillo.Leaderboard
exec dotnet src/Quillo.Leaderboard/bin/Release/net10.0/Quillo.Leaderboard.dll "$@"
