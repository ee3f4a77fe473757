#!/usr/bin/env bash
# Runs every test: installs what the window tests need (Xvfb, fonts) when it is missing.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/ensure-packages.sh
need=($(font_packages))
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
ensure_packages "${need[@]}"
command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1; }
# Everything the run and its tools put in the temp folder (the build's and the test host's own files, the window
# tests' display locks and programs) goes into one folder of the run's, removed at its end; no build server
# outlives the run to hold files there.
run_tmp=$(mktemp -d "${TMPDIR:-/tmp}/tillvale-tests.XXXXXX")
trap 'rm -rf "$run_tmp"' EXIT
export TMPDIR="$run_tmp" MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0
dotnet build Tillvale.sln -c Release -nologo -v quiet --disable-build-servers
log="$run_tmp/test.log"
status=0
dotnet test Tillvale.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?
# One plain closing line for whoever reads the run: "N passed, N failed". A count the log lacks is none, not a fault
# of the run.
count() { awk -v what="$1" '{ while (match($0, what ": +[0-9]+")) { n = substr($0, RSTART, RLENGTH); sub(/.*: +/, "", n); s += n; $0 = substr($0, RSTART + RLENGTH) } } END { print s + 0 }' "$log"; }
passed=$(count Passed)
failed=$(count Failed)
skipped=$(count Skipped)
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
