#!/usr/bin/env bash
# Plays Coreline in a desktop window. Does its own set-up on a fresh Debian machine with the .NET
# SDK: installs Debian's fonts-nanum for Korean text where it can, else says what to install.
# Options are passed to the game (see README.md), for example: ./play.sh --scene Cyberpunk
set -euo pipefail
cd "$(dirname "$0")"

if ! fc-list ':lang=ko' file 2>/dev/null | grep -qiE '\.(ttf|otf)'; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends fonts-nanum >/dev/null 2>&1 \
      || { apt-get update >/dev/null 2>&1 && DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends fonts-nanum >/dev/null 2>&1; } \
      || true
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    sudo -n apt-get install -y --no-install-recommends fonts-nanum >/dev/null 2>&1 || true
  fi
  fc-list ':lang=ko' file 2>/dev/null | grep -qiE '\.(ttf|otf)' \
    || echo "No Korean font found: install it with 'sudo apt-get install fonts-nanum' (English text works without it)."
fi

exec dotnet run --project src/Coreline.Desktop -c Release -- "$@"
