#!/usr/bin/env bash
# A private PostgreSQL for trying the game server by hand: its own cluster in a folder, on a loopback port and a
# Unix socket in that folder, trust authentication (it listens on 127.0.0.1 only).
#
#   tools/dev-postgres.sh start DIR [PORT]   makes the cluster when DIR has none, starts it, prints the connection string
#   tools/dev-postgres.sh stop DIR
#
# As root the cluster belongs to the postgres user, so DIR must lie where that user can reach (e.g. under /tmp).
# Unlike the tests' cluster this one keeps fsync on: what the server confirmed survives a crash of the machine too.
set -euo pipefail

action=${1:-}
dir=${2:-}
port=${3:-5433}
if [ -z "$action" ] || [ -z "$dir" ]; then
  sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'
  exit 2
fi

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
if [ -z "$bin" ]; then
  echo "PostgreSQL is not installed (apt-get install postgresql)." >&2
  exit 1
fi

# initdb refuses to run as root: the cluster belongs to the postgres user then.
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

mkdir -p "$dir"
dir=$(cd "$dir" && pwd)
case "$action" in
  start)
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      mkdir -p "$dir/sock"
      [ "$(id -u)" -eq 0 ] && chown -R postgres:postgres "$dir"
      as_owner "$bin/initdb" -D "$dir/data" -A trust -U postgres -E UTF8 >/dev/null
    fi
    as_owner "$bin/pg_ctl" start -w -D "$dir/data" -l "$dir/log" \
      -o "-p $port -k $dir/sock -c listen_addresses=127.0.0.1 -c max_connections=400" >/dev/null
    echo "Host=$dir/sock;Port=$port;Username=postgres;Database=postgres"
    ;;
  stop)
    as_owner "$bin/pg_ctl" stop -w -m fast -D "$dir/data" >/dev/null
    ;;
  *)
    echo "Unknown action \"$action\": start or stop." >&2
    exit 2
    ;;
esac
