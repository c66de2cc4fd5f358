#!/usr/bin/env bash
# Tests the release archives: makes them with package.sh, then
#  - unpacks the Linux game into an empty folder and runs it with a clean environment (only HOME, PATH
#    without dotnet, DISPLAY, QUILLO_DATA_DIR): a headless autopilot run, and a window whose screenshot
#    shows the start menu;
#  - unpacks the service the same way: it starts, answers /healthz over HTTPS with its own root and
#    stops on SIGTERM; systemd-analyze verify accepts its unit;
#  - looks into the Windows and macOS archives (PE executable and DLL, Mach-O executable and dylib,
#    a valid Info.plist), and reads the Windows executable's icon and version resources;
#  - runs the Windows game under Wine (a throw-away prefix): the seeded headless run gives the Linux
#    game's summary, --help and --headless print to the command prompt they were started from, the
#    window's demo plays 20 s (its screenshot is checked) and the player's records go to %APPDATA%.
# Prints one closing line "package tests: N passed, N failed, N skipped". Screenshots are kept in
# artifacts/test-results/packages.
set -uo pipefail
cd "$(dirname "$0")/.." || exit 1
root=$(pwd)

passed=0; failed=0; skipped=0
pass() { echo "PASS $1"; passed=$((passed + 1)); }
fail() { echo "FAIL $1: $2"; failed=$((failed + 1)); }
skip() { echo "SKIP $1: $2"; skipped=$((skipped + 1)); }
check() { local name=$1; shift; if "$@"; then pass "$name"; else fail "$name" "$*"; fi; }

start=$SECONDS
if ! ./scripts/package.sh; then
  echo "package.sh failed"; echo "package tests: 0 passed, 1 failed, 0 skipped"; exit 1
fi
echo "packaging took $((SECONDS - start)) s"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Quillo/Quillo.csproj | head -n 1)
dist="$root/dist"
shots="$root/artifacts/test-results/packages"
rm -rf "$shots"; mkdir -p "$shots"
tmp=$(mktemp -d /tmp/quillo-packages.XXXXXX)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  rm -rf "$tmp"
}
trap cleanup EXIT

# A virtual display of our own that needs no authorisation: the game gets DISPLAY and nothing else.
# The server picks a free number itself and writes it on descriptor 3 once it accepts connections: a number
# looked up here first could be taken by another server (another xvfb-run -a) before ours started, and the
# game would then run on that one, and lose it when it ended.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$tmp/display" >"$tmp/xvfb.log" 2>&1 &
pids+=("$!")
for _ in $(seq 1 600); do [ -s "$tmp/display" ] && break; sleep 0.1; done
display=":$(tr -dc 0-9 <"$tmp/display")"
if [ "$display" = ":" ]; then
  echo "the virtual display did not start:" >&2
  cat "$tmp/xvfb.log" >&2
  echo "package tests: $passed passed, $((failed + 1)) failed, $skipped skipped"; exit 1
fi
export DISPLAY=$display

