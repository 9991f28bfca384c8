#!/usr/bin/env bash
# Runs every test project. Window tests need a display: without one, Xvfb provides it.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x800x24" dotnet test Tovu.slnx "$@"
fi
exec dotnet test Tovu.slnx "$@"
