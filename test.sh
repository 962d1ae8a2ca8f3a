#!/usr/bin/env bash
# Builds everything and runs every test, headless; window tests run under Xvfb when it is there.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet test Rodacor.sln "$@"
fi
exec dotnet test Rodacor.sln "$@"
