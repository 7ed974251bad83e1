#!/usr/bin/env bash
# Runs every test of the solution. The desktop tests start their own Xvfb when no display is set.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && ! command -v Xvfb >/dev/null 2>&1; then
  echo "test.sh: no \$DISPLAY and no Xvfb: the desktop window tests will be skipped (bash .ci/run installs Xvfb)" >&2
fi
dotnet build Marrowick.sln -c Release -nologo -v q

out=$(mktemp)
trap 'rm -f "$out"' EXIT
status=0
# The minimal console logger keeps each failure's message and stack in the output.
dotnet test Marrowick.sln -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" "$@" 2>&1 | tee "$out" || status=$?

# One closing line for the whole run, summed over the test projects' own summaries.
awk '
  /(Passed|Failed)!/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") { v = $(i+1); gsub(/,/, "", v); failed += v }
      if ($i == "Passed:") { v = $(i+1); gsub(/,/, "", v); passed += v }
      if ($i == "Skipped:") { v = $(i+1); gsub(/,/, "", v); skipped += v }
    }
    projects++
  }
  END { printf "tests: %d passed, %d failed, %d skipped\n", passed, failed, skipped; if (projects == 0) exit 1 }
' "$out" || { echo "test.sh: no test results were reported" >&2; exit 1; }
exit $status
