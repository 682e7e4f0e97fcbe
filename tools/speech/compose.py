#!/usr/bin/env python3
"""Writes composites.tsv: the spoken phrase naming form and colour together for every
language that plays one clip for both (entry form + colour * 11).

The single words come from words.tsv; the grammar below says, per language, which form of
the colour adjective goes with which noun (gender) and in which order they stand.
Edit the rules here, run `python3 tools/speech/compose.py`, then regenerate the clips."""
import csv, os, sys

HERE = os.path.dirname(os.path.abspath(__file__))
LANGS = "de es it ja ko nl pt ru sv tr".split()

# Noun gender per form, in ShapeType order.
GENDER = {
    # Quadrat Dreieck Kreis Rechteck Oval Fünfeck Trapez Stern Herz Halbkreis Raute
    "de": "n n m n n n n m n m f",
    "es": "m m m m m m m f m m m",
    "it": "m m m m m m m f m m m",
    "pt": "m m m m m m m f m m m",
    "nl": "het de de de het de het de het de de",
    "ru": "m m m m m m f f n m m",
    "sv": "en en en en en en en en ett en en",
}

# Colour adjective forms, in ShapeColor order, one list per gender.
COLOR_FORMS = {
    "de": {  # strong endings without an article; rosa and lila do not inflect
        "m": "roter blauer gelber grüner oranger rosa lila grauer brauner schwarzer weißer",
        "n": "rotes blaues gelbes grünes oranges rosa lila graues braunes schwarzes weißes",
        "f": "rote blaue gelbe grüne orange rosa lila graue braune schwarze weiße",
    },
    "es": {
        "m": "rojo azul amarillo verde naranja rosa morado gris marrón negro blanco",
        "f": "roja azul amarilla verde naranja rosa morada gris marrón negra blanca",
    },
    "it": {
        "m": "rosso blu giallo verde arancione rosa viola grigio marrone nero bianco",
        "f": "rossa blu gialla verde arancione rosa viola grigia marrone nera bianca",
    },
    "pt": {
        "m": "vermelho azul amarelo verde laranja rosa roxo cinza marrom preto branco",
        "f": "vermelha azul amarela verde laranja rosa roxa cinza marrom preta branca",
    },
    "nl": {  # de-words take -e; het-words without an article take the bare form
        "de": "rode blauwe gele groene oranje roze paarse grijze bruine zwarte witte",
        "het": "rood blauw geel groen oranje roze paars grijs bruin zwart wit",
    },
    "ru": {
        "m": "красный синий жёлтый зелёный оранжевый розовый фиолетовый серый коричневый чёрный белый",
        "f": "красная синяя жёлтая зелёная оранжевая розовая фиолетовая серая коричневая чёрная белая",
        "n": "красное синее жёлтое зелёное оранжевое розовое фиолетовое серое коричневое чёрное белое",
    },
    "sv": {
        "en": "röd blå gul grön orange rosa lila grå brun svart vit",
        "ett": "rött blått gult grönt orange rosa lila grått brunt svart vitt",
    },
}

# Languages without gender: the attributive form of each colour (text, and what is spoken).
ATTRIBUTIVE = {
    "ja": ("赤い 青い 黄色い 緑の オレンジの ピンクの 紫の 灰色の 茶色の 黒い 白い",
           "あかい あおい きいろい みどりの オレンジの ピンクの むらさきの はいいろの ちゃいろの くろい しろい"),
    "ko": ("빨간 파란 노란 초록색 주황색 분홍색 보라색 회색 갈색 검은 하얀", None),
    "tr": ("kırmızı mavi sarı yeşil turuncu pembe mor gri kahverengi siyah beyaz", None),
}

NOUN_FIRST = {"es", "it", "pt"}  # Romance order: estrella azul


def load_words():
    words = {}
    with open(os.path.join(HERE, "words.tsv"), encoding="utf-8") as f:
        for line in f:
            if line.startswith("#") or line.startswith("lang\t") or not line.strip():
                continue
            lang, kind, index, ident, text, say = line.rstrip("\n").split("\t")
            words[(lang, kind, int(index))] = (ident, text, say or text)
    return words


def main():
    words = load_words()
    rows = ["# Composite phrases (form and colour in one clip), entry index = form + colour * 11. Made by compose.py from words.tsv: do not edit by hand.",
            "# Columns as in words.tsv.",
            "lang\tkind\tindex\tid\ttext\tsay"]
    for lang in LANGS:
        for color in range(11):
            for shape in range(11):
                sid, stext, ssay = words[(lang, "shape", shape)]
                cid = words[(lang, "color", color)][0]
                if lang in ATTRIBUTIVE:
                    texts, says = ATTRIBUTIVE[lang]
                    ctext = texts.split()[color]
                    csay = (says or texts).split()[color]
                else:
                    gender = GENDER[lang].split()[shape]
                    ctext = csay = COLOR_FORMS[lang][gender].split()[color]
                    _, single_text, single_say = words[(lang, "color", color)]
                    if ctext == single_text:  # uninflected: spoken as the single word is
                        csay = single_say
                if lang in NOUN_FIRST:
                    text, say = f"{stext} {ctext}", f"{ssay} {csay}"
                else:
                    text, say = f"{ctext} {stext}", f"{csay} {ssay}"
                index = shape + color * 11
                rows.append(f"{lang}\tcomposite\t{index}\t{sid}_{cid}\t{text}\t{say if say != text else ''}")
    with open(os.path.join(HERE, "composites.tsv"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(rows) + "\n")
    print(f"composites.tsv: {len(rows) - 3} phrases", file=sys.stderr)


if __name__ == "__main__":
    main()
