#!/usr/bin/env bash
# The game's window against bare Raylib-cs loops that draw the same pictures, each under its own Xvfb with Mesa's
# software renderer, in the same run: frames per second (uncapped, --dt keeps the game from pacing itself), time
# from the start of the process to its first frame drawn, and peak memory (the working set's high-water mark). Each
# program runs ROUNDS times, alternating, and the median of each figure is printed; every run is bounded by a
# time-out.
#
#   bench/window/run.sh [FRAMES] [ROUNDS] [CASES]
#
# CASES is any of "gallery", "run" and "ghost" ("gallery run ghost", the default):
# - gallery: the game on the renderer's Gallery scene against the bare "gallery" (the same meshes, textures,
#   lights, particles, panel and texts), twice a round: as it comes (with no service address configured it has the
#   online services inside itself, started only when a screen first needs them) and with services.embedded=off (the game alone); and the
#   game as a player starts it (the start menu, the services inside) against the bare "empty" (a cleared screen:
#   what a window costs before anything is drawn), for the start-up and the memory;
# - run: the game's run scene Level1 with nobody at the controls on seed RUN_SEED (default 106, on which the ship
#   outlives 2000 frames and picks nothing up), against the bare "run", which plays the same seed through the
#   engine before its window opens and then draws the same tube, sections, ship, exhaust and HUD frame for frame,
#   and against the bare "tube", the same run's full-screen tube alone (lit, scrolling, the same camera). The peer
#   refuses a seed and frame count on which the ship dies. The run case is measured at every size of RUN_SIZES
#   (default "1280x720 1920x1080"), each under an Xvfb screen of that size. The game also plays the same run with
#   render.bloom=false, in the same round, for what the glow pass costs (goal: at most 15 % of the frame rate).
# - ghost: the same run at 1280x720 on the game's own fixed step (1/300 s on the real clock, GHOST_STEPS of them,
#   default 6000: 20 s) raced against a record of itself (recorded headless on the same seed and step before the
#   rounds, so the ghost is alive the whole run and steps once a step, as the player does), against the same run
#   without a ghost, in turns: what the second simulation and the translucent ship cost (goal: at least 0.98 of the
#   frame rate).
#
# A program that gives no figures (a crash, a time-out, a peer that refuses) is named with the end of what it said,
# the other programs still run, and the script ends with exit code 1.
#
# With RESULTS=DIR every round's figures are also left in DIR (one file a program, one line a round:
# "fps first-frame-ms peak-MiB"; window.env holds the frames, rounds and seed) for bench/run.sh's report.
set -euo pipefail
cd "$(dirname "$0")/../.."

frames=${1:-2000}
rounds=${2:-3}
cases=${3:-gallery run ghost}
seed=${RUN_SEED:-106}
sizes=${RUN_SIZES:-1280x720 1920x1080}
limit=120

command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb xauth)" >&2; exit 2; }
dotnet build src/Zelvano.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Zelvano.BareRaylib -c Release -v q -nologo >/dev/null
# GAME=PATH/zelvano.dll measures another build of the game (an older commit's, to compare two in turns).
game=${GAME:-src/Zelvano.Desktop/bin/Release/net10.0/zelvano.dll}
bare=bench/Zelvano.BareRaylib/bin/Release/net10.0/Zelvano.BareRaylib.dll

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The player's own configuration stays out of it (and the window remembers nothing of these runs).
export XDG_CONFIG_HOME="$work/config"

screen=1280x720
xvfb() { timeout "$limit" xvfb-run -a -s "-screen 0 ${screen}x24" "$@"; }

failures=()

# check KEY NAME "FPS FIRST PEAK" SAID: a run's figures go to the file KEY; a run that printed no figures is named,
# with the end of what it said, and leaves nothing in KEY rather than skewing a median.
check() {
  local n
  n=$(wc -w <<<"$3")
  if [ "$n" -eq 3 ]; then
    echo "$3" >>"$work/$1"
    return
  fi
  echo "$2: the run gave no figures (got '$3'); it said:" >&2
  tail -n 15 "$4" 2>/dev/null | sed 's/^/  | /' >&2 || true
  failures+=("$2")
}

