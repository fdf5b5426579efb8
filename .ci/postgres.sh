#!/usr/bin/env bash
# A PostgreSQL cluster of its own in a folder, on a local port, for the game server and its tests; needs Debian's
# postgresql package (its programs in /usr/lib/postgresql/*/bin). As root it runs as the user "postgres".
#   .ci/postgres.sh start DIR   starts the cluster in DIR (made on the first start, on the first free port from
#                               55432; started again, it keeps its data and its port) and prints the connection
#                               string of its user "tallyfold", who may create databases, to the database "tallyfold"
#   .ci/postgres.sh stop DIR    stops it (the data stays in DIR)
# With TALLYFOLD_PG_THROWAWAY=1 the cluster does not flush to disk (fsync off): fast, for tests, and lost in a crash.
set -euo pipefail
mode=${1:-}
dir=${2:-}
if [ -z "$dir" ] || { [ "$mode" != start ] && [ "$mode" != stop ]; }; then
  echo "usage: $0 start|stop DIR" >&2
  exit 2
fi
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -z "$bin" ] || [ ! -x "$bin/pg_ctl" ]; then
  echo "PostgreSQL's programs are not in /usr/lib/postgresql/*/bin: install Debian's package (apt-get install postgresql)" >&2
  exit 3
fi
dir=$(mkdir -p "$dir" && cd "$dir" && pwd)
user=postgres
as_user() { if [ "$(id -u)" -eq 0 ]; then runuser -u "$user" -- "$@"; else "$@"; fi; }
connection() { echo "Host=127.0.0.1;Port=$1;Username=tallyfold;Database=tallyfold"; }

if [ "$mode" = stop ]; then
  as_user "$bin/pg_ctl" -D "$dir/data" -m fast stop >/dev/null 2>&1 || true
  exit 0
fi

if [ "$(id -u)" -eq 0 ]; then
  id "$user" >/dev/null 2>&1 || useradd --system --no-create-home "$user"
  # The cluster's user must reach its folder; a shared sticky folder (/tmp) already lets it, and must keep its mode.
  parent=$(dirname "$dir")
  [ -k "$parent" ] || chmod 755 "$parent"
  chown "$user" "$dir"
fi
if [ -f "$dir/port" ] && as_user "$bin/pg_ctl" -D "$dir/data" status >/dev/null 2>&1; then
  connection "$(cat "$dir/port")"
  exit 0
fi
durability=""
[ "${TALLYFOLD_PG_THROWAWAY:-}" = 1 ] && durability=" -c fsync=off"
port=55432
while (echo >"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((port + 1)); done
if [ ! -f "$dir/data/PG_VERSION" ]; then
  as_user "$bin/initdb" -D "$dir/data" -U tallyfold --auth=trust -E UTF8 >"$dir/initdb.log"
fi
as_user "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
  -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c max_connections=300$durability" start >/dev/null
echo "$port" | as_user tee "$dir/port" >/dev/null
if ! as_user "$bin/psql" -h 127.0.0.1 -p "$port" -U tallyfold -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname='tallyfold'" | grep -q 1; then
  as_user "$bin/createdb" -h 127.0.0.1 -p "$port" -U tallyfold tallyfold
fi
connection "$port"
