#!/usr/bin/env bash
# The game's window against bare Raylib-cs loops that draw the same pictures, each under its own Xvfb with Mesa's
# software renderer, in the same run: frames per second (uncapped, --dt keeps the game from pacing itself), time
# from the start of the process to its first frame drawn, and peak memory (the working set's high-water mark). Each
# program runs ROUNDS times, alternating, and the median of each figure is printed; every run is bounded by a
# time-out.
#
#   bench/window/run.sh [FRAMES] [ROUNDS] [CASES]
#
# CASES is "gallery", "run" or "gallery run" (the default):
# - gallery: the game on the renderer's Gallery scene against the bare "gallery" (the same meshes, textures,
#   lights, particles, panel and texts), twice a round: as it comes (with no service address configured it starts
#   the online services inside itself, in the background) and with services.embedded=off (the game alone); and the
#   game as a player starts it (the start menu, the services inside) against the bare "empty" (a cleared screen:
#   what a window costs before anything is drawn), for the start-up and the memory;
# - run: the game's run scene Level1 with nobody at the controls on seed RUN_SEED (default 25, on which the ship
#   outlives 2000 frames and picks nothing up), against the bare "run", which plays the same seed through the
#   engine before its window opens and then draws the same tube, sections, ship, exhaust and HUD frame for frame.
#   The peer refuses a seed and frame count on which the ship dies. The game also plays the same run with
#   render.bloom=false, in the same round, for what the glow pass costs (goal: at most 15 % of the frame rate).
#
# With RESULTS=DIR every round's figures are also left in DIR (one file a program, one line a round:
# "fps first-frame-ms peak-MiB"; window.env holds the frames, rounds and seed) for bench/run.sh's report.
set -euo pipefail
cd "$(dirname "$0")/../.."

frames=${1:-3000}
rounds=${2:-3}
cases=${3:-gallery run}
seed=${RUN_SEED:-25}
limit=120

command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb xauth)" >&2; exit 2; }
dotnet build src/Zelvano.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Zelvano.BareRaylib -c Release -v q -nologo >/dev/null
game=src/Zelvano.Desktop/bin/Release/net10.0/zelvano.dll
bare=bench/Zelvano.BareRaylib/bin/Release/net10.0/Zelvano.BareRaylib.dll

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The player's own configuration stays out of it (and the window remembers nothing of these runs).
export XDG_CONFIG_HOME="$work/config"

xvfb() { timeout "$limit" xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }

# check NAME "FPS FIRST PEAK": a run that printed no figures stops the script rather than skewing a median.
check() {
  local n
  n=$(wc -w <<<"$2")
  [ "$n" -eq 3 ] || { echo "$1: the run gave no figures (got '$2')" >&2; exit 1; }
  echo "$2"
}

# run_game [ARGS...]: the game's window on a fresh settings store (so the run's record reads 0 every time).
run_game() {
  rm -f "$work/game.log" "$work/settings.db"*
  xvfb dotnet "$game" --frames "$frames" --dt 0.016 --settings "$work/settings.db" --log "$work/game.log" "$@" >/dev/null 2>&1 || true
  local first fps peak
  first=$(sed -n 's/^Window: the first frame was drawn \([0-9]*\) ms after the start$/\1/p' "$work/game.log" 2>/dev/null || true)
  fps=$(sed -n 's/^Window: [0-9]* frames, \([0-9.]*\) fps after the first; peak memory [0-9.]* MiB$/\1/p' "$work/game.log" 2>/dev/null || true)
  peak=$(sed -n 's/^Window: .* peak memory \([0-9.]*\) MiB$/\1/p' "$work/game.log" 2>/dev/null || true)
  check game "$fps $first $peak"
}

# run_bare SCENE [ARGS...]; what the peer says on stderr is shown when it gives no figures (a seed the ship dies on).
run_bare() {
  local out scene=$1
  shift
  out=$(xvfb dotnet "$bare" --frames "$frames" --scene "$scene" "$@" 2>"$work/bare.err" || true)
  [ -n "$out" ] || cat "$work/bare.err" >&2
  check "bare $scene" "$(awk '$1=="fps"{print $2}' <<<"$out") $(awk '$1=="first-frame-ms"{print $2}' <<<"$out") $(awk '$1=="peak-mib"{print $2}' <<<"$out")"
}

has() { [[ " $cases " == *" $1 "* ]]; }
has gallery || has run || { echo "unknown cases '$cases' (gallery, run)" >&2; exit 2; }

