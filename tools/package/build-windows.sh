#!/usr/bin/env bash
# Builds the Windows installer of the game: a self-contained ReadyToRun release for win-x64 with the
# mascot as its icon, every licence, and an NSIS installer (per user, no elevation) around it.
# Usage: tools/package/build-windows.sh [OUT_DIR]   (default: out/windows); prints the installer's path last.
# LUMO_NSIS_COMPRESSOR=zlib makes a larger installer much sooner (CI); releases keep lzma.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
top="$(cd "$here/../.." && pwd)"
out="$(mkdir -p "${1:-$top/out/windows}" && cd "${1:-$top/out/windows}" && pwd)"
cd "$top"
. "$here/common.sh"
command -v makensis >/dev/null || { echo "windows: makensis is missing (Debian: apt-get install nsis)"; exit 1; }
command -v convert >/dev/null || { echo "windows: ImageMagick's convert is missing (Debian: apt-get install imagemagick)"; exit 1; }

version="$(package_version)"
app="$out/app"
rm -rf "$app" "$out/icons" "$out/obj"
mkdir -p "$out/obj"

echo "windows: icon"
package_icons "$out/icons" 16 24 32 48 64 128 256
ico="$out/obj/lumofruits.ico"
convert "$out/icons"/{16,24,32,48,64,128,256}.png "$ico"

echo "windows: publishing $version"
dotnet publish src/Lumo.Desktop/Lumo.Desktop.csproj -c Release -r win-x64 --self-contained \
  -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -p:ApplicationIcon="$ico" \
  -o "$app" -v q -nologo
rm -f "$app"/*.pdb

echo "windows: licences"
package_licences "$app/LumoFruits.deps.json" "$app/licenses"
install -m 644 "$here/copyright.in" "$app/licenses/COPYRIGHT.txt"

# The uninstaller removes exactly what was installed: every file, then the folders deepest first.
files="$out/obj/uninstall-files.nsh"
( cd "$app"
  find . -type f | sed 's|^\./||' | sort | while read -r f; do printf 'Delete "$INSTDIR\\%s"\n' "${f//\//\\}"; done
  find . -mindepth 1 -type d | sed 's|^\./||' | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2- \
    | while read -r d; do printf 'RMDir "$INSTDIR\\%s"\n' "${d//\//\\}"; done
) >"$files"

installer="$out/LumoFruits-$version-setup.exe"
echo "windows: installer (${LUMO_NSIS_COMPRESSOR:-lzma})"
makensis -V2 -DVERSION="$version" -DAPPDIR="$app" -DICON="$ico" -DOUTFILE="$installer" -DFILES="$files" \
  -DCOMPRESSOR="${LUMO_NSIS_COMPRESSOR:-lzma}" "$here/windows/lumofruits.nsi"
echo "windows: $(du -h "$installer" | cut -f1) $(basename "$installer")"
echo "$installer"
