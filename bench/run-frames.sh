#!/usr/bin/env bash
# Start-up and frame figures of the game next to a bare raylib window, measured in one run under a
# virtual display: the baseline, the home showcase of a returning player (embedded server included)
# and a bot run of 200 slabs on the game screen. Prints the comparison; the JSON files stay in OUT.
#   bench/run-frames.sh [ROUNDS]      (default 1; with more, each figure is the median of the rounds)
# With OLD=DIR (a published build of another version, e.g. made by `git worktree` and `dotnet publish`),
# its home and run are measured too, interleaved in every round, and printed in a column of their own.
# Each run's process CPU (user + system, all threads: the software GL's included) is divided by its
# frames; one more home and run with the GL fill meter (VELMARIS_FILL=1, not timed) give the fill in
# full screens of the world's and the UI's passes.
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS=${1:-1}
SLABS=${SLABS:-200}
HOME_FRAMES=${HOME_FRAMES:-600}
OUT=${OUT:-$(mktemp -d /tmp/velmaris-frames.XXXXXX)}
mkdir -p "$OUT"

# The game as it ships: published with precompiled code. The plain build (what `dotnet run` starts)
# is measured too, for its start-up.
dotnet build -c Release -v q -nologo src/Velmaris.Desktop/Velmaris.Desktop.csproj >/dev/null
. bench/lib.sh
published_game
dotnet build -c Release -v q -nologo bench/baseline/Velmaris.Baseline.csproj >/dev/null
BUILT=src/Velmaris.Desktop/bin/Release/net10.0/velmaris
BASE=bench/baseline/bin/Release/net10.0/velmaris-baseline

# A returning player: an account on the database the embedded server will open, and its token in the
# game's store, so that the splash screen goes straight to the home screen.
DATA="$OUT/data"
rm -rf "$DATA"; mkdir -p "$DATA"
returning_player "$DATA"
[ -n "$TOKEN" ] && [ "$TOKEN" != null ] || { echo "could not register the bench player" >&2; exit 1; }
jq -n --arg t "$TOKEN" '{"auth.token": $t}' >"$DATA/prefs.seed.json"

run_game() { # NAME PROGRAM ARGS...   (the process's CPU seconds go to NAME.cpu)
  local name=$1 program=$2; shift 2
  rm -rf "$OUT/$name.data"; mkdir -p "$OUT/$name.data"
  cp "$DATA"/server.db* "$OUT/$name.data/"
  cp "$DATA/prefs.seed.json" "$OUT/$name.data/prefs.json"
  /usr/bin/time -f "%U %S" -o "$OUT/$name.cpu" \
    xvfb-run -a -s "-screen 0 1280x1024x24" "$program" --data-dir "$OUT/$name.data" --stats "$OUT/$name.json" "$@" \
    >"$OUT/$name.out" 2>&1
}

for r in $(seq "$ROUNDS"); do
  /usr/bin/time -f "%U %S" -o "$OUT/baseline-$r.cpu" \
    xvfb-run -a -s "-screen 0 1280x1024x24" "$BASE" --frames "$HOME_FRAMES" --stats "$OUT/baseline-$r.json" >/dev/null 2>&1
  run_game "built-$r" "$BUILT" --frames 60
  run_game "home-$r" "$GAME" --frames "$HOME_FRAMES"
  run_game "run-$r" "$GAME" --autoplay-slabs "$SLABS" --seconds 600
  if [ -n "${OLD:-}" ]; then
    run_game "oldhome-$r" "$OLD/velmaris" --frames "$HOME_FRAMES"
    run_game "oldrun-$r" "$OLD/velmaris" --autoplay-slabs "$SLABS" --seconds 600
  fi
done
VELMARIS_FILL=1 run_game "fillhome-1" "$GAME" --frames 300
VELMARIS_FILL=1 run_game "fillrun-1" "$GAME" --autoplay-slabs 60 --seconds 300

python3 - "$OUT" "$ROUNDS" "$SLABS" "${OLD:-}" <<'PY'
import json, os, statistics, sys
out, rounds, slabs, old = sys.argv[1], int(sys.argv[2]), sys.argv[3], sys.argv[4]
def load(kind): return [json.load(open(f"{out}/{kind}-{r}.json")) for r in range(1, rounds + 1)]
def cpu(kind, r, frames):
    try:
        u, s = open(f"{out}/{kind}-{r}.cpu").read().split()[-2:]
        return (float(u) + float(s)) * 1000 / frames if frames else None
    except (OSError, ValueError): return None
