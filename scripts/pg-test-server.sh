#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server tests and benchmarks, in /tmp, on port 55432.
# Usage: pg-test-server.sh start|stop|conn
set -euo pipefail
dir=/tmp/flipzon-pg
port=55432
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
conn="Host=127.0.0.1;Port=$port;Username=flipzon;Password=flipzon;Database=flipzon"
case "${1:-}" in
  conn) [ -n "$bin" ] && echo "$conn" ;;
  start)
    [ -n "$bin" ] || { echo "no PostgreSQL binaries" >&2; exit 1; }
    runas=()
    if [ "$(id -u)" -eq 0 ]; then runas=(runuser -u postgres --); fi
    if ! "${runas[@]}" "$bin/pg_ctl" -D "$dir" status >/dev/null 2>&1; then
      if [ ! -f "$dir/PG_VERSION" ]; then
        rm -rf "$dir"; mkdir -p "$dir"
        [ "$(id -u)" -eq 0 ] && chown postgres "$dir"
        pw=$(mktemp); echo flipzon > "$pw"; chmod 644 "$pw"
        "${runas[@]}" "$bin/initdb" -D "$dir" -U flipzon --pwfile="$pw" -A scram-sha-256 >/dev/null
        rm -f "$pw"
      fi
      "${runas[@]}" "$bin/pg_ctl" -D "$dir" -o "-p $port -k /tmp -c listen_addresses=127.0.0.1 -c max_connections=300 -c fsync=off" -l "$dir/log" -w start >/dev/null
      PGPASSWORD=flipzon "$bin/psql" -h 127.0.0.1 -p $port -U flipzon -d postgres -tc "select 1 from pg_database where datname='flipzon'" | grep -q 1 \
        || PGPASSWORD=flipzon "$bin/createdb" -h 127.0.0.1 -p $port -U flipzon flipzon
    fi ;;
  stop) [ -n "$bin" ] && { r=(); [ "$(id -u)" -eq 0 ] && r=(runuser -u postgres --); "${r[@]}" "$bin/pg_ctl" -D "$dir" stop -m fast || true; } ;;
  *) echo "usage: $0 start|stop|conn" >&2; exit 2 ;;
esac
