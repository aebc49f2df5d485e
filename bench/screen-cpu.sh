#!/usr/bin/env bash
# CPU of each screen, per thread, from /proc: the published game (or GAME=PATH) is started on a screen
# under a virtual display, left SETTLE seconds, then its threads' CPU time is read over WINDOW seconds.
# Printed as a share of one core: the main thread, the software GL's threads (llvmpipe-*) and the rest.
#   bench/screen-cpu.sh            screens: login (a new player), home (a returning one), game (a bot run)
set -euo pipefail
cd "$(dirname "$0")/.."
SETTLE=${SETTLE:-6}
WINDOW=${WINDOW:-10}
OUT=${OUT:-$(mktemp -d /tmp/velmaris-cpu.XXXXXX)}
HZ=$(getconf CLK_TCK)
. bench/lib.sh
published_game

# A returning player, as in run-frames.sh.
DATA="$OUT/data"
returning_player "$DATA"

measure() { # SCREEN ARGS...
  local screen=$1; shift
  local d="$OUT/$screen.data"; rm -rf "$d"; mkdir -p "$d"
  if [ "$screen" != login ]; then cp "$DATA"/server.db* "$d/"; player_store "$d/prefs.json"; fi
  xvfb-run -a -s "-screen 0 1280x1024x24" "$GAME" --data-dir "$d" --seconds $((SETTLE + WINDOW + 5)) "$@" >"$OUT/$screen.out" 2>&1 &
  local xpid=$! pid=""
  for _ in $(seq 100); do
    for c in $(pgrep -P "$xpid" || true); do [ "$(cat /proc/"$c"/comm 2>/dev/null)" = velmaris ] && pid=$c; done
    [ -n "$pid" ] && break; sleep 0.1
  done
  [ -n "$pid" ] || { echo "$screen: the game did not start" >&2; wait "$xpid" || true; return; }
  sleep "$SETTLE"
  read -r m0 g0 o0 < <(ticks "$pid")
  sleep "$WINDOW"
  read -r m1 g1 o1 < <(ticks "$pid")
  wait "$xpid" || true
  python3 -c "
m, g, o, w, hz = $((m1 - m0)), $((g1 - g0)), $((o1 - o0)), $WINDOW, $HZ
pc = lambda t: 100.0 * t / hz / w
print(f'$screen'.ljust(8), f'{pc(m + g + o):6.1f} %  main {pc(m):5.1f} %  GL {pc(g):5.1f} %  other {pc(o):5.1f} %')"
}

echo "CPU as a share of one core over ${WINDOW} s (after ${SETTLE} s); $(nproc) cores"
measure login
measure home
measure game --autoplay-slabs 100000
