#!/usr/bin/env bash
# Checks every WAV under assets/: opens in sox as 16-bit 44.1 kHz, voice lengths are sensible,
# one-shots start and end silent, loops have no click at the seam; then prints levels per group.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root/assets"
bad=0

while IFS= read -r f; do
  rate="$(soxi -r "$f")" bits="$(soxi -b "$f")" enc="$(soxi -e "$f")"
  if [[ "$rate" != 44100 || "$bits" != 16 || "$enc" != "Signed Integer PCM" ]]; then
    echo "format: $f is $rate Hz, $bits-bit, $enc"
    bad=$((bad + 1))
  fi
done < <(find . -name '*.wav' | sort)

for f in voices/*/*.wav; do
  d="$(soxi -D "$f")"
  if ! awk -v d="$d" 'BEGIN { exit !(d >= 0.3 && d <= 1.8) }'; then
    echo "length: $f is $d s (voices: 0.3 to 1.8 s)"
    bad=$((bad + 1))
  fi
done

dotnet run --project "$root/tools/SoundMaker" -c Release -- --check sounds/*.wav music/*.wav || bad=$((bad + 1))

level() { # group files...: min / median / max RMS as sox stat reports it
  local name="$1"; shift
  for f in "$@"; do sox "$f" -n stat 2>&1 | awk '/RMS +amplitude/ { print $3 }'; done | sort -g |
    awk -v g="$name" '{ a[NR] = $1 } END {
      m = NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2
      printf "%-10s %3d files  RMS min %.4f  median %.4f  max %.4f\n", g, NR, a[1], m, a[NR] }'
}
echo
level "voices en" voices/en/*.wav
level "voices fa" voices/fa/*.wav
level "letters" voices/letters/*.wav
level "effects" sounds/*.wav
level "music" music/*.wav
echo "total size: $(du -ch $(find . -name '*.wav') | tail -1 | cut -f1)"

if ((bad)); then echo "$bad problem(s)"; exit 1; fi
echo "audio ok"
