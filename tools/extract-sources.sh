#!/usr/bin/env bash
# Extracts the word sources of the puzzles into content/words/. A developer runs this once when the
# sources should change; CI never runs it (the extracted files are committed).
#
# Needs: Debian packages scowl and wordnet-base (installed here when missing), npm, python3.
# Writes:
#   targets.txt   answer words: "word<TAB>size", SCOWL english/american words of size <= 35, a-z, 3-7 letters
#   accept.txt    extra words: SCOWL words of size <= 70, a-z only, 3-8 letters (no longer word fits a wheel)
#   blocked.txt   the two block lists (single a-z words), minus the hand-reviewed allow.txt
#   glosses.tsv   "word<TAB>definition": one short WordNet definition per target word that WordNet knows
#   LICENSES/     the licence and attribution of every source
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/words
mkdir -p "$out/LICENSES"

as_root() { if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi; }
need=()
for pkg in scowl wordnet-base; do dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg"); done
if [ ${#need[@]} -gt 0 ]; then
  as_root apt-get update -qq
  DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
(cd "$tmp" && npm install --silent --no-audit --no-fund --no-save naughty-words@1.2.0 badwords-list@1.0.0 >/dev/null)
node -e '
  const a = require(process.argv[1] + "/node_modules/badwords-list/lib/array.js");
  const b = require(process.argv[1] + "/node_modules/naughty-words/en.json");
  for (const w of [...a, ...b]) console.log(String(w).toLowerCase());
' "$tmp" > "$tmp/block-raw.txt"

SCOWL=/usr/share/dict/scowl WORDNET=/usr/share/wordnet OUT="$out" BLOCKRAW="$tmp/block-raw.txt" python3 - <<'PY'
import os, re
scowl, wn, out = os.environ["SCOWL"], os.environ["WORDNET"], os.environ["OUT"]
az = re.compile(r"^[a-z]+$")

def read_lines(path):
    with open(path, encoding="utf-8", errors="replace") as f:
        return [l.rstrip("\r\n") for l in f]

def scowl_words(max_size):
    """word -> smallest SCOWL size it appears at (english-words and american-words only)."""
    sizes = {}
    for name in sorted(os.listdir(scowl)):
        kind, _, size = name.rpartition(".")
        if kind not in ("english-words", "american-words") or not size.isdigit() or int(size) > max_size:
            continue
        for w in read_lines(os.path.join(scowl, name)):
            if az.match(w):
                sizes[w] = min(sizes.get(w, 999), int(size))
    return sizes

# Lower-case entries of the abbreviation and proper-name lists never count as words,
# even where another list carries the same spelling.
excluded = set()
for name in os.listdir(scowl):
    if re.search(r"-(abbreviations|proper-names|contractions)\.\d+$", name):
        excluded.update(w for w in read_lines(os.path.join(scowl, name)) if az.match(w))
# Clipped forms the word lists carry as plain words.
excluded.update({"spec"})

allow = {l for l in read_lines(os.path.join(out, "allow.txt")) if l and not l.startswith("#")}
blocked = sorted({w for w in read_lines(os.environ["BLOCKRAW"]) if az.match(w)} - allow)
blocked_set = set(blocked)

targets = {w: s for w, s in scowl_words(35).items() if 3 <= len(w) <= 7 and w not in excluded}
accept = sorted(w for w in scowl_words(70) if 3 <= len(w) <= 8 and w not in excluded)

def write(name, lines):
    with open(os.path.join(out, name), "w", encoding="utf-8", newline="\n") as f:
        f.writelines(l + "\n" for l in lines)

write("targets.txt", [f"{w}\t{targets[w]}" for w in sorted(targets)])
write("accept.txt", accept)
write("blocked.txt", blocked)

# WordNet: lemma -> [(tagged sense count, pos, first synset offset)], exceptions, then a small morphology.
POS = [("n", "noun"), ("v", "verb"), ("a", "adj"), ("r", "adv")]
index, exc = {}, {}
for p, name in POS:
    for line in read_lines(os.path.join(wn, "index." + name)):
        if not line or line.startswith(" "):
            continue
        f = line.split()
        ptr_cnt = int(f[3])
        tagged = int(f[5 + ptr_cnt])
        first = int(f[6 + ptr_cnt])
        index.setdefault(f[0], []).append((tagged, p, first))
    for line in read_lines(os.path.join(wn, name + ".exc")):
        f = line.split()
        if len(f) >= 2:
            exc.setdefault((f[0], p), f[1])
RULES = {"n": [("s", ""), ("ses", "s"), ("xes", "x"), ("zes", "z"), ("ches", "ch"), ("shes", "sh"), ("men", "man"), ("ies", "y")],
         "v": [("s", ""), ("ies", "y"), ("es", "e"), ("es", ""), ("ed", "e"), ("ed", ""), ("ing", "e"), ("ing", "")],
         "a": [("er", ""), ("est", ""), ("er", "e"), ("est", "e")], "r": []}
data = {p: open(os.path.join(wn, "data." + name), "rb").read() for p, name in POS}

def gloss(p, offset):
    buf = data[p]
    line = buf[offset:buf.index(b"\n", offset)].decode("utf-8", "replace")
    text = line.split(" | ", 1)[1] if " | " in line else ""
    text = text.split(";")[0].strip().strip('"').strip()
    if len(text) > 120:
        text = text[:117].rsplit(" ", 1)[0] + "..."
    return text.replace("\t", " ")

def define(word):
    # Every reading of the word: as a lemma itself, through the exception lists, through the suffix rules.
    # The reading most used in the tagged corpus wins; on a tie the word itself, then an exception.
    cands = [(tagged, 2, p, first) for tagged, p, first in index.get(word, [])]
    for p, _ in POS:
        if (word, p) in exc:
            cands += [(t, 1, bp, f) for t, bp, f in index.get(exc[(word, p)], []) if bp == p]
        for suf, rep in RULES[p]:
            if word.endswith(suf) and len(word) > len(suf):
                cands += [(t, 0, bp, f) for t, bp, f in index.get(word[: -len(suf)] + rep, []) if bp == p]
    if not cands:
        return ""
    best = max(cands, key=lambda c: (c[0], c[1], -"nvar".index(c[2])))
    return gloss(best[2], best[3])

# A few definitions read better for players in plainer words.
PLAIN = {"any": "one or some or every or all, no matter which"}

rows = []
for w in sorted(targets):
    if w in blocked_set:
        continue
    g = PLAIN.get(w) or define(w)
    if g:
        rows.append(f"{w}\t{g}")
write("glosses.tsv", rows)
print(f"targets {len(targets)}, accept {len(accept)}, blocked {len(blocked)}, glosses {len(rows)}")
PY

cp /usr/share/doc/scowl/copyright "$out/LICENSES/scowl.txt"
cp /usr/share/doc/wordnet-base/copyright "$out/LICENSES/wordnet.txt"
cp "$tmp/node_modules/naughty-words/LICENSE" "$out/LICENSES/naughty-words-CC-BY-4.0.txt"
cp "$tmp/node_modules/badwords-list/LICENSE" "$out/LICENSES/badwords-list-MIT.txt"
scowl_version=$(dpkg-query -W -f='${Version}' scowl)
wordnet_version=$(dpkg-query -W -f='${Version}' wordnet-base)
cat > "$out/LICENSES/NOTICE.md" <<EOF
# Word sources

| file | source | licence |
| --- | --- | --- |
| targets.txt, accept.txt | SCOWL (Spell Checker Oriented Word Lists) by Kevin Atkinson and contributors, Debian package scowl ${scowl_version} | the SCOWL permission notice, see scowl.txt |
| glosses.tsv | WordNet 3.0, Princeton University, Debian package wordnet-base ${wordnet_version} | WordNet 3.0 licence, see wordnet.txt. WordNet 3.0 Copyright 2006 by Princeton University. All rights reserved. |
| blocked.txt | "List of Dirty, Naughty, Obscene, and Otherwise Bad Words" (LDNOOBW contributors), npm package naughty-words 1.2.0 | CC BY 4.0, see naughty-words-CC-BY-4.0.txt |
| blocked.txt | badwords-list 1.0.0 by Michael Price, forked from badwords by Maurice Butler | MIT, see badwords-list-MIT.txt |

Changes made: only single lower-case a-z words were kept; the two block lists were merged and the words of
allow.txt (ordinary words reviewed by hand) were removed from them; definitions were shortened to their first clause.
EOF
echo "extracted into $out"
