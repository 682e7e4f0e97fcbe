#!/usr/bin/env bash
# A long fuzz run: every target in its own process, in parallel, on a Release build.
#   [TARGETS="user-file kid-state"] tools/fuzz/long-run.sh [INPUTS_PER_TARGET] [SEED] [MINUTES]
# INPUTS_PER_TARGET defaults to 100000; SEED to a random one (printed); MINUTES, when given, stops each target then;
# TARGETS, when set, names the targets to run (default: all).
# Inputs that broke an invariant are kept in fuzz-found/TARGET/ (add them to tests/Wobbleport.Fuzz/Corpus once mended).
set -euo pipefail
cd "$(dirname "$0")/../.."
inputs="${1:-100000}"
seed="${2:-$RANDOM}"
minutes="${3:-}"
export WOBBLEPORT_DATA_DIR="$(mktemp -d)" WOBBLEPORT_CONFIG_DIR="$(mktemp -d)"
dotnet build tests/Wobbleport.Fuzz -c Release -nologo -v quiet
dll=tests/Wobbleport.Fuzz/bin/Release/net10.0/Wobbleport.Fuzz.dll
logs="$(mktemp -d)"
echo "fuzz: seed $seed, $inputs inputs per target${minutes:+, at most $minutes minutes each}; logs in $logs"
start=$(date +%s)
pids=()
for target in ${TARGETS:-$(dotnet "$dll" list | awk '{print $1}')}; do
  dotnet "$dll" run --target "$target" --seed "$seed" --inputs "$inputs" ${minutes:+--minutes "$minutes"} --save fuzz-found \
    >"$logs/$target.out" 2>"$logs/$target.err" &
  pids+=($!)
done
status=0
for pid in "${pids[@]}"; do wait "$pid" || status=1; done
grep -h "inputs (" "$logs"/*.out
echo "fuzz: $(( $(date +%s) - start )) s in all, $([ $status -eq 0 ] && echo "no broken invariant" || echo "broken invariants: see fuzz-found/ and $logs")"
exit $status
