#!/usr/bin/env bash
# Makes the release archives in dist/, each self-contained (the .NET runtime inside):
#   quillo-VERSION-linux-x64.tar.gz, quillo-VERSION-win-x64.zip, quillo-VERSION-osx-arm64.zip,
#   quillo-VERSION-osx-x64.zip and quillo-leaderboard-VERSION-linux-x64.tar.gz.
# VERSION is the game's <Version> in src/Quillo/Quillo.csproj, the one its start menu shows.
#
#   ./scripts/package.sh                  all five archives
#   ./scripts/package.sh linux-x64 leaderboard ...   only those (targets: linux-x64 win-x64
#                                         osx-arm64 osx-x64 leaderboard)
#   ./scripts/package.sh --leaderboard URL [--root FILE] ...   the games start with that leaderboard
#                                         (and trust that extra root); without it they have none
#   ./scripts/package.sh --bench          builds the Linux game as plain, ReadyToRun and Native AOT,
#                                         and prints the first-frame bench lines of each (needs a
#                                         display or xvfb-run)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Quillo/Quillo.csproj | head -n 1)
[ -n "$version" ] || { echo "No <Version> in src/Quillo/Quillo.csproj." >&2; exit 1; }
work="$root/artifacts/package"
dist="$root/dist"

# The faster first frame in the bench ships (see README, "Download and play"): Native AOT where it can
# be built from here (the Linux game), ReadyToRun for the other systems.
kind_for() { [ "$1" = linux-x64 ] && echo aot || echo readytorun; }

quiet() {
  local log
  log=$(mktemp)
  if ! "$@" >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    echo "failed: $*" >&2
    exit 1
  fi
  rm -f "$log"
}

