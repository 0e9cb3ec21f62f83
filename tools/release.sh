#!/usr/bin/env bash
# Makes the release archives, each named with the game's version (Directory.Build.props):
#   field-freight-VERSION-linux-x64.tar.gz    program, .desktop entry, icons, AppStream metainfo, licences, README
#   field-freight-VERSION-windows-x64.zip     field-freight.exe with its icon, licences, README
#   field-freight-VERSION-macos-arm64.tar.gz  "Field & Freight.app" (Info.plist, icon), licences, README
# All three are self-contained: players need no .NET installed.
#
# Usage: tools/release.sh [--out DIR] [linux] [windows] [macos]   (no platform named: all three; DIR: dist)
set -euo pipefail
cd "$(dirname "$0")/.."

out=dist
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    linux|windows|macos) targets+=("$1"); shift ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux windows macos)
mkdir -p "$out"
out=$(cd "$out" && pwd)

version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
[ -n "$version" ] || { echo "release: no version in Directory.Build.props" >&2; exit 1; }
# The release date is the last commit's, so the same commit makes the same metainfo.
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "Field & Freight $version: ${targets[*]} into $out"

# The icon, painted by the game's own art code, in every size and as Windows and macOS icons.
dotnet build src/Desktop -c Release -v q -nologo -clp:NoSummary >/dev/null
dotnet src/Desktop/bin/Release/net10.0/field-freight.dll --write-icon "$work/icons"

packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')
runtime=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:BundledNETCoreAppPackageVersion)

publish() { # RID DIR [extra msbuild properties]
  local rid=$1 dir=$2
  shift 2
  dotnet publish src/Desktop -c Release -r "$rid" --self-contained -p:DebugType=none \
    -v q -nologo -clp:NoSummary -o "$dir" "$@" >/dev/null
}

licences() { # DIR RID: the font's licence, the libraries' and the runtime's
  local dir=$1/LICENSES rid=$2
  mkdir -p "$dir"
  cp packaging/THIRD-PARTY-NOTICES.txt "$dir/"
  cp src/Desktop/Fonts/LICENSE-DejaVu.txt "$dir/"
  local jitter
  jitter=$(ls -d "$packages"/jitter2/*/ | sort -V | tail -1)
  cp "$jitter/LICENSE" "$dir/LICENSE-Jitter2.txt"
  cp "$jitter/THIRD-PARTY-NOTICES.txt" "$dir/THIRD-PARTY-NOTICES-Jitter2.txt"
  local pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime"
  cp "$pack/LICENSE.TXT" "$dir/LICENSE-dotnet.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dir/THIRD-PARTY-NOTICES-dotnet.txt"
}

readme() { sed "s/@VERSION@/$version/g" packaging/README-players.txt > "$1/README.txt"; }

# Archives list their files in a fixed order, owned by nobody in particular.
tarball() { # NAME (a folder in $work/stage)
  tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$out/$1.tar.gz" "$1"
  echo "  $out/$1.tar.gz"
}

for target in "${targets[@]}"; do
  rm -rf "$work/stage"
  mkdir -p "$work/stage"
  case "$target" in
    linux)
      name=field-freight-$version-linux-x64
      d=$work/stage/$name
      # One file for the program; the drawing library and the font lie beside it.
      publish linux-x64 "$d" -p:PublishSingleFile=true
      # The desktop's id for the game, in reverse-domain form as AppStream asks.
      id=org.fieldfreight.FieldFreight
      cp "packaging/linux/$id.desktop" "$d/"
      sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "packaging/linux/$id.metainfo.xml" > "$d/$id.metainfo.xml"
      cp packaging/linux/install-desktop-entry.sh "$d/"
      chmod +x "$d/install-desktop-entry.sh" "$d/field-freight"
      for png in "$work"/icons/field-freight-*.png; do
        size=$(basename "$png" .png); size=${size#field-freight-}
        mkdir -p "$d/icons/hicolor/${size}x${size}/apps"
        cp "$png" "$d/icons/hicolor/${size}x${size}/apps/field-freight.png"
      done
      cp "$work/icons/field-freight-256.png" "$d/field-freight.png"
      licences "$d" linux-x64
      readme "$d"
      tarball "$name"
      ;;
    windows)
      name=field-freight-$version-windows-x64
      d=$work/stage/$name
      # A windowed program: no console window opens beside the game. The runtime's files lie beside
      # it, not bundled into one file: a single-file program does not start under wine.
      publish win-x64 "$d" -p:WindowsRelease=true "-p:GameIcon=$work/icons/field-freight.ico"
      cp "$work/icons/field-freight.ico" "$d/"
      licences "$d" win-x64
      readme "$d"
      sed -i 's/$/\r/' "$d/README.txt" "$d"/LICENSES/*.txt
      rm -f "$out/$name.zip"
      (cd "$work/stage" && if command -v zip >/dev/null; then zip -qrX "$out/$name.zip" "$name"; else python3 -m zipfile -c "$out/$name.zip" "$name"; fi)
      echo "  $out/$name.zip"
      ;;
    macos)
      name=field-freight-$version-macos-arm64
      d=$work/stage/$name
      app="$d/Field & Freight.app"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      publish osx-arm64 "$app/Contents/MacOS"
      chmod +x "$app/Contents/MacOS/field-freight"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      cp "$work/icons/field-freight.icns" "$app/Contents/Resources/"
      licences "$d" osx-arm64
      readme "$d"
      tarball "$name"
      ;;
  esac
done
