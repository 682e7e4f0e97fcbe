"""Subsets and copies the shipped fonts (see build-fonts.sh)."""
import os
import re
import shutil
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "Fonts")
ROBOTO = "/usr/share/fonts/truetype/roboto/unhinted/RobotoTTF/Roboto-Bold.ttf"
CJK_TTC = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
CJK_FAMILY = "Noto Sans CJK SC"
THAI = "/usr/share/fonts/truetype/noto/NotoSansThai-Bold.ttf"
APACHE = "/usr/share/common-licenses/Apache-2.0"
CJK_COPYRIGHT = "/usr/share/doc/fonts-noto-cjk/copyright"


def ranges(*pairs):
    s = set()
    for a, b in pairs:
        s.update(range(a, b + 1))
    return s


# Scripts every font keeps: ASCII, Latin-1, Latin Extended-A and B, Vietnamese, Greek, Cyrillic,
# general punctuation, and the CJK symbols, kana and full-width forms.
BASE = ranges((0x20, 0x7E), (0xA0, 0x24F), (0x1EA0, 0x1EF9), (0x370, 0x3FF), (0x400, 0x4FF),
              (0x2000, 0x206F), (0x20A0, 0x20BF), (0x2190, 0x21FF), (0x25A0, 0x25FF), (0x2600, 0x26FF))
CJK_EXTRA = ranges((0x3000, 0x303F), (0x3040, 0x30FF), (0xFF00, 0xFFEF), (0x3130, 0x318F))


def text_codepoints():
    cps = set()
    table = os.path.join(ROOT, "assets", "Translations.tsv")
    if os.path.exists(table):
        with open(table, encoding="utf-8") as f:
            cps.update(ord(c) for c in f.read())
    else:
        print("build-fonts: no assets/Translations.tsv yet; subsetting to the base ranges", file=sys.stderr)
    # The gallery's own lines (written in the scene builder).
    gallery = os.path.join(ROOT, "src", "Wobbleport", "Scenes", "GalleryScene.cs")
    if os.path.exists(gallery):
        with open(gallery, encoding="utf-8") as f:
            for s in re.findall(r'"([^"\\]*)"', f.read()):
                cps.update(ord(c) for c in s)
    return {c for c in cps if c >= 0x20}


def subset_font(font, unicodes, path):
    opts = subset.Options()
    opts.layout_features = ["*"]
    opts.name_IDs = ["*"]
    opts.name_languages = ["*"]
    opts.notdef_outline = True
    opts.hinting = False
    opts.desubroutinize = True
    s = subset.Subsetter(opts)
    s.populate(unicodes=unicodes)
    s.subset(font)
    # Keep the source's timestamps so that the same input gives the same bytes.
    font.recalcTimestamp = False
    font.save(path)


def copyright_of(font):
    for rec in font["name"].names:
        if rec.nameID == 0:
            try:
                return rec.toUnicode().strip()
            except Exception:
                continue
    return ""


def ofl_text():
    lines = open(CJK_COPYRIGHT, encoding="utf-8").read().split("\n")
    start = next(i for i, l in enumerate(lines) if l.strip() == "License: SIL-1.1" and i + 1 < len(lines) and "----" in lines[i + 1])
    body = []
    for l in lines[start + 1:]:
        if l and not l.startswith(" "):
            break
        body.append("" if l.strip() == "." else l[1:])
    return "\n".join(body).strip() + "\n"


def main():
    os.makedirs(OUT, exist_ok=True)
    wanted = text_codepoints()

    shutil.copyfile(ROBOTO, os.path.join(OUT, "Roboto-Bold.ttf"))
    shutil.copyfile(APACHE, os.path.join(OUT, "Roboto-Bold.LICENSE.txt"))

    collection = TTCollection(CJK_TTC)
    cjk = next(f for f in collection.fonts if f["name"].getDebugName(1) == CJK_FAMILY)
    cjk_notice = copyright_of(cjk)
    subset_font(cjk, wanted | BASE | CJK_EXTRA, os.path.join(OUT, "NotoSansCJK-Bold.otf"))

    thai = TTFont(THAI)
    thai_notice = copyright_of(thai)
    subset_font(thai, ranges((0x20, 0x7E), (0xE00, 0xE7F)) | {c for c in wanted if 0xE00 <= c <= 0xE7F},
                os.path.join(OUT, "NotoSansThai-Bold.ttf"))

    ofl = ofl_text()
    for name, notice in (("NotoSansCJK-Bold", cjk_notice), ("NotoSansThai-Bold", thai_notice)):
        with open(os.path.join(OUT, name + ".LICENSE.txt"), "w", encoding="utf-8") as f:
            f.write(notice + "\n\n" + ofl)

    for f in sorted(os.listdir(OUT)):
        print(f"{f}: {os.path.getsize(os.path.join(OUT, f))} bytes")
    missing = sorted(c for c in wanted if c >= 0x3000 and not any(c in t.cmap for t in TTFont(os.path.join(OUT, "NotoSansCJK-Bold.otf"))["cmap"].tables))
    if missing:
        print("build-fonts: not in the CJK face: " + " ".join(f"U+{c:04X}" for c in missing[:40]), file=sys.stderr)


if __name__ == "__main__":
    main()
