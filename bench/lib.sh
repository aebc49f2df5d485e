# Shared by the bench scripts: the game to measure, a returning player, and the CPU ticks (utime + stime)
# of a process's threads, split into its main thread, the software renderer's llvmpipe-* threads and the rest.

published_game() { # sets GAME: the build given as GAME=PATH, else this tree published into $OUT/published as the
  # packages ship it (self-contained, trimmed, ReadyToRun); SHARED_RUNTIME=1: on the machine's runtime, untrimmed
  if [ -z "${GAME:-}" ]; then
    if [ -n "${SHARED_RUNTIME:-}" ]; then
      dotnet publish -c Release -v q -nologo -r linux-x64 --self-contained false -o "$OUT/published" \
        src/Velmaris.Desktop/Velmaris.Desktop.csproj >/dev/null
    else
      dotnet publish -c Release -v q -nologo -r linux-x64 --self-contained -p:PublishReadyToRun=true \
        -p:DebugType=none -p:DebugSymbols=false -o "$OUT/published" src/Velmaris.Desktop/Velmaris.Desktop.csproj >/dev/null
    fi
    GAME=$OUT/published/velmaris
  fi
}

player_store() { # FILE -> a key-value store holding the returning player's login ($TOKEN)
  jq -n --arg t "$TOKEN" '{"auth.token": $t}' >"$1"
}

returning_player() { # DIR -> registers a bench player on a fresh database in DIR (with the standalone server) and sets TOKEN
  local dir=$1 server=server/Velmaris.Server/bin/Release/net10.0/velmaris-server port pid
  dotnet build -c Release -v q -nologo server/Velmaris.Server/Velmaris.Server.csproj >/dev/null
  mkdir -p "$dir"
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
  "$server" --listen "http://127.0.0.1:$port" --database "$dir/server.db" >"$dir/server.log" 2>&1 &
  pid=$!
  for _ in $(seq 100); do curl -s -o /dev/null "http://127.0.0.1:$port/api/v1/config" && break; sleep 0.1; done
  TOKEN=$(curl -s -X POST -H 'Content-Type: application/json' \
    -d '{"username":"bench01","password":"bench-pass-01","nickname":"测速","email":""}' \
    "http://127.0.0.1:$port/api/v1/auth/register" | jq -r '.data.token')
  kill "$pid"; wait "$pid" 2>/dev/null || true
}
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
