#!/usr/bin/env bash
# Window smoke run: the gallery under a virtual X screen for 120 frames, with a screenshot that must not
# be blank. Fails when the app fails (any error logged counts), the picture is empty, or the mouse buttons are not
# read from the window's events.
set -euo pipefail
cd "$(dirname "$0")/../.."

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
dotnet build src/Wobbleport.Desktop -c Release -v quiet -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
echo "smoke: gallery, 120 frames at 1280x720 under Xvfb"
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project src/Wobbleport.Desktop -c Release --no-build -- \
  --scene Gallery --frames 120 --size 1280x720 --screenshot "$out/gallery.png" --data-dir "$out/data" --log "$out/run.log"
dotnet run tools/ci/CheckPng.cs -- "$out/gallery.png" 1280 720
# A click pressed and released between two frames is seen only through the window's own button events.
grep -q "mouse buttons are read from the window's events" "$out/run.log" || {
  echo "smoke: the window's button events are not read, so a quick click would be lost:" >&2
  grep "mouse buttons" "$out/run.log" >&2 || echo "(no line about the mouse buttons)" >&2
  exit 1
}
echo "smoke: passed"
