#!/usr/bin/env bash
# Sets up and runs every test; window tests run under a virtual frame buffer. The servers' tests run on SQLite and
# on a private PostgreSQL cluster started here (and removed at the end); without it they would fail, not skip.
set -euo pipefail
cd "$(dirname "$0")/.."
# chromium: the console's browser tests drive Debian's build (Playwright downloads no browser of its own).
bash scripts/setup.sh postgresql chromium wrk
export PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD=1
dotnet build BlockPuzzle.sln -c Release -v quiet -nologo
# A small balance report (two variants of 10 players of 6 games, a sweep of two values of 5 players): the command, its
# workers and its pictures as a designer runs them.
simdir=$(mktemp -d)
trap 'rm -rf "$simdir"' EXIT
dotnet src/App/bin/Release/net10.0/blockpuzzle.dll sim --variants src/Game/Resources/Configs/GameConfig/GameConfig.json \
  --players 10 --days 1 --sweep cpLevelInterval=1,2 --sweep-players 5 --seed 1 --out "$simdir/report"
for f in report.html games.csv players.csv summary.csv sweep.csv findings.md money.png score.png threshold.png sweep_money.png; do
  test -s "$simdir/report/$f"
done
rm -rf "$simdir"
# A short soak against the servers in fault mode (about 30 s) and five kills of the game (about 25 s): both exit 1
# when a figure that must be zero is not.
dotnet src/App/bin/Release/net10.0/blockpuzzle.dll soak --games 30 --seed 1 --faults default
bash scripts/durability.sh 5
pgdir=$(mktemp -d)
trap 'bash scripts/pg-cluster.sh stop "$pgdir"' EXIT
BLOCKPUZZLE_TEST_PG=$(bash scripts/pg-cluster.sh start "$pgdir")
export BLOCKPUZZLE_TEST_PG BLOCKPUZZLE_TEST_REQUIRE_PG=1
# The servers' tests load the machine (servers under concurrent requests, a server killed under load): they run after
# the others, so the game's real-time tests do not share the processors with them.
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test BlockPuzzle.sln -c Release --no-build -nologo \
  --filter "FullyQualifiedName!~BlockPuzzle.Servers.Tests" "$@"
dotnet test tests/Servers.Tests -c Release --no-build -nologo "$@"
# A smoke run of the game's performance report: every figure is measured and the fit search's answers are checked
# against the bit-board (a disagreement fails it); the figures themselves are not judged here.
xvfb-run -a -s "-screen 0 1280x2048x24" dotnet run -c Release --no-build --project bench/Game.Bench -- report --quick
# A smoke run of the servers' report on SQLite and on the test cluster (every phase, a few seconds each): the counts
# read back from the databases must agree (balances, draws, hourly counts, logins); the figures are not judged here.
dotnet run -c Release --no-build --project bench/Servers.Bench -- report --quick --pg "$BLOCKPUZZLE_TEST_PG"
# 20,000 idle connections against one server process in a private network namespace (about 30 s): it exits 1 when the
# server stops answering its clients in time, holds every connection, passes 300 MB or is not ready afterwards.
dotnet run -c Release --no-build --project bench/Servers.Bench -- idle --quick
