#!/usr/bin/env bash
# Makes the Debian package of one published Linux build:
#   packaging/deb/build-deb.sh PUBLISHED_DIR ARCH VERSION OUT_DIR [ICON_DIR]
# ICON_DIR holds app_icon_<size>.png as written by `velmaris --export-art`; without it the icons are
# painted here by the game's own tool (dotnet run). The program goes to /usr/lib/velmaris, the command
# to /usr/games/velmaris (a game's place), the desktop entry (which opens velmaris: links), the AppStream
# data, the manual page and the changelog to /usr/share. What only a debugger uses is left out, and the
# standalone server's command too (it has its own package, velmaris-server; the game keeps the server's
# library for its built-in server, with only the part of ASP.NET Core that it uses). Uses dpkg-deb,
# coreutils, gzip, binutils' strip and the .NET SDK (packaging/deb/prune).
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

install -d "$pkg/DEBIAN" "$pkg/usr/lib/velmaris" "$pkg/usr/games" "$pkg/usr/share/applications" \
  "$pkg/usr/share/metainfo" "$pkg/usr/share/doc/velmaris" "$pkg/usr/share/man/man6"
cp -a "$pub/." "$pkg/usr/lib/velmaris/"
rm -f "$pkg/usr/lib/velmaris/"*.pdb "$pkg/usr/lib/velmaris/velmaris-server" \
  "$pkg/usr/lib/velmaris/velmaris-server.runtimeconfig.json" "$pkg/usr/lib/velmaris/velmaris-server.deps.json" \
  "$pkg/usr/lib/velmaris/"*.staticwebassets.endpoints.json
"$here/slim-runtime.sh" "$pkg/usr/lib/velmaris"
# The built-in server needs ASP.NET Core, but only the part it refers to (no MVC, Razor, Identity, Components,
# SignalR ...), and neither the PostgreSQL driver, the metrics exporter nor systemd support of the standalone
# server, which it never loads. SQLite's provider is loaded by name, so it stays.
dotnet run --project "$here/prune" -c Release -- "$pkg/usr/lib/velmaris" velmaris.dll \
  -Npgsql -OpenTelemetry -Microsoft.Extensions.Hosting.Systemd +SQLitePCLRaw
# A relative link works wherever the package's tree is unpacked; the program finds its files through it.
ln -s ../lib/velmaris/velmaris "$pkg/usr/games/velmaris"
gzip -9n < "$here/velmaris.6" > "$pkg/usr/share/man/man6/velmaris.6.gz"
gzip -9n < "$here/changelog" > "$pkg/usr/share/doc/velmaris/changelog.gz"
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
"$here/fix-modes.sh" "$pkg" velmaris
mkdir -p "$outdir"
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$outdir/velmaris_${version}_$arch.deb" >/dev/null
echo "release: $outdir/velmaris_${version}_$arch.deb"
