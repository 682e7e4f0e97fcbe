#!/usr/bin/env bash
# Regenerates the spoken names (assets/Sounds/Spoken/<lang>/*.ogg) and their list resources
# (assets/SpokenSoundLists/*.json) from words.tsv, composites.tsv and voices.tsv.
# Needs: espeak-ng, pico2wave (libttspico-utils), sox, oggenc (vorbis-tools). See tools/README.md.
# Usage: tools/speech/generate.sh [lang ...]   (no argument: every language)
set -euo pipefail
export LC_ALL=C.UTF-8
HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
ASSETS="$ROOT/assets"
JOBS="${JOBS:-$(nproc)}"

for tool in espeak-ng pico2wave sox oggenc; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool (see tools/README.md)" >&2; exit 1; }
done

# Level of every clip: RMS target and peak ceiling, in dBFS.
export TARGET_RMS=-17 PEAK_CEILING=-1.5 ASSETS HERE
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
export WORK

# One clip: lang kind index id text say -> assets/Sounds/Spoken/<lang>/<kind>_<index>_<id>.ogg
make_clip() {
  local lang="$1" kind="$2" index="$3" id="$4" text="$5" say="$6"
  local engine voice options
  IFS=$'\t' read -r engine voice options < <(awk -F'\t' -v l="$lang" '$1==l {print $3"\t"$4"\t"$5}' "$HERE/voices.tsv")
  local input="${say:-$text}"
  local name
  if [ "$kind" = composite ]; then name=$(printf '%s_%03d_%s' "$kind" "$index" "$id"); else name=$(printf '%s_%02d_%s' "$kind" "$index" "$id"); fi
  local rel="Sounds/Spoken/$lang/$name"
  local tmp="$WORK/$lang-$name"
  mkdir -p "$tmp" "$ASSETS/Sounds/Spoken/$lang"
  case "$engine" in
    pico) pico2wave -l "$voice" -w "$tmp/raw.wav" "<speed level=\"$options\">$input</speed>" ;;
    espeak) espeak-ng -v "$voice" -s "${options%,*}" -p "${options#*,}" -w "$tmp/raw.wav" -- "$input" ;;
    *) echo "unknown engine $engine for $lang" >&2; return 1 ;;
  esac
  # Mono 22.05 kHz, rumble and hiss cut, peak at -3 dB, then silence (52 dB below the peak) trimmed at both ends.
  sox -R -D "$tmp/raw.wav" -c 1 -b 16 "$tmp/trim.wav" gain -6 rate -v 22050 highpass 80 lowpass 9500 \
      gain -n -3 silence 1 0.002 -55d reverse silence 1 0.002 -55d reverse
  local stats rms pk gain
  stats=$(sox "$tmp/trim.wav" -n stats 2>&1)
  rms=$(awk '/^RMS lev dB/ {print $4}' <<<"$stats")
  pk=$(awk '/^Pk lev dB/ {print $4}' <<<"$stats")
  gain=$(awk -v r="$rms" -v p="$pk" -v tr="$TARGET_RMS" -v tp="$PEAK_CEILING" 'BEGIN { g = tr - r; if (p + g > tp) g = tp - p; printf "%.2f", g }')
  sox -R -D "$tmp/trim.wav" "$tmp/final.wav" gain "$gain" pad 0.02 0.05 fade t 0.005 -0 0.03
  # A serial number from the path keeps the encoded file identical from run to run.
  local serial
  serial=$(printf '%s' "$rel" | cksum | cut -d' ' -f1)
  oggenc -Q -q 0 --serial "$serial" -o "$ASSETS/$rel.ogg" "$tmp/final.wav"
  rm -rf "$tmp"
}
export -f make_clip

wanted=("$@")
selected() {
  [ ${#wanted[@]} -eq 0 ] && return 0
  local l; for l in "${wanted[@]}"; do [ "$l" = "$1" ] && return 0; done; return 1
}

# All rows of both tables, without comments and headers.
rows="$WORK/rows.tsv"
grep -hv -e '^#' -e '^lang	' "$HERE/words.tsv" "$HERE/composites.tsv" | while IFS=$'\t' read -r lang kind index id text say; do
  if selected "$lang"; then printf '%s\t%s\t%s\t%s\t%s\t%s\n' "$lang" "$kind" "$index" "$id" "$text" "$say"; fi
done > "$rows"

start=$(date +%s)
for lang in $(cut -f1 "$rows" | sort -u); do rm -f "$ASSETS/Sounds/Spoken/$lang"/*.ogg; done
tr '\n' '\0' < "$rows" | xargs -0 -P "$JOBS" -I{} bash -c 'set -euo pipefail; IFS=$'"'"'\t'"'"' read -r a b c d e f <<<"$1"; make_clip "$a" "$b" "$c" "$d" "$e" "$f"' _ {}
echo "clips: $(wc -l < "$rows") in $(( $(date +%s) - start )) s" >&2

# List resources, one per language and kind, in index order.
mkdir -p "$ASSETS/SpokenSoundLists"
while IFS=$'\t' read -r lang list _; do
  case "$lang" in '#'*) continue ;; esac
  selected "$lang" || continue
  for kind in shape color particle composite; do
    case "$kind" in
      shape) file="${list}Shapes" ;; color) file="${list}Colors" ;;
      particle) file="${list}ColorsWithParticle" ;; composite) file="${list}Composites" ;;
    esac
    entries=$(awk -F'\t' -v l="$lang" -v k="$kind" '$1==l && $2==k' "$rows" | sort -t$'\t' -k3,3n | \
      awk -F'\t' '{ if ($2=="composite") n=sprintf("%s_%03d_%s",$2,$3,$4); else n=sprintf("%s_%02d_%s",$2,$3,$4);
                    printf "%s    \"Sounds/Spoken/%s/%s\"", (NR>1 ? ",\n" : ""), $1, n }')
    [ -z "$entries" ] && continue
    printf '{\n  "audios": [\n%s\n  ]\n}\n' "$entries" > "$ASSETS/SpokenSoundLists/$file.json"
    for path in $(grep -o '"Sounds/[^"]*"' "$ASSETS/SpokenSoundLists/$file.json" | tr -d '"'); do
      [ -s "$ASSETS/$path.ogg" ] || { echo "missing clip $path" >&2; exit 1; }
    done
  done
done < "$HERE/voices.tsv"
du -sh "$ASSETS/Sounds/Spoken" >&2
