#!/usr/bin/env bash
# Bytes a frame at every height: the bot plays one run of SLABS slabs (default 5,000) on the headless
# backend, frames stepped as fast as they run, then the game quits. Prints, for every scene (`start`: the
# splash, `home`, the run `game` and the result card after it, `result`), the bytes allocated a frame, the
# frames that allocate and the slowest frames with what each allocated. The embedded server answers as usual; it refuses to count a run
# played faster than real time, which changes nothing on the game's side.
#   bench/tall-run.sh [SLABS]        (GAME=PATH: a published build instead of the one made here)
set -euo pipefail
cd "$(dirname "$0")/.."
SLABS=${1:-5000}
OUT=${OUT:-$(mktemp -d /tmp/velmaris-tall.XXXXXX)}
. bench/lib.sh
published_game
DATA="$OUT/data"
returning_player "$DATA"
player_store "$DATA/prefs.json"
# About 30 frames a slab; the run ends the program long before the limit.
"$GAME" --headless --data-dir "$DATA" --autoplay-slabs "$SLABS" --frames $((SLABS * 60 + 20000)) --stats "$OUT/tall.json" \
  >"$OUT/tall.out" 2>&1
echo "JSON in $OUT/tall.json"
jq -r --arg n "$SLABS" '
  "\($n)-slab headless run, peak working set \(.peak_working_set_mb) MB",
  (.scenes | to_entries[] | .value as $s |
    "\(.key): \($s.measured_frames) frames, \($s.allocated_bytes_per_frame) B a frame, \($s.frames_with_allocation) frames allocate",
    ($s.slowest_frames[] | "    frame \(.frame): \(.frame_ms) ms, \(.allocated_bytes) B"))' "$OUT/tall.json"
