#!/usr/bin/env bash
# Runs every test. Window tests run under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh test
scripts/pg-test-server.sh start || echo "PostgreSQL not available: its tests will be skipped" >&2
export FLIPZON_TEST_PG="${FLIPZON_TEST_PG:-$(scripts/pg-test-server.sh conn 2>/dev/null || true)}"
export ALSOFT_DRIVERS=null
exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Flipzon.slnx -c Release "$@"