# run_game KEY [ARGS...]: the game's window on a fresh settings store (so the run's record reads 0 every time), one
# step of 0.016 s a drawn frame unless step=() asks for the game's own fixed step on the real clock; what a step of
# the game took (the window's own line) goes to KEY.steps.
step=(--dt 0.016)
run_game() {
  local key=$1
  shift
  rm -f "$work/game.log" "$work/settings.db"*
  xvfb dotnet "$game" --frames "$frames" "${step[@]}" --settings "$work/settings.db" --log "$work/game.log" "$@" >"$work/game.out" 2>&1 || true
  local first fps peak
  first=$(sed -n 's/^Window: the first frame was drawn \([0-9]*\) ms after the start$/\1/p' "$work/game.log" 2>/dev/null || true)
  fps=$(sed -n 's/^Window: [0-9]* frames, \([0-9.]*\) fps after the first; peak memory [0-9.]* MiB$/\1/p' "$work/game.log" 2>/dev/null || true)
  peak=$(sed -n 's/^Window: .* peak memory \([0-9.]*\) MiB$/\1/p' "$work/game.log" 2>/dev/null || true)
  check "$key" "game $key ($*)" "$fps $first $peak" "$work/game.out"
  sed -n 's/^Window: [0-9]* steps of the game, \([0-9.]*\) µs each$/\1/p' "$work/game.log" >>"$work/$key.steps" 2>/dev/null || true
}

# run_bare KEY SCENE [ARGS...]; what the peer says on stderr is shown when it gives no figures (a seed the ship dies on).
run_bare() {
  local out key=$1 scene=$2
  shift 2
  out=$(xvfb dotnet "$bare" --frames "$frames" --scene "$scene" "$@" 2>"$work/bare.err" || true)
  check "$key" "bare $key (--scene $scene $*)" "$(awk '$1=="fps"{print $2}' <<<"$out") $(awk '$1=="first-frame-ms"{print $2}' <<<"$out") $(awk '$1=="peak-mib"{print $2}' <<<"$out")" "$work/bare.err"
}

# The run case's keys at a size: 1280x720 keeps the plain names.
suffix() { [ "$1" = 1280x720 ] && echo "" || echo "-${1#*x}"; }

has() { [[ " $cases " == *" $1 "* ]]; }
has gallery || has run || has ghost || { echo "unknown cases '$cases' (gallery, run, ghost)" >&2; exit 2; }

for size in $sizes; do
  [[ "$size" =~ ^[0-9]+x[0-9]+$ ]] || { echo "RUN_SIZES: '$size' is not WIDTHxHEIGHT" >&2; exit 2; }
done
keys=(game game-alone menu gallery empty)
for size in $sizes; do
  s=$(suffix "$size")
  keys+=("level1$s" "level1-nobloom$s" "run$s" "tube$s")
done
keys+=(ghost-off ghost-on)
for k in "${keys[@]}"; do : >"$work/$k"; done
ghost_steps=${GHOST_STEPS:-6000}
if has ghost; then
  # Nobody at the controls: on this seed the ship outlives the run, so its ghost is there to the end.
  dotnet "$game" --headless --scene Level1 --seed "$seed" --frames "$ghost_steps" --dt 0.0033333334 --record "$work/ghost.run" >"$work/ghost.out" 2>&1 \
    || { echo "the ghost's record could not be made:" >&2; tail -n 5 "$work/ghost.out" >&2; exit 1; }
