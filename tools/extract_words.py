"""Builds the word sources under content/words from the raw lists extract-sources.sh fetched.

The blocking rules here mirror the content builder's (Words/BlockList.cs): a blocked stem blocks its regular
inflections, unless the form is also a regular form of another, unblocked word of the accepted list.
"""
import json, math, os, re, sys

scowl, wn, out, raw = os.environ["SCOWL"], os.environ["WORDNET"], os.environ["OUT"], os.environ["RAW"]
az = re.compile(r"^[a-z]+$")
VOWELS = "aeiou"


def read_lines(path):
    with open(path, encoding="utf-8", errors="replace") as f:
        return [l.rstrip("\r\n") for l in f]


def hand_list(name):
    """A hand-reviewed list: one lower-case word per line, # starts a comment."""
    return {l.split("#")[0].strip() for l in read_lines(os.path.join(out, name))} - {""}


def write(name, lines):
    with open(os.path.join(out, name), "w", encoding="utf-8", newline="\n") as f:
        f.writelines(l + "\n" for l in lines)


# ---- Inflections (same rules as BlockList.Forms) ----
def syllables(s):
    return len(re.findall(r"[aeiouy]+", s))


def forms(s):
    f = {s, s + "s"}
    if s.endswith(("s", "x", "z", "ch", "sh")):
        f.add(s + "es")
    if len(s) > 1 and s[-1] == "y" and s[-2] not in VOWELS:
        b = s[:-1]
        f |= {b + "ies", b + "ied", b + "ier", b + "iest", b + "iers", s + "ing", s + "ings"}
    elif s.endswith("e"):
        b = s[:-1]
        f |= {s + "d", b + "ing", b + "ings", s + "r", s + "rs", s + "st"}
    else:
        cvc = len(s) >= 3 and s[-1] not in VOWELS + "wxy" and s[-2] in VOWELS and s[-3] not in VOWELS
        endings = ["ed", "ing", "ings", "er", "ers", "est"]
        if cvc:
            f |= {s + s[-1] + e for e in endings}
        if not (cvc and syllables(s) == 1):
            f |= {s + e for e in endings}
    return f


# ---- Dictionary words ----
SCOWL_KINDS = ("english-words", "american-words", "british-words", "british_z-words")


def scowl_words(max_size):
    sizes = {}
    for name in sorted(os.listdir(scowl)):
        kind, _, size = name.rpartition(".")
        if kind not in SCOWL_KINDS or not size.isdigit() or int(size) > max_size:
            continue
        for w in read_lines(os.path.join(scowl, name)):
            if az.match(w):
                sizes[w] = min(sizes.get(w, 999), int(size))
    return sizes


excluded = set()
for name in os.listdir(scowl):
    if re.search(r"-(abbreviations|proper-names|contractions)\.\d+$", name):
        excluded.update(w for w in read_lines(os.path.join(scowl, name)) if az.match(w))

allow, unsuitable, junk = hand_list("allow.txt"), hand_list("unsuitable.txt"), hand_list("junk.txt")

listed = set()
for line in read_lines(os.path.join(raw, "block-raw.txt")):
    w = line.strip().lower()
    if az.match(w) and len(w) >= 3:
        listed.add(w)
blocked_stems = sorted(listed - allow)
stems = (set(blocked_stems) | unsuitable) - allow

candidates = [w for w in scowl_words(70) if 3 <= len(w) <= 8 and w not in excluded and w not in junk
              and re.search(r"[aeiouy]", w)]
form_of = {}
for s in stems:
    for f in forms(s):
        form_of.setdefault(f, s)
for s in stems:
    form_of[s] = s
bases = [w for w in candidates if w not in form_of]
other_forms = set()
for w in bases:
    other_forms |= forms(w)
blocked = {f for f in form_of if f in stems or (f not in allow and f not in other_forms)}

accept = sorted(w for w in candidates if w not in blocked)
accept_set = set(accept)

