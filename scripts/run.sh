#!/usr/bin/env bash
# Runs the game. Extra arguments go to the game (see README).
# The game is published self-contained and ahead-of-time compiled (composite ReadyToRun), so its first frame
# does not wait for the JIT.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh run
out=$(scripts/publish-game.sh)
# A child, not exec: the game measures its start-up from its own process start.
"$out/flipzon" "$@"
