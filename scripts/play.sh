#!/usr/bin/env bash
# Plays the game in its window: installs the fonts it needs when they are missing.
set -euo pipefail
cd "$(dirname "$0")/.."
need=()
[ -f /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  # --reinstall also brings back files deleted from a package that is still registered.
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --reinstall "${need[@]}"
fi
exec dotnet run --project src/Tillvale.Desktop -c Release -- "$@"
