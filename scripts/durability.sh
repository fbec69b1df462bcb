#!/usr/bin/env bash
# Kills the game with SIGKILL at a random moment, KILLS times (default 100), on one data directory, restarting it
# each time (headless autoplay with its embedded servers on a free port; every other run paced to the wall clock,
# the others as fast as they go), then checks what it left: the preferences after every run (SQLite's integrity
# check; the state of a prefix of the run's writes in order that takes every write journaled as durable, ends
# outside any batch and misses none asked more than 100 ms before the kill) and the servers' database (integrity
# check, every balance equal to the player's openings minus withdrawals).
# Prints: kills, exited before the kill, then the check's figures (corrupt stores and lost writes must be 0).
set -euo pipefail
cd "$(dirname "$0")/.."
kills=${1:-100}
# BLOCKPUZZLE_DLL: another build of the game (a copy, so that rebuilding meanwhile changes nothing of the run).
app=${BLOCKPUZZLE_DLL:-src/App/bin/Release/net10.0/blockpuzzle.dll}
[ -f "$app" ] || dotnet build BlockPuzzle.sln -c Release -v quiet -nologo
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
data=$work/data
journal=$work/writes.journal
mkdir -p "$data"
killed=0
early=0
for i in $(seq 1 "$kills"); do
  mode=(--headless)
  if (( i % 2 )); then mode+=(--realtime); fi
  dotnet "$app" "${mode[@]}" --autoplay --seed "$i" --data-dir "$data" --write-journal "$journal" \
    --server-address 127.0.0.1:0 --log "$work/game.log" >/dev/null 2>&1 &
  pid=$!
  # A random moment from 0.3 s to 6 s after the start: start-up (about a second) included.
  sleep "$(awk -v r="$RANDOM" 'BEGIN { printf "%.2f", 0.3 + r / 32767 * 5.7 }')"
  at=$(date +%s%3N)
  if kill -KILL "$pid" 2>/dev/null; then
    killed=$((killed + 1))
    wait "$pid" 2>/dev/null || true
    # When the kill came: the check allows the writes of the last 100 ms before it to be lost, no older ones.
    printf 'K\t%s\n' "$at" >> "$journal"
  else
    early=$((early + 1))
    wait "$pid" 2>/dev/null || true
  fi
done
echo "kills: $killed"
echo "exited before the kill: $early"
dotnet "$app" verify-durability --data-dir "$data" --journal "$journal"