# publish_game RID KIND OUT: the game for one platform; KIND is plain, readytorun or aot.
publish_game() {
  local rid=$1 kind=$2 out=$3 extra=()
  case $kind in
    readytorun) extra+=(-p:PublishReadyToRun=true) ;;
    aot) publish_aot "$rid" "$out"; return ;;
  esac
  # A Windows player starts a window, not a console with a window beside it; the executable carries
  # the Tarko icon (made by make_ico first).
  [ "$rid" = win-x64 ] && extra+=(-p:WindowsGuiRelease=true -p:WindowsIcon="$work/icon/quillo.ico")
  rm -rf "$out"
  quiet dotnet publish src/Quillo/Quillo.csproj -c Release -r "$rid" --self-contained \
    -p:DebugType=none -p:GenerateDocumentationFile=false "${extra[@]}" -o "$out" -nologo -v q
  # Only the game's own files: nothing of the repository is needed beside them.
  rm -f "$out"/*.pdb
}

# Native AOT restores the ahead-of-time compiler's packages too: it is published from a copy of the
# sources against lock files of its own (packages.aot.lock.json beside each project's), so the usual
# ones stay as they are. Warnings are errors here as everywhere: a trimming or AOT warning fails it.
publish_aot_in() (
  cd "$1" && dotnet publish src/Quillo/Quillo.csproj -c Release -r "$2" --self-contained -p:PublishAot=true \
    -p:RuntimeIdentifiers="$2" -p:NuGetLockFilePath=packages.aot.lock.json -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$3" -nologo -v q
)
publish_aot() {
  local rid=$1 out=$2 src="$work/aot-src"
  rm -rf "$src" "$out"; mkdir -p "$src"
  git ls-files -z --cached --others --exclude-standard | xargs -0 tar -cf - | tar -xf - -C "$src"
  quiet publish_aot_in "$src" "$rid" "$out"
  rm -f "$out"/*.pdb "$out"/*.dbg
}

# The Tarko icon, drawn by the game's own art code (a headless export of the build that runs here).
make_icon() {
  local png=$1
  if [ ! -f "$work/icon/quillo.png" ]; then
    mkdir -p "$work/icon"
    quiet dotnet build src/Quillo/Quillo.csproj -c Release -nologo -v q
    quiet dotnet src/Quillo/bin/Release/net10.0/Quillo.dll --icon "$work/icon/quillo.png"
  fi
  cp "$work/icon/quillo.png" "$png"
}

# The macOS icon, every size from 16 to 1024 pixels with the @2x ones, drawn by the same art code.
make_icns() {
  local icns=$1
  if [ ! -f "$work/icon/quillo.icns" ]; then
    make_icon "$work/icon/quillo-256.png"
    quiet dotnet src/Quillo/bin/Release/net10.0/Quillo.dll --icon "$work/icon/quillo.icns"
  fi
  cp "$work/icon/quillo.icns" "$icns"
}

# The Windows icon, every size from 16 to 256 pixels, drawn by the same art code: the executable's
# icon resource, which Explorer and the taskbar show.
make_ico() {
  if [ ! -f "$work/icon/quillo.ico" ]; then
    make_icon "$work/icon/quillo-256.png"
    quiet dotnet src/Quillo/bin/Release/net10.0/Quillo.dll --icon "$work/icon/quillo.ico"
  fi
}

# fill FILE ARCH MACS MACOS GLIBC: a packaging text with its placeholders filled in.
fill() { sed "s|@VERSION@|$version|g; s|@ARCH@|$2|g; s|@MACS@|$3|g; s|@MACOS@|${4:-}|g; s|@GLIBC@|${5:-}|g; s|@LEADERBOARD@|$leaderboard_text|g" "$1"; }

# The newest glibc symbol version any of a folder's ELF files (the executable and its libraries) needs.
glibc_needed() {
  local f
  for f in "$1"/*; do
    [ -f "$f" ] && [ "$(head -c 4 "$f" | od -An -tx1 | tr -d ' ')" = 7f454c46 ] && objdump -T "$f" 2>/dev/null
  done | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n 1
}

# The leaderboard a release starts with (none unless --leaderboard was given), beside the executable.
release_leaderboard() {
  local dir=$1
  if [ -n "$leaderboard_root" ]; then
    cp "$leaderboard_root" "$dir/leaderboard-root.crt"
    printf '{\n  "Url_Api": "%s",\n  "TrustedRootCertificate": "leaderboard-root.crt"\n}\n' "$leaderboard_url" > "$dir/leaderboard.json"
  else
    printf '{\n  "Url_Api": "%s"\n}\n' "$leaderboard_url" > "$dir/leaderboard.json"
  fi
}

tar_gz() { (cd "$1" && tar --owner=0 --group=0 -czf "$2" "$3"); }

zip_dir() {
  rm -f "$2"
  (cd "$1" && zip -qry -X "$2" "$3")
}

package_linux() {
  local name="quillo-$version-linux-x64" stage="$work/stage/linux-x64"
  rm -rf "$stage"; mkdir -p "$stage/$name"
  publish_game linux-x64 "$(kind_for linux-x64)" "$stage/$name"
  release_leaderboard "$stage/$name"
  make_icon "$stage/$name/quillo.png"
  cp packaging/linux/quillo.desktop packaging/linux/install-desktop-entry.sh "$stage/$name/"
  fill packaging/linux/README.txt "" "" "" "$(glibc_needed "$stage/$name")" > "$stage/$name/README.txt"
  tar_gz "$stage" "$dist/$name.tar.gz" "$name"
}

package_windows() {
  local name="quillo-$version-win-x64" stage="$work/stage/win-x64"
  rm -rf "$stage"; mkdir -p "$stage/$name"
  make_ico
  publish_game win-x64 "$(kind_for win-x64)" "$stage/$name"
  release_leaderboard "$stage/$name"
  fill packaging/windows/README.txt "" "" | sed 's/$/\r/' > "$stage/$name/README.txt"
  zip_dir "$stage" "$dist/$name.zip" "$name"
}

package_macos() {
  local rid=$1 arch macs name="quillo-$version-$1" stage="$work/stage/$1"
  case $rid in
    osx-arm64) arch="Apple silicon"; macs="Macs with an M1 or later chip" ;;
    *) arch="Intel"; macs="Macs with an Intel processor" ;;
  esac
  rm -rf "$stage"; mkdir -p "$stage/$name/Quillo.app/Contents/MacOS" "$stage/$name/Quillo.app/Contents/Resources"
  local app="$stage/$name/Quillo.app/Contents"
  publish_game "$rid" "$(kind_for "$rid")" "$app/MacOS"
  release_leaderboard "$app/MacOS"
  # The oldest macOS the app can start on is the newest one any of its native libraries asks for.
  local macos
  macos=$(perl scripts/lib/macos-minimum.pl "$app"/MacOS/*) || { echo "No Mach-O file in the $rid app." >&2; exit 1; }
  fill packaging/macos/Info.plist "" "" "$macos" > "$app/Info.plist"
  printf 'APPL????' > "$app/PkgInfo"
  make_icns "$app/Resources/quillo.icns"
  fill packaging/macos/README.txt "$arch" "$macs" "$macos" > "$stage/$name/README.txt"
  zip_dir "$stage" "$dist/$name.zip" "$name"
}

package_leaderboard() {
  local name="quillo-leaderboard-$version-linux-x64" stage="$work/stage/leaderboard"
  rm -rf "$stage"; mkdir -p "$stage/$name"
  quiet dotnet publish src/Quillo.Leaderboard/Quillo.Leaderboard.csproj -c Release -r linux-x64 --self-contained \
    -p:DebugType=none -o "$stage/$name" -nologo -v q
  rm -f "$stage/$name"/*.pdb
  cp packaging/leaderboard/quillo-leaderboard.service packaging/leaderboard/appsettings.example.json "$stage/$name/"
  # The developers' README speaks of the repository's scripts and of dotnet: in the archive the
  # service is its own executable.
  # shellcheck disable=SC2016  # sed patterns, not shell expansions
  { fill packaging/leaderboard/README-head.txt "" "" "" "$(glibc_needed "$stage/$name")"
    sed -e 's|`\./scripts/leaderboard\.sh`|`./Quillo.Leaderboard`|g; s|dotnet Quillo\.Leaderboard\.dll|./Quillo.Leaderboard|g' \
      -e 's| *(the play script starts one beside the game)||; s| *([^()]*main README[^()]*)||g' \
      src/Quillo.Leaderboard/README.md; } > "$stage/$name/README.txt"
  tar_gz "$stage" "$dist/$name.tar.gz" "$name"
}

bench() {
  local kinds=(plain readytorun aot) out="$work/bench"
  for kind in "${kinds[@]}"; do
    publish_game linux-x64 "$kind" "$out/$kind"
  done
  local args=()
  for kind in "${kinds[@]}"; do args+=("$kind=$out/$kind/Quillo"); done
  local runner=()
  [ -n "${DISPLAY:-}" ] || runner=(xvfb-run -a -s "-screen 0 1280x1024x24 -noreset")
  quiet dotnet build bench/Quillo.Bench -c Release -nologo -v q
  "${runner[@]}" dotnet bench/Quillo.Bench/bin/Release/net10.0/Quillo.Bench.dll FirstFrame "${args[@]}"
}

targets=()
leaderboard_url="" leaderboard_root=""
while [ $# -gt 0 ]; do
  case $1 in
    --leaderboard) [ $# -ge 2 ] || { echo "--leaderboard needs an address." >&2; exit 2; }; leaderboard_url=$2; shift 2 ;;
    --root) [ $# -ge 2 ] || { echo "--root needs a certificate file." >&2; exit 2; }; leaderboard_root=$2; shift 2 ;;
    *) targets+=("$1"); shift ;;
  esac
done
if [ ${#targets[@]} = 1 ] && [ "${targets[0]}" = --bench ]; then
  bench
  exit 0
fi
if [ -n "$leaderboard_url" ]; then
  # The address goes into a JSON file as it is: only the characters an https address needs.
  case $leaderboard_url in */) ;; *) leaderboard_url="$leaderboard_url/" ;; esac
  [[ $leaderboard_url =~ ^https://[A-Za-z0-9.-]+(:[0-9]{1,5})?(/[A-Za-z0-9._~%/-]*)?$ ]] ||
    { echo "--leaderboard takes an https address (https://host[:port]/path/), not '$leaderboard_url'." >&2; exit 2; }
fi
leaderboard_text="no leaderboard set (its Top 100 tab says so)"
[ -z "$leaderboard_url" ] || leaderboard_text="the leaderboard at $leaderboard_url"
if [ -n "$leaderboard_root" ]; then
  [ -n "$leaderboard_url" ] || { echo "--root goes with --leaderboard." >&2; exit 2; }
  grep -q -- '-----BEGIN CERTIFICATE-----' "$leaderboard_root" 2>/dev/null ||
    { echo "--root takes a PEM certificate file; '$leaderboard_root' is not one." >&2; exit 2; }
fi
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 osx-x64 leaderboard)
command -v zip >/dev/null || { echo "package.sh needs zip (apt-get install zip)." >&2; exit 1; }
command -v objdump >/dev/null || { echo "package.sh needs objdump (apt-get install binutils)." >&2; exit 1; }
mkdir -p "$dist" "$work"
rm -rf "$work/icon"
for target in "${targets[@]}"; do
  start=$SECONDS
  case $target in
    linux-x64) package_linux ;;
    win-x64) package_windows ;;
    osx-arm64 | osx-x64) package_macos "$target" ;;
    leaderboard) package_leaderboard ;;
    *) echo "Unknown target '$target' (linux-x64 win-x64 osx-arm64 osx-x64 leaderboard)." >&2; exit 2 ;;
  esac
  echo "packaged $target in $((SECONDS - start)) s"
done
for f in "$dist"/*-"$version"-*; do
  [ -f "$f" ] && printf '%s  %s\n' "$(du -h "$f" | cut -f1)" "${f#"$root"/}"
done
