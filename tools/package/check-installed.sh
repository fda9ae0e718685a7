#!/usr/bin/env bash
# Builds the Debian package, checks it with lintian (errors fail), installs it with apt, starts the
# installed launcher as a new user would (data in a fresh XDG data folder), checks the picture it drew
# and the files it kept, and removes the package again. Run as root or with sudo available.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$(mktemp -d -t lumo-package.XXXXXX)"
home="$(mktemp -d -t lumo-home.XXXXXX)"
sudo_if_needed=()
[ "$(id -u)" -eq 0 ] || sudo_if_needed=(sudo)
installed=""
cleanup() {
  [ -n "$installed" ] && "${sudo_if_needed[@]}" env DEBIAN_FRONTEND=noninteractive apt-get purge -y -q lumofruits >/dev/null 2>&1 || true
  rm -rf "$out" "$home"
}
trap cleanup EXIT

deb="$("$here/build-deb.sh" "$out" | tail -n 1)"
echo "package: lintian"
lintian_ok=1
lintian --fail-on error --tag-display-limit 0 "$deb" >"$out/lintian.log" 2>&1 || lintian_ok=0
grep -v 'running with root privileges' "$out/lintian.log" || true
[ "$lintian_ok" -eq 1 ] || { echo "package: lintian reports errors"; exit 1; }

echo "package: installing"
"${sudo_if_needed[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$deb" >"$out/apt.log" 2>&1 \
  || { cat "$out/apt.log"; echo "package: apt-get install failed"; exit 1; }
installed=1
command -v lumofruits >/dev/null || { echo "package: no lumofruits on the PATH"; exit 1; }
desktop-file-validate /usr/share/applications/com.lumofruits.game.desktop
grep -q '^Exec=lumofruits$' /usr/share/applications/com.lumofruits.game.desktop
[ -f /usr/share/icons/hicolor/48x48/apps/lumofruits.png ] || { echo "package: no icon"; exit 1; }

echo "package: starting the installed game"
shot="$out/shot.png"
env -u LUMO_DATA_DIR -u XDG_DATA_HOME HOME="$home" ALSOFT_DRIVERS=null \
  lumofruits --screenshot "$shot" --after 10 >"$out/run.log" 2>&1 \
  || { cat "$out/run.log"; echo "package: the installed game failed"; exit 1; }
data="$home/.local/share/LumoFruits"
# The device's values, the log, the list of children and the first child's own files.
for f in prefs.json lumo.log children.json children/1/SavedData.dat children/1/prefs.json; do
  [ -f "$data/$f" ] || { ls -la "$data" || true; echo "package: $f not kept in the XDG data folder"; exit 1; }
done
grep -q "Scene 'Main Menu' loaded." "$data/lumo.log" || { cat "$data/lumo.log"; echo "package: the main menu was not reached"; exit 1; }
# A drawn menu, not a blank or black window: varied pixels, and a blue sky across the top.
spread="$(convert "$shot" -colorspace gray -format '%[fx:standard_deviation]' info:)"
sky="$(convert "$shot" -crop "$(identify -format '%w' "$shot")x40+0+0" +repage -format '%[fx:mean.b-mean.r]' info:)"
awk -v s="$spread" -v k="$sky" 'BEGIN { exit !(s > 0.08 && k > 0.1) }' \
  || { echo "package: the picture looks blank (spread $spread, sky $sky)"; exit 1; }
# The published build is trimmed: play one item through to the menu and open the other screens, so code that
# only reflection reaches (saved files, settings, the online pages' JSON) runs in the installed build.
echo "package: the installed game plays sib through and opens its screens"
clean_log() {
  # Errors only: a machine without a sound device warns of it (NoAudioHardwareException) and plays silently.
  if grep -nE '^ERROR' "$1"; then echo "package: $2 logged an error"; exit 1; fi
}
auto="$home/auto"
env -u LUMO_DATA_DIR -u XDG_DATA_HOME HOME="$home" ALSOFT_DRIVERS=null \
  lumofruits --autoplay sib --data-dir "$auto" --screenshot "$out/auto.png" --after 64 >"$out/auto.log" 2>&1 \
  || { cat "$out/auto.log"; echo "package: the installed game's autoplay failed"; exit 1; }
grep -q "Autoplay of sib: reached the main menu" "$auto/lumo.log" || { cat "$auto/lumo.log"; echo "package: autoplay of sib did not reach the menu"; exit 1; }
[ -f "$auto/children.json" ] || { echo "package: autoplay kept no children.json"; exit 1; }
clean_log "$auto/lumo.log" "autoplay of sib"
for scene in "leader board" "Who Is Playing" "Time To Rest" "TutScene" "Intro"; do
  dir="$home/scene-${scene// /-}"
  env -u LUMO_DATA_DIR -u XDG_DATA_HOME HOME="$home" ALSOFT_DRIVERS=null \
    lumofruits --scene "$scene" --data-dir "$dir" --screenshot "$dir.png" --after 3 >"$dir.log" 2>&1 \
    || { cat "$dir.log"; echo "package: the installed game failed in '$scene'"; exit 1; }
  grep -q "Scene '$scene' loaded." "$dir/lumo.log" || { cat "$dir/lumo.log"; echo "package: '$scene' did not load"; exit 1; }
  clean_log "$dir/lumo.log" "'$scene'"
done
echo "package: installed game drew its menu (spread $spread), data in the XDG folder; $(du -h "$deb" | cut -f1) package"
