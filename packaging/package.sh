#!/usr/bin/env bash
# Makes the player's downloads: one self-contained archive per desktop, in OUT (dist/ by default).
#   bash packaging/package.sh [OUT] [RID ...]     (RIDs: linux-x64 win-x64 osx-x64 osx-arm64; all by default)
# linux-x64 is a .tar.gz with the program, its assets, a menu entry, the icons and the AppStream
# metainfo; win-x64 is a .zip, the macOS ones are .tar.gz. Each archive's native libraries are
# checked at the end (packaging/check-archives.sh).
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-dist}
shift || true
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

app_id=org.brickvolley.BrickVolley
version=$(sed -n 's/.*<release version="\([^"]*\)".*/\1/p' "packaging/linux/$app_id.metainfo.xml" | head -n 1)
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

archives=()
for rid in "${rids[@]}"; do
  name="brick-volley-$version-$rid"
  stage="$work/$name"
  echo "package: $name"
  dotnet publish src/BrickVolley -c Release -r "$rid" -o "$stage" -nologo -v quiet
  # Symbols stay with the build; a player has no use for them.
  find "$stage" -maxdepth 1 \( -name '*.pdb' -o -name '*.dbg' \) -delete
  case "$rid" in
    linux-*)
      install -D -m 644 "packaging/linux/$app_id.desktop" "$stage/share/applications/$app_id.desktop"
      install -D -m 644 "packaging/linux/$app_id.metainfo.xml" "$stage/share/metainfo/$app_id.metainfo.xml"
      for size in 256 512; do
        install -D -m 644 "packaging/icons/brick-volley-$size.png" "$stage/share/icons/hicolor/${size}x${size}/apps/$app_id.png"
      done
      install -m 755 packaging/linux/install-menu-entry "$stage/install-menu-entry"
      ;;
  esac
  case "$rid" in
    win-*)
      archive="$out/$name.zip"
      rm -f "$archive"
      (cd "$work" && python3 -m zipfile -c "$archive" "$name")
      ;;
    *)
      archive="$out/$name.tar.gz"
      tar -C "$work" -czf "$archive" "$name"
      ;;
  esac
  archives+=("$archive")
  echo "package: $archive ($(du -h "$archive" | cut -f1))"
done

bash packaging/check-archives.sh "${archives[@]}"
