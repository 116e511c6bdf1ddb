#!/usr/bin/env bash
# Resizes the game's window in the middle of a run, under the Xvfb display that xvfb-run gives this script:
#   resize-run.sh ZELVANO_DLL WORK_DIR
# Starts an open-ended run of Level1, waits for its first frame, takes the window through wide, narrow, tiny and
# one-pixel sizes (a frame or more at each), then asks the game to stop with SIGTERM and exits with its exit code.
set -u
dll=$1
work=$2
dotnet "$dll" --scene Level1 --windowed 1280x720 --log "$work/run.log" --settings "$work/settings.db" --dump "$work/dump.json" \
  --set services.embedded=off >"$work/stdout.txt" 2>"$work/stderr.txt" &
game=$!
for _ in $(seq 1 200); do
  grep -q "^Window: the first frame" "$work/run.log" 2>/dev/null && break
  sleep 0.05
done
window=$(xdotool search --name '^Zelvano$' | head -n 1)
[ -n "$window" ] || { echo "no window appeared" >&2; kill -TERM "$game"; wait "$game"; exit 3; }

for size in "1720 720" "1024 768" "1280 500" "160 90" "1 1" "90 400" "1920 1080" "1600 900"; do
  xdotool windowsize "$window" $size
  sleep 0.25
  kill -0 "$game" 2>/dev/null || { echo "the game ended at $size" >&2; wait "$game"; exit 4; }
done

kill -TERM "$game"
wait "$game"
