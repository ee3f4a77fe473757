# Sourced by play.sh and bench.sh: the desktop program (and the programs that measure it) built ahead of time
# (ReadyToRun) into artifacts/, and built again only when one of their sources is newer than the last build.

desktop_rid() {
  case "$(uname -m)" in
    aarch64 | arm64) echo linux-arm64 ;;
    *) echo linux-x64 ;;
  esac
}

# publish_when_stale PROJECT OUTPUT SOURCE...: publishes PROJECT into OUTPUT unless OUTPUT is newer than every SOURCE file.
publish_when_stale() {
  local project=$1 out=$2 stamp="$2/.built"
  shift 2
  if [ -f "$stamp" ] && [ -z "$(find "$@" Directory.Build.props BannedSymbols.txt \( -name bin -o -name obj \) -prune \
      -o -type f -newer "$stamp" -print -quit)" ]; then
    return 0
  fi
  command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK is needed (dotnet on PATH)" >&2; return 1; }
  echo "Building $(basename "$project" .csproj) into $out (once, until a source changes) ..." >&2
  rm -rf "$out"
  # Its own intermediate folder, so that this build and the plain `dotnet build` of the tests never mix.
  if ! dotnet publish "$project" -c Release -r "$(desktop_rid)" --self-contained false -p:PublishReadyToRun=true \
      --artifacts-path artifacts/build -o "$out" -nologo -v quiet >&2; then
    echo "The ahead-of-time build failed; building the plain way (it starts slower)" >&2
    rm -rf "$out"
    dotnet publish "$project" -c Release --artifacts-path artifacts/build-plain -o "$out" -nologo -v quiet >&2 || return 1
  fi
  touch "$stamp"
}

desktop_build() { publish_when_stale src/Tillvale.Desktop/Tillvale.Desktop.csproj artifacts/desktop src content; }

bare_window_build() { publish_when_stale bench/BareWindow/BareWindow.csproj artifacts/bare-window bench/BareWindow src/Tillvale.Desktop/LaunchClock.cs; }

bench_build() { publish_when_stale bench/Tillvale.Bench/Tillvale.Bench.csproj artifacts/bench bench/Tillvale.Bench src content; }
