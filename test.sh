#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, they run under Xvfb
# when it is installed, and say they are skipped otherwise.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Throk.slnx "$@"
fi
exec dotnet test Throk.slnx "$@"
