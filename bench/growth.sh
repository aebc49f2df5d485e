#!/usr/bin/env bash
# Frames at every height in a window: for each SLABS (default 200 1000 3000 5000) the bot plays one run of that
# many slabs under Xvfb (about half a second a slab), the game saves a screenshot of the result card and quits.
# Prints per run the run's frame p50 / p99 and frames over 16.7 ms (scene `game`), its bytes a frame, the card's
# bytes a frame, the peak working set and the process CPU a frame (all threads, start-up included).
#   bench/growth.sh [SLABS...]      (GAME=PATH: a published build; PARALLEL=1: all runs at once, which is faster
#                                    but makes the frame times and the CPU figures of a busy machine)
set -euo pipefail
cd "$(dirname "$0")/.."
[ $# -gt 0 ] || set -- 200 1000 3000 5000
OUT=${OUT:-$(mktemp -d /tmp/velmaris-growth.XXXXXX)}
. bench/lib.sh
published_game
prepare() { # SLABS: a returning player's data folder (one at a time: it builds the standalone server)
  returning_player "$OUT/data-$1"
  player_store "$OUT/data-$1/prefs.json"
}
one() { # SLABS
  local n=$1 data="$OUT/data-$1"
  /usr/bin/time -f "%U %S" -o "$OUT/run-$n.cpu" xvfb-run -a -s "-screen 0 1280x1024x24" "$GAME" --data-dir "$data" \
    --autoplay-slabs "$n" --frames $((n * 60 + 20000)) --stats "$OUT/run-$n.json" --screenshot "$OUT/result-$n.png" \
    >"$OUT/run-$n.out" 2>&1
}
for n in "$@"; do prepare "$n"; done
if [ -n "${PARALLEL:-}" ]; then
  for n in "$@"; do one "$n" & done
  wait
else
  for n in "$@"; do one "$n"; done
fi
echo "JSON and screenshots in $OUT"
echo "slabs | game p50 / p99 ms | over 16.7 ms | game B a frame | card B a frame | peak working set MB | CPU a frame ms"
for n in "$@"; do
  read -r u s < <(tail -1 "$OUT/run-$n.cpu")
  jq -r --arg n "$n" --arg cpu "$(python3 -c "print(round(($u + $s) * 1000 / $(jq .frames "$OUT/run-$n.json"), 1))")" '
    "\($n) | \(.scenes.game.frame_ms.p50) / \(.scenes.game.frame_ms.p99) | \(.scenes.game.frames_over_16_7_ms) of \(.scenes.game.measured_frames) | \(.scenes.game.allocated_bytes_per_frame) | \(.scenes.result.allocated_bytes_per_frame) (\(.scenes.result.frames_with_allocation) of \(.scenes.result.measured_frames)) | \(.peak_working_set_mb) | \($cpu)"' "$OUT/run-$n.json"
done
