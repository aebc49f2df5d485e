#!/usr/bin/env bash
# CPU of the screens that do not move (settings, orders, shop, leaderboard), per thread, from /proc,
# with frames that did not change skipped (as shipped) and with every frame drawn
# (VELMARIS_ALWAYS_DRAW=1). A returning player is put in a fresh store as in screen-cpu.sh; the game
# (GAME=PATH, default the plain build) opens its home screen in a virtual display, the screen's
# button is clicked with xdotool, and the threads' CPU time is read over WINDOW seconds.
#   bench/still-screen-cpu.sh
set -euo pipefail
cd "$(dirname "$0")/.."
WINDOW=${WINDOW:-8}
if [ "${STILL_INNER:-}" != 1 ]; then
  OUT=${OUT:-$(mktemp -d /tmp/velmaris-still.XXXXXX)}
  if [ -z "${GAME:-}" ]; then
    dotnet build -v q -nologo src/Velmaris.Desktop >/dev/null
    GAME=$(pwd)/src/Velmaris.Desktop/bin/Debug/net10.0/velmaris
  fi
  . bench/lib.sh
  DATA="$OUT/data"
  returning_player "$DATA"
  export STILL_INNER=1 GAME OUT DATA TOKEN WINDOW
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

HZ=$(getconf CLK_TCK)
. bench/lib.sh

measure() { # SCREEN X Y (the button on the 540 x 960 home screen)
  local screen=$1 x=$2 y=$3 mode
  for mode in skip always; do
    local d="$OUT/$screen.$mode"; rm -rf "$d"; mkdir -p "$d"
    cp "$DATA"/server.db* "$d/"; jq -n --arg t "$TOKEN" '{"auth.token": $t}' >"$d/prefs.json"
    local always=""; [ $mode = always ] && always=1
    VELMARIS_ALWAYS_DRAW=$always "$GAME" --data-dir "$d" --seconds $((WINDOW + 14)) >"$d.out" 2>&1 &
    local pid=$!
    sleep 6
    local wid; wid=$(xdotool search --sync --onlyvisible --pid "$pid" | head -1)
    xdotool mousemove --window "$wid" "$x" "$y" click 1
    sleep 0.5; xdotool mousemove --window "$wid" 5 5
    sleep 4
    read -r m0 g0 o0 < <(ticks "$pid")
    sleep "$WINDOW"
    read -r m1 g1 o1 < <(ticks "$pid")
    wait "$pid" || true
    python3 -c "
m, g, o, w, hz = $((m1 - m0)), $((g1 - g0)), $((o1 - o0)), $WINDOW, $HZ
pc = lambda t: 100.0 * t / hz / w
print('$screen'.ljust(12), '$mode'.ljust(7), f'{pc(m + g + o):6.1f} %  main {pc(m):5.1f} %  GL {pc(g):5.1f} %  other {pc(o):5.1f} %')"
  done
}

echo "CPU as a share of one core over ${WINDOW} s; skip: unchanged frames not drawn; always: every frame drawn"
measure settings 477 870
measure orders 373 870
measure shop 62 870
measure leaderboard 270 870
