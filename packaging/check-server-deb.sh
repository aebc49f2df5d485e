#!/usr/bin/env bash
# Checks the server's Debian package: lintian (when installed) finds nothing beyond the one known item, its
# systemd unit verifies and is sandboxed (systemd-analyze), and the program unpacked from it, started as the
# unit starts it, becomes ready, is scraped, stops on SIGTERM, is backed up, restored and started again with
# the players of the backup.
#   packaging/check-server-deb.sh dist/velmaris-server_VERSION_amd64.deb
set -euo pipefail
deb=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
work=$(mktemp -d)
root="$work/root"
state="$work/state"
pid=""
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; wait 2>/dev/null || true; [ -n "${KEEP:-}" ] || rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "check-server-deb: FAILED: $*" >&2; [ -f "$work/err.txt" ] && tail -n 20 "$work/err.txt" >&2; exit 1; }

if command -v lintian >/dev/null 2>&1; then
  # A self-contained .NET program carries its runtime's compression library, which links zlib statically.
  lintian --suppress-tags embedded-library "$deb" >"$work/lintian.txt" 2>&1 || true
  grep -E '^[EW]: ' "$work/lintian.txt" && fail "lintian: $(cat "$work/lintian.txt")"
fi

dpkg-deb -x "$deb" "$root"
unit="$root/usr/lib/systemd/system/velmaris-server.service"
[ -f "$unit" ] || fail "no systemd unit"
for f in usr/bin/velmaris-server etc/velmaris/appsettings.json etc/velmaris/environment \
         usr/share/man/man1/velmaris-server.1.gz usr/share/doc/velmaris-server/README.md.gz \
         usr/share/doc/velmaris-server/copyright usr/share/doc/velmaris-server/changelog.gz; do
  [ -e "$root/$f" ] || fail "no $f"
done
grep -qx 'Type=notify' "$unit" || fail "the unit is not Type=notify"
dpkg-deb -I "$deb" conffiles | grep -qx /etc/velmaris/appsettings.json || fail "the settings are not conffiles"
if command -v systemd-analyze >/dev/null 2>&1; then
  # The unit is checked inside the unpacked tree, with the system's own units beside it.
  cp -an /usr/lib/systemd/system/. "$root/usr/lib/systemd/system/" 2>/dev/null || true
  MANPATH="$root/usr/share/man" systemd-analyze verify --root="$root" /usr/lib/systemd/system/velmaris-server.service \
    || fail "systemd-analyze verify"
  score=$(systemd-analyze security --offline=true --root="$root" velmaris-server.service 2>/dev/null \
    | sed -n 's/.*Overall exposure level for velmaris-server.service: \([0-9.]*\).*/\1/p')
  echo "check-server-deb: exposure level $score"
  awk -v s="$score" 'BEGIN { exit !(s != "" && s <= 2.0) }' || fail "exposure level $score is above 2.0"
fi

# The program as the unit runs it: ExecStart in the state folder, with the package's settings beside it
# (its link to /etc/velmaris is replaced by the package's own file) and the environment the operator adds.
exec_start=$(sed -n 's/^ExecStart=//p' "$unit")
prog="$root$exec_start"
ln -sf "$root/etc/velmaris/appsettings.json" "$root/usr/lib/velmaris-server/appsettings.json"
mkdir -p "$state"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
mport=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
export VELMARIS_Listen="http://127.0.0.1:$port" VELMARIS_Database="$state/server.db" VELMARIS_MetricsListen="http://127.0.0.1:$mport/"
export VELMARIS_PasswordIterations=1000
url="http://127.0.0.1:$port"
start() {
  (cd "$state" && exec "$prog" >>"$work/out.txt" 2>>"$work/err.txt") &
  pid=$!
  for _ in $(seq 1 150); do
    curl -fsS "$url/readyz" >/dev/null 2>&1 && return 0
    kill -0 "$pid" 2>/dev/null || fail "the server ended at start"
    sleep 0.2
  done
  fail "the server did not become ready"
}
stop() {
  kill -TERM "$pid"
  wait "$pid" || fail "the server did not stop cleanly on SIGTERM"
  pid=""
}
register() {
  curl -fsS -H 'Content-Type: application/json' -d "{\"username\":\"$1\",\"password\":\"secret12\"}" "$url/api/v1/auth/register" | grep -q '"code":0' \
    || fail "registering $1"
}
login_code() {
  curl -fsS -H 'Content-Type: application/json' -d "{\"username\":\"$1\",\"password\":\"secret12\"}" "$url/api/v1/auth/login" \
    | sed -n 's/.*"code":\([0-9]*\).*/\1/p'
}

# Type=notify: under systemd (a parent named systemd with a notification socket) the program says READY=1
# once it listens and STOPPING=1 when SIGTERM comes.
ln -s "$(python3 -c "import os, sys; print(os.path.realpath(sys.executable))")" "$work/systemd"
PROG="$prog" STATE="$state" WORK="$work" URL="$url" "$work/systemd" - <<'PY' || fail "systemd notification"
import os, signal, socket, subprocess, sys, urllib.request
path = os.path.join(os.environ["WORK"], "notify")
s = socket.socket(socket.AF_UNIX, socket.SOCK_DGRAM)
s.bind(path)
s.settimeout(60)
env = dict(os.environ, NOTIFY_SOCKET=path)
with open(os.path.join(os.environ["WORK"], "notify-out.txt"), "w") as out:
    p = subprocess.Popen([os.environ["PROG"]], cwd=os.environ["STATE"], env=env, stdout=out, stderr=out)
    def expect(word):
        while True:
            msg = s.recv(4096).decode()
            if word in msg.split("\n"):
                return
    expect("READY=1")
    with urllib.request.urlopen(os.environ["URL"] + "/readyz", timeout=10) as r:
        assert r.status == 200
    p.send_signal(signal.SIGTERM)
    expect("STOPPING=1")
    sys.exit(p.wait(60))
PY
echo "check-server-deb: READY=1 and STOPPING=1 reach systemd's notification socket"

start
curl -fsS "$url/healthz" | grep -q live || fail "no liveness"
curl -fsS "$url/readyz" | grep -q '"status":"ready"' || fail "not ready"
register before_backup
curl -fsS -H 'Content-Type: application/json' -d '{"username":"before_backup","password":"wrong-one"}' "$url/api/v1/auth/login" >/dev/null
scrape=$(curl -fsS "http://127.0.0.1:$mport/metrics")
echo "$scrape" | grep -q '^velmaris_logins_total{.*outcome="failed".*} 1' || fail "the scrape lacks the failed login: $scrape"
echo "$scrape" | grep -q '^velmaris_password_hash_width' || fail "the scrape lacks the hash queue"
grep -q ' info  \[Server\] listening on ' "$work/out.txt" || fail "no start-up line with time and level"
"$prog" admin backup "$work/backup.db" --database "$state/server.db" || fail "admin backup"
register after_backup
stop
grep -q '\[Server\] stopped' "$work/out.txt" || fail "no line for the stop"

"$prog" admin restore "$work/backup.db" --database "$state/server.db" || fail "admin restore"
start
[ "$(login_code before_backup)" = 0 ] || fail "the player of the backup cannot log in after the restore"
[ "$(login_code after_backup)" = 40100 ] || fail "a player registered after the backup survived the restore"
stop
echo "check-server-deb: $(basename "$deb") verifies, starts as its unit says, is scraped, stops, backs up and restores"