# ---- Commonness: Zipf values from spoken-English counts (SUBTLEX-US, 51 million words) ----
sizes35 = scowl_words(35)
counts = {}
for d in json.load(open(os.path.join(raw, "subtlex.json"), encoding="utf-8")):
    # The list keeps each word in its most used letter case. A capitalised entry is mostly a name ("Japan", "Meg");
    # it counts for the lower-case word only when that is a common word too ("Bill", "Turkey"), and then at a
    # third of its count, for the uses as a name.
    w = str(d["word"])
    if az.match(w):
        counts[w] = counts.get(w, 0) + int(d["count"])
    elif az.match(w.lower()) and sizes35.get(w.lower(), 99) <= 35:
        counts[w.lower()] = counts.get(w.lower(), 0) + int(d["count"]) / 3


def zipf(w):
    return math.log10(counts[w] / 51.0) + 3


MIN_ZIPF = 2.0
sizes50 = scowl_words(50)
targets = {w: zipf(w) for w in accept if w in sizes50 and w in counts and zipf(w) >= MIN_ZIPF}

# ---- First names (for the nickname filter: no piece of a real first name is refused) ----
names = set()
for line in read_lines(os.path.join(raw, "names.txt")):
    n = line.strip().lower()
    if az.match(n) and len(n) >= 2:
        names.add(n)

write("targets.txt", [f"{w}\t{targets[w]:.2f}" for w in sorted(targets)])
write("accept.txt", accept)
write("blocked.txt", blocked_stems)
write("names.txt", sorted(names))

# ---- Definitions from WordNet ----
POS = [("n", "noun"), ("v", "verb"), ("a", "adj"), ("r", "adv")]
index, exc = {}, {}
for p, name in POS:
    for line in read_lines(os.path.join(wn, "index." + name)):
        if not line or line.startswith(" "):
            continue
        f = line.split()
        ptr_cnt = int(f[3])
        tagged = int(f[5 + ptr_cnt])
        offsets = [int(o) for o in f[6 + ptr_cnt:]]
        index.setdefault(f[0], []).append((tagged, p, offsets))
    for line in read_lines(os.path.join(wn, name + ".exc")):
        f = line.split()
        if len(f) >= 2:
            exc.setdefault((f[0], p), f[1])
data = {p: open(os.path.join(wn, "data." + name), "rb").read() for p, name in POS}

# Regular endings back to their base, per part of speech. (suffix, replacement, rule) where the rule checks
# that the base would really make this form: "taped" is "tape" + "d", never "tap" (whose past is "tapped").
RULES = {"n": [("s", ""), ("ses", "s"), ("xes", "x"), ("zes", "z"), ("ches", "ch"), ("shes", "sh"), ("men", "man"), ("ies", "y")],
         "v": [("s", ""), ("ies", "y"), ("es", ""), ("ied", "y"), ("ed", "e"), ("ed", ""), ("ing", "e"), ("ing", "")],
         "a": [("er", ""), ("est", ""), ("er", "e"), ("est", "e"), ("ier", "y"), ("iest", "y")], "r": []}


def undoubled(word):
    """For "tapped"/"tapping"/"bigger": the base without the doubled consonant."""
    for suf in ("ed", "ing", "er", "est"):
        if word.endswith(suf):
            stem = word[: -len(suf)]
            if len(stem) >= 3 and stem[-1] == stem[-2] and stem[-1] not in VOWELS + "wxy":
                return stem[:-1], suf
    return None


def real_form(base, word):
    return word in forms(base) or word == base


BAD_GLOSS = re.compile(r"\b(offensive|obscene|vulgar|slang|derogatory|disparaging|slur|mytholog\w*|myth|"
                       r"goddess|god|deity|titan)\b", re.I)


def synset(p, offset):
    buf = data[p]
    line = buf[offset:buf.index(b"\n", offset)].decode("utf-8", "replace")
    head, _, gloss = line.partition(" | ")
    f = head.split()
    wcnt = int(f[3], 16)
    words = [f[4 + 2 * i] for i in range(wcnt)]
    ptr_at = 4 + 2 * wcnt
    pcnt = int(f[ptr_at])
    ptrs = [f[ptr_at + 1 + 4 * i] for i in range(pcnt)]
    return words, ptrs, gloss, int(f[1])


