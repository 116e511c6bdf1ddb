#!/usr/bin/env bash
# Load benchmarks of the online services, on loopback, each bounded in time, on both backends in the same run:
#   pipe  — the download of a 1,000-entry board, against a bare endpoint answering a fixed text of the same size;
#   add   — uploads of new names (every one a stored write), against a bare endpoint of the add's answer size;
#   chat  — fan-out to 500 WebSocket subscribers at 100 publishes a second: delivery latency p50 and p99;
#   presence — 2,000 subscribers joining one channel with presence on: frames sent and the service's CPU time.
# Each runs on the SQLite backend (one process), on one Redis instance, and on two Redis instances sharing one
# redis-server (wrk split in two, one half per instance; the chat's subscribers split over both, publishing to the
# first). Everything it starts listens on 127.0.0.1 and is stopped on the way out. Installs Debian's wrk and
# redis-server when missing.
# Knobs: DURATION (seconds per wrk run, default 10), THREADS (4), CONNECTIONS (64).
# With RESULTS=DIR the figures are also left in DIR for bench/run.sh's report: services-wrk.txt (one line a wrk
# run: name|requests/s|p50|p90|p99|errors), services-fanout-{sqlite,redis-1,redis-2}.txt (the fan-out's lines)
# and services.env (the knobs, the sizes and redis-server's version).
set -euo pipefail
cd "$(dirname "$0")/../.."

DURATION=${DURATION:-10}
THREADS=${THREADS:-4}
CONNECTIONS=${CONNECTIONS:-64}
PUBLIC_CODE=e9d02b7a4f6c13b8a5d7c0e2
PRIVATE_CODE=Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Thousands of sockets: the services cap their connections below the descriptor limit they find.
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true

