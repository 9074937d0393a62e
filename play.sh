#!/usr/bin/env bash
# Plays Coreline in a desktop window on a Debian machine with the .NET SDK (the game carries its
# own font, content/Fonts, so nothing else needs installing).
# Options are passed to the game (see README.md), for example: ./play.sh --scene Cyberpunk
set -euo pipefail
cd "$(dirname "$0")"

# The game starts from a ReadyToRun build kept in artifacts/play (ignored by git): our code comes
# compiled ahead, which takes about a hundred milliseconds off every start. Its own obj/ and bin/
# folders live in artifacts/play-build, apart from the checkout's ordinary build. The first run
# restores the packages that needs; where they cannot be had (no network), the game is built and
# run the ordinary way instead.
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) rid=linux-x64 ;;
  Linux-aarch64 | Linux-arm64) rid=linux-arm64 ;;
  Darwin-arm64) rid=osx-arm64 ;;
  Darwin-x86_64) rid=osx-x64 ;;
  *) rid= ;;
esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -n "$rid" ]; then
  [ -f artifacts/play/Coreline.Desktop.dll ] || echo "Building Coreline (the first time restores packages and takes a while) ..."
  mkdir -p artifacts/play-build
  log=artifacts/play-build/publish.log
  if dotnet publish src/Coreline.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
      --artifacts-path artifacts/play-build -o artifacts/play >"$log" 2>&1; then
    exec dotnet artifacts/play/Coreline.Desktop.dll "$@"
  fi
  # Compile errors are the same in both builds: show them rather than build again.
  if grep -qE 'error CS[0-9]+' "$log"; then
    grep -E 'error' "$log" | sort -u >&2
    exit 1
  fi
  echo "The ReadyToRun build failed (see $log); starting the ordinary build." >&2
fi
exec dotnet run --project src/Coreline.Desktop -c Release -- "$@"
