#!/usr/bin/env bash
# Speaks every item name (English, Persian) and every letter name into assets/voices/.
#
# A file is only (re)written while it is absent or still byte-identical to what this script
# made last time (its sha256 in assets/voices/GENERATED.txt). Anything else under the same
# name is taken to be a real recording dropped in by a person and is left alone.
#
# English (names and letters): Festival with the HTS voice cmu_us_slt_arctic_hts, the most natural
# offline voice Debian has. Persian: espeak-ng (Debian has no other Persian voice).
# Needs festival, festvox-us-slt-hts, espeak-ng and sox: installed with apt-get when run as root,
# otherwise the missing ones are named and the script stops.
set -euo pipefail

need_packages="festival festvox-us-slt-hts espeak-ng sox"
missing=()
for pkg in $need_packages; do
  dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
done
if [[ ${#missing[@]} -gt 0 ]]; then
  if [[ "$(id -u)" -eq 0 ]] && command -v apt-get >/dev/null; then
    echo "installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get install -y -q "${missing[@]}" >/dev/null ||
      { apt-get update -q >/dev/null && apt-get install -y -q "${missing[@]}" >/dev/null; }
  else
    echo "missing Debian packages: ${missing[*]}" >&2
    echo "install them with: sudo apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
fi
for tool in text2wave espeak-ng sox; do
  command -v "$tool" >/dev/null || { echo "missing program: $tool" >&2; exit 1; }
done

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="$root/assets/voices"
manifest="$out/GENERATED.txt"

# English: HTS at 0.85 of its speed (the engine's own duration scaling) and 1.5 semitones higher
# (sox), slower and a little brighter for small children.
EN_RATE="${EN_RATE:-0.8}"
# Letters alone come out short (0.2 s): slower still.
LETTER_RATE="${LETTER_RATE:-0.6}"
EN_PITCH_CENTS="${EN_PITCH_CENTS:-150}"
# Persian: espeak-ng a little slower and higher than its default.
FA_VOICE="${FA_VOICE:-fa}"
SPEED="${SPEED:-130}"
PITCH="${PITCH:-60}"

# Name | English spoken | Persian
items=$(cat <<'EOF'
Ananas|pineapple|آناناس
Anar|pomegranate|انار
Gilas|cherry|گیلاس
Watermelon|watermelon|هندوانه
Lemon|lemon|لیمو
Talebi|melon|طالبی
Zardaloo|apricot|زردآلو
nargil|coconut|نارگیل
kiwi|kiwi|کیوی
porteghal|orange|پرتقال
holoo|peach|هلو
tameshk|blackberry|تمشک
tootfarangi|strawberry|توت‌فرنگی
narengi|tangerine|نارنگی
blueberry|blueberry|بلوبری
moz|banana|موز
sib|apple|سیب
angoor|grapes|انگور
golabi|pear|گلابی
bademjan|eggplant|بادمجان
sibzamini|potato|سیب‌زمینی
karafs|celery|کرفس
gharch|mushroom|قارچ
nokhodfarangi|peas|نخودفرنگی
loobiasabz|green beans|لوبیاسبز
sir|garlic|سیر
zorat|corn|ذرت
kalampich|cabbage|کلم‌پیچ
khiar|cucumber|خیار
shalgham|turnip|شلغم
felfelghermez|chili pepper|فلفل قرمز
kahoo|lettuce|کاهو
piaz|onion|پیاز
felfeldolme|bell pepper|فلفل دلمه‌ای
kadootanbal|pumpkin|کدوتنبل
kadoo|squash|کدو
borookli|broccoli|بروکلی
havij|carrot|هویج
goje|tomato|گوجه
EOF
)

# Where espeak's Persian rules misread a loanword, say it in espeak phonemes instead.
# بلوبری is "bluberi" in speech; the rules give "belubari".
declare -A fa_phonemes=(
  [blueberry]="[[blu:beR'i]]"
)

# Letter | what Festival is given. Festival's lexicon says each bare capital as its letter name
# (checked on the utterance's segments), except A, which it reads as the article "uh": "eigh" is /ey/.
letters=$(cat <<'EOF'
A|eigh
B|B
C|C
D|D
E|E
F|F
G|G
H|H
I|I
J|J
K|K
L|L
M|M
N|N
O|O
P|P
Q|Q
R|R
S|S
T|T
U|U
V|V
W|W
X|X
Y|Y
Z|Z
EOF
)

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

mkdir -p "$out/en" "$out/fa" "$out/letters"

declare -A known=()
if [[ -f "$manifest" ]]; then
  while read -r hash rel; do
    [[ -n "${hash:-}" && "$hash" != \#* ]] && known["$rel"]="$hash"
  done <"$manifest"
fi

new_manifest="$tmp/GENERATED.txt"
: >"$new_manifest"
made=0
kept=0

# raw_en TEXT RATE: Festival's HTS voice (32 kHz) raised in pitch, into $tmp/raw.wav.
raw_en() {
  printf '%s\n' "$1" | text2wave -eval "(voice_cmu_us_slt_arctic_hts)" \
    -eval "(set! hts_engine_params (append cmu_us_slt_arctic_hts::hts_engine_params (list (list \"-r\" $2))))" \
    -o "$tmp/hts.wav"
  # Headroom first: the pitch and rate stages overshoot a full-scale input (the last step normalises).
  sox -R "$tmp/hts.wav" "$tmp/raw.wav" gain -n -6 pitch "$EN_PITCH_CENTS"
}

# raw_fa TEXT: espeak-ng's Persian voice into $tmp/raw.wav.
raw_fa() {
  espeak-ng -v "$FA_VOICE" -s "$SPEED" -p "$PITCH" -w "$tmp/raw.wav" -- "$1"
}

# speak en|fa TEXT REL [RATE]: writes $out/REL unless a recording sits there.
speak() {
  local lang="$1" text="$2" rel="$3" rate="${4:-}"
  local dest="$out/$rel"
  if [[ -f "$dest" ]]; then
    local have
    have="$(sha256sum "$dest" | cut -d' ' -f1)"
    if [[ "${known[$rel]:-}" != "$have" ]]; then
      echo "keep  $rel (not ours: a recording)"
      kept=$((kept + 1))
      return
    fi
  fi
  "raw_$lang" "$text" "$rate"
  # HTS is silent between words, and its soft ends (the f of "F", a final s) sit under 0.5%:
  # English is trimmed at 0.1%. espeak's Persian keeps the 0.5% it was made with.
  local floor=0.5%
  [[ "$lang" == en ]] && floor=0.1%
  # -R: fixed dither seed, so an unchanged input gives a byte-identical file. The resampling comes
  # before norm: after it, its overshoot would lift the peak above -1 dBFS (to -0.7 in fa/sib).
  sox -R "$tmp/raw.wav" -b 16 "$tmp/t.wav" channels 1 rate 44100 \
    silence 1 0.02 "$floor" reverse silence 1 0.02 "$floor" reverse norm -1 pad 0.02 0.05
  sox -R "$tmp/t.wav" "$tmp/out.wav" fade t 0.005 -0 0.02
  mv "$tmp/out.wav" "$dest"
  echo "$(sha256sum "$dest" | cut -d' ' -f1)  $rel" >>"$new_manifest"
  made=$((made + 1))
}

while IFS='|' read -r name en fa; do
  speak en "$en" "en/$name.wav" "$EN_RATE"
  speak fa "${fa_phonemes[$name]:-$fa}" "fa/$name.wav"
done <<<"$items"

while IFS='|' read -r letter said; do
  speak en "$said" "letters/$letter.wav" "$LETTER_RATE"
done <<<"$letters"

{
  echo "# Files written by tools/voices/make-voices.sh (sha256  path under assets/voices)."
  echo "# A file whose hash no longer matches is a recording and is never overwritten."
  sort -k2 "$new_manifest"
} >"$manifest"

echo "made $made, kept $kept recording(s)"
