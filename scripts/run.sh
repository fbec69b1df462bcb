#!/usr/bin/env bash
# Sets up and runs the game in a window. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
# Compiled ahead of time (scripts/publish.sh): the window opens without waiting for the JIT.
app=$(bash scripts/publish.sh)/blockpuzzle.dll
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display found: running in a virtual frame buffer (xvfb-run)" >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" "$@"
fi
exec dotnet "$app" "$@"