base, home, run, built = load("baseline"), load("home"), load("run"), load("built")
oldhome, oldrun = (load("oldhome"), load("oldrun")) if old else (None, None)
def med(xs): xs = [x for x in xs if x is not None]; return statistics.median(xs) if xs else None
def get(d, *path):
    for p in path:
        if not isinstance(d, dict) or p not in d: return None
        d = d[p]
    return d
def fig(files, *path): return med([get(f, *path) for f in files])
def fmt(v, unit=""): return "-" if v is None else (f"{v:.2f}{unit}" if isinstance(v, float) and abs(v) < 1 else f"{v:.1f}{unit}" if isinstance(v, float) else f"{v}{unit}")
b_ff = fig(base, "startup_ms", "first-frame"); b_p99 = fig(base, "scenes", "baseline", "frame_ms", "p99")
rows = []
def row(name, v, b, goal, ok): rows.append((name, fmt(v), fmt(b), goal, "-" if ok is None else ("ok" if ok else "MISSED")))
ff = fig(home, "startup_ms", "first-frame")
row("start-up: first frame (ms)", ff, b_ff, "<= 1.5 x baseline", None if ff is None or b_ff is None else ff <= 1.5 * b_ff)
row("start-up: splash (ms)", fig(home, "startup_ms", "splash"), None, "", None)
hi = fig(home, "startup_ms", "home-interactive")
row("start-up: home interactive (ms)", hi, None, "<= 1000", None if hi is None else hi <= 1000)
bf = fig(built, "startup_ms", "first-frame")
row("start-up, plain build: first frame (ms)", bf, b_ff, "<= 1.5 x baseline", None if bf is None or b_ff is None else bf <= 1.5 * b_ff)
bh = fig(built, "startup_ms", "home-interactive")
row("start-up, plain build: home interactive (ms)", bh, None, "<= 1000", None if bh is None else bh <= 1000)
for label, files, scene in (("home showcase", home, "home"), (f"{slabs}-slab run", run, "game")):
    for ph in ("update_ms", "layout_ms", "draw_ms", "ui_draw_ms"):
        row(f"{label}: {ph[:-3]} p50/p99 (ms)", None, None, "", None)
        p50 = fig(files, 'scenes', scene, ph, 'p50')
        goal = ph == "ui_draw_ms" and scene == "home"
        rows[-1] = (f"{label}: {'UI share of draw' if ph == 'ui_draw_ms' else ph[:-3]} p50/p99 (ms)",
                    f"{fmt(p50)} / {fmt(fig(files,'scenes',scene,ph,'p99'))}", "",
                    "p50 <= 0.3" if goal else "", "-" if not goal or p50 is None else ("ok" if p50 <= 0.3 else "MISSED"))
    row(f"{label}: frames whose UI geometry was built again", fig(files, "scenes", scene, "ui_built_frames"), None, "", None)
    for q in ("p50", "p95", "p99", "max"):
        v = fig(files, "scenes", scene, "frame_ms", q); b = fig(base, "scenes", "baseline", "frame_ms", q)
        ok = None if q != "p99" or v is None or b is None else v <= b + 1
        row(f"{label}: frame {q} (ms)", v, b, "<= baseline + 1" if q == "p99" else "", ok)
    # Every round against the bare window of the same round, not only the medians.
    pairs = [(get(f, "scenes", scene, "frame_ms", "p99"), get(bb, "scenes", "baseline", "frame_ms", "p99")) for f, bb in zip(files, base)]
    rows.append((f"{label}: frame p99 by round (ms)", " ".join(fmt(v) for v, _ in pairs), " ".join(fmt(b) for _, b in pairs),
                 "each <= baseline + 1", "-" if any(v is None or b is None for v, b in pairs) else
                 ("ok" if all(v <= b + 1 for v, b in pairs) else "MISSED")))
    over = fig(files, "scenes", scene, "frames_over_16_7_ms")
    row(f"{label}: frames over 16.7 ms", over, fig(base, "scenes", "baseline", "frames_over_16_7_ms"), "0", None if over is None else over == 0)
    first = fig(files, "scenes", scene, "first_frame_ms")
    row(f"{label}: first frame of the screen (ms)", first, None, "< 33", None if first is None else first < 33)
    a = fig(files, "scenes", scene, "allocated_bytes_per_frame")
    row(f"{label}: bytes allocated / frame", a, fig(base, "scenes", "baseline", "allocated_bytes_per_frame"), "0", None if a is None else a == 0)
    row(f"{label}: frames that allocate", fig(files, "scenes", scene, "frames_with_allocation"), None, "", None)
    row(f"{label}: gen0 GCs / frame", fig(files, "scenes", scene, "gc_per_frame", "gen0"), fig(base, "scenes", "baseline", "gc_per_frame", "gen0"), "", None)
    row(f"{label}: measured frames", fig(files, "scenes", scene, "measured_frames"), fig(base, "scenes", "baseline", "measured_frames"), "", None)
