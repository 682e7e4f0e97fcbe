#!/usr/bin/env bash
# A release build of the game, compiled ahead of time (ReadyToRun), with the shipped assets beside it:
#
#   tools/publish.sh [RID] [OUT]
#
# RID is the runtime to build for (default: this machine's, e.g. linux-x64), OUT the folder (default
# artifacts/publish). Start it with OUT/Wobbleport.Desktop; it needs the .NET runtime installed. ReadyToRun code
# starts without waiting for the just-in-time compiler, which saves a good part of a cold start.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
rid=${1:-$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')}
out=${2:-$root/artifacts/publish}
rm -rf "$out"
dotnet publish "$root/src/Wobbleport.Desktop" -c Release -r "$rid" --self-contained false \
  -p:PublishReadyToRun=true -o "$out" -nologo -v quiet
# The program finds its assets in an "assets" folder beside it.
cp -r "$root/assets" "$out/assets"
echo "published for $rid in $out: start it with $out/Wobbleport.Desktop"
