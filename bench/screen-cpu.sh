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
if [ -z "${GAME:-}" ]; then
  dotnet publish -c Release -v q -nologo -r linux-x64 --self-contained false -o "$OUT/published" \
    src/Velmaris.Desktop/Velmaris.Desktop.csproj >/dev/null
  GAME=$OUT/published/velmaris
fi
dotnet build -c Release -v q -nologo server/Velmaris.Server/Velmaris.Server.csproj >/dev/null
SERVER=server/Velmaris.Server/bin/Release/net10.0/velmaris-server
HZ=$(getconf CLK_TCK)

# A returning player, as in run-frames.sh.
DATA="$OUT/data"; mkdir -p "$DATA"
PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
"$SERVER" --listen "http://127.0.0.1:$PORT" --database "$DATA/server.db" >"$OUT/server.log" 2>&1 &
SERVER_PID=$!
for _ in $(seq 100); do curl -s -o /dev/null "http://127.0.0.1:$PORT/api/v1/config" && break; sleep 0.1; done
TOKEN=$(curl -s -X POST -H 'Content-Type: application/json' \
  -d '{"username":"bench01","password":"bench-pass-01","nickname":"测速","email":""}' \
  "http://127.0.0.1:$PORT/api/v1/auth/register" | jq -r '.data.token')
kill "$SERVER_PID"; wait "$SERVER_PID" 2>/dev/null || true

. bench/thread-ticks.sh

measure() { # SCREEN ARGS...
  local screen=$1; shift
  local d="$OUT/$screen.data"; rm -rf "$d"; mkdir -p "$d"
  if [ "$screen" != login ]; then cp "$DATA"/server.db* "$d/"; jq -n --arg t "$TOKEN" '{"auth.token": $t}' >"$d/prefs.json"; fi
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
