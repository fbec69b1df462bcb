#!/usr/bin/env bash
# Kills the reference servers with SIGKILL in the middle of a wrk run, round after round on one database, and checks
# what each kill left: the database's integrity, every balance against its openings and withdrawals, every player's
# wheel fragments against their draws, and every write a 200 answer confirmed to the load client (a small client of
# ours that records them: wrk cannot say which of its requests wrote what; wrk runs beside it as the load).
#
#   bash scripts/kill-under-load.sh [ROUNDS] [sqlite|pg|both]      (default: 20 rounds, both databases)
#
# PostgreSQL is a private cluster started here (scripts/pg-cluster.sh) and removed at the end. Prints the figures
# (kill_lost_writes and kill_corrupt must be 0) and exits with 1 when either is not.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-20}
which=${2:-both}
[[ "$rounds" =~ ^[0-9]+$ ]] || { echo "ROUNDS must be a number: $rounds" >&2; exit 2; }
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)" >&2; exit 2; }
dotnet build bench/Servers.Bench -c Release -v quiet -nologo >/dev/null
run() { dotnet bench/Servers.Bench/bin/Release/net10.0/BlockPuzzle.Servers.Bench.dll kill --rounds "$rounds" "$@"; }
status=0
if [ "$which" = sqlite ] || [ "$which" = both ]; then
  run || status=1
fi
if [ "$which" = pg ] || [ "$which" = both ]; then
  pgdir=$(mktemp -d)
  trap 'bash scripts/pg-cluster.sh stop "$pgdir"' EXIT
  pg=$(bash scripts/pg-cluster.sh start "$pgdir")
  run --pg "$pg" || status=1
fi
exit $status
