#!/usr/bin/env bash
# Memory over a long session: the published game (or GAME=PATH) under a virtual display for SECONDS
# (default 300) with the bot playing runs (or, with IDLE=1, left on the home screen), `--stats` taking a
# sample every ten seconds. Prints the samples (resident, anonymous, the managed heap and what it has handed
# out in all, its young collections, the C library's heap) and the growth a minute after the first two.
#   bench/soak.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
SECONDS_=${1:-300}
OUT=${OUT:-$(mktemp -d /tmp/velmaris-soak.XXXXXX)}
. bench/lib.sh
published_game
DATA="$OUT/data"
returning_player "$DATA"
player_store "$DATA/prefs.json"
args=(--autoplay); [ -n "${IDLE:-}" ] && args=()
xvfb-run -a -s "-screen 0 1280x1024x24" "$GAME" --data-dir "$DATA" --seconds "$SECONDS_" --stats "$OUT/soak.json" "${args[@]}" \
  >"$OUT/soak.out" 2>&1
echo "JSON in $OUT/soak.json"
jq -r '
  "peak working set \(.peak_working_set_mb) MB; a minute after the first two: resident \(.memory.resident_growth_mb_per_min_after_2_min) MiB, managed heap handed out \(.memory.managed_allocated_mb_per_min_after_2_min) MiB, C heap \(.memory.c_heap_growth_mb_per_min_after_2_min) MiB",
  "s  resident  anonymous  managed  handed-out  gen0  C-heap  C-free",
  (.memory.samples[] | "\(.s)  \(.resident_mb)  \(.anonymous_mb)  \(.managed_mb)  \(.managed_allocated_mb)  \(.gen0_collections)  \(.c_heap_in_use_mb)  \(.c_heap_free_mb)")' "$OUT/soak.json"
