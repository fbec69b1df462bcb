#!/usr/bin/env bash
# Sets up and runs the game in a window. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
# The collector's first generation at 2 MB instead of a budget sized by the processor's cache (about 30 MB here):
# 15 MB less memory for some 2 collections a second of about 0.3 ms each (docs/performance.md). The runtime takes
# this setting from the environment only.
export DOTNET_GCgen0size=${DOTNET_GCgen0size:-0x200000}
# The window starts sooner when the runtime waits for start-up's first calls to settle (its default of 100 ms)
# before it compiles the busiest methods again, optimised: 60-90 ms less to the first frame here. Headless runs keep
# the game's own setting (no wait), without which a game on one core runs slow code for seconds.
export DOTNET_TC_CallCountingDelayMs=${DOTNET_TC_CallCountingDelayMs:-100}
# Compiled ahead of time (scripts/publish.sh): the window opens without waiting for the JIT.
app=$(bash scripts/publish.sh)/blockpuzzle.dll
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display found: running in a virtual frame buffer (xvfb-run)" >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" "$@"
fi
exec dotnet "$app" "$@"