fi
for r in $(seq 1 "$rounds"); do
  if has gallery; then
    screen=1280x720
    run_game game --scene Gallery --seed 1
    run_game game-alone --scene Gallery --seed 1 --set services.embedded=off
    run_game menu --seed 1
    run_bare gallery gallery
    run_bare empty empty
  fi
  if has run; then
    for size in $sizes; do
      screen=$size
      s=$(suffix "$size")
      w=${size%x*}
      h=${size#*x}
      run_game "level1$s" --scene Level1 --seed "$seed" --windowed "$size"
      run_game "level1-nobloom$s" --scene Level1 --seed "$seed" --windowed "$size" --set render.bloom=false
      run_bare "run$s" run --seed "$seed" --width "$w" --height "$h"
      run_bare "tube$s" tube --seed "$seed" --width "$w" --height "$h"
    done
  fi
  if has ghost; then
    # On the game's own fixed step, as a player plays: every drawn frame runs several steps of both worlds.
    screen=1280x720
    step=()
    saved=$frames
    frames=$ghost_steps
    run_game ghost-off --scene Level1 --seed "$seed"
    run_game ghost-on --ghost "$work/ghost.run"
    frames=$saved
    step=(--dt 0.016)
  fi
  echo "round $r/$rounds done" >&2
done

# median COLUMN FILE ("?" when no run gave figures)
median() { [ -s "$2" ] || { echo "?"; return; }; awk -v c="$1" '{print $c}' "$2" | sort -g | awk '{v[NR]=$1} END {print (NR%2) ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2}'; }
ratio() { if [ "$1" = "?" ] || [ "$2" = "?" ]; then echo "?"; else awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; fi; }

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
  for size in $sizes; do
    s=$(suffix "$size")
    echo "run case at $size:"
    table "level1$s" "game window (Level1, seed $seed)" "level1-nobloom$s" "game window (Level1), bloom off" "run$s" "bare Raylib-cs, run" "tube$s" "bare Raylib-cs, tube only"
    echo
    echo "fps ratio, game / bare run:                $(ratio "$(median 1 "$work/level1$s")" "$(median 1 "$work/run$s")")   (goal: at least 0.8)"
    echo "fps ratio, game / bare tube only:          $(ratio "$(median 1 "$work/level1$s")" "$(median 1 "$work/tube$s")")   (goal: at least 0.8)"
    echo "fps ratio, bloom on / bloom off:           $(ratio "$(median 1 "$work/level1$s")" "$(median 1 "$work/level1-nobloom$s")")   (goal: at least 0.85)"
    echo "(the bare run and tube play the scene through the engine before their windows open: their first frame and memory count that)"
    per_round "level1$s" "level1-nobloom$s" "run$s" "tube$s"
    echo
  done
fi

if has ghost; then
  echo "ghost case at 1280x720:"
  table ghost-off "game window (Level1), no ghost" ghost-on "game window (Level1), raced against its record"
  echo
  echo "fps ratio, ghost on / ghost off:           $(ratio "$(median 1 "$work/ghost-on")" "$(median 1 "$work/ghost-off")")   (goal: at least 0.98)"
  echo "a step of the game, µs (median), ghost off: $(median 1 "$work/ghost-off.steps"), ghost on: $(median 1 "$work/ghost-on.steps")"
  per_round ghost-off ghost-on
  echo
fi

echo "($frames frames a run, $rounds rounds, medians; the gallery at 1280x720, the run at $sizes, under Xvfb with Mesa's software renderer)"

if [ -n "${RESULTS:-}" ]; then
  mkdir -p "$RESULTS"
  rm -f "$RESULTS"/window-*.txt
  for k in "${keys[@]}"; do
    if [ -s "$work/$k" ]; then cp "$work/$k" "$RESULTS/window-$k.txt"; fi
  done
  printf 'frames=%s\nrounds=%s\nseed=%s\ncases=%s\nsizes=%s\n' "$frames" "$rounds" "$seed" "$cases" "$sizes" >"$RESULTS/window.env"
fi

if [ ${#failures[@]} -gt 0 ]; then
  printf 'no figures from: %s\n' "${failures[@]}" >&2
  exit 1
fi
