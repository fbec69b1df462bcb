#!/usr/bin/env bash
# The checks of the deployment that scripts/cluster.sh made (run by `bash scripts/cluster.sh test [--quick]`, which
# brings it up before and takes it down after):
#   1. the game on the game host, headless autoplay paced to the wall clock (80 s with --quick, 10 minutes without),
#      against the load balancer's https:// address, trusting the test authority through SSL_CERT_FILE: it must exit
#      normally with no error line in its log, open packets, spin the wheel and upload events, never connect to a
#      server host past the balancer, and the balance it shows (the one it stores beside the text) must be the
#      database's;
#   2. the console through the load balancer in chromium on the game host (tests/Console.Tests,
#      ConsoleThroughTheBalancerTests): one sign-in, every page on every server process, every action;
#   3. a backup (pg_dump while the servers run) restored into a database of its own holds the same rows;
#   4. without --quick: the servers' benchmark's cluster phase (look/ad with 1, 2 and 3 server hosts, two servers
#      killed with SIGKILL under load and the writes checked; bench/Servers.Bench cluster).
# Prints the figures; exits 1 when a check fails.
set -euo pipefail
cd "$(dirname "$0")/.."
quick=0
[ "${1:-}" = "--quick" ] && quick=1
DIR=${BPC_DIR:-${TMPDIR:-/tmp}/bpc-cluster}
[ -f "$DIR/cluster.env" ] || { echo "cluster-check: no cluster up in $DIR (bash scripts/cluster.sh up)" >&2; exit 2; }
# shellcheck disable=SC1091
. "$DIR/cluster.env"
command -v sqlite3 >/dev/null || { echo "cluster-check: sqlite3 is not installed (apt-get install sqlite3)" >&2; exit 2; }
status=0
fail() { echo "FAILED: $*"; status=1; }
sql() { runuser -u postgres -- psql -h "$BPC_PG_SOCKET" -d blockpuzzle -Atc "$1"; }
pref() { sqlite3 "file:$DIR/game/data/prefs.db?mode=ro" "SELECT value FROM prefs WHERE key = '$1'"; }

echo "# cluster check: $BPC_SERVERS server host(s) behind $BPC_LB_URL; load $(cut -d' ' -f1 /proc/loadavg)"
game_dll=src/App/bin/Release/net10.0/blockpuzzle.dll
[ -f "$game_dll" ] || dotnet build src/App -c Release -v quiet -nologo >/dev/null
[ -f tests/Console.Tests/bin/Release/net10.0/BlockPuzzle.Console.Tests.dll ] || dotnet build tests/Console.Tests -c Release -v quiet -nologo >/dev/null

# ---------------------------------------------------------------------------------------------------- the game
seconds=$((quick ? 80 : 600))
mkdir -p "$DIR/game/data"
install -m 600 "$DIR/ad-network.key" "$DIR/game/data/ad-network.key" # the ad network the servers check rewards with
events_before=$(sql "SELECT COUNT(*) FROM report_events")
started=$(date +%s)
# Meanwhile, twice a second, the game host's connections to the servers' port (there must be none).
: >"$DIR/game/direct.txt"
( while sleep 0.5; do ip netns exec "$BPC_PREFIX-game" ss -Htn state established "( dport = :8080 )" >>"$DIR/game/direct.txt" 2>/dev/null || true; done ) &
watcher=$!
code=0
bash scripts/cluster.sh exec game env SSL_CERT_FILE="$BPC_CA" ALSOFT_DRIVERS=null DOTNET_EnableDiagnostics=0 DISPLAY= \
  dotnet "$game_dll" --headless --autoplay --realtime --frames $((seconds * 60)) --no-servers --server-address "https://$BPC_LB_NAME" \
  --data-dir "$DIR/game/data" --log "$DIR/game/game.log" --lang en --seed 7 >"$DIR/game/game.out" 2>&1 || code=$?
kill "$watcher" 2>/dev/null || true
wait "$watcher" 2>/dev/null || true
log=$DIR/game/game.log
[ "$code" -eq 0 ] || { fail "the game exited with $code"; tail -n 20 "$DIR/game/game.out"; }
check_game() {
  [ -f "$log" ] && [ -f "$DIR/game/data/prefs.db" ] || { fail "the game left no log or no preferences"; return; }
  local errors warnings player shown shown_cents opened spins db_cents db_opened db_withdrawals db_draws events
  errors=$(grep -cE '^[0-9:.]+ \[(E|X)\] ' "$log" || true)
  warnings=$(grep -cE '^[0-9:.]+ \[W\] ' "$log" || true)
  player=$(pref PlayerId || true)
  [[ "$player" =~ ^[0-9]+$ ]] || { fail "the game never logged in (no player number stored)"; return; }
  shown=$(pref "${player}PlayerMoney" || true)
  shown_cents=$(awk -v v="${shown:-0}" 'BEGIN { printf "%.0f", v * 100 }')
  opened=$(pref RedPacketOpenAllCount || true)
  opened=${opened:-0}
  spins=$(grep -c 'autoplay: spins the wheel' "$log" || true)
  db_cents=$(sql "SELECT COALESCE((SELECT balance_cents FROM cash_accounts WHERE player_id = $player), 0)")
  db_opened=$(sql "SELECT COUNT(*) FROM cash_openings WHERE player_id = $player")
  db_withdrawals=$(sql "SELECT COUNT(*) FROM cash_withdrawals WHERE player_id = $player")
  db_draws=$(sql "SELECT COUNT(*) FROM wheel_draws WHERE player_id = $player")
  events=$(( $(sql "SELECT COUNT(*) FROM report_events") - events_before ))
  echo "cluster_game_seconds: $(( $(date +%s) - started ))"
  echo "cluster_game_error_lines: $errors (must be 0)"
  echo "cluster_game_warning_lines: $warnings"
  echo "cluster_game_packets_opened: $opened (the game's count); $db_opened in the database"
  echo "cluster_game_withdrawals: $db_withdrawals"
  echo "cluster_game_wheel_spins: $spins (autoplay's presses); $db_draws draws in the database"
  echo "cluster_game_events_uploaded: $events"
  echo "cluster_game_balance_shown_cents: $shown_cents; the database's: $db_cents"
  if [ "$errors" -ne 0 ]; then
    fail "error lines in the game's log:"
    grep -E '^[0-9:.]+ \[(E|X)\] ' "$log" | head -n 10 | cut -c1-300 || true
  fi
  [ "$opened" -gt 0 ] && [ "$db_opened" -gt 0 ] || fail "the game opened no packet"
  [ "$spins" -gt 0 ] && [ "$db_draws" -gt 0 ] || fail "the game did not spin the wheel"
  [ "$events" -gt 0 ] || fail "the game uploaded no event"
  [ "$shown_cents" = "$db_cents" ] || fail "the balance shown ($shown_cents cents) is not the database's ($db_cents cents)"
  grep -q "https://$BPC_LB_NAME" "$log" || fail "the game's log never names the load balancer's address"
  # The game host never had a connection to a server host's port: everything went through the balancer.
  if [ -s "$DIR/game/direct.txt" ]; then
    fail "the game connected to a server directly, past the balancer:"; sort -u "$DIR/game/direct.txt" | head -n 5
  fi
}
check_game

