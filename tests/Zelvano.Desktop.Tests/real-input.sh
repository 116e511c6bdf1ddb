#!/usr/bin/env bash
# Drives the game's window like a player, under the Xvfb display that xvfb-run gives this script:
#   real-input.sh ZELVANO_DLL WORK_DIR
# Starts an open-ended window run, waits for its first frame, presses and types through xdotool (keys held
# long enough to span frames), then asks the game to stop with SIGTERM and exits with the game's exit code.
set -u
dll=$1
work=$2
dotnet "$dll" --scene Sample --dump "$work/dump.json" --log "$work/run.log" --settings "$work/settings.db" --set platform=Android \
  >"$work/stdout.txt" 2>"$work/stderr.txt" &
game=$!
for _ in $(seq 1 200); do
  grep -q "^Window: the first frame" "$work/run.log" 2>/dev/null && break
  sleep 0.05
done
window=$(xdotool search --name '^Zelvano$' | head -n 1)
[ -n "$window" ] || { echo "no window appeared" >&2; kill -TERM "$game"; wait "$game"; exit 3; }

# Enter twice (Submit), Escape in between: it belongs to the game and must not close the window.
xdotool key --delay 120 Return Escape Return
# A click held across frames on the button at the window's centre, then three wheel notches (tilt on a phone),
# each in a frame of its own: raylib keeps only the last scroll event of a frame, so notches that a loaded machine
# delivers within one frame would count as one.
xdotool mousemove --window "$window" 640 360 mousedown 1
sleep 0.15
xdotool mouseup 1
xdotool click --repeat 3 --delay 250 4
# F11: fullscreen, remembered in the player's file.
xdotool key F11
sleep 0.3

kill -0 "$game" 2>/dev/null || { echo "the game ended before it was asked to" >&2; wait "$game"; exit 4; }
kill -TERM "$game"
wait "$game"
