#!/usr/bin/env bash
# Builds the Debian package of the game: a self-contained ReadyToRun release for linux-x64 under
# /usr/lib/lumofruits, the launcher, desktop entry, icons, AppStream metadata and every licence.
# Usage: tools/package/build-deb.sh [OUT_DIR]   (default: out/package); prints the .deb's path last.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
top="$(cd "$here/../.." && pwd)"
out="$(mkdir -p "${1:-$top/out/package}" && cd "${1:-$top/out/package}" && pwd)"
cd "$top"
. "$here/common.sh"

version="$(package_version)"
arch=amd64
name=lumofruits
stage="$out/stage"
publish="$out/publish"
rm -rf "$stage" "$publish" "$out/icons"

echo "package: publishing $version"
dotnet publish src/Lumo.Desktop/Lumo.Desktop.csproj -c Release -r linux-x64 --self-contained \
  -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -o "$publish" -v q -nologo

lib="$stage/usr/lib/$name"
doc="$stage/usr/share/doc/$name"
mkdir -p "$lib" "$stage/usr/bin" "$stage/usr/share/man/man1" "$stage/usr/share/lintian/overrides" "$stage/usr/share/applications" "$stage/usr/share/metainfo" "$doc/licenses"
cp -a "$publish/." "$lib/"
# The game reads no build settings file unless an operator drops one beside the program.
rm -f "$lib"/*.pdb
find "$lib" -type d -exec chmod 755 {} + 
find "$lib" -type f -exec chmod 644 {} +
chmod 755 "$lib/LumoFruits"
# Native libraries come with their symbols; the installed game needs none.
find "$lib" -name '*.so*' -type f -exec strip --strip-unneeded --remove-section=.comment --remove-section=.note {} +
install -m 755 "$here/lumofruits" "$stage/usr/bin/$name"
gzip -9n <"$here/lumofruits.1" >"$stage/usr/share/man/man1/$name.1.gz"
chmod 644 "$stage/usr/share/man/man1/$name.1.gz"
install -m 644 "$here/lintian-overrides" "$stage/usr/share/lintian/overrides/$name"
install -m 644 "$here/com.lumofruits.game.desktop" "$stage/usr/share/applications/"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u -d "@${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}" +%F)/" \
  "$here/com.lumofruits.game.metainfo.xml" >"$stage/usr/share/metainfo/com.lumofruits.game.metainfo.xml"
chmod 644 "$stage/usr/share/metainfo/com.lumofruits.game.metainfo.xml"

# Icons in the standard sizes, drawn from the mascot by the engine's own rasteriser; the SVG as scalable.
echo "package: icons"
package_icons "$out/icons" 16 24 32 48 64 128 256 512
for s in 16 24 32 48 64 128 256 512; do
  d="$stage/usr/share/icons/hicolor/${s}x${s}/apps"
  mkdir -p "$d"
  install -m 644 "$out/icons/$s.png" "$d/$name.png"
done
mkdir -p "$stage/usr/share/icons/hicolor/scalable/apps"
install -m 644 assets/art/props/mascot.svg "$stage/usr/share/icons/hicolor/scalable/apps/$name.svg"

# Licences: the copyright file, and each bundled package's own licence files as shipped.
{ cat "$here/copyright.in"; sed -e 's/^[[:space:]]*$/./' -e 's/^/ /' assets/fonts/OFL.txt; } >"$doc/copyright"
package_licences "$publish/LumoFruits.deps.json" "$doc/licenses"
rm "$doc/licenses/vazirmatn-OFL.txt" # its text is in the copyright file
printf '%s (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- Lumo Fruits developers <dev@lumofruits.invalid>  %s\n' \
  "$name" "$version" "$version" "$(date -u -R -d "@$(git log -1 --format=%ct 2>/dev/null || date +%s)")" | gzip -9n >"$doc/changelog.gz"
chmod 644 "$doc/changelog.gz" "$doc/copyright"

size_kb=$(du -sk "$stage/usr" | cut -f1)
mkdir -p "$stage/DEBIAN"
cat >"$stage/DEBIAN/control" <<CTL
Package: $name
Version: $version
Architecture: $arch
Maintainer: Lumo Fruits developers <dev@lumofruits.invalid>
Installed-Size: $size_kb
Depends: libc6 (>= 2.34), libgcc-s1, libstdc++6, zlib1g, libfontconfig1, libgl1, libegl1, libx11-6, libxext6, libxrandr2, libxcursor1, libxi6, libasound2
Recommends: libpulse0, libgl1-mesa-dri
Section: education
Priority: optional
Homepage: https://lumofruits.invalid
Description: fruit and vegetable game for young children (English and Persian)
 Lumo Fruits teaches 39 fruits and vegetables to children of three to six.
 Each item has five short games: tap the word clouds, wash the fruit, fill
 the basket, place the letter cards and catch the thrown fruits. Names are
 spoken in English and Persian, and on-screen texts are Persian.
CTL
deb="$out/${name}_${version}_${arch}.deb"
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
echo "package: $(du -h "$deb" | cut -f1) $(basename "$deb"), installed $((size_kb / 1024)) MB"
echo "$deb"
