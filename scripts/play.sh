#!/usr/bin/env bash
# Plays the game in its window: installs the fonts it needs when they are missing, builds the program ahead of
# time when it is not built or a source changed since, and runs the built program (paths in the options are the
# caller's own, as given).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
(
  cd "$root"
  . scripts/ensure-packages.sh
  . scripts/desktop-build.sh
  ensure_packages $(font_packages)
  desktop_build
)
# The program takes this process's place, which started before the build: the launch is now.
TILLVALE_LAUNCH_UNIX_MS="$(date +%s%3N)" exec "$root/artifacts/desktop/Tillvale.Desktop" "$@"
