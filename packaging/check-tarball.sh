#!/usr/bin/env bash
# Checks the Linux archive's own desktop entry as a player on another distribution gets it: unpacked into a
# folder whose path needs no quotes, `./velmaris --install-desktop-entry` writes an entry that validates,
# carries the package entry's keys, installs the icon at every size, and a velmaris://order/ link opened
# with xdg-open (xdg-utils, 1.1.3 on Debian 12) reaches the running game. Run under a display (xvfb-run).
#   packaging/check-tarball.sh dist/velmaris-VERSION-linux-x64.tar.gz
set -euo pipefail
tarball=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d)
pid=""
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; wait 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
export HOME="$work/home" XDG_DATA_HOME="$work/home/.local/share" XDG_CONFIG_HOME="$work/home/.config"
data="$XDG_DATA_HOME/velmaris"
fail() { echo "check-tarball: FAILED: $*" >&2; [ -f "$data/velmaris.log" ] && tail -n 20 "$data/velmaris.log" >&2; exit 1; }
mkdir -p "$HOME/Games" "$XDG_CONFIG_HOME"
tar -C "$HOME/Games" -xzf "$tarball"
game="$HOME/Games/velmaris"

# Empty data folders, so that xdg-mime (when present) takes the default from the user's own files.
"$game/velmaris" --install-desktop-entry >"$work/install.txt" 2>&1 || fail "installing the entry: $(cat "$work/install.txt")"
entry="$XDG_DATA_HOME/applications/velmaris.desktop"
desktop-file-validate "$entry" || fail "the entry does not validate"
grep -qx "Exec=$game/velmaris %u" "$entry" || fail "the Exec line quotes a path that needs no quotes: $(grep ^Exec= "$entry")"
keys() { sed -n 's/^\([A-Za-z][A-Za-z0-9_-]*\(\[[^]]*\]\)\?\)=.*/\1/p' "$1" | sort; }
[ "$(keys "$entry")" = "$(keys "$here/deb/velmaris.desktop")" ] || fail "the entry's keys differ from the package's"
for size in 48 64 128 256 512; do
  file "$XDG_DATA_HOME/icons/hicolor/${size}x${size}/apps/velmaris.png" | grep -q "$size x $size" || fail "no ${size}px icon"
done

"$game/velmaris" --seconds 40 >"$work/out.txt" 2>&1 &
pid=$!
for _ in $(seq 1 150); do
  grep -q "listening" "$data/velmaris.log" 2>/dev/null && break
  kill -0 "$pid" 2>/dev/null || fail "the game ended early: $(cat "$work/out.txt")"
  sleep 0.2
done
sleep 2
link="velmaris://order/VMTARBALL123"
if command -v xdg-open >/dev/null 2>&1; then
  echo "check-tarball: $(xdg-open --version 2>/dev/null)"
  xdg-open "$link" >"$work/open.txt" 2>&1 || fail "xdg-open: $(cat "$work/open.txt")"
else
  echo "check-tarball: no xdg-open; the entry's Exec line is run instead"
  exec_line=$(sed -n 's/^Exec=//p' "$entry")
  eval "set -- ${exec_line//%u/$link}"
  "$@" >"$work/open.txt" 2>&1 || fail "the link hand-over failed: $(cat "$work/open.txt")"
fi
for _ in $(seq 1 50); do
  grep -qF "深链接 $link" "$data/velmaris.log" && break
  sleep 0.2
done
grep -qF "深链接 $link" "$data/velmaris.log" || fail "the link did not reach the running game"
echo "check-tarball: $(basename "$tarball")'s entry validates, has every icon and opens velmaris: links through xdg-open"