# A PATH like the system's with dotnet left out, so nothing can fall back on an installed SDK.
mkdir -p "$tmp/path"
for f in /usr/bin/* /bin/*; do
  n=$(basename "$f"); [ "$n" = dotnet ] || [ -e "$tmp/path/$n" ] || ln -s "$f" "$tmp/path/$n"
done
clean_env() { env -i HOME="$tmp/home" PATH="$tmp/path" "$@"; }
mkdir -p "$tmp/home"
check "no dotnet on the clean PATH" test -z "$(clean_env sh -c 'command -v dotnet' || true)"

# ---- Linux game
game="$tmp/game"; mkdir -p "$game"
tar -xzf "$dist/quillo-$version-linux-x64.tar.gz" -C "$game"
app="$game/quillo-$version-linux-x64"
touch "$tmp/unpacked"; sleep 1
for f in Quillo libraylib.so quillo.desktop quillo.png README.txt Assets/Fonts/DejaVuSans.ttf; do
  check "linux archive holds $f" test -e "$app/$f"
done
check "the icon is a 256-pixel PNG" sh -c "identify -format '%m %wx%h' '$app/quillo.png' | grep -qx 'PNG 256x256'"
if command -v desktop-file-validate >/dev/null; then
  check "desktop entry is valid" desktop-file-validate "$app/quillo.desktop"
else
  skip "desktop entry is valid" "desktop-file-validate is not installed"
fi
# Installed from a folder whose name holds what the desktop-entry rules escape: the entry stays
# valid and its Exec line, unquoted by those rules, names the executable exactly.
odd="$tmp/odd/My \"Games\" & \$HOME \`x\` 100% \\back"
mkdir -p "$odd" && cp "$app/install-desktop-entry.sh" "$app/quillo.desktop" "$app/quillo.png" "$odd/"
XDG_DATA_HOME="$tmp/odd-xdg" sh "$odd/install-desktop-entry.sh" >/dev/null
entry="$tmp/odd-xdg/applications/quillo.desktop"
if command -v desktop-file-validate >/dev/null; then
  check "desktop entry from an odd folder name is valid" desktop-file-validate "$entry"
fi
check "desktop entry names the window's class" grep -qx 'StartupWMClass=Quillo' "$entry"
if command -v python3 >/dev/null; then
  check "desktop entry's Exec names the executable in an odd folder" python3 -c '
import sys
line = next(l for l in open(sys.argv[1], encoding="utf-8").read().splitlines() if l.startswith("Exec="))[5:]
# String escapes first (\\ is one backslash), then the quoting rule, then %% for %.
s, i = "", 0
while i < len(line):
    if line[i] == "\\" and i + 1 < len(line):
        s += {"s": " ", "n": "\n", "t": "\t", "r": "\r", "\\": "\\"}.get(line[i + 1], "\\" + line[i + 1]); i += 2
    else:
        s += line[i]; i += 1
assert s[0] == "\"" and s[-1] == "\"", s
inner, out, i = s[1:-1], "", 0
while i < len(inner):
    if inner[i] == "\\": out += inner[i + 1]; i += 2
    else: out += inner[i]; i += 1
out = out.replace("%%", "%")
assert out == sys.argv[2], (out, sys.argv[2])
' "$entry" "$odd/Quillo"
fi

out=$(cd "$tmp" && clean_env QUILLO_DATA_DIR="$tmp/headless-data" "$app/Quillo" --headless 5 --seed 1 --autopilot 2>&1)
status=$?
# The README's glibc is the newest any ELF file in the archive needs.
elf_glibc() { find "$1" -type f -exec sh -c 'head -c 4 "$1" | od -An -tx1 | tr -d " " | grep -qx 7f454c46 && objdump -T "$1"' _ {} \; 2>/dev/null | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n 1; }
need_glibc=$(elf_glibc "$app")
check "linux README names the glibc it needs ($need_glibc)" grep -q "glibc $need_glibc or newer" "$app/README.txt"
check "headless autopilot run exits 0" test "$status" = 0
# Packaged without --leaderboard: the game starts with none, rather than a local address no player runs.
check "the archive's leaderboard.json sets no leaderboard" grep -q '"Url_Api": ""' "$app/leaderboard.json"
check "a first start writes no leaderboard into settings.json" grep -q '"Url_Api": ""' "$tmp/headless-data/settings.json"
check "headless run prints its summary" sh -c "printf '%s' \"\$1\" | grep -q '^game_seconds: 5.00' && printf '%s' \"\$1\" | grep -q '^frames: 300'" _ "$out"
check "the game wrote nothing beside itself" test -z "$(find "$game" -newer "$tmp/unpacked" | head -n 1)"

# The window: under the virtual display, with the same clean environment plus DISPLAY.
(cd "$tmp" && exec env -i HOME="$tmp/home" PATH="$tmp/path" DISPLAY="$DISPLAY" QUILLO_DATA_DIR="$tmp/window-data" "$app/Quillo") \
  >"$tmp/window.log" 2>&1 &
game_pid=$!; pids+=("$game_pid")
wid=""
for _ in $(seq 1 150); do
  wid=$(xdotool search --name '^Quillo$' 2>/dev/null | head -n 1)
  [ -n "$wid" ] && break
  kill -0 "$game_pid" 2>/dev/null || break
  sleep 0.2
done
if [ -z "$wid" ]; then
  fail "the packaged game opens its window" "$(tail -n 20 "$tmp/window.log")"
else
  pass "the packaged game opens its window"
  sleep 1.5
  # A first launch opens cards over the menu (the profile screen, how to play): the back key closes
  # one at a time, until the menu's Play button shows.
  import -window "$wid" "$shots/linux-first-launch.png"
  xdotool windowfocus --sync "$wid" 2>/dev/null
  read -r w h < <(identify -format '%w %h\n' "$shots/linux-first-launch.png")
  # The Play button's orange where the 480×800 menu puts it, scaled into the window.
  pixel=$(awk -v w="$w" -v h="$h" 'BEGIN { s = (w / 480 < h / 800) ? w / 480 : h / 800;
    printf "%d,%d", (w - 480 * s) / 2 + 110 * s, (h - 800 * s) / 2 + 392 * s }')
  is_play() { awk -v c="$1" 'BEGIN { split(c, v, " "); d = (v[1]-242)^2 + (v[2]-140)^2 + (v[3]-40)^2; exit !(d < 40*40*3) }'; }
  rgb=""
  for closed in 0 1 2 3; do
    [ "$closed" = 0 ] || { xdotool key --window "$wid" Escape; sleep 0.8; }
    import -window "$wid" "$shots/linux-start-menu.png"
    rgb=$(convert "$shots/linux-start-menu.png" -format "%[fx:int(255*p{${pixel}}.r)] %[fx:int(255*p{${pixel}}.g)] %[fx:int(255*p{${pixel}}.b)]" info:)
    is_play "$rgb" && break
  done
  check "the screenshot shows the start menu's Play button (got $rgb at $pixel after closing $closed cards)" is_play "$rgb"
  xdotool key --window "$wid" Escape
  for _ in $(seq 1 50); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.2; done
  if kill -0 "$game_pid" 2>/dev/null; then
    # Still running (a card left open, say): end it, so the tests go on instead of waiting for ever.
    kill "$game_pid"; wait "$game_pid"
    fail "Escape on the menu quits the packaged game with 0" "the game was still running 10 s after Escape"
  else
    wait "$game_pid"; status=$?
    check "Escape on the menu quits the packaged game with 0" test "$status" = 0
  fi
fi

# ---- The same run on another processor: linux-arm64 under qemu-user
# A replay recorded by the x64 package must play to the same run on arm64, and arm64's own seeded run
# must print x64's summary to the line.
x64_run=$(cd "$tmp" && clean_env QUILLO_DATA_DIR="$tmp/x64-data" "$app/Quillo" --headless 600 --seed 5 --autopilot --record "$tmp/x64.replay" 2>&1)
x64_replay=$(cd "$tmp" && clean_env QUILLO_DATA_DIR="$tmp/x64-data" "$app/Quillo" --replay "$tmp/x64.replay" --headless 2>&1); status=$?
check "the package's replay of its 600 s autopilot run verifies (exit $status)" sh -c "test $status = 0 && printf '%s' \"\$1\" | grep -q '^replay_verified: true'" _ "$x64_replay"
if command -v qemu-aarch64 >/dev/null && [ -e /lib/ld-linux-aarch64.so.1 ] && [ -e /usr/lib/aarch64-linux-gnu/libicuuc.so.72 ]; then
  arm_start=$SECONDS
  arm="$tmp/arm64"
  if dotnet publish src/Quillo -c Release -r linux-arm64 --self-contained -o "$arm" -nologo -v q >"$tmp/arm64-publish.log" 2>&1; then
    # Run as shipped, the runtime's second, writable mapping of its code (W^X) on: qemu-user does not see
    # code written through it, so code memory freed and written again (a dynamic method's) would run as
    # its old translation. The game emits no code at run time; this check fails if it ever does again.
    on_arm() { (cd "$tmp" && clean_env QUILLO_DATA_DIR="$tmp/arm64-data" qemu-aarch64 "$arm/Quillo" "$@" 2>&1); }
    arm_run=$(on_arm --headless 600 --seed 5 --autopilot --record "$tmp/arm64.replay")
    check "arm64 plays the 600 s autopilot run to x64's summary" test "$x64_run" = "$arm_run"
    [ "$x64_run" = "$arm_run" ] || diff <(printf '%s\n' "$x64_run") <(printf '%s\n' "$arm_run")
    arm_replay=$(on_arm --replay "$tmp/x64.replay" --headless); status=$?
    check "x64's replay of that run verifies on arm64 (exit $status)" sh -c "test $status = 0 && printf '%s' \"\$1\" | grep -q '^replay_verified: true'" _ "$arm_replay"
    echo "arm64 checks took $((SECONDS - arm_start)) s"
  else
    fail "publish the game for linux-arm64" "$(tail -n 5 "$tmp/arm64-publish.log")"
  fi
else
  skip "arm64 under qemu" "qemu-aarch64 or the arm64 libraries are not installed"
fi

# ---- Leaderboard service
svc="$tmp/service"; mkdir -p "$svc"
tar -xzf "$dist/quillo-leaderboard-$version-linux-x64.tar.gz" -C "$svc"
lb="$svc/quillo-leaderboard-$version-linux-x64"
for f in Quillo.Leaderboard quillo-leaderboard.service appsettings.example.json README.txt; do
  check "service archive holds $f" test -e "$lb/$f"
done
# An operator has only the archive: its README names nothing it does not ship, and covers moderation and limits.
check "service README names no repository script, dotnet command or other README" \
  sh -c "! grep -nE 'scripts/|dotnet |main README' '$lb/README.txt'"
for word in "held" "hide PUBLICID" "unhide PUBLICID" "release SCOREID" CheckPlayTime TrustedProxies RateLimitPermits PlayerScoresPerMinute RegistrationsPerHour; do
  check "service README covers $word" grep -q "$word" "$lb/README.txt"
done
if command -v systemd-analyze >/dev/null; then
  exposure=$(systemd-analyze security --offline=yes "$lb/quillo-leaderboard.service" 2>/dev/null | sed -n 's/.*exposure level for [^:]*: \([0-9.]*\).*/\1/p')
  check "the service unit's exposure is 2.5 or lower (got ${exposure:-none})" awk -v e="${exposure:-99}" 'BEGIN { exit !(e <= 2.5) }'