# The result card is a screen of its own (built in the frame the run ends, like any screen): its figures apart.
row(f"{slabs}-slab run: result card: bytes allocated / frame", fig(run, "scenes", "result", "allocated_bytes_per_frame"), None, "", None)
row(f"{slabs}-slab run: result card: frame p99 (ms)", fig(run, "scenes", "result", "frame_ms", "p99"), None, "", None)
ws = med([max(get(h, "peak_working_set_mb") or 0, get(r, "peak_working_set_mb") or 0) for h, r in zip(home, run)])
row("peak working set (MB)", ws, fig(base, "peak_working_set_mb"), "< 220", ws < 220)
b_cpu = med([cpu("baseline", r, get(base[r - 1], "frames")) for r in range(1, rounds + 1)])
for label, kind, files in (("home showcase", "home", home), (f"{slabs}-slab run", "run", run)):
    c = med([cpu(kind, r, get(files[r - 1], "frames")) for r in range(1, rounds + 1)])
    home_goal = kind == "home"
    row(f"{label}: process CPU / frame (ms, all threads)", c, b_cpu, "<= 1.1 x baseline" if home_goal else "",
        None if not home_goal or c is None or b_cpu is None else c <= 1.1 * b_cpu)
for label, kind, scene in (("home showcase", "fillhome", "home"), ("run", "fillrun", "game")):
    try: f = get(json.load(open(f"{out}/{kind}-1.json")), "scenes", scene, "fill_screens") or {}
    except OSError: f = {}
    w_, u_ = f.get("world"), f.get("ui")
    row(f"{label}: fill, world + UI (full screens)", None if w_ is None else round(w_ + u_, 2), None,
        "<= 2.0" if scene == "home" else "<= 1.5", None)
    rows[-1] = (rows[-1][0], "-" if w_ is None else f"{w_:.2f} + {u_:.2f}", "", rows[-1][3],
                "-" if w_ is None else ("ok" if w_ + u_ <= (2.0 if scene == "home" else 1.5) else "MISSED"))
if old:
    for label, files, kind, scene in (("old: home showcase", oldhome, "oldhome", "home"), (f"old: {slabs}-slab run", oldrun, "oldrun", "game")):
        for q in ("p50", "p99"):
            row(f"{label}: frame {q} (ms)", fig(files, "scenes", scene, "frame_ms", q), fig(base, "scenes", "baseline", "frame_ms", q), "", None)
        row(f"{label}: process CPU / frame (ms, all threads)", med([cpu(kind, r, get(files[r - 1], "frames")) for r in range(1, rounds + 1)]), b_cpu, "", None)
    row("old: first frame (ms)", fig(oldhome, "startup_ms", "first-frame"), b_ff, "", None)
    row("old: peak working set (MB)", med([max(get(h, "peak_working_set_mb") or 0, get(r, "peak_working_set_mb") or 0) for h, r in zip(oldhome, oldrun)]), fig(base, "peak_working_set_mb"), "", None)
w = [max(len(r[i]) for r in rows + [("figure", "game", "baseline", "goal", "")]) for i in range(5)]
print(f"medians of {rounds} round(s); JSON in {out}")
for r in [("figure", "game", "baseline", "goal", "")] + rows: print("  ".join(c.ljust(w[i]) for i, c in enumerate(r)))
PY
