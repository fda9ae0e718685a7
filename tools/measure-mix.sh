#!/usr/bin/env bash
# Measures the game's mix from its real output: runs the game's "Sound Levels" scene (the music, the
# music under a voice, then every effect and a few voices one by one, as the game plays them) with
# OpenAL Soft's wave writer, splits the recording at the silences and prints each sound's level with
# sox. Checks that every effect answering a child is at least 8 dB above the music (its loudest 0.1 s
# against the music's average) and that the music ducks by about 6 dB under a voice.
# Needs sox. Runs without a screen (SDL draws off screen) or on $DISPLAY.
# Usage: tools/measure-mix.sh [--keep DIR]
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
keep=""
if [[ "${1:-}" == "--keep" ]]; then keep="$2"; fi
work="$(mktemp -d /tmp/lumo-mix.XXXXXX)"
trap '[[ -z "$keep" ]] && rm -rf "$work"' EXIT

dotnet build "$root/src/Lumo.Desktop" -c Release -v q -nologo >/dev/null
dll="$(ls "$root"/src/Lumo.Desktop/bin/Release/net*/LumoFruits.dll | head -1)"

printf '[general]\ndrivers = wave\n[wave]\nfile = %s\n' "$work/mix.wav" >"$work/alsoft.conf"
# The wave writer only: a null driver chosen for the tests (ALSOFT_DRIVERS) would record nothing.
env -u ALSOFT_DRIVERS ALSOFT_CONF="$work/alsoft.conf" dotnet "$dll" --scene "Sound Levels" --data-dir "$work/data" \
  --screenshot "$work/last.png" --after 75 >"$work/out.log" 2>&1 || { cat "$work/out.log"; exit 1; }
grep -q "levels done" "$work/data/lumo.log" || { echo "the scene did not finish"; tail "$work/data/lumo.log"; exit 1; }

# One file per sound: a piece starts at the first sample above -55 dB and ends at 0.8 s below it.
mkdir "$work/pieces"
sox "$work/mix.wav" "$work/pieces/p.wav" silence 1 0.005 -55d 1 0.8 -55d : newfile : restart
mapfile -t names < <(sed -n 's/.*level [0-9]*: //p' "$work/data/lumo.log")
mapfile -t files < <(ls "$work/pieces"/p*.wav | sort)
# sox leaves an empty last piece after the final silence.
while ((${#files[@]} > ${#names[@]})) && [[ "$(soxi -s "${files[-1]}")" -lt 4800 ]]; do unset 'files[-1]'; done
if ((${#files[@]} != ${#names[@]})); then
  echo "the recording split into ${#files[@]} pieces, the scene played ${#names[@]}"; exit 1
fi

# "RMS dB" of the whole piece and of its loudest 0.1 s, both channels together (dBFS).
levels() {
  sox "$1" -t dat -c 2 - | awk '/^;/ { next } {
      s = $2 * $2 + $3 * $3; all += s; win += s; n++; w++
      if (w == 4800) { if (win > top) top = win; win = 0; w = 0 } }
    END { if (w > 0 && win / w * 4800 > top && n < 4800) top = win / w * 4800
      printf "%.1f %.1f\n", 10 * log(all / (2 * n)) / log(10), 10 * log(top / (2 * 4800)) / log(10) }'
}
music=-200 bad=0
printf '%-42s %8s %8s %8s\n' "sound" "RMS dB" "max 0.1s" "vs music"
for i in "${!names[@]}"; do
  f="${files[$i]}" n="${names[$i]}"
  read -r lev pk < <(levels "$f")
  case "$n" in "music, menu"|"music, play scene") music="$(awk -v a="$music" -v b="$lev" 'BEGIN { print (b > a ? b : a) }')" ;; esac
  [[ "$n" == "music, play scene" ]] && alone="$lev"
  [[ "$n" == "music under a voice" ]] && ducked="$lev"
  above="$(awk -v p="$pk" -v m="$music" 'BEGIN { printf "%+.1f", p - m }')"
  flag=""
  if [[ "$n" == *"[effect]" ]] && awk -v d="$above" 'BEGIN { exit !(d < 8) }'; then flag="  < 8 dB"; bad=$((bad + 1)); fi
  printf '%-42s %8.1f %8.1f %8s%s\n' "${n% \[effect\]}" "$lev" "$pk" "$above" "$flag"
done
duck="$(awk -v d="$ducked" -v m="$alone" 'BEGIN { printf "%.1f", d - m }')"
echo "music under a voice: $duck dB against the same music alone (wanted about -6)"
if awk -v d="$duck" 'BEGIN { exit !(d > -4.5 || d < -7.5) }'; then bad=$((bad + 1)); fi
if [[ -n "$keep" ]]; then mkdir -p "$keep"; cp -r "$work"/* "$keep"/; echo "kept in $keep"; fi
if ((bad)); then echo "$bad problem(s)"; exit 1; fi
echo "mix ok"
