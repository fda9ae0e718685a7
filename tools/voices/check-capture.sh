#!/usr/bin/env bash
# The grown-up's microphone path end to end, on the real desktop game: a throwaway PulseAudio whose
# default source is a pipe (module-pipe-source) fed from a known file, OpenAL Soft capturing through
# its PulseAudio backend, MonoGame's Microphone on top. The game is driven by clicks under X (xdotool):
# record the pineapple's English name, keep it, then check the stored file (trimmed, -1 dBFS peak, silent
# ends, about the known word's length), that the play scene and the carousel speak the recording instead
# of the built-in voice, and that removing it on the page brings the built-in voice back. Everything stays
# on this machine.
#
# Needs pulseaudio, pulseaudio-utils, sox, xdotool, imagemagick and a built desktop game
# (dotnet build); uses $DISPLAY or starts Xvfb. Exits non-zero on any failure.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
for tool in pulseaudio pactl sox xdotool import dotnet; do
  command -v "$tool" >/dev/null || { echo "check-capture: missing $tool" >&2; exit 1; }
done
game="$(ls "$root"/src/Lumo.Desktop/bin/*/net10.0/LumoFruits.dll 2>/dev/null | head -1 || true)"
[[ -n "$game" ]] || { echo "check-capture: build the desktop game first (dotnet build)" >&2; exit 1; }

