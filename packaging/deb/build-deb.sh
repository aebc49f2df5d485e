#!/usr/bin/env bash
# Makes the Debian package of one published Linux build:
#   packaging/deb/build-deb.sh PUBLISHED_DIR ARCH VERSION OUT_DIR [ICON_DIR]
# ICON_DIR holds app_icon_<size>.png as written by `velmaris --export-art`; without it the icons are
# painted here by the game's own tool (dotnet run). The program goes to /usr/lib/velmaris, the command
# to /usr/bin/velmaris, the desktop entry (which opens velmaris: links) and the AppStream data to
# /usr/share. Only dpkg-deb and coreutils are used.
set -euo pipefail
pub=$1; arch=$2; version=$3; outdir=$4; icons=${5:-}
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
pkg="$stage/velmaris_${version}_$arch"

if [ -z "$icons" ]; then
  icons="$stage/art"
  dotnet run --project "$root/src/Velmaris.Desktop" -c Release -- --export-art "$icons" >/dev/null
fi

install -d "$pkg/DEBIAN" "$pkg/usr/lib/velmaris" "$pkg/usr/bin" "$pkg/usr/share/applications" \
  "$pkg/usr/share/metainfo" "$pkg/usr/share/doc/velmaris"
cp -a "$pub/." "$pkg/usr/lib/velmaris/"
rm -f "$pkg/usr/lib/velmaris/"*.pdb
# A relative link works wherever the package's tree is unpacked; the program finds its files through it.
ln -s ../lib/velmaris/velmaris "$pkg/usr/bin/velmaris"
install -m 0644 "$here/velmaris.desktop" "$pkg/usr/share/applications/velmaris.desktop"
sed "s/@VERSION@/$version/g; s/@DATE@/$(date -u +%Y-%m-%d)/g" "$here/velmaris.metainfo.xml" \
  > "$pkg/usr/share/metainfo/velmaris.metainfo.xml"
for size in 48 64 128 256 512; do
  d="$pkg/usr/share/icons/hicolor/${size}x${size}/apps"
  install -d "$d"
  install -m 0644 "$icons/app_icon_$size.png" "$d/velmaris.png"
done
{
  cat <<COPY
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: velmaris

Files: *
Copyright: 2026 The Velmaris developers
License: LicenseRef-proprietary
$(sed 's/^$/./; s/^/ /' "$root/LICENSE")

Files: usr/lib/velmaris/Resources/Fonts/*
Copyright: 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name 'Source'
License: OFL-1.1
$(sed 's/^$/./; s/^/ /' "$root/src/Velmaris/Resources/Fonts/OFL.txt")
COPY
} > "$pkg/usr/share/doc/velmaris/copyright"
chmod 0644 "$pkg/usr/share/doc/velmaris/copyright"

size=$(du -sk "$pkg/usr" | cut -f1)
sed "s/@VERSION@/$version/; s/@ARCH@/$arch/; s/@SIZE@/$size/" "$here/control" > "$pkg/DEBIAN/control"
# Files 0644, folders and programs 0755, as dpkg expects of a package.
find "$pkg/usr" -type d -exec chmod 0755 {} +
find "$pkg/usr" -type f -exec chmod 0644 {} +
for exe in velmaris velmaris-server createdump; do
  [ -f "$pkg/usr/lib/velmaris/$exe" ] && chmod 0755 "$pkg/usr/lib/velmaris/$exe"
done
find "$pkg/usr/lib/velmaris" -name '*.so' -exec chmod 0755 {} +
mkdir -p "$outdir"
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$outdir/velmaris_${version}_$arch.deb" >/dev/null
echo "release: $outdir/velmaris_${version}_$arch.deb"
