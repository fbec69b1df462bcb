#!/usr/bin/env bash
# A small deployment of the servers on this machine: hosts in network namespaces joined by one bridge, as separate
# machines would be on a private network.
#
#   bash scripts/cluster.sh up [--quick]     builds it: a PostgreSQL host, three server hosts (one with --quick), a
#                                            load balancer (Debian's nginx, TLS from a test certificate authority made
#                                            here) and a game host; prints where it is
#   bash scripts/cluster.sh down             stops every process it started and removes the hosts, the bridge and the folder
#   bash scripts/cluster.sh status           the hosts, their processes and what each server's /health/ready says
#   bash scripts/cluster.sh test [--quick]   up, then the checks (see scripts/cluster-check.sh), then down, whatever happens
#   bash scripts/cluster.sh lb N             the load balancer sends to the first N server hosts only (the benchmark)
#   bash scripts/cluster.sh restart srvN     stops that host's server (if it runs) and starts it again
#   bash scripts/cluster.sh exec HOST CMD…   runs CMD on HOST (pg, srv1…srv3, lb, game)
#
# Names: namespaces bpc-pg, bpc-srv1…3, bpc-lb, bpc-game and bridge bpcbr0 (with BPC_ID: bpc<ID>-pg …, see below);
# hosts 10.77.0.10 (pg), .11–.13 (srv1–3), .20 (lb, "lb.bpc.test"), .30 (game). No host has a route beyond the
# bridge and this machine has no address on it: the hosts' traffic goes only to each other. Each host gets a share of
# the processors of its own (a cgroup CPU quota, BPC_SRV_CPUS 2, BPC_PG_CPUS 4, BPC_LB_CPUS 2, BPC_GAME_CPUS 3), so
# that three server hosts have three times the processors of one. State, logs, keys and the database live in
# $BPC_DIR (default /tmp/bpc-cluster), removed by down. Needs root (namespaces), postgresql, nginx, openssl,
# iproute2, curl; the checks also sqlite3 and chromium.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD

# BPC_ID tells apart deployments made at the same time on one machine (test picks a new one unless it is given):
# namespaces bpc<ID>-<host>, bridge bpc<ID>br0, folder $TMPDIR/bpc<ID>-cluster. The hosts' addresses are the same in
# each; only their own bridge joins them, and this machine's side has no address on it.
if [ "${1:-}" = "test" ] && [ -z "${BPC_ID+set}" ]; then BPC_ID=$(openssl rand -hex 2); fi
export BPC_ID=${BPC_ID:-}
PREFIX=bpc$BPC_ID
DIR=${BPC_DIR:-${TMPDIR:-/tmp}/$PREFIX-cluster}
export BPC_DIR=$DIR
NET=10.77.0
BRIDGE=${PREFIX}br0
DOMAIN=bpc.test
LB_NAME=lb.$DOMAIN
PORT=8080
SRV_CPUS=${BPC_SRV_CPUS:-2}
PG_CPUS=${BPC_PG_CPUS:-4}
LB_CPUS=${BPC_LB_CPUS:-2}
GAME_CPUS=${BPC_GAME_CPUS:-3}
ALL_HOSTS=(pg srv1 srv2 srv3 lb game)

ip_of() {
  case "$1" in
    pg) echo "$NET.10" ;;
    srv[1-9]) echo "$NET.1${1#srv}" ;;
    lb) echo "$NET.20" ;;
    game) echo "$NET.30" ;;
    *) echo "cluster: no host $1" >&2; return 1 ;;
  esac
}

cpus_of() {
  case "$1" in
    pg) echo "$PG_CPUS" ;;
    srv*) echo "$SRV_CPUS" ;;
    lb) echo "$LB_CPUS" ;;
    game) echo "$GAME_CPUS" ;;
  esac
}

say() { echo "cluster: $*" >&2; }

need_root() {
  [ "$(id -u)" -eq 0 ] || { say "needs root (network namespaces, a bridge, PostgreSQL as its own user)"; exit 2; }
}

pg_bin() {
  local bindir
  bindir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
  [ -n "$bindir" ] && [ -x "$bindir/initdb" ] || { say "PostgreSQL's server programs are not installed (apt-get install postgresql)"; exit 2; }
  echo "$bindir"
}

# ---------------------------------------------------------------------------------------------------- processors

