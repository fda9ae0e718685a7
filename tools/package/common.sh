# Pieces every desktop package shares; sourced by the build scripts (the caller is at the repository's top).

# The game's version, from Directory.Build.props.
package_version() { dotnet msbuild src/Lumo.Desktop/Lumo.Desktop.csproj -getProperty:Version; }

# package_icons OUT_DIR SIZE...: the mascot drawn by the engine's own rasteriser, OUT_DIR/SIZE.png each.
package_icons() {
  local dir="$1"; shift
  mkdir -p "$dir"
  dotnet build tools/ArtPreview -c Release -v q -nologo -o "$dir/artpreview" >/dev/null
  local s
  for s in "$@"; do
    dotnet "$dir/artpreview/ArtPreview.dll" --svg assets/art/props/mascot.svg --full \
      --scale "$(awk "BEGIN{print $s/512}")" --out "$dir/$s.png" >/dev/null
  done
  rm -rf "$dir/artpreview"
}

# package_licences DEPS_JSON DEST: each bundled NuGet package's own licence files, DEST/<package>/, and the
# assets' licence page, as the publish's dependency file lists them.
package_licences() {
  local deps="$1" dest="$2" packages
  packages="$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')"
  mkdir -p "$dest"
  python3 - "$deps" <<'PY' | while read -r id ver; do
import json, sys
for key, lib in json.load(open(sys.argv[1]))["libraries"].items():
    if lib.get("type") in ("package", "runtimepack"):
        name, version = key.split("/")
        print(name.lower(), version)
PY
    local src="$packages/$id/$ver" files f
    [ -d "$src" ] || continue
    files=$(find "$src" -maxdepth 1 -type f \( -iname 'licen[cs]e*' -o -iname 'third-party-notices*' \) | sort)
    [ -n "$files" ] || continue
    mkdir -p "$dest/$id"
    for f in $files; do install -m 644 "$f" "$dest/$id/$(basename "$f")"; done
  done
  install -m 644 assets/LICENSES.md "$dest/assets.md"
  install -m 644 assets/fonts/OFL.txt "$dest/vazirmatn-OFL.txt"
}
