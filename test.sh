#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, they run under Xvfb
# when it is installed, and say they are skipped otherwise.
#
# The test projects run one after another (-m:1): with the engine and game suites loading
# every core beside them, the window tests' process has now and then crashed on its window
# thread (a call through a null pointer, cause not found yet); on their own it has not
# been seen. The run takes about half a minute longer.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Throk.slnx -m:1 "$@"
fi
exec dotnet test Throk.slnx -m:1 "$@"
