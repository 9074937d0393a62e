#!/usr/bin/env bash
# Runs every test of Coreline. Does its own set-up on a fresh Debian machine with the .NET SDK,
# where it can install them: the X virtual frame buffer for the window tests, a system Hangul font
# (for the tests of the fallback from the game's own font), zip for the Windows archive, Wine to run
# the Windows build and appstream to check the Linux description.
set -uo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
fc-list ':lang=ko' file 2>/dev/null | grep -qiE '\.(ttf|otf)' || need+=(fonts-nanum)
command -v zip >/dev/null 2>&1 || need+=(zip)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
# Wine runs the x86-64 Windows build only on an x86-64 machine.
if [ "$(uname -m)" = x86_64 ] && ! command -v wine64 >/dev/null 2>&1 && ! command -v wine >/dev/null 2>&1 && ! [ -x /usr/lib/wine/wine64 ]; then
  need+=(wine64)
fi
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${need[*]} ..."
    export DEBIAN_FRONTEND=noninteractive
    apt-get install -y --no-install-recommends "${need[@]}" >/dev/null 2>&1 \
      || { apt-get update >/dev/null 2>&1 && apt-get install -y --no-install-recommends "${need[@]}" >/dev/null 2>&1; } \
      || echo "Could not install ${need[*]}; the tests that need them will say so and skip."
  else
    echo "Missing ${need[*]} (install them with apt-get as root); the tests that need them will skip."
  fi
fi

results=$(mktemp -d)
# The release tests build, unpack and run all three archives (over a gigabyte); they go in a folder
# of this run's, removed however the run ends.
export CORELINE_TEST_TEMP="$results"
trap 'rm -rf "$results"' EXIT
# The counts come from the test results file, which reads the same in every language.
# A test that hangs ends the run after ten minutes and is named (the suite takes one or two;
# a release test waits for all three archives to build), rather than holding the machine.
dotnet test Coreline.slnx -c Release --nologo --logger "trx;LogFileName=results.trx" --results-directory "$results" \
  --blame-hang-timeout 10m --blame-hang-dump-type none 2>&1
status=$?

# One summary line, summed over every test assembly.
passed=0
failed=0
skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -oE '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(printf '%s' "$counters" | grep -oE ' passed="[0-9]+"' | grep -oE '[0-9]+')
  f=$(printf '%s' "$counters" | grep -oE ' failed="[0-9]+"' | grep -oE '[0-9]+')
  # A skipped test (no X server, no font) is a result of outcome NotExecuted; the counters leave it out.
  k=$(grep -oE '<UnitTestResult [^>]*outcome="NotExecuted"' "$trx" | wc -l)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
  skipped=$((skipped + ${k:-0}))
  # Name the failed tests again at the end, where a reader of a long log looks first.
  grep -oE '<UnitTestResult [^>]*outcome="Failed"[^>]*>' "$trx" | grep -oE 'testName="[^"]*"' | sed 's/^testName=/FAILED: /' || true
  grep -oE '<UnitTestResult [^>]*outcome="NotExecuted"[^>]*>' "$trx" | grep -oE 'testName="[^"]*"' | sed 's/^testName=/SKIPPED: /' || true
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The build or the test host failed before any test could report.
  failed=1
fi
# Skipped tests are named too, so a window or release test that stops running is seen.
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
