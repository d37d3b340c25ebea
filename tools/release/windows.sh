#!/usr/bin/env bash
# The Windows x64 release, built on Linux: quarn.exe (a windowed program with the game's icon and version info,
# the .NET runtime inside it, one compressed file) with raylib.dll and the Content folder beside it, zipped; and an
# installer made with NSIS that installs into Program Files, adds a Start-menu entry and an uninstaller.
# Run from the repository root: bash tools/release/windows.sh [OUTPUT_FOLDER]   (default artifacts/release)
# Needs the .NET SDK, ImageMagick (convert), NSIS (makensis) and zip.
set -euo pipefail
out=${1:-artifacts/release}
mkdir -p "$out"
out=$(cd "$out" && pwd)
for tool in dotnet convert makensis zip; do
  command -v "$tool" >/dev/null || { echo "windows: $tool is not installed" >&2; exit 1; }
done

version=$(dotnet msbuild src/Quarn.Desktop -getProperty:Version -nologo)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The icon from the game's own art, at every size Windows shows (the 256 one in the list of installed programs).
dotnet run --project src/Quarn.Desktop -c Release -v q -- --export-icons "$work/icons"
convert $(for s in 16 24 32 48 64 128 256; do echo "$work/icons/quarn-$s.png"; done) "$work/quarn.ico"

# One file holds the program and the runtime, compressed: an uncompressed bundle maps its assemblies straight from
# the file, which a Windows compatibility layer refuses ("Failed to load System.Private.CoreLib.dll"), and a
# compressed one is half the size.
app="$work/Quarn"
dotnet publish src/Quarn.Desktop -c Release -r win-x64 --self-contained -v q -nologo \
  -p:PublishSingleFile=true -p:EnableCompressionInSingleFile=true \
  -p:ApplicationIcon="$work/quarn.ico" -p:DebugType=none -p:DebugSymbols=false \
  -o "$app"
rm -f "$app"/*.xml "$app"/*.pdb
for f in LICENSE THIRD-PARTY-NOTICES; do
  [ -f "$f" ] || { echo "windows: no $f at the repository root" >&2; exit 1; }
  # Windows opens .txt files with a double-click; the text gets Windows line ends.
  sed 's/$/\r/' "$f" >"$app/$f.txt"
done
for f in quarn.exe raylib.dll Content; do
  [ -e "$app/$f" ] || { echo "windows: the published program has no $f" >&2; exit 1; }
done

zip_file="$out/quarn-$version-win-x64.zip"
rm -f "$zip_file"
(cd "$work" && zip -qr -9 "$zip_file" Quarn)

# The uninstaller removes exactly the files put beside quarn.exe (and the Content folder).
files="$work/files.nsh"
: >"$files"
for f in "$app"/*; do
  [ -f "$f" ] && printf 'Delete "$INSTDIR\\%s"\n' "$(basename "$f")" >>"$files"
done
setup="$out/quarn-$version-win-x64-setup.exe"
makensis -V2 -NOCD \
  -DVERSION="$version" -DSOURCE="$app" -DICON="$work/quarn.ico" -DOUTFILE="$setup" -DFILES="$files" \
  -DSIZE_KB="$(du -sk "$app" | cut -f1)" \
  tools/release/quarn.nsi
echo "windows: $(basename "$zip_file") $(du -h "$zip_file" | cut -f1), $(basename "$setup") $(du -h "$setup" | cut -f1)"
