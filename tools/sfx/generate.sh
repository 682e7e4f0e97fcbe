#!/usr/bin/env bash
# Regenerates the sound effects, jingles, loops and music (assets/Sounds/UI, Sounds/SFX, Sounds/Music, SFX/),
# the effect lists (assets/SFXSoundLists/*.json) and assets/SOUNDS.md from the recipes in tools/SfxSynth.
# Needs: the .NET SDK, sox, oggenc (vorbis-tools). Clips under 0.2 s are kept as WAV, the others become OGG.
set -euo pipefail
export LC_ALL=C.UTF-8
HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
ASSETS="$ROOT/assets"
for tool in dotnet oggenc; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool (see tools/README.md)" >&2; exit 1; }
done
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
start=$(date +%s)
dotnet run --project "$ROOT/tools/SfxSynth" -c Release -- "$WORK" "$ASSETS"

# Only what the recipes make is kept: old clips of these folders go first.
rm -rf "$ASSETS/Sounds/UI" "$ASSETS/Sounds/SFX" "$ASSETS/Sounds/Music" "$ASSETS/SFX"
while IFS=$'\t' read -r rel seconds quality; do
  mkdir -p "$(dirname "$ASSETS/$rel")"
  if awk -v s="$seconds" 'BEGIN { exit !(s < 0.2) }'; then
    cp "$WORK/$rel.wav" "$ASSETS/$rel.wav"
  else
    serial=$(printf '%s' "$rel" | cksum | cut -d' ' -f1)
    oggenc -Q -q "$quality" --serial "$serial" -o "$ASSETS/$rel.ogg" "$WORK/$rel.wav"
  fi
done < "$WORK/manifest.tsv"
echo "effects: $(wc -l < "$WORK/manifest.tsv") clips in $(( $(date +%s) - start )) s" >&2
du -ch "$ASSETS/Sounds/UI" "$ASSETS/Sounds/SFX" "$ASSETS/Sounds/Music" "$ASSETS/SFX" | tail -1 >&2
