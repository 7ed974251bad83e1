#!/usr/bin/env bash
# Runs every test of the solution. The desktop tests start their own Xvfb when no display is set.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Marrowick.sln -c Release -nologo -v q
dotnet test Marrowick.sln -c Release --no-build -nologo -v q "$@"
