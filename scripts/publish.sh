#!/usr/bin/env bash
# Publishes the game the way scripts/run.sh runs it: framework-dependent, its code compiled ahead of time
# (ReadyToRun) for this machine's processor, into DIR (default src/App/bin/Release/publish). Prints DIR.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-src/App/bin/Release/publish}
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid= ;;
esac
if [ -n "$rid" ]; then
  dotnet publish src/App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out" -v quiet -nologo >&2
else
  # No ahead-of-time compiler for this processor: the plain build, compiled as it runs.
  dotnet publish src/App -c Release -o "$out" -v quiet -nologo >&2
fi
echo "$out"
