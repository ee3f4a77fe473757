#!/usr/bin/env bash
# Plays the game in its window: installs the fonts it needs when they are missing.
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/ensure-packages.sh
ensure_packages $(font_packages)
exec dotnet run --project src/Tillvale.Desktop -c Release -- "$@"
