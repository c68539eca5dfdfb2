#!/usr/bin/env bash
# Makes the packages a player downloads: self-contained builds (no .NET needed) with the content, the window
# library of the platform, an icon and launcher, a README for players and the dependencies' licences.
#
#   tools/package/package.sh [RID...]      (default: linux-x64 win-x64 osx-x64 osx-arm64)
#
# Writes dist/Gloam-VERSION-RID.tar.gz (Linux, macOS: the executable bit survives) or .zip (Windows).
# GLOAM_PACKAGE_AOT=plain leaves the assemblies as IL (for measuring what ReadyToRun buys).
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$PWD
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
version=$(git describe --tags --always --dirty=-modified 2>/dev/null || echo dev)
r2r=true
[ "${GLOAM_PACKAGE_AOT:-}" = plain ] && r2r=false
dist=$root/dist
stage=$dist/stage
mkdir -p "$dist"

for rid in "${rids[@]}"; do
  case $rid in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) echo "package: unknown target '$rid'" >&2; exit 2;; esac
  echo "package: $rid ($version)"
  rm -rf "${stage:?}/$rid"
  name=Gloam-$version-$rid
  top=$stage/$rid/$name
  if [[ $rid == osx-* ]]; then app=$top/Gloam.app/Contents; bin=$app/MacOS; else bin=$top; fi
  # the SDK's own ReadyToRun for the target (the repo's in-place step is for the build machine's own runtime)
  dotnet publish src/Gloam/Gloam.csproj -c Release -r "$rid" --self-contained true -nologo -v quiet \
    -p:GloamReadyToRun=false -p:PublishReadyToRun=$r2r -p:GloamVersion="$version" \
    -p:PublishSingleFile=true -p:DebugType=none -p:GenerateDocumentationFile=false -o "$bin" >/dev/null
  find "$bin" -maxdepth 1 -name '*.pdb' -delete
  sed "s/@VERSION@/$version/g" tools/package/PLAYERS.md > "$top/README.txt"
  mkdir -p "$top/licences"
  cp tools/package/licences/*.txt "$top/licences/"
  case $rid in
    linux-x64)
      cp src/Gloam/Icon/gloam.png "$top/gloam.png"
      sed "s/@VERSION@/$version/g" tools/package/gloam.desktop > "$top/gloam.desktop"
      cp tools/package/gloam.sh "$top/gloam.sh"
      chmod +x "$top/gloam.sh" "$top/Gloam" "$top/gloam.desktop"
      ;;
    osx-*)
      mkdir -p "$app/Resources"
      cp src/Gloam/Icon/gloam.icns "$app/Resources/gloam.icns"
      sed "s/@VERSION@/$version/g" tools/package/Info.plist > "$app/Info.plist"
      chmod +x "$bin/Gloam"
      ;;
  esac
  rm -f "$dist"/Gloam-*-"$rid".tar.gz "$dist"/Gloam-*-"$rid".zip
  if [[ $rid == win-* ]]; then
    (cd "$stage/$rid" && zip -q -r -9 "$dist/$name.zip" "$name")
    out=$dist/$name.zip
  else
    tar -C "$stage/$rid" -czf "$dist/$name.tar.gz" "$name"
    out=$dist/$name.tar.gz
  fi
  echo "package: $out ($(du -h "$out" | cut -f1))"
done
