#!/usr/bin/env bash
# Lists each archive's program and native libraries (raylib for the window, SQLite for the level
# database and analytics) and fails when one is missing: the Windows and macOS archives cannot be
# run here, so this is what stands between them and a player's "library not found".
#   bash packaging/check-archives.sh ARCHIVE ...
set -uo pipefail
status=0
for archive in "$@"; do
  case "$archive" in
    *.zip) entries=$(python3 -c 'import sys, zipfile; print("\n".join(zipfile.ZipFile(sys.argv[1]).namelist()))' "$archive") ;;
    *) entries=$(tar -tzf "$archive") ;;
  esac || { echo "check: $archive cannot be read"; status=1; continue; }
  case "$archive" in
    *-win-*) wanted=(BrickVolley.exe raylib.dll e_sqlite3.dll) ;;
    *-osx-*) wanted=(BrickVolley libraylib.dylib libe_sqlite3.dylib) ;;
    *) wanted=(BrickVolley libraylib.so libe_sqlite3.so) ;;
  esac
  echo "check: $(basename "$archive")"
  # Native libraries beside the program, whatever the platform names them.
  printf '%s\n' "$entries" | grep -E '^[^/]+/[^/]+\.(so|dylib|dll)$' | sed 's|^|  native: |'
  for file in "${wanted[@]}"; do
    if ! printf '%s\n' "$entries" | grep -qE "^[^/]+/$file\$"; then
      echo "  MISSING: $file"
      status=1
    fi
  done
  if ! printf '%s\n' "$entries" | grep -qE '^[^/]+/assets/Level/levels\.db$'; then
    echo "  MISSING: assets/Level/levels.db"
    status=1
  fi
done
[ $status -eq 0 ] && echo "check: every archive has its program and native libraries" || echo "check: FAILED"
exit $status
