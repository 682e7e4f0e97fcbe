#!/usr/bin/env bash
# Builds the shipped fonts in assets/Fonts from Debian font packages:
#   Roboto-Bold.ttf          (fonts-roboto-unhinted, Apache 2.0): Latin-script languages
#   NotoSansCJK-Bold.otf     (fonts-noto-cjk, SIL OFL 1.1): the Simplified Chinese face of the collection,
#                            subset to the characters of assets/Translations.tsv, the gallery text and
#                            Latin, Greek and Cyrillic; stands in for the built-in font of the CJK languages
#   NotoSansThai-Bold.ttf    (fonts-noto-core, SIL OFL 1.1): Thai, which the CJK face lacks
# with their licence texts beside them. Run it again whenever the translation table changes.
set -euo pipefail
cd "$(dirname "$0")/../.."

need=()
for p in fonts-roboto-unhinted fonts-noto-cjk fonts-noto-core python3-fonttools; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then echo "build-fonts: please install ${need[*]}" >&2; exit 1; fi
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}"
fi

/usr/bin/python3 tools/fonts/build_fonts.py
