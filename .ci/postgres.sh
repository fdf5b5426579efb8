#!/usr/bin/env bash
# A throw-away PostgreSQL cluster on a local port, run as a non-root user, for the server tests.
#   .ci/postgres.sh start DIR   starts it (on the first free port from 55432) and prints the connection
#                               string the tests read from TALLYFOLD_TEST_POSTGRES
#   .ci/postgres.sh stop DIR    stops it
set -euo pipefail
mode=$1
dir=$2
bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
user=postgres
as_user() { if [ "$(id -u)" -eq 0 ]; then runuser -u "$user" -- "$@"; else "$@"; fi; }

if [ "$mode" = stop ]; then
  as_user "$bin/pg_ctl" -D "$dir/data" -m fast stop >/dev/null 2>&1 || true
  exit 0
fi

if [ "$(id -u)" -eq 0 ]; then
  id "$user" >/dev/null 2>&1 || useradd --system --no-create-home "$user"
  mkdir -p "$dir"
  chmod 755 "$(dirname "$dir")"
  chown "$user" "$dir"
fi
port=55432
while (echo >"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((port + 1)); done
if [ ! -f "$dir/data/PG_VERSION" ]; then
  as_user "$bin/initdb" -D "$dir/data" -U tallyfold --auth=trust -E UTF8 >"$dir/initdb.log"
fi
as_user "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
  -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300" start >/dev/null
as_user "$bin/createdb" -h 127.0.0.1 -p "$port" -U tallyfold tallyfold
echo "Host=127.0.0.1;Port=$port;Username=tallyfold;Database=tallyfold"
