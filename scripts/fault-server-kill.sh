#!/usr/bin/env bash
# Kills the game server with SIGKILL while players send match results, restarts it, lets the
# players' retries finish, then checks every acknowledged result was applied exactly once.
# Usage: scripts/fault-server-kill.sh [sqlite|postgres] [kills]
set -euo pipefail
cd "$(dirname "$0")/.."
backend=${1:-sqlite}
kills=${2:-3}
# Below the kernel's outgoing port range (32768 and up), so a client socket cannot hold it.
port=$((20000 + RANDOM % 12000))
url="http://127.0.0.1:$port"
data=$(mktemp -d /tmp/flipzon-fault.XXXXXX)
db_args=()
if [ "$backend" = postgres ]; then
  scripts/pg-test-server.sh start
  schema="fault$RANDOM$RANDOM"
  PGPASSWORD=flipzon psql -q -h 127.0.0.1 -p 55432 -U flipzon -d flipzon -c "CREATE SCHEMA $schema"
  db_args=(--db "$(scripts/pg-test-server.sh conn);Search Path=$schema")
fi

dotnet build src/Flipzon.Server -c Release -v q -nologo >/dev/null
dotnet build bench/Flipzon.ServerBench -c Release -v q -nologo >/dev/null
server_dll=src/Flipzon.Server/bin/Release/net10.0/Flipzon.Server.dll
client_dll=bench/Flipzon.ServerBench/bin/Release/net10.0/Flipzon.ServerBench.dll

server_pid=
start_server() {
  # Every level of the game races (each player has one of its own), and no day's gold limit cuts the totals.
  FLIPZON_REGISTER_PER_MINUTE=100000 FLIPZON_LOGIN_PER_MINUTE=100000 FLIPZON_RACE_LEVELS=100 FLIPZON_DAILY_GOLD_LIMIT=1000000000 \
    FLIPZON_PLAYER_PER_MINUTE=1000000 FLIPZON_PLAYER_BURST=100000 FLIPZON_RESULTS_PER_HOUR=100000000 FLIPZON_RESULT_BURST=100000 \
    FLIPZON_ADDRESS_PER_SECOND=1000000 FLIPZON_ADDRESS_BURST=1000000 \
    dotnet "$server_dll" --urls "$url" --data-dir "$data" "${db_args[@]}" >>"$data/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 100); do curl -sf "$url/health" >/dev/null && return 0; sleep 0.1; done
  echo "server did not come up" >&2; exit 1
}
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  [ -n "${client_pid:-}" ] && kill "$client_pid" 2>/dev/null || true
  if [ -n "${schema:-}" ]; then
    PGPASSWORD=flipzon psql -q -h 127.0.0.1 -p 55432 -U flipzon -d flipzon -c "DROP SCHEMA $schema CASCADE" >/dev/null 2>&1 || true
  fi
}
trap cleanup EXIT

start_server
dotnet "$client_dll" fault-client --url "$url" --clients 16 --matches 300 --pause-ms 20 &
client_pid=$!
done_kills=0
for k in $(seq "$kills"); do
  sleep 1.5
  kill -0 "$client_pid" 2>/dev/null || break
  kill -KILL "$server_pid"; wait "$server_pid" 2>/dev/null || true
  done_kills=$k
  echo "kill $k: server killed with SIGKILL while players were sending"
  sleep 0.5
  start_server
done
status=0
wait "$client_pid" || status=$?
client_pid=
if [ "$done_kills" -eq 0 ]; then echo "the players finished before any kill: nothing was tested" >&2; status=1; fi
echo "fault-server-kill ($backend): $([ $status -eq 0 ] && echo PASS || echo FAIL)"
[ $status -eq 0 ] && rm -rf "$data" || echo "server data and log kept in $data"
exit $status
