#!/usr/bin/env bash
# Start-up time of the desktop game as players get it (scripts/run.sh's ReadyToRun build): boots it N times
# (default 7) on a fresh data folder under a virtual X server and prints each start-up step's median, in ms
# after process start. The target: the boot scene's first frame under 350 ms.
# Usage: bench/boot-time.sh [N]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
out=$(scripts/publish-game.sh)
log=$(mktemp)
trap 'rm -rf "$log" "$log.data"' EXIT
for _ in $(seq "$runs"); do
  rm -rf "$log.data"
  xvfb-run -a "$out/flipzon" --data-dir "$log.data" --log --quit-after 0.5 2>/dev/null | grep '^startup:' >>"$log"
done
awk -v runs="$runs" '
  { step = $0; sub(/^startup: /, "", step); sub(/ [0-9]+ ms after process start$/, "", step)
    ms = $(NF - 4); n[step]++; v[step, n[step]] = ms; if (!(step in seen)) { seen[step] = 1; order[++k] = step } }
  END {
    printf "%d boots, median ms after process start (min-max)\n", runs
    for (i = 1; i <= k; i++) {
      s = order[i]; c = n[s]
      for (a = 1; a <= c; a++) for (b = a + 1; b <= c; b++) if (v[s, b] < v[s, a]) { t = v[s, a]; v[s, a] = v[s, b]; v[s, b] = t }
      printf "  %-26s %5d  (%d-%d)\n", s, v[s, int((c + 1) / 2)], v[s, 1], v[s, c]
    }
  }' "$log"
