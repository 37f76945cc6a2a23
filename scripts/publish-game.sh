#!/usr/bin/env bash
# Publishes the desktop game as players get it and prints the folder that holds it: self-contained, with the
# runtime, the framework and the game compiled ahead of time together into one composite ReadyToRun image, so the
# start-up runs precompiled code instead of waiting for the JIT (generic code shared across assemblies included).
set -euo pipefail
cd "$(dirname "$0")/.."
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) echo "unsupported machine $(uname -m)" >&2; exit 1 ;;
esac
out=src/Flipzon.Desktop/bin/Release/player-$rid
dotnet publish src/Flipzon.Desktop -c Release -r "$rid" --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$out" >&2
echo "$PWD/$out"