: >"$work/game"; : >"$work/game-alone"; : >"$work/menu"; : >"$work/empty"; : >"$work/gallery"; : >"$work/level1"; : >"$work/level1-nobloom"; : >"$work/run"
for r in $(seq 1 "$rounds"); do
  if has gallery; then
    run_game --scene Gallery --seed 1 >>"$work/game"
    run_game --scene Gallery --seed 1 --set services.embedded=off >>"$work/game-alone"
    run_game --seed 1 >>"$work/menu"
    run_bare gallery >>"$work/gallery"
    run_bare empty >>"$work/empty"
  fi
  if has run; then
    run_game --scene Level1 --seed "$seed" >>"$work/level1"
    run_game --scene Level1 --seed "$seed" --set render.bloom=false >>"$work/level1-nobloom"
    run_bare run --seed "$seed" >>"$work/run"
  fi
  echo "round $r/$rounds done" >&2
done

# median COLUMN FILE
median() { awk -v c="$1" '{print $c}' "$2" | sort -g | awk '{v[NR]=$1} END {print (NR%2) ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }

# table KEY LABEL...: one line of medians a program.
table() {
  printf '%-34s %10s %16s %12s\n' "" "fps" "first frame ms" "peak MiB"
  while [ $# -gt 0 ]; do
    printf '%-34s %10s %16s %12s\n' "$2" "$(median 1 "$work/$1")" "$(median 2 "$work/$1")" "$(median 3 "$work/$1")"
    shift 2
  done
}

# rounds KEY...: every round's figures, for the spread.
per_round() {
  echo "per-round figures (fps first-frame-ms peak-MiB):"
  for k in "$@"; do
    echo "  $k: $(paste -sd';' "$work/$k" | sed 's/;/ | /g')"
  done
}

if has gallery; then
  table game "game window (Gallery scene)" game-alone "game window (Gallery), services off" \
    menu "game window (start menu, as started)" gallery "bare Raylib-cs, gallery" empty "bare Raylib-cs, empty"
  echo
  echo "fps ratio, game / bare gallery:            $(ratio "$(median 1 "$work/game")" "$(median 1 "$work/gallery")")   (goal: at least 0.8)"
  echo "first frame ratio, game / bare gallery:    $(ratio "$(median 2 "$work/game")" "$(median 2 "$work/gallery")")"
  echo "peak memory ratio, game / bare gallery:    $(ratio "$(median 3 "$work/game")" "$(median 3 "$work/gallery")")"
  echo "fps ratio, game alone / bare gallery:       $(ratio "$(median 1 "$work/game-alone")" "$(median 1 "$work/gallery")")   (services.embedded=off)"
  echo "peak memory ratio, game alone / bare gallery: $(ratio "$(median 3 "$work/game-alone")" "$(median 3 "$work/gallery")")"
  echo "first frame ratio, start menu / bare empty: $(ratio "$(median 2 "$work/menu")" "$(median 2 "$work/empty")")   (start-up against a bare window)"
  echo "peak memory ratio, start menu / bare empty: $(ratio "$(median 3 "$work/menu")" "$(median 3 "$work/empty")")"
  echo "fps ratio, bare gallery / bare empty:      $(ratio "$(median 1 "$work/gallery")" "$(median 1 "$work/empty")")   (what drawing the gallery costs)"
  per_round game game-alone menu gallery empty
  echo
fi

if has run; then
  table level1 "game window (Level1, seed $seed)" level1-nobloom "game window (Level1), bloom off" run "bare Raylib-cs, run"
  echo
  echo "fps ratio, game / bare run:                $(ratio "$(median 1 "$work/level1")" "$(median 1 "$work/run")")   (goal: at least 0.8)"
  echo "fps ratio, bloom on / bloom off:           $(ratio "$(median 1 "$work/level1")" "$(median 1 "$work/level1-nobloom")")   (goal: at least 0.85)"
  echo "(the bare run plays the scene through the engine before its window opens: its first frame and memory count that)"
  per_round level1 level1-nobloom run
  echo
fi

echo "($frames frames a run, $rounds rounds, medians; 1280x720 under Xvfb with Mesa's software renderer)"

if [ -n "${RESULTS:-}" ]; then
  mkdir -p "$RESULTS"
  for k in game game-alone menu gallery empty level1 level1-nobloom run; do
    if [ -s "$work/$k" ]; then cp "$work/$k" "$RESULTS/window-$k.txt"; fi
  done
  printf 'frames=%s\nrounds=%s\nseed=%s\ncases=%s\n' "$frames" "$rounds" "$seed" "$cases" >"$RESULTS/window.env"
fi