# Where the cgroups are: inside a host (ip netns exec mounts a /sys of the namespace's own) they are seen through
# the root of a process outside, BPC_HOST_PID (the benchmark sets it when it goes on on the game host).
cgroup_root() {
  local r
  for r in /sys/fs/cgroup ${BPC_HOST_PID:+/proc/$BPC_HOST_PID/root/sys/fs/cgroup}; do
    if [ -d "$r/cpu" ] || [ -f "$r/cgroup.controllers" ]; then echo "$r"; return 0; fi
  done
}

# The cgroup (v1 cpu+cpuacct or v2) that holds a host's processes, made with its quota; nothing when neither is there.
cgroup_dirs() {
  local h=$1 r
  r=$(cgroup_root)
  [ -n "$r" ] || return 0
  if [ -d "$r/cpu" ] && [ -w "$r/cpu" ]; then
    echo "$r/cpu/$PREFIX-$h"
    [ -d "$r/cpuacct" ] && [ ! "$r/cpuacct" -ef "$r/cpu" ] && echo "$r/cpuacct/$PREFIX-$h"
  elif [ -f "$r/cgroup.controllers" ] && grep -qw cpu "$r/cgroup.controllers"; then
    echo "$r/$PREFIX-$h"
  fi
  return 0
}

make_cgroup() {
  local h=$1 cpus d
  cpus=$(cpus_of "$h")
  for d in $(cgroup_dirs "$h"); do
    mkdir -p "$d"
    # At most its processors' worth of time; and when the machine is busy, the weight of that many busy processes
    # (a group of the default weight would count as one process against every other process on the machine).
    if [ -f "$d/cpu.cfs_quota_us" ]; then
      echo 100000 >"$d/cpu.cfs_period_us"
      echo $((cpus * 100000)) >"$d/cpu.cfs_quota_us"
      echo $((cpus * 1024)) >"$d/cpu.shares"
    elif [ -f "$d/cpu.max" ]; then
      echo "$((cpus * 100000)) 100000" >"$d/cpu.max"
      echo $((cpus * 100)) >"$d/cpu.weight"
    fi
  done
}

remove_cgroup() {
  local d
  for d in $(cgroup_dirs "$1"); do
    [ -d "$d" ] && rmdir "$d" 2>/dev/null || true
  done
}

# Runs a command on a host, inside its namespace and its processors' share, and waits for it.
run_on() {
  local h=$1; shift
  BPC_CGROUPS="$(cgroup_dirs "$h")" bash -c 'for d in $BPC_CGROUPS; do [ -d "$d" ] && echo $$ >"$d/cgroup.procs"; done; exec ip netns exec "$0" "$@"' "$PREFIX-$h" "$@"
}

# The same in place of this script (exec): the command keeps this script's process id, and gets its signals.
exec_on() {
  local h=$1; shift
  BPC_CGROUPS="$(cgroup_dirs "$h")" exec bash -c 'for d in $BPC_CGROUPS; do [ -d "$d" ] && echo $$ >"$d/cgroup.procs"; done; exec ip netns exec "$0" "$@"' "$PREFIX-$h" "$@"
}

# Starts a long-running process on a host in the background, its output in LOG; its pid in $DIR/HOST/NAME.pid.
start_on() {
  local h=$1 name=$2 log=$3; shift 3
  setsid bash -c 'for d in $BPC_CGROUPS; do [ -d "$d" ] && echo $$ >"$d/cgroup.procs"; done; exec ip netns exec "$0" "$@"' "$PREFIX-$h" "$@" \
    >"$log" 2>&1 </dev/null &
  echo $! >"$DIR/$h/$name.pid"
  disown # its end (a kill of the benchmark's) is no job of this shell's to report
}

# ---------------------------------------------------------------------------------------------------- the network

make_network() {
  local hosts=("$@") h
  ip link add "$BRIDGE" type bridge
  ip link set "$BRIDGE" up
  for h in "${hosts[@]}"; do
    ip netns add "$PREFIX-$h"
    ip link add "$PREFIX-$h" type veth peer name eth0 netns "$PREFIX-$h"
    ip link set "$PREFIX-$h" master "$BRIDGE" up
    ip -n "$PREFIX-$h" addr add "$(ip_of "$h")/24" dev eth0
    ip -n "$PREFIX-$h" link set eth0 up
    ip -n "$PREFIX-$h" link set lo up
    # ip netns exec puts /etc/netns/NAME/hosts over /etc/hosts: each host knows the others by name.
    mkdir -p "/etc/netns/$PREFIX-$h"
    {
      echo "127.0.0.1 localhost"
      echo "::1 localhost"
      local o
      for o in "${hosts[@]}"; do echo "$(ip_of "$o") $o.$DOMAIN"; done
    } >"/etc/netns/$PREFIX-$h/hosts"
    mkdir -p "$DIR/$h"
    make_cgroup "$h"
  done
}

