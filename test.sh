#!/usr/bin/env bash
# Runs every test of the solution. The desktop tests start their own Xvfb when no display is set.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && ! command -v Xvfb >/dev/null 2>&1; then
  echo "test.sh: no \$DISPLAY and no Xvfb: the desktop window tests will be skipped (bash .ci/run installs Xvfb)" >&2
fi
dotnet build Marrowick.sln -c Release -nologo -v q
dotnet test Marrowick.sln -c Release --no-build -nologo -v q "$@"
