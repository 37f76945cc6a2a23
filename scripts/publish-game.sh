#!/usr/bin/env bash
# Publishes the desktop game ReadyToRun-compiled for this machine and prints the folder that holds it.
set -euo pipefail
cd "$(dirname "$0")/.."
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) echo "unsupported machine $(uname -m)" >&2; exit 1 ;;
esac
out=src/Flipzon.Desktop/bin/Release/publish-$rid
dotnet publish src/Flipzon.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out" >&2
echo "$PWD/$out"
