#!/usr/bin/env bash
# Hostile clients against a fresh server per case, on loopback only: disk fill by one signed-in
# client, a wrong-password login flood, clients that never read their replies, malformed bodies;
# then a weak token secret and the data files' modes. One line per case with its figures and
# PASS/FAIL. --short is the CI version (about a quarter of the time and clients).
# Usage: scripts/abuse.sh [sqlite|postgres] [--short]
set -euo pipefail
cd "$(dirname "$0")/.."
backend=${1:-sqlite}
short=()
[ "${2:-}" = --short ] && short=(--short)
[ "$backend" = sqlite ] || [ "$backend" = postgres ] || { echo "usage: $0 sqlite|postgres [--short]" >&2; exit 2; }
# 2,000 client sockets and the server's as many again.
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true

dotnet build src/Flipzon.Server -c Release -v q -nologo >/dev/null
dotnet build bench/Flipzon.ServerBench -c Release -v q -nologo >/dev/null
server_dll=src/Flipzon.Server/bin/Release/net10.0/Flipzon.Server.dll
client_dll=bench/Flipzon.ServerBench/bin/Release/net10.0/Flipzon.ServerBench.dll

server_pid=
data=
schema=
pg_conn=
stop_server() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  server_pid=
  if [ -n "$schema" ]; then
    PGPASSWORD=flipzon psql -q -h 127.0.0.1 -p 55432 -U flipzon -d flipzon -c "DROP SCHEMA $schema CASCADE" >/dev/null 2>&1 || true
  fi
  schema=
}
trap stop_server EXIT

# A fresh data folder (and schema) and a server with its default limits.
start_server() {
  port=$((20000 + RANDOM % 12000))
  url="http://127.0.0.1:$port"
  data=$(mktemp -d /tmp/flipzon-abuse.XXXXXX)
  db_args=()
  pg_conn=
  if [ "$backend" = postgres ]; then
    scripts/pg-test-server.sh start >/dev/null
    schema="abuse$RANDOM$RANDOM"
    PGPASSWORD=flipzon psql -q -h 127.0.0.1 -p 55432 -U flipzon -d flipzon -c "CREATE SCHEMA $schema"
    pg_conn="$(scripts/pg-test-server.sh conn);Search Path=$schema"
    db_args=(--db "$pg_conn")
  fi
  dotnet "$server_dll" --urls "$url" --data-dir "$data" "${db_args[@]}" >"$data/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 150); do curl -sf "$url/health" >/dev/null && return 0; sleep 0.1; done
  echo "server did not come up; log in $data/server.log" >&2; exit 1
}

status=0
run_case() {
  local name=$1
  start_server
  local extra=(--data "$data")
  [ -n "$pg_conn" ] && extra+=(--pg "$pg_conn")
  dotnet "$client_dll" abuse --url "$url" --case "$name" --pid "$server_pid" "${extra[@]}" "${short[@]}" || status=1
  # Faults of the server's own show as Error lines.
  local errors
  errors=$(grep -c '"LogLevel":"Error"\|"LogLevel":"Critical"' "$data/server.log" || true)
  if [ "$errors" -ne 0 ]; then
    echo "$name: $errors Error lines in the server log, for example:"; grep -m 3 '"LogLevel":"Error"' "$data/server.log" | cut -c1-300
    echo "$name: server log FAIL"; status=1
  fi
  stop_server
  rm -rf "$data"
}

for c in ${CASES:-disk-fill login-flood non-reading malformed-body}; do run_case "$c"; done

# A token secret shorter than 32 bytes refuses the start, with a message that says so.
weak=$(mktemp -d /tmp/flipzon-abuse.XXXXXX)
set +e
out=$(FLIPZON_TOKEN_SECRET=a timeout 30 dotnet "$server_dll" --urls "http://127.0.0.1:$((20000 + RANDOM % 12000))" --data-dir "$weak" 2>&1)
rc=$?
set -e
if [ "$rc" -eq 2 ] && grep -q "at least 32" <<<"$out"; then echo "weak-secret: FLIPZON_TOKEN_SECRET=a refused at start (exit 2) PASS"
else echo "weak-secret: exit $rc, output: ${out:0:200} FAIL"; status=1; fi
rm -rf "$weak"

# The database and the signing key are readable by the server's user alone.
if [ "$backend" = sqlite ]; then
  start_server
  curl -sf -X POST "$url/pinto/register" >/dev/null
  modes=$(cd "$data" && stat -c '%n=%a' flipzon.db* token-secret | tr '\n' ' ')
  if ! grep -qv '=600' <<<"$(tr ' ' '\n' <<<"$modes" | grep .)"; then echo "file-modes: $modes PASS"
  else echo "file-modes: $modes FAIL"; status=1; fi
  stop_server
  rm -rf "$data"
fi

echo "abuse ($backend${short:+ short}): $([ $status -eq 0 ] && echo PASS || echo FAIL)"
exit $status
