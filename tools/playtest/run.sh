#!/usr/bin/env bash
# Plays tools/playtest/session.input in a real window under Xvfb and saves a screenshot at each step
# into the folder given (default: /tmp/coreline-playtest). Look at every one of them.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-/tmp/coreline-playtest}"
mkdir -p "$out"
dotnet build src/Coreline.Desktop -c Release -v q --nologo >/dev/null
data=$(mktemp -d)
cd "$out"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$OLDPWD/src/Coreline.Desktop/bin/Release/net10.0/Coreline.Desktop.dll" \
  --input "$OLDPWD/tools/playtest/session.input" --seed 11 --data-dir "$data" --config-dir "$data"
echo "Screenshots in $out; the highlight file in $data/Resources."
