#!/usr/bin/env bash
# Drives the game's window like a player, under the Xvfb display that xvfb-run gives this script:
#   real-input.sh ZELVANO_DLL WORK_DIR
# Starts an open-ended window run and sends each input only once the game's log shows it saw the one before: a
# loaded machine may draw a frame in half a second, and inputs that reach the game within one frame merge (raylib
# keeps only the last wheel notch of a frame, a press and release of the mouse button in one frame are never seen
# down, and two presses of one key count once). Then it asks the game to stop with SIGTERM and exits with the
# game's exit code.
set -u
dll=$1
work=$2
log=$work/run.log
dotnet "$dll" --scene Sample --dump "$work/dump.json" --log "$log" --settings "$work/settings.db" --set platform=Android \
  >"$work/stdout.txt" 2>"$work/stderr.txt" &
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

# Enter twice (Submit), Escape in between: it belongs to the game and must not close the window.
xdotool key Return
wait_for '^Input Probe: submit 1$'
xdotool key Escape Return
wait_for '^Input Probe: submit 2$'
# A click on the button at the window's centre, held until the game has seen it down.
xdotool mousemove --window "$window" 640 360 mousedown 1
wait_for '^Input Probe: pointer down$'
xdotool mouseup 1
wait_for '^Input Probe: pointer up$'
# Three wheel notches (tilt on a phone), each in a frame of its own.
for tilt in 0.1 0.2 0.3; do
  xdotool click 4
  wait_for "^Input Probe: tilt ${tilt//./\\.}\$"
done
# F11: fullscreen, remembered in the player's file.
xdotool key F11
wait_for '^Window: fullscreen$'

kill -0 "$game" 2>/dev/null || { echo "the game ended before it was asked to" >&2; wait "$game"; exit 4; }
kill -TERM "$game"
wait "$game"
