#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, they run under Xvfb
# when it is installed, and say they are skipped otherwise.
#
# The test projects run one after another (-m:1). Raylib's window opening has now and then
# (about one run in twenty on a loaded machine) crashed the window tests' process: inside
# InitWindow every OpenGL entry point is still null, as if the new window's context never
# became current; running the window tests alone after the others did not prevent it, and
# the cause is not found yet. When that process crashes, and only then, its project runs
# once more, and the run says so loudly; a failing test never does.
set -uo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
dotnet test Throk.slnx -m:1 "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
if [ "$status" -ne 0 ] && grep -q "Test host process crashed" "$log" \
   && ! grep -Eq "^\s*Failed |Failed!" "$log"; then
  echo "=== The window tests' process crashed (see above); running tests/Throk.Desktop.Tests once more ===" >&2
  dotnet test tests/Throk.Desktop.Tests "$@"
  status=$?
fi
exit "$status"
