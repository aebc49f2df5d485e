#!/usr/bin/env bash
# Gives a package tree the modes dpkg and lintian expect: folders 0755, files 0644 (shared libraries too:
# they are mapped, not run), and 0755 for the programs named:
#   packaging/deb/fix-modes.sh PACKAGE_TREE PROGRAM...
set -euo pipefail
pkg=$1; shift
find "$pkg" -path "$pkg/DEBIAN" -prune -o -type d -exec chmod 0755 {} +
find "$pkg" -path "$pkg/DEBIAN" -prune -o -type f -exec chmod 0644 {} +
for exe in "$@"; do
  find "$pkg/usr/lib" -type f -name "$exe" -exec chmod 0755 {} +
done
