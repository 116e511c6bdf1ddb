#!/usr/bin/env bash
# Resizes the game's window in the middle of a run, under the Xvfb display that xvfb-run gives this script:
#   resize-run.sh ZELVANO_DLL WORK_DIR
# Starts an open-ended run of Level1, waits for its first frame, takes the window through wide, narrow, tiny and
# one-pixel sizes, each only once the game's log shows a frame at the one before, then asks the game to stop with
# SIGTERM and exits with its exit code.
set -u
dll=$1
work=$2
log=$work/run.log
dotnet "$dll" --scene Level1 --windowed 1280x720 --log "$log" --settings "$work/settings.db" --dump "$work/dump.json" \
  --set services.embedded=off >"$work/stdout.txt" 2>"$work/stderr.txt" &
game=$!

# Waits up to 40 s for a line of the game's log that matches the extended regular expression $1.
wait_for() {
  for _ in $(seq 1 800); do
    grep -qE "$1" "$log" 2>/dev/null && return 0
    kill -0 "$game" 2>/dev/null || { echo "the game ended before it logged /$1/" >&2; wait "$game"; exit 4; }
    sleep 0.05
  done
  echo "the game never logged /$1/" >&2
  kill -TERM "$game"
  wait "$game"
  exit 5
}

wait_for '^Window: the first frame'
window=$(xdotool search --name '^Zelvano$' | head -n 1)
[ -n "$window" ] || { echo "no window appeared" >&2; kill -TERM "$game"; wait "$game"; exit 3; }

for size in "1720 720" "1024 768" "1280 500" "160 90" "1 1" "90 400" "1920 1080" "1600 900"; do
  xdotool windowsize "$window" $size
  wait_for "^Window: resized to ${size/ /x}\$"
done

kill -TERM "$game"
wait "$game"
