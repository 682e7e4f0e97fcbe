#!/usr/bin/env bash
# Mutation testing of the code where a fault hurts most, with Stryker.NET (pinned in .config/dotnet-tools.json).
# Not part of .ci/run (a run takes minutes): run it before calling such code done, and read what survives.
#
#   tools/mutation/run.sh [game|engine|server|all] [more Stryker options, e.g. --since:main]
#
# Targets and the files they mutate are in tools/mutation/<target>.json: game (token protection, the user file,
# kid records, the placement grid and its check, the level loader, the audio dispatcher, the sync client's request
# manager and its request files), engine (the atomic writer and the safe reader) and server (the request handlers).
# Reports go to artifacts/mutation/<target>/ (reports/mutation-report.html shows every mutant); a summary per file,
# with every surviving mutant, is printed at the end. Stryker runs at most 3 test processes at once (-c N changes it).
set -euo pipefail
cd "$(dirname "$0")/../.."
root="$(pwd)"

targets=("${1:-all}")
[ "$#" -gt 0 ] && shift
[ "${targets[0]}" = all ] && targets=(game engine server)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet tool restore >/dev/null

for target in "${targets[@]}"; do
  case "$target" in
    game|engine) tests=tests/Wobbleport.Tests ;;
    server) tests=tests/Wobbleport.Server.Tests ;;
    *) echo "mutation: unknown target '$target' (game, engine, server or all)" >&2; exit 2 ;;
  esac
  out="$root/artifacts/mutation/$target"
  rm -rf "$out"
  # Every test process of the run keeps away from the user's folders; they share one cache folder, so the pictures
  # drawn by code are drawn once (by the first, unmutated test run) and read by every mutated one.
  scratch="$(mktemp -d)"
  export WOBBLEPORT_DATA_DIR="$scratch/data" WOBBLEPORT_CONFIG_DIR="$scratch/config" WOBBLEPORT_CACHE_DIR="$scratch/cache"
  echo "mutation: $target (tests in $tests)"
  # Stryker runs from the test project's folder (beside the solution file it would mutate every project).
  (cd "$tests" && dotnet stryker --config-file "$root/tools/mutation/$target.json" --output "$out" --skip-version-check "$@")
  rm -rf "$scratch"
  if command -v python3 >/dev/null 2>&1; then
    python3 "$root/tools/mutation/summary.py" "$out/reports/mutation-report.json"
  fi
done
