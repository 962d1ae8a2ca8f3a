#!/usr/bin/env bash
# Builds everything and runs every test. Most tests are headless; the window tests run under Xvfb
# (started here when there is no display; -noreset keeps it from resetting when its last client
# leaves, which used to pull the display from under a window that was just opening). A test host
# that crashes fails the run, even when the assemblies that did finish report "Passed!".
set -uo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$0" "$@"
fi
log=$(mktemp "${TMPDIR:-/tmp}/rodacor-test.XXXXXX")
trap 'rm -f "$log"' EXIT
crash='Test host process crashed|Test Run Aborted|The active test run was aborted'
dotnet test Rodacor.sln "$@" 2>&1 \
  | awk -v crash="$crash" '$0 ~ crash { crashed = 1 } crashed && /^Passed!/ { sub(/^Passed!/, "Aborted!") } { print; fflush() }' \
  | tee "$log"
status=${PIPESTATUS[0]}
if grep -qE "$crash" "$log"; then
  echo "test.sh: FAILED: a test host crashed (see above); its assembly's results are incomplete." >&2
  exit 1
fi
exit "$status"