# ---------------------------------------------------------------------------------------------------- certificates

make_certificates() {
  local ca=$DIR/ca
  mkdir -p "$ca"
  chmod 700 "$ca"
  # The test authority: a self-signed CA certificate, valid two days, that signs the load balancer's certificate.
  openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -days 2 -sha256 \
    -subj "/CN=BlockPuzzle cluster test authority" \
    -addext "basicConstraints=critical,CA:TRUE,pathlen:0" -addext "keyUsage=critical,keyCertSign,cRLSign" \
    -keyout "$ca/ca.key" -out "$ca/ca.crt" 2>/dev/null
  openssl req -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -subj "/CN=$LB_NAME" \
    -keyout "$ca/lb.key" -out "$ca/lb.csr" 2>/dev/null
  printf 'subjectAltName=DNS:%s,IP:%s\nbasicConstraints=critical,CA:FALSE\nkeyUsage=critical,digitalSignature\nextendedKeyUsage=serverAuth\n' \
    "$LB_NAME" "$(ip_of lb)" >"$ca/lb.ext"
  openssl x509 -req -in "$ca/lb.csr" -CA "$ca/ca.crt" -CAkey "$ca/ca.key" -CAcreateserial -days 2 -sha256 \
    -extfile "$ca/lb.ext" -out "$ca/lb.crt" 2>/dev/null
  chmod 644 "$ca/ca.crt"
}

# ---------------------------------------------------------------------------------------------------- PostgreSQL

start_postgres() {
  local bindir pg=$DIR/pg/db
  bindir=$(pg_bin)
  mkdir -p "$pg"
  chown postgres:postgres "$pg"
  chmod 700 "$pg"
  openssl rand -hex 16 >"$DIR/pg/admin.password"
  openssl rand -hex 16 >"$DIR/pg/app.password"
  chmod 600 "$DIR/pg/"*.password
  install -o postgres -m 600 "$DIR/pg/admin.password" "$pg/pwfile"
  runuser -u postgres -- "$bindir/initdb" -D "$pg/data" -U postgres --pwfile="$pg/pwfile" \
    --auth-local=peer --auth-host=scram-sha-256 -E UTF8 --no-locale >"$DIR/pg/initdb.log" 2>&1 \
    || { cat "$DIR/pg/initdb.log" >&2; return 1; }
  rm -f "$pg/pwfile"
  # Password (SCRAM) sign-in from the hosts of the bridge only.
  echo "host all all $NET.0/24 scram-sha-256" >>"$pg/data/pg_hba.conf"
  cat >>"$pg/data/postgresql.conf" <<EOF
listen_addresses = '$(ip_of pg)'
port = 5432
unix_socket_directories = '$pg'
max_connections = 300
password_encryption = scram-sha-256
EOF
  run_on pg runuser -u postgres -- "$bindir/pg_ctl" -D "$pg/data" -l "$pg/postgres.log" -w -t 60 start \
    >/dev/null || { cat "$pg/postgres.log" >&2; return 1; }
  local app
  app=$(cat "$DIR/pg/app.password")
  runuser -u postgres -- psql -q -h "$pg" -d postgres -v ON_ERROR_STOP=1 <<EOF
CREATE ROLE blockpuzzle LOGIN PASSWORD '$app';
CREATE DATABASE blockpuzzle OWNER blockpuzzle;
\c blockpuzzle
-- The checks after a kill verify every heap and index (amcheck): made here by the administrator, used by the checker.
CREATE EXTENSION amcheck;
EOF
}

stop_postgres() {
  local bindir pg=$DIR/pg/db
  [ -f "$pg/data/postmaster.pid" ] || return 0
  bindir=$(pg_bin)
  runuser -u postgres -- "$bindir/pg_ctl" -D "$pg/data" -m fast -w -t 30 stop >/dev/null 2>&1 || true
}

# A server process holds at most 80 connections (its writers, readers and console), so that three fit in
# max_connections with room for the administrator.
pg_connection() { echo "Host=$(ip_of pg);Port=5432;Database=blockpuzzle;Username=$1;Password=$2;Maximum Pool Size=80"; }

