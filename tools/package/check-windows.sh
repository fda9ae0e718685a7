#!/usr/bin/env bash
# Builds the Windows installer, installs it silently under wine in a fresh prefix, checks what landed (the
# files, the Start-menu shortcut, the uninstall entry), starts the installed game to a screenshot of the
# main menu, checks its data folder under %LOCALAPPDATA%, then uninstalls: once keeping the children's data,
# once removing it. Needs wine (wine wine64), nsis, imagemagick, icoutils and a display (Xvfb).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
work="$(mktemp -d -t lumo-windows.XXXXXX)"
export WINEPREFIX="$work/prefix" WINEARCH=win64 WINEDEBUG=-all
# No Gecko installer: the game needs no browser engine. (mscoree stays: wine's loader wants it for any
# PE file with a .NET header, the game's own runtime assemblies too.)
export WINEDLLOVERRIDES="mshtml=d;winedbg.exe=d"
cleanup() { wineserver -k 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "windows: $*"; exit 1; }
[ -n "${DISPLAY:-}" ] || fail "no DISPLAY: start Xvfb first"

installer="$(LUMO_NSIS_COMPRESSOR="${LUMO_NSIS_COMPRESSOR:-zlib}" "$here/build-windows.sh" "$work/out" | tail -n 1)"

echo "windows: a fresh wine prefix"
wineboot -i >"$work/wineboot.log" 2>&1 || { cat "$work/wineboot.log"; fail "wineboot failed"; }
wineserver -w
unix() { winepath -u "$(wine cmd /c echo "$1" 2>/dev/null | tr -d '\r')" 2>/dev/null; }
local_app="$(unix '%LOCALAPPDATA%')"
programs="$(unix '%APPDATA%')/Microsoft/Windows/Start Menu/Programs"
desktop="$(unix '%USERPROFILE%')/Desktop"
instdir="$local_app/Programs/LumoFruits"
data="$local_app/LumoFruits"
[ -d "$local_app" ] || fail "no %LOCALAPPDATA% in the prefix ($local_app)"
uninstall_entry() { wine reg query 'HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\LumoFruits' /v DisplayName >/dev/null 2>&1; }

echo "windows: silent install"
wine "$installer" /S /DESKTOP || fail "the installer failed"
wineserver -w
[ -f "$instdir/LumoFruits.exe" ] || fail "LumoFruits.exe not installed in $instdir"
[ -f "$instdir/Uninstall.exe" ] || fail "no uninstaller"
[ -f "$instdir/SDL2.dll" ] && [ -f "$instdir/assets/fonts/Vazirmatn-Regular.ttf" ] || ls "$instdir/assets/fonts" "$instdir" | head
[ -f "$instdir/licenses/assets.md" ] && [ -f "$instdir/licenses/COPYRIGHT.txt" ] || fail "licences not installed"
[ -f "$programs/Lumo Fruits.lnk" ] || fail "no Start-menu shortcut in $programs"
[ -f "$desktop/Lumo Fruits.lnk" ] || fail "no desktop shortcut although /DESKTOP was asked for"
uninstall_entry || fail "no uninstall entry in the registry"
# A windowed program (PE subsystem 2: no console window opens) with the mascot as its icon.
python3 - "$instdir/LumoFruits.exe" <<'PY' || fail "LumoFruits.exe is not a windowed program"
import struct, sys
d = open(sys.argv[1], "rb").read()
pe = struct.unpack_from("<I", d, 0x3C)[0]
sys.exit(0 if struct.unpack_from("<H", d, pe + 24 + 68)[0] == 2 else 1)
PY
wrestool -l --type=group_icon "$instdir/LumoFruits.exe" | grep -q group_icon || fail "LumoFruits.exe has no icon"
echo "windows: installed $(du -sh "$instdir" | cut -f1) in %LOCALAPPDATA%\\Programs\\LumoFruits, shortcuts and uninstall entry present"

echo "windows: starting the installed game"
shot="$work/shot.png"
# The runtime's W^X double mapping breaks under wine 8 (a dynamic method's finaliser dies with an internal
# CLR error in any .NET program); Windows itself needs no such switch.
env -u LUMO_DATA_DIR -u XDG_DATA_HOME DOTNET_EnableWriteXorExecute=0 ALSOFT_DRIVERS=null \
  timeout 240 wine "$instdir/LumoFruits.exe" --screenshot "$(winepath -w "$shot")" --after 10 >"$work/run.log" 2>&1 \
  || { cat "$work/run.log"; fail "the installed game failed"; }
[ -f "$shot" ] || { cat "$work/run.log"; fail "no screenshot"; }
for f in prefs.json lumo.log children.json children/1/SavedData.dat children/1/prefs.json; do
  [ -f "$data/$f" ] || { ls -la "$data" || true; fail "$f not kept in %LOCALAPPDATA%\\LumoFruits"; }
done
! grep -E "Unable to load DLL|Window icon not set|cannot be watched" "$data/lumo.log" || fail "the game's own SDL calls did not find SDL"
spread="$(convert "$shot" -colorspace gray -format '%[fx:standard_deviation]' info:)"
sky="$(convert "$shot" -crop "$(identify -format '%w' "$shot")x40+0+0" +repage -format '%[fx:mean.b-mean.r]' info:)"
awk -v s="$spread" -v k="$sky" 'BEGIN { exit !(s > 0.08 && k > 0.1) }' \
  || fail "the picture looks blank (spread $spread, sky $sky)"
grep -q "Scene 'Main Menu' loaded." "$data/lumo.log" || { cat "$data/lumo.log"; fail "the main menu was not reached"; }
[ -n "${LUMO_WINDOWS_SHOT:-}" ] && cp "$shot" "$LUMO_WINDOWS_SHOT"
echo "windows: the installed game drew its main menu (spread $spread), data in %LOCALAPPDATA%\\LumoFruits"

echo "windows: uninstall, keeping the children's data"
wine "$instdir/Uninstall.exe" /S || fail "the uninstaller failed"
wineserver -w
[ ! -e "$instdir" ] || { find "$instdir" | head; fail "files left in $instdir"; }
[ ! -e "$programs/Lumo Fruits.lnk" ] && [ ! -e "$desktop/Lumo Fruits.lnk" ] || fail "shortcuts left"
! uninstall_entry || fail "the uninstall entry is still there"
[ -f "$data/prefs.json" ] || fail "the children's data was removed although it was to be kept"

echo "windows: install again, uninstall removing the data"
wine "$installer" /S && wineserver -w
[ -f "$instdir/LumoFruits.exe" ] || fail "the second install failed"
[ ! -e "$desktop/Lumo Fruits.lnk" ] || fail "a desktop shortcut that was not asked for"
wine "$instdir/Uninstall.exe" /S /REMOVEDATA && wineserver -w
[ ! -e "$instdir" ] && [ ! -e "$data" ] || fail "left behind after uninstalling with /REMOVEDATA: $(ls -d "$instdir" "$data" 2>/dev/null)"
echo "windows: installer $(du -h "$installer" | cut -f1), installed, started, uninstalled (data kept, then removed)"
