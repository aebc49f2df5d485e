#!/usr/bin/env bash
# The payment journey in the real window: home → shop → a gem pack → confirm → the pay page is "opened"
# (a stand-in browser records the URL) → the wait is left for later → the order is paid on the reference
# server's test checkout over HTTP → the checkout's return link is delivered by a second start of the
# program → the celebration shows and the wallet grows by the pack's gems.
# Needs Xvfb, xdotool, xwd and python3; builds first unless VELMARIS_NO_BUILD is set.
# Screenshots and logs stay in $E2E_OUT (default: a fresh temporary folder), which is printed at the end.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/velmaris-payment.XXXXXX)}
mkdir -p "$OUT/data" "$OUT/bin"
GAME="$ROOT/src/Velmaris.Desktop/bin/Debug/net10.0/velmaris"
SERVER="$ROOT/server/Velmaris.Server/bin/Debug/net10.0/velmaris-server"
PNG="$ROOT/tests/e2e/xwd2png.py"

for tool in Xvfb xdotool xwd python3; do
    command -v "$tool" >/dev/null || { echo "payment.sh: $tool is missing" >&2; exit 2; }
done
[ -n "${VELMARIS_NO_BUILD:-}" ] || dotnet build "$ROOT/Velmaris.slnx" -v q -nologo >/dev/null

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
PORT=$(free_port)
BASE="http://127.0.0.1:$PORT"