# ---------------------------------------------------------------------------------------------------- the servers

servers_app() {
  local dll=src/Servers/bin/Release/net10.0/BlockPuzzle.Servers.dll
  [ -f "$dll" ] || dotnet build src/Servers -c Release -v quiet -nologo >/dev/null
  # Published as an operator would deploy them (a copy: a build meanwhile changes nothing of this run).
  dotnet publish src/Servers -c Release --no-build -v quiet -nologo -o "$DIR/app" >"$DIR/publish.log" 2>&1 \
    || { cat "$DIR/publish.log" >&2; return 1; }
}

write_settings() {
  # A test deployment's cash settings: any check may grant, the first packet is worth the threshold, no daily limits,
  # so that a short game and the tests' players see every step (grants, openings, withdrawals) many times.
  cat >"$DIR/cash.json" <<'EOF'
{"WithdrawalThreshold": 1, "FirstPacketPercent": 100, "PacketSpreadPercent": 0, "MinGrantIntervalSeconds": 0, "MinCheckIntervalSeconds": 0,
 "DailyPacketCap": 100000000, "MaxWaitingPackets": 1000000, "OpenReplaySeconds": 0, "WithdrawalsPerDay": 100000000,
 "DuplicateWithdrawalSeconds": 0, "NewPlayersPerAddressPerHour": 0, "FirstWithdrawalMinVerified": 0}
EOF
  # Free draws enough for a player of the tests to gather a phone's fragments and ask for it.
  cat >"$DIR/wheel.json" <<'EOF'
{"DailyFreeDraws": 1000}
EOF
  # One operator, with a password made here; the console answers from other machines (it is behind the balancer).
  openssl rand -hex 12 >"$DIR/console.password"
  chmod 600 "$DIR/console.password"
  dotnet "$DIR/app/BlockPuzzle.Servers.dll" console-password operator --console-settings "$DIR/console.json" \
    <"$DIR/console.password" >/dev/null
  sed -i 's/"AllowRemote": false/"AllowRemote": true/' "$DIR/console.json"
  grep -q '"AllowRemote": true' "$DIR/console.json" || { say "console.json: AllowRemote not set"; return 1; }
  # Every server process of one database needs the same device key.
  openssl rand -base64 32 >"$DIR/device.key"
  chmod 600 "$DIR/device.key"
  # The ad network's key (32 random bytes are an Ed25519 key): every server checks its reward tokens with it, and
  # the game's own ad network stand-in and the benchmark's players sign with it.
  openssl rand -base64 32 >"$DIR/ad-network.key"
  chmod 600 "$DIR/ad-network.key"
}

start_server() {
  local h=$1 ip data
  ip=$(ip_of "$h")
  data=$DIR/$h/data
  mkdir -p "$data/servers"
  chmod 700 "$data" "$data/servers"
  # The settings of this deployment in the servers' appsettings.json (the owner's only: it names the database's
  # password and the device key).
  cat >"$data/servers/appsettings.json" <<EOF
{
  "PublicBaseUrl": "https://$LB_NAME/",
  "KnownProxies": ["$(ip_of lb)"],
  "AllowedHosts": "$LB_NAME;$ip",
  "Postgres": "$(pg_connection blockpuzzle "$(cat "$DIR/pg/app.password")")",
  "DeviceKey": "$(cat "$DIR/device.key")"
}
EOF
  chmod 600 "$data/servers/appsettings.json"
  install -m 600 "$DIR/ad-network.key" "$data/ad-network.key"
  BPC_CGROUPS="$(cgroup_dirs "$h")" start_on "$h" server "$DIR/$h/server.log" env \
    DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_EnableDiagnostics=0 \
    dotnet "$DIR/app/BlockPuzzle.Servers.dll" --urls "http://$ip:$PORT" --data-dir "$data" \
    --cash-settings "$DIR/cash.json" --wheel-settings "$DIR/wheel.json" --console-settings "$DIR/console.json"
}

wait_server() {
  local h=$1 ip i
  ip=$(ip_of "$h")
  for i in $(seq 1 600); do
    if ! kill -0 "$(cat "$DIR/$h/server.pid")" 2>/dev/null; then
      say "the server on $h ended:"; tail -n 20 "$DIR/$h/server.log" >&2; return 1
    fi
    if grep -q "^reference servers on " "$DIR/$h/server.log" 2>/dev/null \
       && ip netns exec "$PREFIX-lb" curl -fsS -o /dev/null --max-time 2 "http://$ip:$PORT/health" 2>/dev/null; then
      return 0
    fi
    sleep 0.1
  done
  say "the server on $h did not answer within 60 s"; tail -n 20 "$DIR/$h/server.log" >&2
  return 1
}

