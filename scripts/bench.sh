#!/usr/bin/env bash
# Runs the benchmarks: headless ones warm (repeated in one process) and cold (each sample a fresh process), then
# the window's: the game's first drawn frame beside a bare window's, launched in turns, and the idle window's
# processor time beside the bare window's. Builds the programs the way play.sh does; without a display the window
# benchmark runs in a virtual one (Xvfb, installed when missing). A FILTER runs only the headless benchmarks it names.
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
status=0
"$bench" "$@" || status=$?
"$bench" --cold "$@" || status=$?
if [ $# -eq 0 ]; then
  "$bench" --bot || status=$?
  if [ -n "$display" ]; then
    "$bench" --window || status=$?
    "$bench" --breeding-window || status=$?
  else
    xvfb-run -a -s "-screen 0 1280x1024x24" "$bench" --window || status=$?
    xvfb-run -a -s "-screen 0 1280x1024x24" "$bench" --breeding-window || status=$?
  fi
fi
exit $status
