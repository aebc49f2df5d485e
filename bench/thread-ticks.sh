# Shared by the CPU scripts: the CPU ticks (utime + stime) of a process's threads, split into its main
# thread, the software renderer's llvmpipe-* threads and the rest.
ticks() { # PID -> "main gl other"
  local pid=$1 main=0 gl=0 other=0
  for t in /proc/"$pid"/task/*; do
    local tid=${t##*/} comm stat
    comm=$(cat "$t/comm" 2>/dev/null) || continue
    stat=$(cat "$t/stat" 2>/dev/null) || continue
    stat=${stat##*) }
    read -r -a f <<<"$stat"
    local n=$(( f[11] + f[12] ))
    if [ "$tid" = "$pid" ]; then main=$((main + n)); elif [[ $comm == llvmpipe* ]]; then gl=$((gl + n)); else other=$((other + n)); fi
  done
  echo "$main $gl $other"
}
