#!/usr/bin/env bash
# Speaks every item name (English, Persian) and every letter name into assets/voices/.
#
# A file is only (re)written while it is absent or still byte-identical to what this script
# made last time (its sha256 in assets/voices/GENERATED.txt). Anything else under the same
# name is taken to be a real recording dropped in by a person and is left alone.
#
# Needs espeak-ng and sox (Debian: apt-get install -y espeak-ng sox).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="$root/assets/voices"
manifest="$out/GENERATED.txt"

# Plain en-us, a little slower and higher than its default, reads best for small children.
EN_VOICE="${EN_VOICE:-en-us}"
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

# Letter | what espeak is given. Each spelling was checked with `espeak-ng -v en-us -x`
# against the letter's own name: "ay" reads as "eye" and "eff" gets spelled out, so A and F
# use spellings that give /eI/ and /Ef/.
letters=$(cat <<'EOF'
A|eigh
B|bee
C|see
D|dee
E|ee
F|ef
G|jee
H|aitch
I|eye
J|jay
K|kay
L|el
M|em
N|en
O|oh
P|pee
Q|cue
R|are
S|ess
T|tee
U|you
V|vee
W|double you
X|ex
Y|why
Z|zee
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

# speak VOICE TEXT REL: writes $out/REL unless a recording sits there.
speak() {
  local voice="$1" text="$2" rel="$3"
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
  espeak-ng -v "$voice" -s "$SPEED" -p "$PITCH" -w "$tmp/raw.wav" -- "$text"
  # -R: fixed dither seed, so an unchanged input gives a byte-identical file.
  sox -R "$tmp/raw.wav" -r 44100 -b 16 -c 1 "$tmp/t.wav" \
    silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse norm -1 pad 0.02 0.05
  sox -R "$tmp/t.wav" "$tmp/out.wav" fade t 0.005 -0 0.02
  mv "$tmp/out.wav" "$dest"
  echo "$(sha256sum "$dest" | cut -d' ' -f1)  $rel" >>"$new_manifest"
  made=$((made + 1))
}

while IFS='|' read -r name en fa; do
  speak "$EN_VOICE" "$en" "en/$name.wav"
  speak "$FA_VOICE" "${fa_phonemes[$name]:-$fa}" "fa/$name.wav"
done <<<"$items"

while IFS='|' read -r letter said; do
  speak "$EN_VOICE" "$said" "letters/$letter.wav"
done <<<"$letters"

{
  echo "# Files written by tools/voices/make-voices.sh (sha256  path under assets/voices)."
  echo "# A file whose hash no longer matches is a recording and is never overwritten."
  sort -k2 "$new_manifest"
} >"$manifest"

echo "made $made, kept $kept recording(s)"
