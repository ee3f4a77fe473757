# Sourced by the set-up scripts: installs the Debian packages named in "need" when the list is not empty.
ensure_packages() {
  [ $# -gt 0 ] || return 0
  local sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  # --reinstall also brings back files deleted from a package that is still registered.
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --reinstall "$@"
}

# The two fonts the window draws Chinese text and Latin digits with.
font_packages() {
  [ -f /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || echo fonts-droid-fallback
  [ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || echo fonts-dejavu-core
}
