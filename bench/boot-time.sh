#!/usr/bin/env bash
# Start-up time of the desktop game as players get it (scripts/run.sh's ReadyToRun build): boots it N times
# (default 7) on a fresh data folder under a virtual X server and prints each start-up step's median, in ms
# after process start, and how long each scene change took from the call that asked for it to the new scene's
# first frame. Targets: the boot scene's first frame under 350 ms; the menu scene active under 1 s after its
# loading starts (pass --dev-menu, which boots straight into it).
# Usage: bench/boot-time.sh [N] [game options...]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
shift || true
out=$(scripts/publish-game.sh)
log=$(mktemp)
trap 'rm -rf "$log" "$log.data"' EXIT
# Long enough for the first scene change to finish (game time, the fade included).
quit=0.5
[ $# -gt 0 ] && quit=2
for _ in $(seq "$runs"); do
  rm -rf "$log.data"
  xvfb-run -a "$out/flipzon" --data-dir "$log.data" --log --quit-after "$quit" "$@" 2>/dev/null | grep -E '^(startup|scene):' >>"$log" || true
done
uptime
awk -v runs="$runs" '
  { match($0, / [0-9]+ ms /); ms = substr($0, RSTART + 1, RLENGTH - 5) + 0
    step = substr($0, 1, RSTART - 1); rest = substr($0, RSTART + RLENGTH)
    if (rest != "after process start") step = step " (" rest ")"
    sub(/^startup: /, "", step)
    n[step]++; v[step, n[step]] = ms; if (!(step in seen)) { seen[step] = 1; order[++k] = step } }
  END {
    printf "%d boots, median ms after process start (min-max)\n", runs
    for (i = 1; i <= k; i++) {
      s = order[i]; c = n[s]
      for (a = 1; a <= c; a++) for (b = a + 1; b <= c; b++) if (v[s, b] < v[s, a]) { t = v[s, a]; v[s, a] = v[s, b]; v[s, b] = t }
      printf "  %-56s %5d  (%d-%d)\n", s, v[s, int((c + 1) / 2)], v[s, 1], v[s, c]
    }
  }' "$log"
