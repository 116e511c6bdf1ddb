#!/usr/bin/env bash
# Every benchmark of the project on the machine at hand, in one run, and the report written from them:
#
#   bench/run.sh            about 40 minutes on 15 cores under load; writes bench/report.md and its plots in bench/report/
#   bench/run.sh --quick    about 2 minutes; checks that every part runs and reports, with figures too short to
#                           mean anything; writes bench/results/quick/report.md (the real report stays as it is)
#
# In order: the engine's BenchmarkDotNet benchmarks (bench/Zelvano.Bench), the soak (bench/Zelvano.Soak: Level1
# under an autopilot, 30 minutes of game time), the window against the bare Raylib-cs loops (bench/window/run.sh,
# under Xvfb), the verified boards' worker (bench/verify/run.sh), the services under load
# (bench/services/run.sh, on 127.0.0.1) and two instances behind nginx (bench/cluster/run.sh). The raw figures stay in bench/results/ (or bench/results/quick/);
# bench/Zelvano.Report turns them into the report, with every figure that has a peer given as a ratio to it. A part that fails is named at the end (exit code 1) and the report
# says it was not run; the others still run. A ratio that comes without its figures (a window case that crashed,
# a benchmark that gave none) is named at the head of the report and at the end, and fails the run too.
#
# A fresh machine needs the .NET 10 SDK; the rest (Xvfb, Mesa, wrk, redis-server, nginx) is installed from Debian's
# packages when missing, and NuGet restores the rest.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

mode=full
case "${1:-}" in
  "") ;;
  --quick) mode=quick ;;
  *) echo "usage: bench/run.sh [--quick]" >&2; exit 2 ;;
esac

if [ "$mode" = quick ]; then
  results=bench/results/quick
  report=bench/results/quick/report.md
  plots=bench/results/quick/report
  bdn_job=(--job dry)
  soak_frames=180000
  replay_seconds=60
  window_frames=300
  window_rounds=1
  load_seconds=2
  cluster_runs=40
  cluster_frames=3000
else
  results=bench/results
  report=bench/report.md
  plots=bench/report
  bdn_job=()
  soak_frames=540000
  replay_seconds=300
  window_frames=2000
  window_rounds=3
  load_seconds=10
  cluster_runs=200
  cluster_frames=18000
fi

started=$SECONDS
step=0
steps=9
progress() {
  step=$((step + 1))
  printf '[%d/%d %3dm%02ds] %s\n' "$step" "$steps" $(((SECONDS - started) / 60)) $(((SECONDS - started) % 60)) "$1" >&2
}
failed=()

progress "installing what is missing, building (Release)"
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v wrk >/dev/null 2>&1 || need+=(wrk)
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx)
command -v curl >/dev/null 2>&1 || need+=(curl)
command -v python3 >/dev/null 2>&1 || need+=(python3)
if command -v dpkg-query >/dev/null 2>&1; then
  # What Raylib's window opens at run time: X11 and OpenGL through GLVND with Mesa's software drivers.
  for p in libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || need+=("$p")
  done