# ---------------------------------------------------------------------------------------------------- the load balancer

# The upstream block: the first N server hosts.
write_upstream() {
  local n=$1 i
  {
    echo "upstream bpc_servers {"
    # Passive checks: a server that failed (refused or reset a connection, timed out, answered 502/504) is left out
    # for 10 s, then tried again with one request.
    for i in $(seq 1 "$n"); do echo "    server $(ip_of "srv$i"):$PORT max_fails=1 fail_timeout=10s;"; done
    # Connections to the servers are kept open and reused, as many per worker as it has requests in flight (with 64,
    # 384 clients on three servers opened and closed a connection for most requests: 33,000 in TIME_WAIT, the
    # balancer's processors full at half the rate). Idle ones are closed here after 20 s, before the servers close
    # them (30 s): a POST sent on a connection the server was closing could not be sent again.
    echo "    keepalive 512;"
    echo "    keepalive_timeout 20s;"
    echo "}"
  } >"$DIR/lb/upstream.conf"
}

write_nginx() {
  local lb=$DIR/lb
  mkdir -p "$lb/tmp"
  cat >"$lb/nginx.conf" <<EOF
worker_processes $LB_CPUS;
pid $lb/nginx.pid;
error_log $lb/error.log warn;
events { worker_connections 8192; }
http {
    access_log off;
    client_body_temp_path $lb/tmp/body;
    proxy_temp_path $lb/tmp/proxy;
    fastcgi_temp_path $lb/tmp/fastcgi;
    uwsgi_temp_path $lb/tmp/uwsgi;
    scgi_temp_path $lb/tmp/scgi;
    # Only what went wrong is logged: the answers that were not 2xx or 3xx, with the server that gave them.
    map \$status \$bpc_failed { ~^[23] 0; default 1; }
    log_format bpc '\$remote_addr "\$request_method \$uri" \$status upstream=\$upstream_addr/\$upstream_status \$request_time';
    include $lb/upstream.conf;
    server {
        listen $(ip_of lb):443 ssl;
        server_name $LB_NAME;
        ssl_certificate $DIR/ca/lb.crt;
        ssl_certificate_key $DIR/ca/lb.key;
        ssl_protocols TLSv1.2 TLSv1.3;
        ssl_session_cache shared:bpc_tls:10m;
        access_log $lb/failed.log bpc buffer=64k flush=1s if=\$bpc_failed;
        client_max_body_size 1m;
        keepalive_requests 100000;
        # The metrics are for the private network (each server is scraped where it listens), not for the players.
        location = /metrics { return 404; }
        location / {
            proxy_pass http://bpc_servers;
            proxy_http_version 1.1;
            proxy_set_header Connection "";
            proxy_set_header Host \$host;
            # The client as this proxy saw it (whatever the client sent in these headers is replaced).
            proxy_set_header X-Forwarded-For \$remote_addr;
            proxy_set_header X-Forwarded-Proto \$scheme;
            proxy_set_header X-Forwarded-Host \$host;
            proxy_connect_timeout 2s;
            proxy_read_timeout 30s;
            # Another server is tried when the connection failed or a server answered 502/504. nginx never sends a POST
            # (LOCK, PATCH) again once it reached a server: a packet opened or a withdrawal asked for is not replayed
            # on another server after the first may have done it; only requests that never left this proxy are.
            # 503 is not here: the servers answer it when the shared database is busy, where another server would
            # find the same database, and it would count as that server's failure.
            proxy_next_upstream error timeout http_502 http_504;
            proxy_next_upstream_tries 3;
            proxy_next_upstream_timeout 10s;
            # Which server answered: for the tests of this deployment, which check that every server took part.
            add_header X-Bpc-Server \$upstream_addr always;
        }
    }
}
EOF
}

