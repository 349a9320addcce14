#!/usr/bin/env python3
"""Writes the Unicode tables that player names are normalised with.

The game runs with .NET's invariant globalisation (no ICU), where string.Normalize changes
nothing, so src/Verbelle.Players carries the few tables normalisation needs, taken from
Python's own unicodedata. Run it again to move to a newer Unicode version:

    python3 tools/generate-unicode-tables.py > src/Verbelle.Players/UnicodeTables.txt

Lines (code points in hex):
    v <version>                          the Unicode version of the tables
    c <first> <last> <class>             canonical combining class of a range (non-zero only)
    d <cp> <c|k> <cp> [<cp>...]          one step of canonical (c) or compatibility (k) decomposition
    x <cp>                               a canonical pair decomposition never recomposed (composition exclusion)
    f <cp> <cp> [<cp>...]                full case folding
"""
import sys
import unicodedata as u

HANGUL_FIRST, HANGUL_LAST = 0xAC00, 0xD7A3
out = sys.stdout
out.write(f"v {u.unidata_version}\n")

run = None
for cp in range(0x110000):
    ccc = u.combining(chr(cp))
    if run and run[2] == ccc and run[1] == cp - 1:
        run[1] = cp
        continue
    if run and run[2]:
        out.write(f"c {run[0]:x} {run[1]:x} {run[2]}\n")
    run = [cp, cp, ccc]
if run and run[2]:
    out.write(f"c {run[0]:x} {run[1]:x} {run[2]}\n")

for cp in range(0x110000):
    if HANGUL_FIRST <= cp <= HANGUL_LAST or 0xD800 <= cp <= 0xDFFF:
        continue
    c = chr(cp)
    d = u.decomposition(c)
    if not d:
        continue
    parts = d.split()
    kind = "c"
    if parts[0].startswith("<"):
        kind = "k"
        parts = parts[1:]
    out.write(f"d {cp:x} {kind} {' '.join(p.lower() for p in parts)}\n")
    # A canonical pair whose composition is not what NFC gives back is excluded from composing.
    if kind == "c" and len(parts) == 2 and u.normalize("NFC", c) != c:
        out.write(f"x {cp:x}\n")
    elif kind == "c" and len(parts) == 2 and u.combining(chr(int(parts[0], 16))) != 0:
        out.write(f"x {cp:x}\n")

for cp in range(0x110000):
    if 0xD800 <= cp <= 0xDFFF:
        continue
    c = chr(cp)
    f = c.casefold()
    if f != c:
        out.write(f"f {cp:x} {' '.join(f'{ord(x):x}' for x in f)}\n")