fi
need_glibc=$(elf_glibc "$lb")
check "service README names the glibc it needs ($need_glibc)" grep -q "glibc $need_glibc or newer" "$lb/README.txt"
# A port nothing listens on (other tests on the machine pick ports too).
for _ in $(seq 1 50); do
  port=$((20000 + RANDOM % 20000))
  (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || break
  sleep 0.05
done
(cd "$tmp" && exec env -i HOME="$tmp/home" PATH="$tmp/path" "$lb/Quillo.Leaderboard" \
  --Leaderboard:DataFolder="$tmp/lb-data" --Leaderboard:Port="$port") >"$tmp/service.log" 2>&1 &
svc_pid=$!; pids+=("$svc_pid")
health=""
for _ in $(seq 1 100); do
  if [ -f "$tmp/lb-data/root.crt" ]; then
    health=$(curl -s --max-time 2 --cacert "$tmp/lb-data/root.crt" "https://localhost:$port/healthz") && [ -n "$health" ] && break
  fi
  kill -0 "$svc_pid" 2>/dev/null || break
  sleep 0.2
done
check "the packaged service answers /healthz over HTTPS with its own root (got '$health')" test "$health" = ok
# What the service said is gone with the scratch folder; when it did not answer, show it here.
[ "$health" = ok ] || tail -n 40 "$tmp/service.log"
check "a wrong root is refused" sh -c "! curl -s --max-time 2 'https://localhost:$port/healthz' >/dev/null"
# The service carries the game's simulation: it verifies what the game package recorded.
if [ -f "$tmp/x64.replay" ]; then
  lb_verify=$(cd "$tmp" && env -i HOME="$tmp/home" PATH="$tmp/path" "$lb/Quillo.Leaderboard" verify "$tmp/x64.replay" 2>&1); status=$?
  check "the packaged service verifies the game package's replay (exit $status)" sh -c "test $status = 0 && printf '%s' \"\$1\" | grep -q '^replay_outcome: verified'" _ "$lb_verify"
else
  skip "the packaged service verifies the game package's replay" "there is no x64 replay"
fi
kill -TERM "$svc_pid"
stopped=""
for _ in $(seq 1 75); do kill -0 "$svc_pid" 2>/dev/null || { stopped=yes; break; }; sleep 0.2; done
[ "$stopped" = yes ] || kill -KILL "$svc_pid"
wait "$svc_pid"; status=$?
check "SIGTERM stops the service within 15 s with exit 0 (exit $status)" test "$stopped" = yes -a "$status" = 0
if command -v systemd-analyze >/dev/null; then
  # Verified where it would be installed, with the paths pointing at the unpacked copy.
  sed "s|/opt/quillo-leaderboard|$lb|g; s|^WorkingDirectory=.*|WorkingDirectory=$lb|" "$lb/quillo-leaderboard.service" > "$tmp/quillo-leaderboard.service"
  check "systemd-analyze verify accepts the unit" systemd-analyze verify "$tmp/quillo-leaderboard.service"
else
  skip "systemd-analyze verify accepts the unit" "systemd-analyze is not installed"
fi

# ---- Windows and macOS archives
bytes() { od -An -tx1 -j "$2" -N "$3" "$1" | tr -d ' \n'; }
is_pe64() { [ "$(bytes "$1" 0 2)" = 4d5a ] || return 1; local at; at=$(od -An -tu4 -j 60 -N 4 "$1" | tr -d ' '); [ "$(bytes "$1" "$at" 6)" = 504500006486 ]; }
# The optional header's subsystem (2: a window program, 3: a console one).
pe_subsystem() { local at; at=$(od -An -tu4 -j 60 -N 4 "$1" | tr -d ' '); od -An -tu2 -j $((at + 24 + 68)) -N 2 "$1" | tr -d ' '; }
is_macho() { [ "$(bytes "$1" 0 4)" = cffaedfe ] && [ "$(bytes "$1" 4 4)" = "$2" ]; }
win="$tmp/win"; mkdir -p "$win"
unzip -q "$dist/quillo-$version-win-x64.zip" -d "$win"
w="$win/quillo-$version-win-x64"
check "windows archive: Quillo.exe is a PE x64 executable" is_pe64 "$w/Quillo.exe"
check "windows archive: Quillo.exe starts without a console window" test "$(pe_subsystem "$w/Quillo.exe")" = 2
check "windows archive: raylib.dll is a PE x64 library" is_pe64 "$w/raylib.dll"
check "windows archive holds the font and README.txt" test -f "$w/Assets/Fonts/DejaVuSans.ttf" -a -f "$w/README.txt"
# The executable's resources, read by our own PE reader: the Tarko icon in every size, the version.
if command -v python3 >/dev/null; then
  resources=$(python3 scripts/lib/pe-resources.py "$w/Quillo.exe" 2>&1)
  check "windows archive: Quillo.exe carries the icon in every size from 16 to 256" sh -c "printf '%s\n' \"\$1\" | grep -qx 'icon_sizes: 16 20 24 32 40 48 64 96 128 256'" _ "$resources"
  check "windows archive: Quillo.exe's version information names the game and version $version" sh -c "printf '%s\n' \"\$1\" | grep -qx 'version.ProductName: Quillo' && printf '%s\n' \"\$1\" | grep -qx 'version.FileVersion: $version.0' && printf '%s\n' \"\$1\" | grep -q '^version.ProductVersion: $version'" _ "$resources"
else
  skip "windows archive: Quillo.exe's icon and version information" "python3 is not installed"
fi

# ---- The Windows game under Wine: the seeded headless run gives the Linux game's summary, and the
# window's demo plays. A throw-away Wine prefix of our own; Wine's own messages are off.
wine=/usr/lib/wine/wine64
if [ -x "$wine" ]; then
  wine_start=$SECONDS
  wine_env() { env WINEPREFIX="$tmp/wine" WINEDEBUG=-all "$@"; }
  linux_summary=$(cd "$tmp" && clean_env QUILLO_DATA_DIR="$tmp/summary-data" "$app/Quillo" --headless 60 --seed 7 --autopilot 2>/dev/null)
  wine_summary=$(cd "$w" && wine_env timeout 300 "$wine" Quillo.exe --headless 60 --seed 7 --autopilot 2>"$tmp/wine-headless.log" | tr -d '\r')
  check "under Wine the seeded headless run gives the Linux game's summary" test -n "$linux_summary" -a "$wine_summary" = "$linux_summary"
  [ "$wine_summary" = "$linux_summary" ] || { diff <(printf '%s\n' "$linux_summary") <(printf '%s\n' "$wine_summary"); tail -n 20 "$tmp/wine-headless.log"; }
  # The x64 package's recording of a run verifies on Windows too.
  if [ -f "$tmp/x64.replay" ]; then
    cp "$tmp/x64.replay" "$w/x64.replay"
    win_replay=$(cd "$w" && env -i HOME="$tmp/home" PATH="$tmp/path" WINEPREFIX="$tmp/wine" WINEDEBUG=-all \
      "$wine" ./Quillo.exe --replay x64.replay --headless 2>&1); status=$?
    check "x64's replay verifies on Windows under Wine (exit $status)" sh -c "test $status = 0 && printf '%s' \"\$1\" | grep -q '^replay_verified: true'" _ "$win_replay"
  else
    skip "x64's replay on Windows under Wine" "there is no x64 replay"
  fi
  # Started from a command prompt in a terminal, the window program prints there.
  if command -v script >/dev/null; then
    said=$(cd "$w" && wine_env timeout 120 script -qec "$wine cmd /c Quillo.exe --help" /dev/null 2>&1 | tr -d '\r')
    check "under Wine --help from a command prompt prints the usage there" sh -c "printf '%s' \"\$1\" | grep -q 'usage: quillo'" _ "$said"
    said=$(cd "$w" && wine_env timeout 120 script -qec "$wine cmd /c Quillo.exe --headless 2 --seed 3" /dev/null 2>&1 | tr -d '\r')
    check "under Wine --headless from a command prompt prints its summary there" sh -c "printf '%s' \"\$1\" | grep -q 'game_seconds: 2.00'" _ "$said"
  else
    skip "under Wine --help and --headless from a command prompt" "script is not installed"
  fi
  # The demo in a window for 20 s: the picture is the game's (its sky, a platform's colours, many colours).
  (cd "$w" && exec env WINEPREFIX="$tmp/wine" WINEDEBUG=-all DISPLAY="$DISPLAY" "$wine" Quillo.exe --autopilot) >"$tmp/wine-window.log" 2>&1 &
  wine_pid=$!; pids+=("$wine_pid")
  wid=""
  for _ in $(seq 1 300); do
    wid=$(xdotool search --name '^Quillo$' 2>/dev/null | head -n 1)
    [ -n "$wid" ] && break
    kill -0 "$wine_pid" 2>/dev/null || break
    sleep 0.2
  done
  if [ -z "$wid" ]; then
    fail "under Wine the window demo opens its window" "$(tail -n 20 "$tmp/wine-window.log")"
  else
    pass "under Wine the window demo opens its window"
    sleep 20
    if kill -0 "$wine_pid" 2>/dev/null; then
      pass "under Wine the window demo still plays after 20 s"
      import -window "$wid" "$shots/windows-demo.png"
      colours=$(convert "$shots/windows-demo.png" -format '%k' info:)
      spread=$(convert "$shots/windows-demo.png" -colorspace Gray -format '%[fx:int(1000*standard_deviation)]' info:)
      # Per mille of the picture in the plain platforms' green, which every level has.
      green=$(convert "$shots/windows-demo.png" -fuzz 12% -fill black -opaque 'srgb(108,198,68)' -fill white +opaque black \
        -colorspace Gray -format '%[fx:int(1000*(1-mean))]' info:)
      check "under Wine the demo's screenshot is a picture of the game ($colours colours, spread $spread, platform green $green per mille)" \
        test "$colours" -ge 200 -a "$spread" -ge 30 -a "$green" -ge 5
    else
      wait "$wine_pid"
      fail "under Wine the window demo still plays after 20 s" "it ended early: $(tail -n 20 "$tmp/wine-window.log")"
    fi
  fi
  wine_env "$(dirname "$wine")/wineserver" -k 2>/dev/null
  wait "$wine_pid" 2>/dev/null
  # The player's own game (not the demo) keeps its files in %APPDATA%\Quillo.
  (cd "$w" && exec env WINEPREFIX="$tmp/wine" WINEDEBUG=-all DISPLAY="$DISPLAY" "$wine" Quillo.exe) >"$tmp/wine-player.log" 2>&1 &
  wine_pid=$!; pids+=("$wine_pid")
  appdata=""
  for _ in $(seq 1 150); do
    appdata=$(find "$tmp/wine/drive_c/users" -path '*/AppData/Roaming/Quillo/records.db' 2>/dev/null | head -n 1)
    [ -n "$appdata" ] && [ -n "$(xdotool search --name '^Quillo$' 2>/dev/null | head -n 1)" ] && break
    kill -0 "$wine_pid" 2>/dev/null || break
    sleep 0.2
  done
  check "under Wine the player's records are in %APPDATA%\\Quillo" test -n "$appdata"
  wine_env "$(dirname "$wine")/wineserver" -k 2>/dev/null
  wait "$wine_pid" 2>/dev/null
  echo "the Wine checks took $((SECONDS - wine_start)) s"
else
  skip "the Windows game under Wine" "wine64 is not installed"
fi
for rid in osx-arm64 osx-x64; do
  cpu=$([ "$rid" = osx-arm64 ] && echo 0c000001 || echo 07000001)
  mac="$tmp/$rid"; mkdir -p "$mac"
  unzip -q "$dist/quillo-$version-$rid.zip" -d "$mac"
  c="$mac/quillo-$version-$rid/Quillo.app/Contents"
  check "$rid archive: the app's executable is Mach-O for its CPU" is_macho "$c/MacOS/Quillo" "$cpu"
  check "$rid archive: the executable keeps its executable bit" test -x "$c/MacOS/Quillo"
  check "$rid archive: libraylib.dylib is Mach-O for its CPU" is_macho "$c/MacOS/libraylib.dylib" "$cpu"
  # shellcheck disable=SC2016  # perl code
  check "$rid archive: the icon holds the 11 sizes from 16 to 1024 pixels" perl -e '
    local $/; open my $f, "<:raw", $ARGV[0] or die; my $d = <$f>; my %t;
    for (my $at = 8; $at + 8 <= length $d;) { my ($type, $n) = unpack("a4 N", substr($d, $at, 8)); $t{$type} = 1; last if $n < 8; $at += $n }
    exit !(7 + 4 == grep { $t{$_} } qw(icp4 icp5 icp6 ic07 ic08 ic09 ic10 ic11 ic12 ic13 ic14))' "$c/Resources/quillo.icns"
  check "$rid archive holds the icon, the font and README.txt" test -f "$c/Resources/quillo.icns" -a -f "$c/MacOS/Assets/Fonts/DejaVuSans.ttf" -a -f "$mac/quillo-$version-$rid/README.txt"
  if command -v python3 >/dev/null; then
    check "$rid archive: Info.plist is valid and names the executable, icon and version" python3 -c '
import plistlib, sys
p = plistlib.load(open(sys.argv[1], "rb"))
assert p["CFBundleExecutable"] == "Quillo" and p["CFBundlePackageType"] == "APPL", p
assert p["CFBundleIconFile"] == "quillo.icns" and p["CFBundleShortVersionString"] == sys.argv[2], p
' "$c/Info.plist" "$version"
    # The declared minimum is the true one: the newest any native library in the app asks for.
    macos=$(perl scripts/lib/macos-minimum.pl "$c"/MacOS/*)
    check "$rid archive: Info.plist declares macOS $macos, the newest its libraries ask for" python3 -c '
import plistlib, sys
assert plistlib.load(open(sys.argv[1], "rb"))["LSMinimumSystemVersion"] == sys.argv[2]' "$c/Info.plist" "$macos"
  else
    skip "$rid archive: Info.plist is valid" "python3 is not installed"
  fi
done

for f in "$dist"/*-"$version"-*; do printf 'size: %s %s\n' "$(du -h "$f" | cut -f1)" "$(basename "$f")"; done
echo "package tests: $passed passed, $failed failed, $skipped skipped"
[ "$failed" = 0 ]