# How often each sense was met in WordNet's tagged texts, by "lemma%type:file:id" (the head of a satellite dropped).
tag_counts = {}
for line in read_lines(os.path.join(wn, "cntlist.rev")):
    key, _, cnt = line.split(" ")
    tag_counts[key.rsplit(":", 2)[0]] = tag_counts.get(key.rsplit(":", 2)[0], 0) + int(cnt)


def weight(lemma, p, offset):
    """Tagged uses of the lemma in this sense, plus a tenth of those of all the sense's words (so a British
    spelling that was never tagged ranks its senses as the American one does)."""
    buf = data[p]
    line = buf[offset:buf.index(b"\n", offset)].decode("utf-8", "replace")
    f = line.split(" | ", 1)[0].split()
    ss = {"n": 1, "v": 2, "a": 3, "s": 5, "r": 4}[f[2]]
    own = total = 0
    for i in range(int(f[3], 16)):
        w, lex_id = f[4 + 2 * i], int(f[5 + 2 * i], 16)
        w = re.sub(r"\(.*\)$", "", w).lower()
        n = tag_counts.get(f"{w}%{ss}:{int(f[1]):02d}:{lex_id:02d}", 0)
        total += n
        if w == lemma:
            own += n
    return own + total / 10


def token_blocked(text):
    return any(t in blocked for t in re.findall(r"[a-z]+", text.lower()))


def sense_text(lemma, p, offset):
    """The sense's first clause, or None when the sense is unfit (proper noun, marked usage, myth, blocked text)."""
    words, ptrs, gloss, lex = synset(p, offset)
    mine = [w for w in words if re.sub(r"\(.*\)$", "", w).lower() == lemma]
    if not mine or all(any(c.isupper() for c in w) for w in mine):
        return None  # a name: person, place, brand
    if ";u" in ptrs or "@i" in ptrs:
        return None  # slang, obscenity, ethnic slur ... or an instance (a particular person or place)
    text = gloss.split(";")[0].strip().strip('"').strip().replace("\t", " ")
    if not text or BAD_GLOSS.search(text) or token_blocked(text) or len(text) > 160:
        return None
    return text


def readings(word):
    """(tagged count, preference, pos, base, offsets) of every reading of the word."""
    rs = [(t, 3, p, word, offs) for t, p, offs in index.get(word, [])]
    for p, _ in POS:
        if (word, p) in exc:
            b = exc[(word, p)]
            rs += [(t, 2, bp, b, offs) for t, bp, offs in index.get(b, []) if bp == p]
        for suf, rep in RULES[p]:
            if word.endswith(suf) and len(word) > len(suf) + 1:
                b = word[: -len(suf)] + rep
                if len(b) >= 3 and real_form(b, word):
                    rs += [(t, 1, bp, b, offs) for t, bp, offs in index.get(b, []) if bp == p]
        d = undoubled(word)
        if d:
            rs += [(t, 1, bp, d[0], offs) for t, bp, offs in index.get(d[0], []) if bp == p]
    return rs


def define(word):
    best = None
    for tagged, pref, p, base, offs in readings(word):
        if base in blocked:
            continue
        for rank, off in enumerate(offs):
            text = sense_text(base, p, off)
            if text is None:
                continue
            # The sense most used in the tagged texts wins; then the word itself over a base, then WordNet's order.
            key = (weight(base, p, off), pref, -rank, -"nvar".index(p))
            if best is None or key > best[0]:
                best = (key, text)
    return best[1] if best else ""


own = {}
for line in read_lines(os.path.join(out, "own-glosses.tsv")):
    if line and not line.startswith("#"):
        w, _, g = line.partition("\t")
        own[w] = g

# Definitions for every answer word, and for the extra words people actually say.
defined = sorted(w for w in accept if w in targets or counts.get(w, 0) >= 3 or w in own)
rows = []
for w in defined:
    g = own.get(w) or define(w)
    if g and not token_blocked(g):
        rows.append(f"{w}\t{g}")
write("glosses.tsv", rows)
print(f"targets {len(targets)}, accept {len(accept)}, blocked stems {len(blocked_stems)} "
      f"(+{len(unsuitable)} unsuitable, {len(blocked)} forms), names {len(names)}, glosses {len(rows)}")
