#!/usr/bin/env bash
# Installs the Debian packages the game or the tests need, only those that are missing.
# Usage: scripts/deps.sh run|test
set -euo pipefail
want=(fonts-dejavu-core fontconfig)
if [ "${1:-run}" = test ]; then
  want+=(xvfb xauth postgresql curl)
fi
missing=()
for p in "${want[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
echo "Installing: ${missing[*]}" >&2
SUDO=""
[ "$(id -u)" -ne 0 ] && SUDO="sudo"
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq || true
$SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}"
