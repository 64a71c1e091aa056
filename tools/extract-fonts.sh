#!/usr/bin/env bash
# Makes the shipped font subsets in content/fonts from Debian's font packages. A developer runs this after the
# texts in content/tables gained characters the fonts lack (the content build says so); CI never runs it.
#
#   needs: apt-get install fonts-quicksand fonts-noto-cjk python3-fonttools
#
# Both fonts cover what players type in their names, not only the game's own texts: ASCII, Latin-1, Latin
# Extended-A and the common symbols (dashes, quotes, bullets, currency, trade marks, arrows).
# The Latin UI font (Quicksand Bold) keeps those plus the non-ASCII characters of the texts that it has.
# The Chinese font is the SC face of Noto Sans CJK, taken out of its .ttc (the game's renderer cannot read
# collections), cut down to the same set, CJK punctuation, the 3,755 common hanzi (GB 2312 level 1) and every
# character of the texts, and converted from cubic (CFF) to quadratic (glyf) outlines so it is a plain TrueType file.
# The result must stay under 2 MB; the script refuses to write a larger one.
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
latin = set(range(0xA0, 0x100)) | set(range(0x100, 0x180))
symbols = set(range(0x2010, 0x2028)) | set(range(0x2030, 0x205F)) | set(range(0x20A0, 0x20C0)) \
    | set(range(0x2100, 0x2150)) | set(range(0x2190, 0x2200)) | {0x2212, 0x2215, 0x2219, 0x221E, 0x2248, 0x2260, 0x2264, 0x2265}
names = ascii_ | latin | symbols

# GB 2312 level 1: rows 0xB0..0xD7, cells 0xA1..0xFE, the last row ending at 0xF9.
hanzi = set()
for row in range(0xB0, 0xD8):
    for cell in range(0xA1, 0xFF):
        if row == 0xD7 and cell > 0xF9:
            continue
        hanzi.add(ord(bytes([row, cell]).decode('gb2312')))
assert len(hanzi) == 3755, len(hanzi)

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
        glyph_set[name].draw(Cu2QuPen(pen, 2.0, reverse_direction=True))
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
subset(latin, names | text_cps)
latin.save(os.path.join(out, 'Quicksand-Bold.ttf'))

collection = TTCollection(noto_ttc, recalcTimestamp=False)
sc = [f for f in collection.fonts if f['name'].getDebugName(1) == 'Noto Sans CJK SC']
if not sc:
    sys.exit('no Noto Sans CJK SC face in ' + noto_ttc)
cjk = sc[0]
subset(cjk, names | cjk_punct | hanzi | text_cps)
to_quadratic(cjk)
for t in ('hdmx', 'LTSH', 'VDMX', 'GSUB', 'GPOS', 'vhea', 'vmtx'):
    if t in cjk:
        del cjk[t]
cjk_path = os.path.join(out, 'NotoSansCJKsc-Regular.ttf')
cjk.save(cjk_path + '.tmp')
size = os.path.getsize(cjk_path + '.tmp')
if size >= 2_000_000:
    os.remove(cjk_path + '.tmp')
    sys.exit(f'the Chinese font came out at {size} bytes, over 2 MB')
os.replace(cjk_path + '.tmp', cjk_path)
print(f'{len(text_cps)} characters in the texts; Chinese font {size} bytes')
EOF

{ echo "Quicksand Bold, subset for Quilmere by tools/extract-fonts.sh (Debian package fonts-quicksand)."; echo; cat /usr/share/doc/fonts-quicksand/copyright; } > "$OUT/OFL-Quicksand.txt"
{ echo "Noto Sans CJK SC Regular, extracted from the collection, subset and converted to TrueType outlines for Quilmere by tools/extract-fonts.sh (Debian package fonts-noto-cjk)."; echo; cat /usr/share/doc/fonts-noto-cjk/copyright; } > "$OUT/OFL-NotoSansCJK.txt"
ls -l "$OUT"
