#!/usr/bin/env bash
# Types into the login form of a real window with xdotool and saves a screenshot of the result.
#   tests/e2e/typing.sh OUT.png [SECONDS]
# The commands to run inside the display come from TYPING_SCRIPT (default: the user name, Tab, the
# password); TYPING_CLICKS the points to click before it; TYPING_ENV names extra environment for the game (for example XMODIFIERS=@im=ibus).
# TYPING_IME=ibus starts a session bus, ibus with its X11 bridge and the pinyin engine first (Debian:
# apt-get install ibus ibus-pinyin dbus-x11) and gives the game XMODIFIERS=@im=ibus, so that typed
# pinyin composes in the field and a space commits it.
# Run it inside a display (xvfb-run -a -s "-screen 0 1280x1024x24" tests/e2e/typing.sh /tmp/t.png).
set -euo pipefail
out=${1:?screenshot path}
seconds=${2:-14}
root=$(cd "$(dirname "$0")/../.." && pwd)
data=$(mktemp -d /tmp/velmaris-typing.XXXXXX)
script=${TYPING_SCRIPT:-"xdotool type --delay 12 'journey01'; xdotool key Tab; xdotool type --delay 12 'secret1'"}

ime_env=""
if [ "${TYPING_IME:-}" = ibus ]; then
    eval "$(dbus-launch --sh-syntax)"
    trap 'ibus exit >/dev/null 2>&1 || true; kill "$DBUS_SESSION_BUS_PID" 2>/dev/null || true' EXIT
    ibus-daemon -drx
    for _ in $(seq 1 50); do ibus engine pinyin >/dev/null 2>&1 && break; sleep 0.1; done
    ime_env="XMODIFIERS=@im=ibus"
fi

env $ime_env ${TYPING_ENV:-} dotnet run --project "$root/src/Velmaris.Desktop" --no-build -- \
    --data-dir "$data" --seconds "$seconds" --screenshot "$out" > "$data/game.log" 2>&1 &
game=$!

win=""
for _ in $(seq 1 100); do
    win=$(xdotool search --class velmaris 2>/dev/null | head -1 || true)
    [ -n "$win" ] && break
    sleep 0.1
done
[ -n "$win" ] || { echo "no window"; cat "$data/game.log"; exit 1; }
# The login form shows after the splash; its user name field sits at (270, 313) of the 540 × 960 window.
# TYPING_CLICKS lists other points to click first, in window coordinates ("382,246 270,560").
sleep 5
for at in ${TYPING_CLICKS:-270,313}; do
    xdotool mousemove --window "$win" "${at%,*}" "${at#*,}" click 1
    sleep 0.4
done
eval "$script"
wait "$game" || true
grep -v "^I \[Api\]" "$data/game.log" | tail -${TYPING_LOG_LINES:-5}
rm -rf "$data"
