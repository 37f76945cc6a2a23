#!/usr/bin/env bash
# Runs the game. Extra arguments go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh run
exec dotnet run -c Release --project src/Flipzon.Desktop -- "$@"