fi
if [ ${#need[@]} -gt 0 ]; then
  if command -v apt-get >/dev/null 2>&1; then
    sudo=()
    [ "$(id -u)" = 0 ] || sudo=(sudo -n)
    echo "  installing ${need[*]}" >&2
    ("${sudo[@]}" apt-get update -qq && "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}") >/dev/null 2>&1 \
      || echo "  could not install ${need[*]}: the parts that need them will fail" >&2
  else
    echo "  missing ${need[*]} and no apt-get: the parts that need them will fail" >&2
  fi
fi

rm -rf "$results/bdn"
mkdir -p "$results"
rm -f "$results"/*.txt "$results"/*.csv "$results"/*.env "$results"/*.log
dotnet build Zelvano.sln -c Release -v q -nologo >"$results/build.log" 2>&1 || { cat "$results/build.log" >&2; exit 1; }

load() { cut -d' ' -f1-3 /proc/loadavg 2>/dev/null || echo "?"; }
{
  echo "mode=$mode"
  echo "date=$(date -u '+%Y-%m-%d %H:%M UTC')"
  echo "cores=$(nproc)"
  echo "cpu=$(sed -n 's/^model name[[:space:]]*: //p' /proc/cpuinfo 2>/dev/null | head -1)"
  echo "memory=$(awk '/MemTotal/ {printf "%.0f GiB", $2 / 1048576}' /proc/meminfo 2>/dev/null)"
  echo "os=$(. /etc/os-release 2>/dev/null && echo "$PRETTY_NAME"), Linux $(uname -r)"
  echo "dotnet=$(dotnet --version)"
  echo "commit=$(git rev-parse --short HEAD 2>/dev/null || echo unknown)$(git diff --quiet HEAD 2>/dev/null || echo ' (with changes)')"
  echo "load_start=$(load)"
} >"$results/machine.env"

progress "engine micro-benchmarks and the headless run scene (BenchmarkDotNet${bdn_job[*]:+, ${bdn_job[*]}})"
dotnet run --project bench/Zelvano.Bench -c Release --no-build -- --filter '*' --exporters json \
  --artifacts "$results/bdn" "${bdn_job[@]}" >"$results/bench.log" 2>&1 || failed+=("BenchmarkDotNet (see $results/bench.log)")

progress "soak: Level1 under the autopilot, $((soak_frames / 300 / 60)) minutes of game time"
dotnet bench/Zelvano.Soak/bin/Release/net10.0/Zelvano.Soak.dll --frames "$soak_frames" --out "$results" \
  >"$results/soak.log" 2>&1 || failed+=("soak: a series did not level off or an event never came (see $results/soak-summary.txt)")

progress "replay: a recorded $((replay_seconds / 60))-minute Level1 run played back on one core"
# One core: the replay itself (its process pinned), once with the runtime's defaults and once compiled in full at
# first call (tiered compilation's background compiler otherwise shares the one core).
taskset -c 0 dotnet bench/Zelvano.Soak/bin/Release/net10.0/Zelvano.Soak.dll --replay --seconds "$replay_seconds" --out "$results" \
  >"$results/replay.log" 2>&1 || failed+=("replay: a replay did not end as its record (see $results/replay.log)")
mkdir -p "$results/replay-full-jit"
DOTNET_TieredCompilation=0 taskset -c 0 dotnet bench/Zelvano.Soak/bin/Release/net10.0/Zelvano.Soak.dll --replay --seconds "$replay_seconds" \
  --out "$results/replay-full-jit" >"$results/replay-full-jit.log" 2>&1 || failed+=("replay (full JIT): see $results/replay-full-jit.log")

progress "verified boards: a 3-minute Level1 record checked by the game's worker, one core and the pool"
RESULTS="$results" bench/verify/run.sh 180 "$([ "$mode" = quick ] && echo 3 || echo 10)" >"$results/verify.log" 2>&1 \
  || failed+=("verify (see $results/verify.log)")

progress "the window against bare Raylib-cs, $window_rounds round(s) of $window_frames frames (Xvfb)"
RESULTS="$results" bench/window/run.sh "$window_frames" "$window_rounds" >"$results/window.log" 2>&1 \
  || failed+=("window (see $results/window.log)")

progress "the services under load, ${load_seconds}-second runs (127.0.0.1)"
RESULTS="$results" DURATION="$load_seconds" bench/services/run.sh >"$results/services.log" 2>&1 \
  || failed+=("services (see $results/services.log)")

echo "load_end=$(load)" >>"$results/machine.env"
progress "two instances behind nginx: verified-run submissions and the page, ${load_seconds}-second wrk runs (127.0.0.1)"
RESULTS="$results" DURATION="$load_seconds" RUNS="$cluster_runs" FRAMES="$cluster_frames" bench/cluster/run.sh >"$results/cluster.log" 2>&1 \
  || failed+=("cluster (see $results/cluster.log)")

progress "writing the report"
dotnet bench/Zelvano.Report/bin/Release/net10.0/Zelvano.Report.dll "$results" "$report" "$plots" >&2 \
  || failed+=("report: some ratios have no figures (named above and at the head of $report)")

printf 'done in %dm%02ds: %s\n' $(((SECONDS - started) / 60)) $(((SECONDS - started) % 60)) "$report" >&2
if [ ${#failed[@]} -gt 0 ]; then
  printf 'failed: %s\n' "${failed[@]}" >&2
  exit 1
fi
