#!/usr/bin/env bash
# Makes the Debian package of the game server from its self-contained Linux build:
#   packaging/server/build-server-deb.sh PUBLISHED_DIR ARCH VERSION OUT_DIR
# The program goes to /usr/lib/velmaris-server with the command /usr/bin/velmaris-server, the systemd unit
# to /usr/lib/systemd/system, the settings to /etc/velmaris (conffiles), the README and the manual page to
# /usr/share. Uses dpkg-deb, coreutils, gzip, binutils' strip and the .NET SDK (packaging/deb/prune).
set -euo pipefail
pub=$1; arch=$2; version=$3; outdir=$4
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
pkg="$stage/velmaris-server_${version}_$arch"
lib="$pkg/usr/lib/velmaris-server"
doc="$pkg/usr/share/doc/velmaris-server"

install -d "$pkg/DEBIAN" "$lib" "$pkg/usr/bin" "$pkg/usr/lib/systemd/system" "$pkg/etc/velmaris" \
  "$doc" "$pkg/usr/share/man/man1"
cp -a "$pub/." "$lib/"
"$root/packaging/deb/slim-runtime.sh" "$lib"
# Only the part of ASP.NET Core the server refers to; SQLite's provider is loaded by name.
dotnet run --project "$root/packaging/deb/prune" -c Release -- "$lib" velmaris-server.dll +SQLitePCLRaw
rm -f "$lib/"*.pdb "$lib/appsettings.json" "$lib/"*.staticwebassets.endpoints.json
# The settings the operator edits live in /etc; the program reads them beside itself, through this link.
ln -s /etc/velmaris/appsettings.json "$lib/appsettings.json"
ln -s ../lib/velmaris-server/velmaris-server "$pkg/usr/bin/velmaris-server"
install -m 0644 "$here/appsettings.json" "$pkg/etc/velmaris/appsettings.json"
install -m 0644 "$here/environment" "$pkg/etc/velmaris/environment"
install -m 0644 "$here/velmaris-server.service" "$pkg/usr/lib/systemd/system/velmaris-server.service"
gzip -9n < "$root/server/README.md" > "$doc/README.md.gz"
gzip -9n < "$here/changelog" > "$doc/changelog.gz"
gzip -9n < "$here/velmaris-server.1" > "$pkg/usr/share/man/man1/velmaris-server.1.gz"
{
  cat <<COPY
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: velmaris-server

Files: *
Copyright: 2026 The Velmaris developers
License: LicenseRef-proprietary
$(sed 's/^$/./; s/^/ /' "$root/LICENSE")
COPY
} > "$doc/copyright"

for s in postinst prerm postrm; do install -m 0755 "$here/$s" "$pkg/DEBIAN/$s"; done
printf '%s\n' /etc/velmaris/appsettings.json /etc/velmaris/environment > "$pkg/DEBIAN/conffiles"
size=$(du -sk "$pkg/usr" "$pkg/etc" | awk '{ s += $1 } END { print s }')
sed "s/@VERSION@/$version/; s/@ARCH@/$arch/; s/@SIZE@/$size/" "$here/control" > "$pkg/DEBIAN/control"
"$root/packaging/deb/fix-modes.sh" "$pkg" velmaris-server createdump
mkdir -p "$outdir"
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$outdir/velmaris-server_${version}_$arch.deb" >/dev/null
echo "release: $outdir/velmaris-server_${version}_$arch.deb"
