#!/usr/bin/env bash
# Load benchmarks of the online services, on loopback, each bounded in time:
#   pipe  — the download of a 1,000-entry board, against a bare endpoint answering a fixed text of the same size;
#   add   — uploads of new names (every one a committed write), against a bare endpoint of the add's answer size;
#   chat  — fan-out to 500 WebSocket subscribers at 100 publishes a second: delivery latency p50 and p99.
# Everything it starts listens on 127.0.0.1 and is stopped on the way out. Installs Debian's wrk when missing.
# Knobs: DURATION (seconds per wrk run, default 10), THREADS (4), CONNECTIONS (64).
set -euo pipefail
cd "$(dirname "$0")/../.."

DURATION=${DURATION:-10}
THREADS=${THREADS:-4}
CONNECTIONS=${CONNECTIONS:-64}
PUBLIC_CODE=e9d02b7a4f6c13b8a5d7c0e2
PRIVATE_CODE=Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if ! command -v wrk >/dev/null 2>&1; then
  echo "installing wrk" >&2
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk) >/dev/null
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

start_and_wait "$work/service.log" "listening on" dotnet "$SERVICE_DLL" --urls http://127.0.0.1:0 \
  --Database:Path "$work/bench.db" --RateLimits:Enabled false --Logging:LogLevel:Default Warning
SERVICE=${ready_line#Zelvano services listening on }
SERVICE=${SERVICE%/}

dotnet "$BENCH_DLL" fill "$SERVICE/" 1000 >/dev/null
PIPE_BYTES=$(curl -s "$SERVICE/lb/$PUBLIC_CODE/pipe/" | wc -c)
ADD_BYTES=$(curl -s "$SERVICE/lb/$PRIVATE_CODE/add/probe/1" | wc -c)

BARE_PIPE_PORT=$(free_port)
start_and_wait "$work/bare-pipe.log" "ready" dotnet "$BENCH_DLL" bare "$BARE_PIPE_PORT" "$PIPE_BYTES"
BARE_ADD_PORT=$(free_port)
start_and_wait "$work/bare-add.log" "ready" dotnet "$BENCH_DLL" bare "$BARE_ADD_PORT" "$ADD_BYTES"

# Each add carries a name never seen before, so each one is a committed write, not a kept score.
cat >"$work/add.lua" <<LUA
local counter = 0
local id = 0
function setup(thread) id = id + 1; thread:set("id", id) end
function request()
  counter = counter + 1
  return wrk.format("GET", "/lb/$PRIVATE_CODE/add/bench" .. id .. "-" .. counter .. "/" .. counter)
end
LUA

run_wrk() { # name url [script]
  local name=$1 url=$2 script=${3:-}
  local args=(-t"$THREADS" -c"$CONNECTIONS" -d"${DURATION}s" --latency)
  [ -n "$script" ] && args+=(-s "$script")
  # A short warm-up so the JIT and the connection pools are past their first requests.
  wrk -t2 -c16 -d2s ${script:+-s "$script"} "$url" >/dev/null
  wrk "${args[@]}" "$url" >"$work/$name.txt"
  local rps p50 p90 p99 errors
  rps=$(awk '/Requests\/sec/ {print $2}' "$work/$name.txt")
  p50=$(awk '$1=="50%" {print $2}' "$work/$name.txt")
  p90=$(awk '$1=="90%" {print $2}' "$work/$name.txt")
  p99=$(awk '$1=="99%" {print $2}' "$work/$name.txt")
  errors=$(awk '/Non-2xx|Socket errors/ {print}' "$work/$name.txt" | tr '\n' ' ')
  printf '%s %s %s %s %s %s\n' "$name" "$rps" "$p50" "$p90" "$p99" "${errors:-none}" >>"$work/summary.txt"
}

run_wrk pipe "$SERVICE/lb/$PUBLIC_CODE/pipe/"
run_wrk bare-pipe "http://127.0.0.1:$BARE_PIPE_PORT/bare"
run_wrk add "$SERVICE/" "$work/add.lua"
run_wrk bare-add "http://127.0.0.1:$BARE_ADD_PORT/bare"

FANOUT=$(dotnet "$BENCH_DLL" fanout "$SERVICE/" 500 100 "$DURATION")

rps() { awk -v n="$1" '$1==n {print $2}' "$work/summary.txt"; }
echo "machine: $(nproc) cores; wrk -t$THREADS -c$CONNECTIONS -d${DURATION}s; pipe body $PIPE_BYTES bytes, add answer $ADD_BYTES bytes"
echo
echo "| run | requests/s | p50 | p90 | p99 | errors |"
echo "|---|---|---|---|---|---|"
while read -r name r p50 p90 p99 errors; do
  echo "| $name | $r | $p50 | $p90 | $p99 | $errors |"
done <"$work/summary.txt"
echo
awk -v a="$(rps pipe)" -v b="$(rps bare-pipe)" 'BEGIN { printf "pipe / bare: %.2f\n", a / b }'
awk -v a="$(rps add)" -v b="$(rps bare-add)" 'BEGIN { printf "add / bare:  %.2f\n", a / b }'
echo
echo "$FANOUT"
