#!/bin/sh
# Starts Coreline from the folder it was unpacked in: double-click it in the Finder, or run
# ./Coreline.command from a terminal. Options go to the game: ./Coreline.command --help lists them.
here=$(cd "$(dirname "$0")" && pwd)
exec "$here/Coreline.Desktop" "$@"
