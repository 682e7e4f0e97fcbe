#!/usr/bin/env bash
# A coverage-guided run of one fuzz target under afl++ (Debian's afl++ and the SharpFuzz tool).
#   tools/fuzz/afl.sh TARGET [MINUTES]
# Installs afl++ (as root) and the sharpfuzz tool when missing, builds the fuzz runner in Release into a folder of its
# own, instruments the game's and the engine's assemblies there, writes the target's seeds and corpus as afl's inputs,
# and fuzzes for MINUTES (default 10). Crashes (inputs that broke an invariant) land in fuzz-afl/TARGET/default/crashes.
set -euo pipefail
cd "$(dirname "$0")/../.."
target="${1:?name a target: dotnet run --project tests/Wobbleport.Fuzz -- list}"
minutes="${2:-10}"
if ! command -v afl-fuzz >/dev/null 2>&1; then
  [ "$(id -u)" -eq 0 ] || { echo "afl.sh: afl++ is missing (apt-get install afl++)" >&2; exit 1; }
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq afl++
fi
export PATH="$PATH:$HOME/.dotnet/tools"
command -v sharpfuzz >/dev/null 2>&1 || dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0
export WOBBLEPORT_DATA_DIR="$(mktemp -d)" WOBBLEPORT_CONFIG_DIR="$(mktemp -d)"
out="fuzz-afl/$target"
build="$out/build"
mkdir -p "$out"
dotnet publish tests/Wobbleport.Fuzz -c Release -o "$build" -nologo -v quiet
rm -rf "$out/seeds"
# The seeds first: an instrumented assembly only runs under afl-fuzz.
dotnet "$build/Wobbleport.Fuzz.dll" seeds "$out/seeds" --target "$target"
sharpfuzz "$build/Wobbleport.dll"
sharpfuzz "$build/Wobbleport.Engine.dll"
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1
afl-fuzz -i "$out/seeds" -o "$out" -t 5000 -m none -V $((minutes * 60)) -- dotnet "$build/Wobbleport.Fuzz.dll" afl --target "$target"
crashes=$(find "$out/default/crashes" -type f -name 'id:*' 2>/dev/null | wc -l)
echo "afl: $target, $crashes crash(es) in $out/default/crashes"
[ "$crashes" -eq 0 ]