start_lb() {
  local n=$1
  write_upstream "$n"
  write_nginx
  ip netns exec "$PREFIX-lb" nginx -t -q -c "$DIR/lb/nginx.conf" -p "$DIR/lb" -g "daemon off;" || { say "nginx refused its configuration"; return 1; }
  # Its id apart from nginx's own pid file, which nginx rewrites as it starts (read then, it can be empty).
  BPC_CGROUPS="$(cgroup_dirs lb)" start_on lb balancer "$DIR/lb/nginx.log" nginx -c "$DIR/lb/nginx.conf" -p "$DIR/lb" -g "daemon off;"
  local i
  for i in $(seq 1 100); do
    if ip netns exec "$PREFIX-game" curl -fsS -o /dev/null --max-time 2 --cacert "$DIR/ca/ca.crt" "https://$LB_NAME/health" 2>/dev/null; then
      return 0
    fi
    kill -0 "$(cat "$DIR/lb/balancer.pid")" 2>/dev/null || { say "nginx ended:"; cat "$DIR/lb/nginx.log" "$DIR/lb/error.log" >&2 2>/dev/null; return 1; }
    sleep 0.1
  done
  say "the load balancer did not answer"; cat "$DIR/lb/error.log" >&2
  return 1
}

# ---------------------------------------------------------------------------------------------------- the game host

prepare_game_host() {
  local g=$DIR/game
  mkdir -p "$g/home"
  # Chromium on the game host trusts the test authority through its own certificate store (NSS), as an operator's
  # browser would after importing it; the game and the tests' clients trust it through SSL_CERT_FILE.
  if command -v certutil >/dev/null; then
    mkdir -p "$g/home/.pki/nssdb"
    certutil -N -d "sql:$g/home/.pki/nssdb" --empty-password
    certutil -A -d "sql:$g/home/.pki/nssdb" -n "bpc test authority" -t "C,," -i "$DIR/ca/ca.crt"
  fi
}

# The deployment's addresses and secrets for the checks and the benchmark (KEY='value' lines; the owner's only).
write_env() {
  local n=$1
  umask 077
  cat >"$DIR/cluster.env" <<EOF
BPC_DIR='$DIR'
BPC_ID='$BPC_ID'
BPC_PREFIX='$PREFIX'
BPC_SERVERS='$n'
BPC_LB_URL='https://$LB_NAME/'
BPC_LB_NAME='$LB_NAME'
BPC_LB_IP='$(ip_of lb)'
BPC_CA='$DIR/ca/ca.crt'
BPC_PG='$(pg_connection blockpuzzle "$(cat "$DIR/pg/app.password")")'
BPC_PG_ADMIN='$(pg_connection postgres "$(cat "$DIR/pg/admin.password")")'
BPC_PG_SOCKET='$DIR/pg/db'
BPC_OPERATOR='operator'
BPC_OPERATOR_PASSWORD='$(cat "$DIR/console.password")'
BPC_GAME_HOME='$DIR/game/home'
EOF
  umask 022
}

# ---------------------------------------------------------------------------------------------------- commands

up() {
  local n=3
  [ "${1:-}" = "--quick" ] && n=1
  need_root
  for c in nginx openssl ip curl; do command -v "$c" >/dev/null || { say "$c is not installed"; exit 2; }; done
  if [ -e "$DIR" ] || ip link show "$BRIDGE" >/dev/null 2>&1; then
    say "a cluster is already up (or left behind): bash scripts/cluster.sh down"; exit 1
  fi
  mkdir -p "$DIR"
  chmod 755 "$DIR"
  # Whatever fails from here on, nothing is left behind.
  trap 'say "up failed; taking everything down"; down' EXIT
  local hosts=(pg lb game) i
  for i in $(seq 1 "$n"); do hosts+=("srv$i"); done
  make_network "${hosts[@]}"
  make_certificates
  start_postgres
  servers_app
  write_settings
  # All at once, as an operator's hosts come up: the schema is made by one of them at a time (they take a lock).
  for i in $(seq 1 "$n"); do start_server "srv$i"; done
  for i in $(seq 1 "$n"); do wait_server "srv$i"; done
  start_lb "$n"
  prepare_game_host
  write_env "$n"
  trap - EXIT
  say "up: PostgreSQL on $(ip_of pg):5432, $n server host(s) on $(for i in $(seq 1 "$n"); do printf '%s ' "$(ip_of "srv$i"):$PORT"; done)"
  say "    load balancer https://$LB_NAME/ ($(ip_of lb)); game host $(ip_of game); settings in $DIR/cluster.env"
}

has_ns() { ip netns list 2>/dev/null | awk '{print $1}' | grep -qx "$PREFIX-$1"; }

