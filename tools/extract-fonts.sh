#!/usr/bin/env bash
# Makes the shipped font subsets in content/fonts from Debian's font packages. A developer runs this after the
# texts in content/tables gained characters the fonts lack (the content build says so); CI never runs it.
#
#   needs: apt-get install fonts-quicksand fonts-noto-cjk python3-fonttools
#
# The Latin UI font (Quicksand Bold) keeps ASCII plus the non-ASCII characters of the texts that it has.
# The Chinese font is the SC face of Noto Sans CJK, taken out of its .ttc (the game's renderer cannot read
# collections), cut down to ASCII, CJK punctuation and every character of the texts, and converted from
# cubic (CFF) to quadratic (glyf) outlines so it is a plain TrueType file.
set -euo pipefail
cd "$(dirname "$0")/.."

PY="${PYTHON:-/usr/bin/python3}"
QUICKSAND="${QUICKSAND:-/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf}"
NOTO_TTC="${NOTO_TTC:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}"
OUT=content/fonts

for f in "$QUICKSAND" "$NOTO_TTC"; do
  [ -f "$f" ] || { echo "missing $f: apt-get install fonts-quicksand fonts-noto-cjk" >&2; exit 1; }
done
"$PY" -c 'import fontTools' 2>/dev/null || { echo "fontTools missing: apt-get install python3-fonttools" >&2; exit 1; }
mkdir -p "$OUT"

"$PY" - "$QUICKSAND" "$NOTO_TTC" "$OUT" content/tables <<'EOF'
import glob, os, sys
from fontTools.ttLib import TTFont, TTCollection, newTable
from fontTools.subset import Subsetter, Options
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen

quicksand, noto_ttc, out, tables = sys.argv[1:5]

# Every character of the table sources (texts, names, ids): a superset of what the player can see.
chars = set()
for path in sorted(glob.glob(os.path.join(tables, '*.tsv'))):
    with open(path, encoding='utf-8') as f:
        for line in f:
            if line.startswith('#'):
                continue
            chars.update(ch for ch in line if ord(ch) >= 0x20)
ascii_ = set(range(0x20, 0x7F))
cjk_punct = set(range(0x3000, 0x3040)) | set(range(0xFF01, 0xFF10)) | set(range(0xFF1A, 0xFF21)) \
    | set(range(0xFF3B, 0xFF41)) | set(range(0xFF5B, 0xFF66)) | set(range(0x2010, 0x2028)) | {0x00B7}
text_cps = {ord(c) for c in chars}

def options():
    o = Options()
    o.layout_features = ['kern', 'liga', 'locl', 'vert']
    o.name_IDs = ['*']
    o.name_languages = ['*']
    o.notdef_outline = True
    o.recalc_timestamp = False
    o.drop_tables += ['VORG', 'DSIG']
    return o

def subset(font, cps):
    s = Subsetter(options())
    s.populate(unicodes=sorted(cps))
    s.subset(font)

def to_quadratic(font):
    glyph_order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable('glyf')
    glyf.glyphOrder = glyph_order
    glyf.glyphs = {}
    for name in glyph_order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, 1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font['loca'] = newTable('loca')
    font['glyf'] = glyf
    del font['CFF ']
    glyf.compile(font)
    hmtx = font['hmtx']
    for name, g in glyf.glyphs.items():
        if hasattr(g, 'xMin'):
            hmtx[name] = (hmtx[name][0], g.xMin)
    maxp = newTable('maxp')
    maxp.tableVersion = 0x00010000
    maxp.maxZones = 1
    for k in ('maxTwilightPoints', 'maxStorage', 'maxFunctionDefs', 'maxInstructionDefs',
              'maxStackElements', 'maxSizeOfInstructions', 'maxComponentElements'):
        setattr(maxp, k, 0)
    font['maxp'] = maxp
    post = font['post']
    post.formatType = 2.0
    post.extraNames = []
    post.mapping = {}
    post.glyphOrder = glyph_order
    font['head'].glyphDataFormat = 0
    font.sfntVersion = '\0\1\0\0'

latin = TTFont(quicksand, recalcTimestamp=False)
subset(latin, ascii_ | text_cps)
latin.save(os.path.join(out, 'Quicksand-Bold.ttf'))

collection = TTCollection(noto_ttc, recalcTimestamp=False)
sc = [f for f in collection.fonts if f['name'].getDebugName(1) == 'Noto Sans CJK SC']
if not sc:
    sys.exit('no Noto Sans CJK SC face in ' + noto_ttc)
cjk = sc[0]
subset(cjk, ascii_ | cjk_punct | text_cps)
to_quadratic(cjk)
cjk.save(os.path.join(out, 'NotoSansCJKsc-Regular.ttf'))
print(f'{len(text_cps)} characters in the texts')
EOF

{ echo "Quicksand Bold, subset for Quilmere by tools/extract-fonts.sh (Debian package fonts-quicksand)."; echo; cat /usr/share/doc/fonts-quicksand/copyright; } > "$OUT/OFL-Quicksand.txt"
{ echo "Noto Sans CJK SC Regular, extracted from the collection, subset and converted to TrueType outlines for Quilmere by tools/extract-fonts.sh (Debian package fonts-noto-cjk)."; echo; cat /usr/share/doc/fonts-noto-cjk/copyright; } > "$OUT/OFL-NotoSansCJK.txt"
ls -l "$OUT"