work="$(mktemp -d -t lumo-capture.XXXXXX)"
pa_pid="" game_pid="" xvfb_pid="" feed_pid=""
finish() {
  [[ -n "$feed_pid" ]] && kill "$feed_pid" 2>/dev/null || true
  [[ -n "$game_pid" ]] && kill "$game_pid" 2>/dev/null || true
  [[ -n "$pa_pid" ]] && kill "$pa_pid" 2>/dev/null || true
  [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap finish EXIT
fail() {
  echo "check-capture: FAILED: $*" >&2
  echo "--- game log" >&2; tail -30 "$work/game.log" >&2 || true
  echo "--- pulseaudio log" >&2; tail -15 "$work/pa.log" >&2 || true
  exit 1
}

if [[ -z "${DISPLAY:-}" ]]; then
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>"$work/xvfb.log" &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [[ -s "$work/display" ]] && break; sleep 0.1; done
  export DISPLAY=":$(tr -d '[:space:]' <"$work/display")"
fi

# PulseAudio for this check only: its own socket, a pipe as the default microphone, a null sink as the
# speakers (so what the game plays back never reaches the microphone).
# The module makes the pipe itself.
cat >"$work/pa.conf" <<EOF
load-module module-native-protocol-unix socket=$work/native auth-anonymous=1
load-module module-null-sink sink_name=speakers
load-module module-pipe-source source_name=fakemic file=$work/mic.fifo format=s16le rate=44100 channels=1
set-default-sink speakers
set-default-source fakemic
EOF
HOME="$work" XDG_RUNTIME_DIR="$work" pulseaudio -n -F "$work/pa.conf" --daemonize=no --exit-idle-time=-1 \
  --use-pid-file=no --log-target=stderr >"$work/pa.log" 2>&1 &
pa_pid=$!
export PULSE_SERVER="unix:$work/native"
for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl list short sources | grep -q fakemic || fail "PulseAudio did not make the pipe source"

# The known word: the built-in "apple", 0.6 s of quiet before and 2.5 s after, as raw samples.
sox -R "$root/assets/voices/en/sib.wav" -t raw -r 44100 -c 1 -b 16 -e signed "$work/word.raw" pad 0.6 2.5
word_seconds="$(soxi -D "$root/assets/voices/en/sib.wav")"
# feed: writes the word into the pipe in 50 ms pieces, about as fast as it is spoken. In the background:
# once the take ends nobody reads the source, PulseAudio stops draining the pipe and the writer would block.
feed() {
  local pieces=$(( $(stat -c %s "$work/word.raw") / 4410 ))
  for i in $(seq 0 "$pieces"); do dd if="$work/word.raw" bs=4410 skip="$i" count=1 status=none; sleep 0.05; done >"$work/mic.fifo"
}

data="$work/data"
start_game() {
  ALSOFT_DRIVERS=pulse dotnet "$game" --data-dir "$data" --size 1280x720 "$@" >>"$work/game.log" 2>&1 &
  game_pid=$!
}
click() {
  xdotool mousemove "$1" "$2" mousedown 1
  sleep 0.1
  xdotool mouseup 1
  sleep 0.4
}
wait_log() {
  for _ in $(seq 1 "${2:-150}"); do grep -q "$1" "$work/game.log" 2>/dev/null && return 0; sleep 0.1; done
  return 1
}

start_game --scene "Voice Recordings"
wait_log "First frame drawn" 300 || fail "the game did not open"
sleep 2
# At 1280x720 (the page is laid out on 1920x1080): the first row's English record button, then the
# panel's big record button.
click 292 243
click 600 307
wait_log "Capture device: .*mic.fifo" || fail "the game did not open the pipe as its microphone"
feed &
feed_pid=$!
# The take ends by itself 0.8 s after the word; then Keep.
wait_log "Take: " 80 || fail "the take did not end by itself"
sleep 0.5
import -window root "$work/review.png"
[[ -n "${CAPTURE_SHOTS:-}" ]] && cp "$work/review.png" "$CAPTURE_SHOTS/"
kill "$feed_pid" 2>/dev/null || true
click 773 497
wait_log "Recording en/Ananas kept" 50 || fail "the take was not kept"
stored="$data/voices/en/Ananas.wav"
[[ -f "$stored" ]] || fail "no $stored"
kill "$game_pid"; wait "$game_pid" 2>/dev/null || true; game_pid=""

# Measured: mono 44100 Hz 16-bit, peak at -1 dBFS, exact silence at both ends, about the word's length.
read -r rate channels bits < <(soxi "$stored" | awk -F': *' '/Sample Rate/{r=$2} /Channels/{c=$2} /Precision/{p=$2+0} END{print r, c, p}')
[[ "$rate $channels $bits" == "44100 1 16" ]] || fail "stored as $rate Hz, $channels channels, $bits bits"
length="$(soxi -D "$stored")"
peak="$(sox "$stored" -n stat 2>&1 | awk '/Maximum amplitude/{m=$3} /Minimum amplitude/{n=-$3} END{print (m>n?m:n)}')"
first="$(sox "$stored" -n trim 0 0.002 stat 2>&1 | awk '/Maximum amplitude/{print $3}')"
last="$(sox "$stored" -n reverse trim 0 0.002 stat 2>&1 | awk '/Maximum amplitude/{print $3}')"
echo "check-capture: kept $length s (the word: $word_seconds s), peak $peak, ends $first / $last"
awk -v l="$length" -v w="$word_seconds" 'BEGIN{exit !(l > w - 0.25 && l < w + 0.25)}' || fail "length $length s, the word is $word_seconds s"
awk -v p="$peak" 'BEGIN{exit !(p > 0.87 && p < 0.91)}' || fail "peak $peak, not -1 dBFS"
awk -v a="$first" -v b="$last" 'BEGIN{exit !(a < 0.02 && b < 0.02)}' || fail "ends not silent ($first, $last)"

# Played instead: the pineapple's play scene speaks the recording.
: >"$work/game.log"
start_game --scene Ananas --screenshot "$work/play.png" --after 3
wait "$game_pid" || fail "the play scene did not run"
game_pid=""
grep -q "Recording en/Ananas speaks instead of the built-in voice" "$work/game.log" || fail "the play scene did not take the recording"

# ...and so does the carousel's cell.
: >"$work/game.log"
start_game --scene "Main Menu" --screenshot "$work/menu.png" --after 3
wait "$game_pid" || fail "the menu did not run"
game_pid=""
grep -q "Recording en/Ananas speaks instead of the built-in voice" "$work/game.log" || fail "the carousel did not take the recording"

# Removed on the page (the first row's English bin): the built-in voice speaks the name again.
: >"$work/game.log"
start_game --scene "Voice Recordings"
wait_log "First frame drawn" 300 || fail "the game did not open again"
sleep 2
click 146 243
wait_log "Recording en/Ananas removed" 50 || fail "the recording was not removed"
[[ ! -e "$stored" ]] || fail "$stored is still there"
kill "$game_pid"; wait "$game_pid" 2>/dev/null || true; game_pid=""
: >"$work/game.log"
start_game --scene Ananas --screenshot "$work/play-again.png" --after 3
wait "$game_pid" || fail "the play scene did not run again"
game_pid=""
! grep -q "Recording en/Ananas" "$work/game.log" || fail "the removed recording still speaks"
echo "check-capture: ok"