down() {
  local h pid f
  trap - EXIT
  # The processes this script started, by their recorded ids; then anything still inside its namespaces.
  for f in "$DIR"/srv*/server.pid "$DIR"/lb/balancer.pid; do
    [ -f "$f" ] || continue
    pid=$(cat "$f")
    kill -TERM "$pid" 2>/dev/null || true
  done
  stop_postgres
  for h in "${ALL_HOSTS[@]}"; do
    has_ns "$h" || continue
    for pid in $(ip netns pids "$PREFIX-$h" 2>/dev/null); do kill -TERM "$pid" 2>/dev/null || true; done
  done
  sleep 0.5
  for h in "${ALL_HOSTS[@]}"; do
    has_ns "$h" || continue
    for pid in $(ip netns pids "$PREFIX-$h" 2>/dev/null); do kill -KILL "$pid" 2>/dev/null || true; done
  done
  for h in "${ALL_HOSTS[@]}"; do
    ip link del "$PREFIX-$h" 2>/dev/null || true
    ip netns del "$PREFIX-$h" 2>/dev/null || true
    rm -rf "/etc/netns/$PREFIX-$h"
    remove_cgroup "$h"
  done
  ip link del "$BRIDGE" 2>/dev/null || true
  rm -rf "$DIR"
}

status() {
  [ -f "$DIR/cluster.env" ] || { echo "no cluster up ($DIR)"; return 1; }
  # shellcheck disable=SC1091
  . "$DIR/cluster.env"
  echo "cluster in $DIR: $BPC_SERVERS server host(s), load balancer $BPC_LB_URL ($BPC_LB_IP)"
  local h pid ip state
  for h in pg lb game $(for i in $(seq 1 "$BPC_SERVERS"); do echo "srv$i"; done); do
    ip=$(ip_of "$h")
    state="$(ip netns pids "$PREFIX-$h" 2>/dev/null | wc -l) processes"
    case "$h" in
      srv*)
        pid=$(cat "$DIR/$h/server.pid" 2>/dev/null || echo 0)
        if kill -0 "$pid" 2>/dev/null; then
          state="$state; server $pid: /health/ready $(ip netns exec "$PREFIX-lb" curl -s -o /dev/null -w '%{http_code}' --max-time 3 "http://$ip:$PORT/health/ready" || true)"
        else state="$state; server stopped"; fi ;;
      pg) state="$state; $(runuser -u postgres -- psql -h "$BPC_PG_SOCKET" -d blockpuzzle -Atc 'SELECT count(*) FROM pg_stat_activity' 2>/dev/null || echo '?') connections" ;;
      lb) state="$state; /health through TLS from the game host $(ip netns exec "$PREFIX-game" curl -s -o /dev/null -w '%{http_code}' --max-time 3 --cacert "$BPC_CA" "$BPC_LB_URL"health || true)" ;;
    esac
    echo "  $h $ip: $state"
  done
}

lb() {
  local n=${1:?how many server hosts}
  [ -f "$DIR/cluster.env" ] || { say "no cluster up"; exit 1; }
  write_upstream "$n"
  nginx -q -c "$DIR/lb/nginx.conf" -p "$DIR/lb" -s reload
  # The old workers finish their requests and leave; the new ones use the new list.
  sleep 1
}

restart() {
  local h=${1:?server host} pid
  [ -f "$DIR/cluster.env" ] || { say "no cluster up"; exit 1; }
  [ -f "$DIR/$h/server.pid" ] || { say "$h is not a server host of this cluster"; exit 2; }
  pid=$(cat "$DIR/$h/server.pid")
  if kill -TERM "$pid" 2>/dev/null; then
    local i
    for i in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  fi
  start_server "$h"
  wait_server "$h"
}

cmd=${1:-}
shift || true
case "$cmd" in
  up) up "$@" ;;
  down) need_root; down ;;
  status) status ;;
  lb) lb "$@" ;;
  restart) need_root; restart "$@" ;;
  exec)
    h=${1:?host}; shift
    ip_of "$h" >/dev/null
    exec_on "$h" "$@" ;;
  test)
    need_root
    up "$@"
    trap 'down' EXIT
    BPC_DIR=$DIR bash scripts/cluster-check.sh "$@"
    ;;
  *)
    sed -n '2,/^set -euo/p' "$0" | sed '$d' | sed 's/^# \{0,1\}//' >&2
    exit 2 ;;
esac
