#!/usr/bin/env bash
# Checks a built Debian package as a player's machine would see it: lintian finds nothing a self-contained
# .NET program could avoid, the desktop entry and the AppStream data pass their validators, the unpacked
# program starts in a window (screenshot 540 x 960) with a fresh data folder, and a velmaris://order/ link
# opened through the entry's Exec line reaches the running game, and its built-in server (trimmed with the
# program) carries a player's journey through its HTTP API (packaging/check-server-api.py). Run under a
# display (xvfb-run).
#   packaging/check-deb.sh dist/velmaris_VERSION_amd64.deb
set -euo pipefail
deb=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
work=$(mktemp -d)
root="$work/root"
data="$work/data"
pid=""
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; wait 2>/dev/null || true; }
trap cleanup EXIT
fail() { echo "check-deb: FAILED: $*" >&2; [ -f "$data/velmaris.log" ] && tail -n 20 "$data/velmaris.log" >&2; exit 1; }

if command -v lintian >/dev/null 2>&1; then
  # Nothing beyond what a self-contained .NET program cannot avoid: its runtime's compression library links
  # zlib statically (embedded-library).
  lintian --suppress-tags embedded-library "$deb" >"$work/lintian.txt" 2>&1 || true
  grep -E '^[EW]: ' "$work/lintian.txt" && fail "lintian: $(cat "$work/lintian.txt")"
fi
dpkg-deb -x "$deb" "$root"
entry="$root/usr/share/applications/velmaris.desktop"
desktop-file-validate "$entry" || fail "desktop entry does not validate"
appstreamcli validate --no-net "$root/usr/share/metainfo/velmaris.metainfo.xml" || fail "AppStream data does not validate"
grep -qx 'MimeType=x-scheme-handler/velmaris;' "$entry" || fail "entry does not open velmaris: links"
grep -qx 'StartupWMClass=velmaris' "$entry" || fail "entry lacks StartupWMClass"
for size in 48 64 128 256 512; do
  file "$root/usr/share/icons/hicolor/${size}x${size}/apps/velmaris.png" | grep -q "$size x $size" || fail "no ${size}px icon"
done
[ -s "$root/usr/share/doc/velmaris/copyright" ] || fail "no licence texts"
[ -s "$root/usr/share/man/man6/velmaris.6.gz" ] || fail "no manual page"
[ -e "$root/usr/lib/velmaris/velmaris-server" ] && fail "the player's package carries the standalone server's command"

# The program as installed: the command on PATH, a fresh data folder of the player's own.
export PATH="$root/usr/games:$PATH"
velmaris --data-dir "$data" --seconds 70 --screenshot "$work/shot.png" >"$work/out.txt" 2>&1 &
pid=$!
for _ in $(seq 1 150); do
  grep -q "内置服务器\|Velmaris server listening\|listening" "$data/velmaris.log" 2>/dev/null && break
  kill -0 "$pid" 2>/dev/null || fail "the game ended early: $(cat "$work/out.txt")"
  sleep 0.2
done
sleep 2

# The link as the desktop would open it: the entry's Exec line with %u replaced by the link.
link="velmaris://order/VMCHECK123456"
exec_line=$(sed -n 's/^Exec=//p' "$entry")
eval "set -- ${exec_line//%u/$link}"
"$@" --data-dir "$data" >"$work/second.txt" 2>&1 || fail "the link hand-over failed: $(cat "$work/second.txt")"
for _ in $(seq 1 50); do
  grep -qF "深链接 $link" "$data/velmaris.log" && break
  sleep 0.2
done
grep -qF "深链接 $link" "$data/velmaris.log" || fail "the link did not reach the running game"

# The built-in server of the installed program, through its HTTP API: register, log in, a verified run,
# an order paid on the test checkout, the profile and the board.
server=$(sed -n 's/.*\[Server\] listening on \(http[^,]*\),.*/\1/p' "$data/velmaris.log" | tail -n 1)
[ -n "$server" ] || fail "the built-in server did not say where it listens"
python3 "$(dirname "$0")/check-server-api.py" "$server" || fail "the built-in server failed the player's journey"

kill -TERM "$pid" 2>/dev/null || true
wait "$pid" 2>/dev/null || true
pid=""
[ -f "$work/shot.png" ] || fail "no screenshot"
info=$(file "$work/shot.png")
case "$info" in *"540 x 960"*) ;; *) fail "screenshot is not 540 x 960: $info" ;; esac
find "$root" -newer "$deb" -type f -name '*.db' | grep -q . && fail "the game wrote a database into the package's tree"
echo "check-deb: $(basename "$deb") installs, starts, takes velmaris: links and serves a player's journey ($work/shot.png)"
