#!/usr/bin/env bash
# Runs every test: installs what the window tests need (Xvfb, fonts) when it is missing.
set -euo pipefail
cd "$(dirname "$0")/.."
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -f /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  # --reinstall also brings back files deleted from a package that is still registered.
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --reinstall "${need[@]}"
fi
command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1; }
dotnet build Tillvale.sln -c Release -nologo -v quiet
dotnet test Tillvale.sln -c Release --no-build -nologo "$@"
