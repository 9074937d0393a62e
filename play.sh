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

# What the build reads: the sources and project files, the shared props and code style, and this
# script's own publish options. The content is not among them: the game reads content/ from the
# checkout at run time, so a changed picture or pattern needs no build.
inputs=(src Directory.Build.props Directory.Packages.props .editorconfig play.sh)

# A stamp over the inputs as they are now. In a git checkout: the index's blob of every tracked
# input, and the content of those changed or added since (git hashes them); the stamp changes
# with any edit, including one that puts a file back to an older time. Elsewhere (an unpacked
# archive): empty, and the build is trusted while no input is newer than it.
input_stamp() {
  git rev-parse --is-inside-work-tree >/dev/null 2>&1 || return 0
  {
    echo "$rid"
    git ls-files -s -- "${inputs[@]}"
    git ls-files -m -o --exclude-standard -z -- "${inputs[@]}" | while IFS= read -r -d '' f; do
      if [ -f "$f" ]; then echo "$f $(git hash-object -- "$f")"; else echo "$f gone"; fi
    done
  } | cksum
}

up_to_date() {
  [ -f artifacts/play/Coreline.Desktop.dll ] && [ -f artifacts/play/.inputs ] || return 1
  if [ -n "$stamp" ]; then
    [ "$stamp" = "$(cat artifacts/play/.inputs)" ]
  else
    [ -z "$(find "${inputs[@]}" \( -name bin -o -name obj \) -prune -o -newer artifacts/play/.inputs -print -quit 2>/dev/null)" ]
  fi
}

if [ -n "$rid" ]; then
  stamp="$(input_stamp)"
  if up_to_date; then
    exec dotnet artifacts/play/Coreline.Desktop.dll "$@"
  fi
  [ -f artifacts/play/Coreline.Desktop.dll ] || echo "Building Coreline (the first time restores packages and takes a while) ..."
  mkdir -p artifacts/play-build
  log=artifacts/play-build/publish.log
  rm -f artifacts/play/.inputs
  if dotnet publish src/Coreline.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
      --artifacts-path artifacts/play-build -o artifacts/play >"$log" 2>&1; then
    printf '%s\n' "$stamp" >artifacts/play/.inputs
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
