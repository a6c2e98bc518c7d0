#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, they run under Xvfb
# when it is installed, and say they are skipped otherwise. The test projects run one
# after another (-m:1).
#
# Xvfb runs with -noreset: an X server resets each time its last client leaves, and a
# window opening during that reset has its connection dropped.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet test Throk.slnx -m:1 "$@"
fi
exec dotnet test Throk.slnx -m:1 "$@"
