#!/usr/bin/env bash
# Runs every test, then the short hostile-client run (scripts/abuse.sh --short). Window tests run
# under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh test
scripts/pg-test-server.sh start || echo "PostgreSQL not available: its tests will be skipped" >&2
export FLIPZON_TEST_PG="${FLIPZON_TEST_PG:-$(scripts/pg-test-server.sh conn 2>/dev/null || true)}"
export ALSOFT_DRIVERS=null
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Flipzon.slnx -c Release "$@" || status=$?
scripts/abuse.sh sqlite --short || status=1
if [ -n "$FLIPZON_TEST_PG" ]; then scripts/abuse.sh postgres --short || status=1; fi
exit $status
