#!/usr/bin/env bash
# The services as a deployment of more than one instance runs them: two instances on one Redis behind Debian's
# nginx (tools/cluster: the same start and the same nginx configuration as tools/cluster/run.sh), on loopback:
#   submit — verified-run submissions through nginx, verification on: RUNS Level1 records recorded by the game's
#            headless host (each FRAMES steps of 1/300 s, each on a seed and a steering of its own, so each is a
#            run of its own and is replayed), sent by
#            PLAYERS players at once, each one submission at a time; submissions a second and their latency.
#   page   — the public board page (GET /boards, as the submissions left it) under wrk: through nginx to the two
#            instances, straight to one instance, and a bare endpoint answering a fixed text of the page's size,
#            straight and behind an nginx of the same configuration, all in the same run.
# Each instance keeps its default pool of verification workers (half the cores each); rate limits are off.
# Knobs: DURATION (seconds per wrk run, default 10), THREADS (4), CONNECTIONS (64), RUNS (200), FRAMES (18000: a
# minute of play), PLAYERS (32).
# With RESULTS=DIR the figures are also left in DIR for bench/run.sh's report: cluster-wrk.txt (one line a wrk run:
# name|requests/s|p50|p90|p99|errors), cluster-submit.txt (the submit line) and cluster.env (knobs and sizes).
set -euo pipefail
cd "$(dirname "$0")/../.."
. tools/cluster/cluster.sh

DURATION=${DURATION:-10}
THREADS=${THREADS:-4}
CONNECTIONS=${CONNECTIONS:-64}
RUNS=${RUNS:-200}
FRAMES=${FRAMES:-18000}
PLAYERS=${PLAYERS:-32}
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
command -v wrk >/dev/null 2>&1 || { echo "installing wrk" >&2; (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk) >/dev/null; }

cluster_init
for project in src/Zelvano.Services src/Zelvano.Desktop bench/Zelvano.ServicesBench; do
  dotnet build "$project" -c Release -v quiet -nologo >/dev/null
done
BENCH_DLL=bench/Zelvano.ServicesBench/bin/Release/net10.0/Zelvano.ServicesBench.dll

WARM=16
echo "recording $((RUNS + WARM)) runs of $FRAMES steps" >&2
cluster_records $((RUNS + WARM)) "$cluster_work/records" "$FRAMES"
RECORD_BYTES=$(cat "$cluster_work"/records/*.run | wc -c)
RECORD_BYTES=$((RECORD_BYTES / (RUNS + WARM)))

cluster_redis
LIMITS=(--RateLimits:Enabled false --Connections:PerClient 100000
  --Boards:SubmitPerAddress:PerSecond 1000000 --Boards:SubmitPerAddress:Burst 1000000
  --Boards:SubmitPerToken:PerSecond 1000000 --Boards:SubmitPerToken:Burst 1000000)
cluster_instances 2 "${LIMITS[@]}"
cluster_nginx nginx "${urls[@]}"
LB=$balancer
WORKERS=$(( $(nproc) / 2 > 0 ? $(nproc) / 2 : 1 ))

echo "submitting $RUNS runs through nginx" >&2
SUBMIT=$(dotnet "$BENCH_DLL" submit "$LB/" "$cluster_work/records" "$PLAYERS" "$WARM")

PAGE_BYTES=$(curl -s "$LB/boards" | wc -c)
BARE_PORT=$(cluster_free_port)
cluster_start_and_wait "$cluster_work/bare.log" "ready" dotnet "$BENCH_DLL" bare "$BARE_PORT" "$PAGE_BYTES"
cluster_nginx nginx-bare "http://127.0.0.1:$BARE_PORT"
BARE_LB=$balancer

summary=$cluster_work/summary.txt
: >"$summary"
run_wrk() { # name url
  local name=$1 url=$2 f=$cluster_work/$1.txt
  wrk -t2 -c16 -d2s "$url" >/dev/null
  wrk -t"$THREADS" -c"$CONNECTIONS" -d"${DURATION}s" --latency "$url" >"$f"
  local errors
  errors=$(awk '/Non-2xx|Socket errors/ {print}' "$f" | tr '\n' ' ' | sed 's/ *$//')
  printf '%s|%s|%s|%s|%s|%s\n' "$name" "$(awk '/Requests\/sec/ {print $2}' "$f")" "$(awk '$1=="50%" {print $2}' "$f")" \
    "$(awk '$1=="90%" {print $2}' "$f")" "$(awk '$1=="99%" {print $2}' "$f")" "${errors:-none}" >>"$summary"
}
run_wrk page-nginx-2 "$LB/boards"
run_wrk page-direct-1 "${urls[0]}/boards"
run_wrk bare-nginx "$BARE_LB/bare"
run_wrk bare "http://127.0.0.1:$BARE_PORT/bare"

rps() { awk -F'|' -v n="$1" '$1==n {print $2}' "$summary"; }
echo "machine: $(nproc) cores; 2 instances, $WORKERS verification workers each; wrk -t$THREADS -c$CONNECTIONS -d${DURATION}s"
echo "records: $RUNS runs of $FRAMES steps (Level1, steered), $RECORD_BYTES bytes each on average; page $PAGE_BYTES bytes"
echo
echo "submissions through nginx: $SUBMIT"
echo
echo "| run | requests/s | p50 | p90 | p99 | errors |"
echo "|---|---|---|---|---|---|"
while IFS='|' read -r name r p50 p90 p99 errors; do
  echo "| $name | $r | $p50 | $p90 | $p99 | $errors |"
done <"$summary"
echo
for run in page-nginx-2 page-direct-1 bare-nginx; do
  awk -v n="$run" -v a="$(rps "$run")" -v b="$(rps bare)" 'BEGIN { printf "%s / bare: %.3f\n", n, a / b }'
done

if [ -n "${RESULTS:-}" ]; then
  mkdir -p "$RESULTS"
  cp "$summary" "$RESULTS/cluster-wrk.txt"
  printf '%s\n' "$SUBMIT" >"$RESULTS/cluster-submit.txt"
  printf 'duration=%s\nthreads=%s\nconnections=%s\nruns=%s\nframes=%s\nplayers=%s\nworkers=%s\nrecord_bytes=%s\npage_bytes=%s\nnginx=%s\n' \
    "$DURATION" "$THREADS" "$CONNECTIONS" "$RUNS" "$FRAMES" "$PLAYERS" "$WORKERS" "$RECORD_BYTES" "$PAGE_BYTES" \
    "$("$nginx_bin" -v 2>&1 | sed 's|^nginx version: ||')" >"$RESULTS/cluster.env"
fi
