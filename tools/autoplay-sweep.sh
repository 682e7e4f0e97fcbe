#!/usr/bin/env bash
# Lets the bot play many seeded headless runs of each mode and counts the runs that did not complete.
#
#   tools/autoplay-sweep.sh [RUNS] [LEVELS] [JOBS] [FRAME_TIME] [OPTION...]
#
# RUNS seeds per mode (default 200, seeds 1..RUNS), LEVELS per run (default 24), JOBS runs at once (default 4),
# FRAME_TIME the seconds each frame advances (default, or "": the game's own frame rate). Further options go to
# every run, e.g. the accessibility settings: --tap-to-move --large-targets --reduced-motion --colour-cue. Every run gets fresh data,
# config and cache folders. A failed run's output is kept in the result folder as MODE-SEED.txt, and the command that plays
# it again is printed. The exit code is 1 when any run failed.
set -euo pipefail
runs=${1:-200}
levels=${2:-24}
jobs=${3:-4}
frame_time=${4:-}
shift $(($# < 4 ? $# : 4))
options="$*"
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Wobbleport.Desktop" -c Release -nologo -v quiet >/dev/null
dll="$root/src/Wobbleport.Desktop/bin/Release/net10.0/Wobbleport.Desktop.dll"
out=$(mktemp -d -t autoplay-sweep.XXXXXX)
export dll levels out frame_time options

play() {
    local mode=$1 seed=$2 tmp
    tmp=$(mktemp -d)
    local extra=()
    [[ -n $frame_time ]] && extra=(--frame-time "$frame_time")
    # shellcheck disable=SC2206 # the options are words
    [[ -n $options ]] && extra+=($options)
    if WOBBLEPORT_DATA_DIR=$tmp/data WOBBLEPORT_CONFIG_DIR=$tmp/config WOBBLEPORT_CACHE_DIR=$tmp/cache \
        dotnet "$dll" --headless --autoplay "$mode" --levels "$levels" --seed "$seed" "${extra[@]}" >"$tmp/out.txt" 2>&1; then
        echo "ok $mode $seed"
    else
        cp "$tmp/out.txt" "$out/$mode-$seed.txt"
        echo "FAILED $mode $seed: $(grep -E '\[error\]' "$tmp/out.txt" | head -1)"
    fi
    rm -rf "$tmp"
}
export -f play

for mode in Colors Shapes Tunnel; do
    for seed in $(seq 1 "$runs"); do echo "$mode $seed"; done
done | xargs -P "$jobs" -n 2 bash -c 'play "$0" "$1"' | tee "$out/summary.txt" | grep -v '^ok ' || true

failed=0
for mode in Colors Shapes Tunnel; do
    ok=$(grep -c "^ok $mode " "$out/summary.txt" || true)
    bad=$(grep -c "^FAILED $mode " "$out/summary.txt" || true)
    echo "$mode: $ok of $((ok + bad)) runs of $levels levels completed with no error"
    failed=$((failed + bad))
done
if ((failed > 0)); then
    echo "failed runs kept in $out; play one again with:"
    echo "  dotnet $dll --headless --autoplay MODE --levels $levels --seed SEED${frame_time:+ --frame-time $frame_time}${options:+ $options}"
    exit 1
fi
rm -rf "$out"
