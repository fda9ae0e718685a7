#!/usr/bin/env bash
# Builds the macOS app bundles of the game, one per processor (arm64, x64): a self-contained ReadyToRun
# release inside LumoFruits.app (Info.plist, the mascot as its icon set, the native libraries beside the
# program, every licence), each in a zip. Unsigned; it cannot be started here (see the README).
# Usage: tools/package/build-macos.sh [OUT_DIR]   (default: out/macos); prints the zips' paths last.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
top="$(cd "$here/../.." && pwd)"
out="$(mkdir -p "${1:-$top/out/macos}" && cd "${1:-$top/out/macos}" && pwd)"
cd "$top"
. "$here/common.sh"
command -v zip >/dev/null || { echo "macos: zip is missing (Debian: apt-get install zip)"; exit 1; }

version="$(package_version)"
rm -rf "$out/icons" "$out"/*.app "$out"/*.zip
echo "macos: icon set"
package_icons "$out/icons" 16 32 64 128 256 512 1024
icns="$out/lumofruits.icns"
# The icon set's PNG entries by their type codes; macOS picks the size it needs.
python3 - "$out/icons" "$icns" <<'PY'
import struct, sys
d, dest = sys.argv[1], sys.argv[2]
entries = b""
for code, size in [(b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512), (b"ic10", 1024)]:
    png = open(f"{d}/{size}.png", "rb").read()
    entries += code + struct.pack(">I", len(png) + 8) + png
open(dest, "wb").write(b"icns" + struct.pack(">I", len(entries) + 8) + entries)
PY

zips=()
for rid in osx-arm64 osx-x64; do
  arch="${rid#osx-}"
  echo "macos: publishing $version for $arch"
  app="$out/$arch/LumoFruits.app"
  rm -rf "$out/$arch"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  dotnet publish src/Lumo.Desktop/Lumo.Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -o "$app/Contents/MacOS" -v q -nologo
  rm -f "$app/Contents/MacOS"/*.pdb
  chmod 755 "$app/Contents/MacOS/LumoFruits"
  minos=11.0; [ "$arch" = x64 ] && minos=10.15
  sed -e "s/@VERSION@/$version/g" -e "s/@MINOS@/$minos/" "$here/macos/Info.plist.in" >"$app/Contents/Info.plist"
  printf 'APPL????' >"$app/Contents/PkgInfo"
  install -m 644 "$icns" "$app/Contents/Resources/lumofruits.icns"
  package_licences "$app/Contents/MacOS/LumoFruits.deps.json" "$app/Contents/Resources/licenses"
  install -m 644 "$here/copyright.in" "$app/Contents/Resources/licenses/COPYRIGHT.txt"
  zip_path="$out/LumoFruits-$version-macos-$arch.zip"
  (cd "$out/$arch" && zip -q -r -y -X "$zip_path" LumoFruits.app)
  # What a Mac needs to start it: the plist naming the program, the program executable, its natives.
  python3 - "$app/Contents/Info.plist" "$version" <<'PY'
import plistlib, sys
p = plistlib.load(open(sys.argv[1], "rb"))
assert p["CFBundleExecutable"] == "LumoFruits" and p["CFBundleShortVersionString"] == sys.argv[2], p
PY
  listing="$(unzip -Z -l "$zip_path")"
  for f in Contents/Info.plist Contents/Resources/lumofruits.icns Contents/MacOS/libSDL2-2.0.0.dylib \
           Contents/MacOS/libopenal.dylib Contents/MacOS/libSkiaSharp.dylib Contents/MacOS/libHarfBuzzSharp.dylib \
           Contents/MacOS/assets/art/props/mascot.svg Contents/Resources/licenses/assets.md; do
    grep -q "LumoFruits.app/$f\$" <<<"$listing" || { echo "macos: $f missing from $(basename "$zip_path")"; exit 1; }
  done
  grep -E 'LumoFruits.app/Contents/MacOS/LumoFruits$' <<<"$listing" | grep -q '^-rwx' \
    || { echo "macos: the program is not executable in the zip"; exit 1; }
  echo "macos: $(du -h "$zip_path" | cut -f1) $(basename "$zip_path")"
  zips+=("$zip_path")
done
printf '%s\n' "${zips[@]}"
