# shellcheck shell=bash
# Sourced by the scripts that build before they run something.

# Builds quietly, but shows the compiler's output when the build fails.
build() {
  local log
  log=$(mktemp)
  if ! dotnet build "$1" -c Release -nologo -v q >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    echo "Building $1 failed." >&2
    exit 1
  fi
  rm -f "$log"
}

# Publishes the game as scripts/play.sh runs it (self-contained ReadyToRun for this machine, one image
# with the runtime) into $1.
publish_play() {
  local log
  log=$(mktemp)
  if ! dotnet publish src/Quillo/Quillo.csproj -c Release -p:PlayBuild=true -o "$1" -nologo -v q >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    echo "Publishing the game failed." >&2
    exit 1
  fi
  rm -f "$log"
}
