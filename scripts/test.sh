#!/usr/bin/env bash
# Sets up and runs every test; window tests run under a virtual frame buffer.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build BlockPuzzle.sln -c Release -v quiet -nologo
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test BlockPuzzle.sln -c Release --no-build -nologo "$@"