missing=()
command -v wrk >/dev/null 2>&1 || missing+=(wrk)
command -v redis-server >/dev/null 2>&1 || missing+=(redis-server)
if [ ${#missing[@]} -gt 0 ]; then
  echo "installing ${missing[*]}" >&2
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}") >/dev/null
fi

dotnet build src/Zelvano.Services -c Release -v quiet -nologo >/dev/null
dotnet build bench/Zelvano.ServicesBench -c Release -v quiet -nologo >/dev/null
SERVICE_DLL=src/Zelvano.Services/bin/Release/net10.0/Zelvano.Services.dll
BENCH_DLL=bench/Zelvano.ServicesBench/bin/Release/net10.0/Zelvano.ServicesBench.dll

work=$(mktemp -d)
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

# Starts a server in the background and waits for its ready line; prints nothing, sets $ready_line.
start_and_wait() {
  local log=$1 pattern=$2; shift 2
  "$@" >"$log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 200); do
    if ready_line=$(grep -m1 "$pattern" "$log"); then return 0; fi
    sleep 0.05
  done
  echo "server did not start: $*" >&2; cat "$log" >&2; exit 1
}

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

# Redis as a deployment usually runs it: every write appended to its file, the file synced once a second. (Not quite
# SQLite's synchronous=NORMAL: while a slow sync runs, Redis answers writes it has not yet written, so a killed
# Redis may lose the last second or two of them; appendfsync always loses none.)
REDIS_PORT=$(free_port)
mkdir -p "$work/redis"
start_and_wait "$work/redis.log" "Ready to accept connections" redis-server --port "$REDIS_PORT" --bind 127.0.0.1 \
  --dir "$work/redis" --save "" --appendonly yes --appendfsync everysec --daemonize no
REDIS_VERSION=$(redis-server --version | sed -n 's/.*v=\([^ ]*\).*/\1/p')

start_service() { # log [settings...]; sets $service_url, the base URL without the final slash
  local log=$1; shift
  start_and_wait "$log" "listening on" dotnet "$SERVICE_DLL" --urls http://127.0.0.1:0 --RateLimits:Enabled false --Connections:PerClient 100000 \
    --Logging:LogLevel:Default Warning "$@"
  service_url=${ready_line#Zelvano services listening on }
  service_url=${service_url%/}
}
start_service "$work/sqlite.log" --Database:Path "$work/bench.db"
SQLITE=$service_url
SQLITE_PID=${pids[-1]}
REDIS_SETTINGS=(--Backend Redis --Redis:Configuration "127.0.0.1:$REDIS_PORT" --Redis:Prefix bench)
start_service "$work/redis1.log" "${REDIS_SETTINGS[@]}"
REDIS1=$service_url
REDIS1_PID=${pids[-1]}
start_service "$work/redis2.log" "${REDIS_SETTINGS[@]}"
REDIS2=$service_url

dotnet "$BENCH_DLL" fill "$SQLITE/" 1000 >/dev/null
dotnet "$BENCH_DLL" fill "$REDIS1/" 1000 >/dev/null
PIPE_BYTES=$(curl -s "$SQLITE/lb/$PUBLIC_CODE/pipe/" | wc -c)
REDIS_PIPE_BYTES=$(curl -s "$REDIS2/lb/$PUBLIC_CODE/pipe/" | wc -c)
ADD_BYTES=$(curl -s "$SQLITE/lb/$PRIVATE_CODE/add/probe/1" | wc -c)

BARE_PIPE_PORT=$(free_port)
start_and_wait "$work/bare-pipe.log" "ready" dotnet "$BENCH_DLL" bare "$BARE_PIPE_PORT" "$PIPE_BYTES"
BARE_ADD_PORT=$(free_port)
start_and_wait "$work/bare-add.log" "ready" dotnet "$BENCH_DLL" bare "$BARE_ADD_PORT" "$ADD_BYTES"

# Each add carries a name never seen before (the run's and the wrk process's own prefix, the thread, a counter),
# so each one is a stored write, not a kept score.
add_script() { # file name-prefix
  cat >"$1" <<LUA
local counter = 0
local id = 0
function setup(thread) id = id + 1; thread:set("id", id) end
function request()
  counter = counter + 1
  return wrk.format("GET", "/lb/$PRIVATE_CODE/add/$2" .. id .. "-" .. counter .. "/" .. counter)
end
LUA
}

# One wrk process per URL, started together, the threads and connections split between them. Requests a second
# are summed; the latency percentiles are given per URL.
run_wrk() { # name script url...
  local name=$1 script=$2; shift 2
  local n=$# i=0 args
  args=(-t$((THREADS / n)) -c$((CONNECTIONS / n)) -d"${DURATION}s" --latency)
  # A short warm-up so the JIT and the connection pools are past their first requests.
  local runs=()
  for url in "$@"; do
    i=$((i + 1))
    if [ -n "$script" ]; then add_script "$work/$name-warm-$i.lua" "warm-$name-$i-"; fi
    wrk -t2 -c16 -d2s ${script:+-s "$work/$name-warm-$i.lua"} "$url" >/dev/null &
    runs+=($!)
  done
  for pid in "${runs[@]}"; do wait "$pid"; done
  i=0
  runs=()
  for url in "$@"; do
    i=$((i + 1))
    if [ -n "$script" ]; then add_script "$work/$name-$i.lua" "$name-$i-"; fi
    wrk "${args[@]}" ${script:+-s "$work/$name-$i.lua"} "$url" >"$work/$name-$i.txt" &
    runs+=($!)
  done
  for pid in "${runs[@]}"; do wait "$pid"; done
  local rps=0 p50="" p90="" p99="" errors=""
  for i in $(seq 1 "$n"); do
    local f="$work/$name-$i.txt" sep=""
    if [ "$i" -gt 1 ]; then sep=" / "; fi
    rps=$(awk -v a="$rps" '/Requests\/sec/ {printf "%.2f", a + $2}' "$f")
    p50="$p50$sep$(awk '$1=="50%" {print $2}' "$f")"
    p90="$p90$sep$(awk '$1=="90%" {print $2}' "$f")"
    p99="$p99$sep$(awk '$1=="99%" {print $2}' "$f")"
    errors="$errors$(awk '/Non-2xx|Socket errors/ {print}' "$f" | tr '\n' ' ')"
  done
  printf '%s|%s|%s|%s|%s|%s\n' "$name" "$rps" "$p50" "$p90" "$p99" "${errors:-none}" >>"$work/summary.txt"
}

PIPE=lb/$PUBLIC_CODE/pipe/
run_wrk pipe-sqlite "" "$SQLITE/$PIPE"
run_wrk pipe-redis-1 "" "$REDIS1/$PIPE"
run_wrk pipe-redis-2 "" "$REDIS1/$PIPE" "$REDIS2/$PIPE"
run_wrk bare-pipe "" "http://127.0.0.1:$BARE_PIPE_PORT/bare"
run_wrk add-sqlite add "$SQLITE/"
run_wrk add-redis-1 add "$REDIS1/"
run_wrk add-redis-2 add "$REDIS1/" "$REDIS2/"
run_wrk bare-add "" "http://127.0.0.1:$BARE_ADD_PORT/bare"

FANOUT_SQLITE=$(dotnet "$BENCH_DLL" fanout "$SQLITE/" 500 100 "$DURATION")
FANOUT_REDIS1=$(dotnet "$BENCH_DLL" fanout "$REDIS1/" 500 100 "$DURATION")
FANOUT_REDIS2=$(dotnet "$BENCH_DLL" fanout "$REDIS1/" 500 100 "$DURATION" "$REDIS1/" "$REDIS2/")
# The presence storm last: 2,000 subscribers join one channel with presence on (frames, service CPU).
PRESENCE_SQLITE=$(dotnet "$BENCH_DLL" presence "$SQLITE/" 2000 "$SQLITE_PID")
PRESENCE_REDIS1=$(dotnet "$BENCH_DLL" presence "$REDIS1/" 2000 "$REDIS1_PID")

rps() { awk -F'|' -v n="$1" '$1==n {print $2}' "$work/summary.txt"; }
echo "machine: $(nproc) cores; redis-server $REDIS_VERSION (AOF, fsync every second); wrk -t$THREADS -c$CONNECTIONS -d${DURATION}s in all"
echo "(two instances: two wrk processes at once, each -t$((THREADS / 2)) -c$((CONNECTIONS / 2)), one per instance)"
echo "pipe body $PIPE_BYTES bytes (SQLite), $REDIS_PIPE_BYTES bytes (Redis); add answer $ADD_BYTES bytes"
echo
echo "| run | requests/s | p50 | p90 | p99 | errors |"
echo "|---|---|---|---|---|---|"
while IFS='|' read -r name r p50 p90 p99 errors; do
  echo "| $name | $r | $p50 | $p90 | $p99 | $errors |"
done <"$work/summary.txt"
echo
for run in pipe-sqlite pipe-redis-1 pipe-redis-2; do
  awk -v n="$run" -v a="$(rps "$run")" -v b="$(rps bare-pipe)" 'BEGIN { printf "%s / bare: %.2f\n", n, a / b }'
done
for run in add-sqlite add-redis-1 add-redis-2; do
  awk -v n="$run" -v a="$(rps "$run")" -v b="$(rps bare-add)" 'BEGIN { printf "%s / bare: %.2f\n", n, a / b }'
done
echo
echo "SQLite:           $FANOUT_SQLITE"
echo "Redis, 1 instance: $FANOUT_REDIS1"
echo "Redis, 2 instances: $FANOUT_REDIS2"
echo
echo "join storm, SQLite:           $PRESENCE_SQLITE"
echo "join storm, Redis 1 instance: $PRESENCE_REDIS1"

if [ -n "${RESULTS:-}" ]; then
  mkdir -p "$RESULTS"
  cp "$work/summary.txt" "$RESULTS/services-wrk.txt"
  printf '%s\n' "$FANOUT_SQLITE" >"$RESULTS/services-fanout-sqlite.txt"
  printf '%s\n' "$FANOUT_REDIS1" >"$RESULTS/services-fanout-redis-1.txt"
  printf '%s\n' "$FANOUT_REDIS2" >"$RESULTS/services-fanout-redis-2.txt"
  printf '%s\n%s\n' "$PRESENCE_SQLITE" "$PRESENCE_REDIS1" >"$RESULTS/services-presence.txt"
  printf 'duration=%s\nthreads=%s\nconnections=%s\npipe_bytes=%s\nadd_bytes=%s\nredis=%s\n' \
    "$DURATION" "$THREADS" "$CONNECTIONS" "$PIPE_BYTES" "$ADD_BYTES" "$REDIS_VERSION" >"$RESULTS/services.env"
fi
