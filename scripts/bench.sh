#!/usr/bin/env bash
# Runs the benchmarks and prints one performance table, each figure beside its goal: headless ones warm
# (repeated in one process) and cold (each sample a fresh process), then the window's: the game's first drawn
# frame beside a bare window's, launched in turns, the idle window's processor time on each idle screen beside the
# bare window's, in turns, and paused, and the busiest screens' update, draw and frame rate, and the tests'
# playthrough bot once through the game. The runs' own output goes to artifacts/bench/bench.log.
# Builds the programs the way play.sh does; without a display the window benchmarks run in a virtual one (Xvfb,
# installed when missing). A FILTER runs only the headless benchmarks it names, printing their lines instead.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/ensure-packages.sh
. scripts/desktop-build.sh
display="${DISPLAY:-}${WAYLAND_DISPLAY:-}"
need=($(font_packages))
[ -n "$display" ] || command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
ensure_packages "${need[@]}"
desktop_build
bare_window_build
bench_build
bench=artifacts/bench/Tillvale.Bench
if [ $# -gt 0 ]; then
  status=0
  "$bench" "$@" || status=$?
  "$bench" --cold "$@" || status=$?
  exit $status
fi

results=artifacts/bench/results.tsv
log=artifacts/bench/bench.log
rm -f "$results"
export TILLVALE_BENCH_RESULTS="$PWD/$results"
in_window() {
  if [ -n "$display" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; fi
}
{
  # A run that misses a goal still keeps its figures: the table says which.
  "$bench" || true
  "$bench" --cold || true
  in_window "$bench" --window || true
  in_window "$bench" --screens-window || true
  "$bench" --bot || true
} > "$log" 2>&1
status=0
"$bench" --table "$results" || status=$?
echo "(each run's own lines: $log)"
exit $status