# ---------------------------------------------------------------------------------------------------- the console
out=$DIR/game/console-test.out
code=0
bash scripts/cluster.sh exec game env SSL_CERT_FILE="$BPC_CA" PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD=1 \
  BLOCKPUZZLE_CLUSTER_URL="$BPC_LB_URL" BLOCKPUZZLE_CLUSTER_PG="$BPC_PG_ADMIN" BLOCKPUZZLE_CLUSTER_SERVERS="$BPC_SERVERS" \
  BLOCKPUZZLE_CLUSTER_OPERATOR="$BPC_OPERATOR" BLOCKPUZZLE_CLUSTER_PASSWORD="$BPC_OPERATOR_PASSWORD" BLOCKPUZZLE_CLUSTER_BROWSER_HOME="$BPC_GAME_HOME" \
  dotnet test tests/Console.Tests -c Release --no-build -nologo --filter "FullyQualifiedName~ConsoleThroughTheBalancer" >"$out" 2>&1 || code=$?
if [ "$code" -ne 0 ] || ! grep -qE "Passed:[[:space:]]+1," "$out"; then
  fail "the console through the load balancer:"; grep -vE '^\s*$' "$out" | tail -n 30 || true
else
  echo "cluster_console: signed in once; every page on each of the $BPC_SERVERS server process(es), every action"
fi

# ---------------------------------------------------------------------------------------------------- a backup
# pg_dump on the PostgreSQL host while the servers run (one snapshot), restored into a database of its own: the
# same players, money and draws.
check_backup() {
  local dump=$BPC_PG_SOCKET/backup.dump as_pg=(bash scripts/cluster.sh exec pg runuser -u postgres --) q live restored
  q="SELECT (SELECT COUNT(*) FROM players), (SELECT COALESCE(SUM(balance_cents), 0) FROM cash_accounts), (SELECT COUNT(*) FROM cash_openings),
     (SELECT COUNT(*) FROM cash_withdrawals), (SELECT COUNT(*) FROM wheel_draws), (SELECT COUNT(*) FROM report_events)"
  "${as_pg[@]}" pg_dump -h "$BPC_PG_SOCKET" -Fc -f "$dump" blockpuzzle || { fail "pg_dump"; return; }
  live=$(sql "$q")
  "${as_pg[@]}" createdb -h "$BPC_PG_SOCKET" bpc_restore
  "${as_pg[@]}" pg_restore -h "$BPC_PG_SOCKET" -d bpc_restore --exit-on-error "$dump" || fail "pg_restore"
  restored=$(runuser -u postgres -- psql -h "$BPC_PG_SOCKET" -d bpc_restore -Atc "$q" || true)
  "${as_pg[@]}" dropdb -h "$BPC_PG_SOCKET" bpc_restore
  rm -f "$dump"
  echo "cluster_backup: $(echo "$live" | tr '|' ' ') (players, balance cents, openings, withdrawals, draws, events); restored: $(echo "$restored" | tr '|' ' ')"
  [ "$live" = "$restored" ] || fail "the restored backup differs from the database"
}
check_backup

# Nothing went wrong inside the servers meanwhile (their log's "fail:" lines: unhandled errors, 500 answers).
for f in "$DIR"/srv*/server.log; do
  n=$(grep -c '^fail: ' "$f" || true)
  [ "$n" -eq 0 ] || { fail "$(basename "$(dirname "$f")"): $n failure lines in the server's log"; grep -A3 '^fail: ' "$f" | head -n 12 || true; }
done

# ---------------------------------------------------------------------------------------------------- the benchmark
if [ "$quick" -eq 0 ]; then
  [ -f bench/Servers.Bench/bin/Release/net10.0/BlockPuzzle.Servers.Bench.dll ] || dotnet build bench/Servers.Bench -c Release -v quiet -nologo >/dev/null
  BPC_DIR=$DIR dotnet bench/Servers.Bench/bin/Release/net10.0/BlockPuzzle.Servers.Bench.dll cluster || fail "the cluster phase of the servers' benchmark"
fi
[ "$status" -eq 0 ] && echo "# cluster check passed" || echo "# cluster check FAILED"
exit $status