pids=()
cleanup() {
    # The last started first (the game before the server, both before their display), each given up to two
    # seconds: a game whose display goes away under it dies in the X library instead of ending its run.
    for ((i = ${#pids[@]} - 1; i >= 0; i--)); do
        kill "${pids[i]}" 2>/dev/null || continue
        for _ in $(seq 20); do kill -0 "${pids[i]}" 2>/dev/null || break; sleep 0.1; done
    done
    # The standalone server does not always end on SIGTERM; what is left is stopped hard.
    for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null && kill -9 "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
}
trap cleanup EXIT

shot() { xwd -root -silent >"$OUT/$1.xwd" && python3 "$PNG" "$OUT/$1.xwd" "$OUT/$1.png" >/dev/null && rm -f "$OUT/$1.xwd"; }
fail() {
    echo "payment.sh: FAILED: $*" >&2
    shot failed || true
    echo "payment.sh: screenshots and logs in $OUT" >&2
    exit 1
}

# A small HTTP client: GET URL [TOKEN] | JSON URL BODY | FORM URL KEY=VALUE... (redirects are not followed).
cat > "$OUT/httpcall.py" <<'PY'
import sys, urllib.request, urllib.parse, urllib.error
class Stay(urllib.request.HTTPRedirectHandler):
    def redirect_request(self, *a, **k): return None
kind, url = sys.argv[1], sys.argv[2]
data, headers = None, {}
if kind == "GET" and len(sys.argv) > 3: headers["Authorization"] = "Bearer " + sys.argv[3]
if kind == "JSON": data, headers["Content-Type"] = sys.argv[3].encode(), "application/json"
if kind == "FORM": data = urllib.parse.urlencode(dict(a.split("=", 1) for a in sys.argv[3:])).encode()
try:
    with urllib.request.build_opener(Stay).open(urllib.request.Request(url, data=data, headers=headers), timeout=10) as r:
        sys.stdout.write(r.read().decode())
except urllib.error.HTTPError as e:
    if kind != "FORM" or e.code not in (302, 303): raise SystemExit(1)
except OSError:
    raise SystemExit(1)
PY
http() { python3 "$OUT/httpcall.py" "$@"; }

# The stand-in browser: the game opens URLs through xdg-open; this one only writes them down.
cat > "$OUT/bin/xdg-open" <<EOF
#!/bin/sh
echo "\$1" >> "$OUT/opened.txt"
EOF
chmod +x "$OUT/bin/xdg-open"

# A display of its own: Xvfb picks a free number and writes it to the file.
Xvfb -displayfd 3 -screen 0 1280x1024x24 3>"$OUT/display" >"$OUT/xvfb.log" 2>&1 & pids+=($!)
"$SERVER" --listen "$BASE" --database "$OUT/server.db" >"$OUT/server.log" 2>&1 & pids+=($!)

wait_for() { # wait_for SECONDS DESCRIPTION COMMAND...
    local until=$(( $(date +%s) + $1 )); local what=$2; shift 2
    until "$@" >/dev/null 2>&1; do
        [ "$(date +%s)" -lt "$until" ] || fail "timed out waiting for $what"
        sleep 0.3
    done
}

wait_for 30 "the server" http GET "$BASE/api/v1/config"
wait_for 10 "the virtual display" test -s "$OUT/display"
export DISPLAY=":$(head -1 "$OUT/display")"

# A player of its own; the game starts logged in with the token in its store, as issued by this server
# (a login is only ever handed back to the server that issued it).
http JSON "$BASE/api/v1/auth/register" '{"username":"payer01","password":"secret123","nickname":"付款人"}' >"$OUT/register.json"
TOKEN=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["data"]["token"])' "$OUT/register.json")
printf '{"auth.token": "%s", "auth.origin": "%s"}' "$TOKEN" "$BASE" >"$OUT/data/prefs.json"
gems() { http GET "$BASE/api/v1/me" "$TOKEN" | python3 -c 'import json,sys; print(json.load(sys.stdin)["data"]["gems"])'; }
GEMS_BEFORE=$(gems)

PATH="$OUT/bin:$PATH" "$GAME" --server "$BASE" --data-dir "$OUT/data" >"$OUT/game.out" 2>&1 & pids+=($!)
LOG="$OUT/data/velmaris.log"
wait_for 30 "the game window" xdotool search --name .
WIN=$(xdotool search --name . | head -1)

# A plain click (press and release together); coordinates inside the 540 × 960 window.
click() { xdotool mousemove --window "$WIN" "$1" "$2"; sleep 0.2; xdotool click 1; }
logged() { grep -qF -- "$1" "$LOG"; }

wait_for 30 "the home screen's profile" logged "GET /api/v1/me"
sleep 2
shot 01-home

click 61 878                                   # the menu's "商店"
wait_for 10 "the shop listing" logged "GET /api/v1/shop"
sleep 1.5
shot 02-shop

click 455 275                                  # the first gem pack's price button
sleep 1.2
shot 03-confirm
click 367 541                                  # "去支付"
wait_for 10 "the order" logged "[Pay] 下单成功"
wait_for 10 "the pay page" test -s "$OUT/opened.txt"
URL=$(tail -1 "$OUT/opened.txt")
case "$URL" in "$BASE/pay/"*) ;; *) fail "unexpected pay page $URL" ;; esac
NO=${URL##*/pay/}; NO=${NO%%\?*}                # the pay link is /pay/NO?key=KEY
KEY=${URL##*\?key=}
sleep 1.5
shot 04-waiting

click 270 680                                  # "稍后再说": the order stays pending
sleep 0.8
shot 05-later

# Pay on the test checkout as the browser would, and check that it hands back the game's link.
http FORM "$BASE/pay/$NO" action=pay "key=$KEY" >/dev/null || fail "the test checkout refused the payment"
http GET "$BASE/pay/$NO?key=$KEY" | grep -qF "velmaris://order/$NO" || fail "the checkout does not link back to the game"

# The return link reaches the running game through a second start with the same data folder.
PATH="$OUT/bin:$PATH" timeout 30 "$GAME" "velmaris://order/$NO" --data-dir "$OUT/data" >"$OUT/second.out" 2>&1 \
    || fail "the second start did not hand the link over"
wait_for 10 "the deep link" logged "[Pay] 深链接 velmaris://order/$NO → $NO"
wait_for 10 "the celebration" logged "[Pay] 到账 $NO"
sleep 1.5
shot 06-celebration

GEMS_AFTER=$(gems)
[ "$GEMS_AFTER" -eq $(( GEMS_BEFORE + 60 )) ] || fail "gems went from $GEMS_BEFORE to $GEMS_AFTER, not up by 60"
wait_for 10 "the wallet refresh" test "$(grep -c 'GET /api/v1/me' "$LOG")" -ge 2

click 270 560                                  # "太好了"
sleep 1
shot 07-wallet

echo "payment.sh: ok (order $NO, gems $GEMS_BEFORE → $GEMS_AFTER); screenshots in $OUT"
