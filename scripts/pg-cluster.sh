#!/usr/bin/env bash
# A private, throw-away PostgreSQL cluster for tests and benchmarks, reachable only through a socket in its own folder
# (no TCP port, so it cannot meet any other server on this machine).
#   pg-cluster.sh start DIR   creates and starts it in DIR (an empty folder) and prints its connection string
#   pg-cluster.sh stop DIR    stops it and removes DIR
#   pg-cluster.sh pause DIR   stops the server, keeping its data (tests of an outage)
#   pg-cluster.sh resume DIR  starts a paused server again
# initdb refuses to run as root: as root, the cluster belongs to the postgres user (runuser).
set -euo pipefail
cmd=${1:?start or stop}
dir=${2:?folder}
bindir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -z "$bindir" ] || [ ! -x "$bindir/initdb" ]; then
  echo "pg-cluster: PostgreSQL server programs not found (apt-get install postgresql)" >&2
  exit 1
fi
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}
start_server() {
  as_owner "$bindir/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
    -o "-c listen_addresses='' -c unix_socket_directories='$dir' -c port=5432 -c max_connections=300 -c fsync=on -c synchronous_commit=on" \
    start >/dev/null || { cat "$dir/server.log" >&2; exit 1; }
}
case "$cmd" in
  start)
    mkdir -p "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres:postgres "$dir"
    chmod 700 "$dir"
    as_owner "$bindir/initdb" -D "$dir/data" -U postgres --auth=trust -E UTF8 --no-locale >"$dir/initdb.log" 2>&1 \
      || { cat "$dir/initdb.log" >&2; exit 1; }
    start_server
    echo "Host=$dir;Port=5432;Username=postgres;Database=postgres"
    ;;
  pause)
    as_owner "$bindir/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null
    ;;
  resume)
    start_server
    ;;
  stop)
    if [ -f "$dir/data/postmaster.pid" ]; then
      as_owner "$bindir/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
    ;;
  *)
    echo "pg-cluster: start, stop, pause or resume" >&2
    exit 2
    ;;
esac
