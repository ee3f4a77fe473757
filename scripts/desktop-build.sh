# Sourced by play.sh and bench.sh: the desktop program (and the bare window it is measured against) built
# ahead of time (ReadyToRun) into artifacts/, again only when a source is newer than the last build.

desktop_rid() {
  case "$(uname -m)" in
    x86_64 | amd64) echo linux-x64 ;;
    aarch64 | arm64) echo linux-arm64 ;;
    *) echo "linux-$(uname -m)" ;;
  esac
}

# publish_when_stale PROJECT OUTPUT: publishes PROJECT into OUTPUT unless OUTPUT is newer than every source.
publish_when_stale() {
  local project=$1 out=$2 stamp="$2/.built"
  if [ -f "$stamp" ] && [ -z "$(find src content bench Directory.Build.props BannedSymbols.txt \
      \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]; then
    return 0
  fi
  command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK is needed (dotnet on PATH)" >&2; return 1; }
  echo "Building $(basename "$project" .csproj) (once, until a source changes) ..." >&2
  rm -rf "$out"
  # Its own intermediate folder, so that this build and the plain `dotnet build` of the tests never mix.
  dotnet publish "$project" -c Release -r "$(desktop_rid)" --self-contained false -p:PublishReadyToRun=true \
    --artifacts-path artifacts/build -o "$out" -nologo -v quiet >&2 || return 1
  touch "$stamp"
}

desktop_build() { publish_when_stale src/Tillvale.Desktop/Tillvale.Desktop.csproj artifacts/desktop; }

bare_window_build() { publish_when_stale bench/BareWindow/BareWindow.csproj artifacts/bare-window; }
