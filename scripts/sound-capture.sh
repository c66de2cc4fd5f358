#!/usr/bin/env bash
# Records the game's sound as a player would hear it, on a machine without a sound card: a PulseAudio
# server of our own (scratch HOME and XDG_RUNTIME_DIR) with a 48 kHz float null sink, the game's
# window under a virtual display (the menu, then the window demo's autopilot), recorded from the
# sink's monitor with parec and measured with sox. Prints "name: value unit" lines.
#   scripts/sound-capture.sh [--check] [MENU_SECONDS] [RUN_SECONDS]
# --check fails (exit 1) when a figure is outside what players expect of a game: RMS of menu and run
# -20 to -14 dBFS, peaks under -1 dBFS, the menu within 3 dB of the run, the run's 1-4 kHz at most
# 10 dB under its 0-200 Hz, no more than 6 s on end without sound. Needs pulseaudio, pulseaudio-utils, sox, xvfb; builds nothing (run after
# a Release build).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$0" "$@"
fi
check=0
if [ "${1:-}" = --check ]; then
  check=1
  shift
fi
menu_seconds="${1:-12}"
run_seconds="${2:-30}"
# The first seconds of each capture hold the start: the window opening and the tune fading in.
settle=4
game="$root/src/Quillo/bin/Release/net10.0/Quillo.dll"
[ -f "$game" ] || { echo "no $game: build Release first" >&2; exit 1; }

work=$(mktemp -d /tmp/quillo-sound.XXXXXX)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  if [ -n "${PULSE_SERVER:-}" ]; then pulseaudio --kill 2>/dev/null || true; fi
  # QUILLO_SOUND_KEEP=DIR keeps the captures there (menu.wav, run.wav) for a listen or a spectrogram.
  if [ -n "${QUILLO_SOUND_KEEP:-}" ]; then cp "$work"/*.wav "$work"/*.log "$QUILLO_SOUND_KEEP"/ 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
started=$(date +%s.%N)

export HOME="$work/home" XDG_RUNTIME_DIR="$work/run" XDG_CONFIG_HOME="$work/home/.config"
mkdir -p "$HOME" "$XDG_RUNTIME_DIR" "$XDG_CONFIG_HOME"
chmod 700 "$XDG_RUNTIME_DIR"
pulseaudio -n --daemonize=yes --exit-idle-time=-1 --disallow-exit --log-target="file:$work/pulse.log" \
  -L "module-null-sink sink_name=cap rate=48000 format=float32le channels=2" \
  -L "module-native-protocol-unix socket=$XDG_RUNTIME_DIR/pulse.sock auth-anonymous=1" 2>>"$work/pulse.log"
export PULSE_SERVER="unix:$XDG_RUNTIME_DIR/pulse.sock"
for _ in $(seq 1 100); do pactl info >/dev/null 2>&1 && break; sleep 0.05; done
pactl set-default-sink cap
export QUILLO_DATA_DIR="$work/data"
mkdir -p "$QUILLO_DATA_DIR"

# Records SECONDS of the game started with ARGS into FILE.
capture() {
  local file=$1 seconds=$2 rec game_pid
  shift 2
  parec -d cap.monitor --format=float32le --rate=48000 --channels=2 --file-format=wav "$file" &
  rec=$!
  pids+=("$rec")
  dotnet "$game" "$@" >"$work/game.log" 2>&1 &
  game_pid=$!
  pids+=("$game_pid")
  sleep "$seconds"
  kill "$game_pid" 2>/dev/null || true
  wait "$game_pid" 2>/dev/null || true
  kill "$rec" 2>/dev/null || true
  wait "$rec" 2>/dev/null || true
}

capture "$work/menu.wav" $((menu_seconds + settle))
capture "$work/run.wav" $((run_seconds + settle)) "--autopilot=${QUILLO_SOUND_SKILL:-good}"

# One figure of sox's stats (the first column: both channels together) for a stretch of a capture.
stat() {
  local file=$1 name=$2
  shift 2
  sox "$file" -n trim "$settle" "$@" stats 2>&1 | awk -v n="$name" 'index($0, n) == 1 { print $4; exit }'
}
menu_rms=$(stat "$work/menu.wav" "RMS lev dB")
menu_peak=$(stat "$work/menu.wav" "Pk lev dB")
run_rms=$(stat "$work/run.wav" "RMS lev dB")
run_peak=$(stat "$work/run.wav" "Pk lev dB")
left=$(stat "$work/run.wav" "RMS lev dB" remix 1)
right=$(stat "$work/run.wav" "RMS lev dB" remix 2)
low=$(stat "$work/run.wav" "RMS lev dB" remix 1,2 sinc -200)
presence=$(stat "$work/run.wav" "RMS lev dB" remix 1,2 sinc 1000-4000)
# The longest stretch of the run without sound (whole seconds under -50 dBFS): a stream that died
# shows here; the game-over panel's quiet before the demo's next run is a few seconds.
quiet=0 longest=0
length=$(soxi -D "$work/run.wav" 2>/dev/null || echo 0)
for ((t = settle; t + 1 <= ${length%.*}; t++)); do
  level=$(sox "$work/run.wav" -n trim "$t" 1 stats 2>&1 | awk 'index($0, "RMS lev dB") == 1 { print $4; exit }')
  if awk -v v="$level" 'BEGIN { exit !(v == "-inf" || v + 0 < -50) }'; then
    quiet=$((quiet + 1))
    [ "$quiet" -gt "$longest" ] && longest=$quiet
  else
    quiet=0
  fi
done
# The figures, each a line and, with --check, each held to its range.
failed=0
figure() {
  local name=$1 value=$2 unit=$3 low=$4 high=$5
  echo "$name: $value $unit"
  if [ "$check" = 1 ] && ! awk -v v="$value" -v a="$low" -v b="$high" 'BEGIN { exit !(v != "" && v + 0 >= a && v + 0 <= b) }'; then
    echo "  $name is outside $low..$high $unit" >&2
    failed=1
  fi
}
difference() { awk -v a="$1" -v b="$2" 'BEGIN { if (a == "" || b == "") print ""; else printf "%.2f", a - b }'; }
figure sound_menu_rms "$menu_rms" dBFS -20 -14
figure sound_menu_peak "$menu_peak" dBFS -100 -1
figure sound_run_rms "$run_rms" dBFS -20 -14
figure sound_run_peak "$run_peak" dBFS -100 -1
figure sound_menu_minus_run "$(difference "$menu_rms" "$run_rms")" dB -3 3
figure sound_run_left_minus_right "$(difference "$left" "$right")" dB -3 3
figure sound_run_1k_4k_minus_0_200 "$(difference "$presence" "$low")" dB -10 100
figure sound_run_longest_quiet "$longest" s 0 6
awk -v a="$started" -v b="$(date +%s.%N)" 'BEGIN { printf "sound_capture_seconds: %.1f s\n", b - a }'
[ "$failed" = 0 ]
