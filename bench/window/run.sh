#!/usr/bin/env bash
# The game's window on its first scene (the Gallery) against a bare Raylib-cs loop that draws the same meshes,
# textures, lights, particles, panel and texts, each under its own Xvfb with Mesa's software renderer, in the same
# run: frames per second (uncapped, --dt keeps the game from pacing itself), time from the start of the process
# to its first frame drawn, and peak memory (the working set's high-water mark). Each program runs ROUNDS times,
# alternating, and the median of each figure is printed; every run is bounded by a time-out.
#
#   bench/window/run.sh [FRAMES] [ROUNDS]
#
# The bare loop runs twice a round: "gallery" is the game's peer, "empty" only clears the screen (what a window
# costs before anything is drawn).
set -euo pipefail
cd "$(dirname "$0")/../.."

frames=${1:-3000}
rounds=${2:-3}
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

run_game() {
  rm -f "$work/game.log"
  xvfb dotnet "$game" --frames "$frames" --dt 0.016 --seed 1 --settings "$work/settings.db" --log "$work/game.log" >/dev/null 2>&1 || true
  local first fps peak
  first=$(sed -n 's/^Window: the first frame was drawn \([0-9]*\) ms after the start$/\1/p' "$work/game.log" 2>/dev/null || true)
  fps=$(sed -n 's/^Window: [0-9]* frames, \([0-9.]*\) fps after the first; peak memory [0-9.]* MiB$/\1/p' "$work/game.log" 2>/dev/null || true)
  peak=$(sed -n 's/^Window: .* peak memory \([0-9.]*\) MiB$/\1/p' "$work/game.log" 2>/dev/null || true)
  check game "$fps $first $peak"
}

run_bare() {
  local out
  out=$(xvfb dotnet "$bare" --frames "$frames" --scene "$1" 2>/dev/null || true)
  check "bare $1" "$(awk '$1=="fps"{print $2}' <<<"$out") $(awk '$1=="first-frame-ms"{print $2}' <<<"$out") $(awk '$1=="peak-mib"{print $2}' <<<"$out")"
}

: >"$work/game"; : >"$work/empty"; : >"$work/gallery"
for r in $(seq 1 "$rounds"); do
  run_game >>"$work/game"
  run_bare gallery >>"$work/gallery"
  run_bare empty >>"$work/empty"
  echo "round $r/$rounds done" >&2
done

# median COLUMN FILE
median() { awk -v c="$1" '{print $c}' "$2" | sort -g | awk '{v[NR]=$1} END {print (NR%2) ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2}'; }

printf '%-30s %10s %16s %12s\n' "" "fps" "first frame ms" "peak MiB"
for k in game gallery empty; do
  case $k in
    game) label="game window (Gallery scene)";;
    gallery) label="bare Raylib-cs, gallery";;
    empty) label="bare Raylib-cs, empty";;
  esac
  printf '%-30s %10s %16s %12s\n' "$label" "$(median 1 "$work/$k")" "$(median 2 "$work/$k")" "$(median 3 "$work/$k")"
done
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
echo
echo "fps ratio, game / bare gallery:            $(ratio "$(median 1 "$work/game")" "$(median 1 "$work/gallery")")   (goal: at least 0.8)"
echo "first frame ratio, game / bare gallery:    $(ratio "$(median 2 "$work/game")" "$(median 2 "$work/gallery")")"
echo "peak memory ratio, game / bare gallery:    $(ratio "$(median 3 "$work/game")" "$(median 3 "$work/gallery")")"
echo "fps ratio, bare gallery / bare empty:      $(ratio "$(median 1 "$work/gallery")" "$(median 1 "$work/empty")")   (what drawing the gallery costs)"
echo "($frames frames a run, $rounds rounds, medians; 1280x720 under Xvfb with Mesa's software renderer)"
echo "per-round figures (fps first-frame-ms peak-MiB):"
for k in game gallery empty; do
  echo "  $k: $(paste -sd';' "$work/$k" | sed 's/;/ | /g')"
done
