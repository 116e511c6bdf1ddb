#!/usr/bin/env bash
# Verification throughput of the services' verified boards: a 3-minute Level1 run, recorded by the soak's autopilot
# (steering, dying and continuing, so the run is whole), checked by the game's own worker (zelvano --verify-worker)
# as the services' pool does it: first one worker pinned to one core, then one worker per core on as many cores as
# the pool takes by default (half the machine's), all at once.
#
#   bench/verify/run.sh [SECONDS] [ROUNDS]     defaults 180 and 10; RESULTS=folder (default bench/results)
#
# Writes RESULTS/verify-summary.txt (key=value lines) and prints it. Needs the Release build (dotnet build -c Release).
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-180}
rounds=${2:-10}
results=${RESULTS:-bench/results}
work="$results/verify"
mkdir -p "$work"
game=src/Zelvano.Desktop/bin/Release/net10.0/zelvano.dll
soak=bench/Zelvano.Soak/bin/Release/net10.0/Zelvano.Soak.dll
[ -f "$game" ] && [ -f "$soak" ] || { echo "build first: dotnet build Zelvano.sln -c Release" >&2; exit 1; }

# The soak writes its record with the label "bench" for the game's version; it plays the same engine and game
# assemblies as the worker, so the record is given the worker's own label (it prints it when it is ready).
dotnet "$soak" --replay --seconds "$seconds" --rounds 1 --out "$work" >"$work/record.log" 2>&1

python3 - "$game" "$work/replay.run" "$rounds" "$work/verify-record.run" >"$results/verify-summary.txt" <<'PY'
import gzip, json, os, statistics, struct, subprocess, sys, time

game, record_path, rounds, patched_path = sys.argv[1], sys.argv[2], int(sys.argv[3]), sys.argv[4]
ticks = os.sysconf("SC_CLK_TCK")

def cpu(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / ticks

def start(core):
    env = dict(os.environ, DOTNET_TieredCompilation=os.environ.get("WORKER_TIERED", "0"), DOTNET_ReadyToRun=os.environ.get("WORKER_R2R", "0"))
    p = subprocess.Popen(["taskset", "-c", str(core), "dotnet", game, "--verify-worker"], env=env,
                         stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL)
    ready = json.loads(p.stdout.readline())
    return p, ready["version"]

def check(p, data):
    p.stdin.write(struct.pack("<i", len(data)) + data)
    p.stdin.flush()
    return json.loads(p.stdout.readline())

p, version = start(0)
text = gzip.decompress(open(record_path, "rb").read()).decode()
text = "\n".join(("game " + version) if line.startswith("game ") else line for line in text.split("\n"))
data = gzip.compress(text.encode())
open(patched_path, "wb").write(data)
frames = int(text.split("summary frames=")[1].split()[0])
game_seconds = frames / 300

walls, cpus = [], []
for _ in range(rounds):
    c0, t0 = cpu(p.pid), time.perf_counter()
    answer = check(p, data)
    walls.append(time.perf_counter() - t0)
    cpus.append(cpu(p.pid) - c0)
    if not answer.get("ok"):
        sys.exit("the record was refused: " + json.dumps(answer))
p.stdin.close(); p.wait()

workers = max(1, os.cpu_count() // 2)
pool = [start(i)[0] for i in range(workers)]
each = max(2, rounds // 2)
t0 = time.perf_counter()
for _ in range(each):
    for w in pool:
        w.stdin.write(struct.pack("<i", len(data)) + data); w.stdin.flush()
    for w in pool:
        if not json.loads(w.stdout.readline()).get("ok"):
            sys.exit("a pool worker refused the record")
elapsed = time.perf_counter() - t0
for w in pool:
    w.stdin.close(); w.wait()

print(f"game_seconds={game_seconds:.1f}")
print(f"frames={frames}")
print(f"record_bytes={len(data)}")
print(f"score={answer['score']}")
print(f"rounds={rounds}")
print("walls=" + " ".join(f"{w:.3f}" for w in walls))
print("cpus=" + " ".join(f"{c:.2f}" for c in cpus))
print(f"verify_seconds_median={statistics.median(walls):.3f}")
print(f"verify_seconds_best={min(walls):.3f}")
print(f"verify_cpu_seconds_median={statistics.median(cpus):.2f}")
print(f"verify_multiple_median={game_seconds / statistics.median(walls):.0f}")
print(f"pool_workers={workers}")
print(f"pool_records={each * workers}")
print(f"pool_seconds={elapsed:.2f}")
print(f"pool_records_per_second={each * workers / elapsed:.2f}")
PY
echo "load=$(cut -d' ' -f1-3 /proc/loadavg)" >>"$results/verify-summary.txt"
cat "$results/verify-summary.txt"
