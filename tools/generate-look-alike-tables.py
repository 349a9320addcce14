#!/usr/bin/env python3
"""Writes the tables that tell look-alike player names apart (or rather, together).

Two names are one when their confusable skeletons match (Unicode's security mechanisms, UTS #39),
and a word may not mix scripts. Sources, both Debian packages:

  - the skeleton of every code point, from the system's ICU (libicu72: its confusables data),
    through its uspoof_getSkeleton;
  - each code point's script and script extensions, from unicode-data's Scripts.txt and
    ScriptExtensions.txt, with the short script names of PropertyValueAliases.txt.

    apt-get install -y libicu72 unicode-data
    python3 tools/generate-look-alike-tables.py > src/Verbelle.Players/LookAlikeTables.txt

Lines (code points in hex):
    v <icu-version> <unicode-version>        where the tables came from
    m <cp> <cp> [<cp>...]                    the skeleton of a code point that decomposes to itself, where it is another
    s <first> <last> <script>                a range's script (Common and Inherited left out: they go with any)
    x <first> <last> <script> [<script>...]  a range's script extensions, where a code point is used by several
"""
import ctypes
import ctypes.util
import re
import sys
import unicodedata

UNICODE = "/usr/share/unicode"
ICU_VERSION = "72"


def icu():
    lib = ctypes.CDLL(f"libicui18n.so.{ICU_VERSION}")
    open_ = getattr(lib, f"uspoof_open_{ICU_VERSION}")
    open_.restype = ctypes.c_void_p
    open_.argtypes = [ctypes.POINTER(ctypes.c_int)]
    skeleton = getattr(lib, f"uspoof_getSkeleton_{ICU_VERSION}")
    skeleton.restype = ctypes.c_int32
    skeleton.argtypes = [ctypes.c_void_p, ctypes.c_uint32, ctypes.POINTER(ctypes.c_uint16), ctypes.c_int32,
                         ctypes.POINTER(ctypes.c_uint16), ctypes.c_int32, ctypes.POINTER(ctypes.c_int)]
    status = ctypes.c_int(0)
    checker = open_(ctypes.byref(status))
    if status.value > 0:
        sys.exit(f"uspoof_open failed: {status.value}")

    def of(text):
        units = text.encode("utf-16-le")
        source = (ctypes.c_uint16 * (len(units) // 2)).from_buffer_copy(units)
        dest = (ctypes.c_uint16 * 64)()
        status = ctypes.c_int(0)
        n = skeleton(checker, 0, source, len(source), dest, 64, ctypes.byref(status))
        if status.value > 0:
            sys.exit(f"uspoof_getSkeleton failed for {text!r}: {status.value}")
        return bytes(dest)[: n * 2].decode("utf-16-le")

    return of


def ranges(path):
    for line in open(path, encoding="utf-8"):
        line = line.split("#", 1)[0].strip()
        if not line:
            continue
        cps, value = (p.strip() for p in line.split(";"))
        first, _, last = cps.partition("..")
        yield int(first, 16), int(last or first, 16), value


def short_scripts():
    names = {}
    for line in open(f"{UNICODE}/PropertyValueAliases.txt", encoding="utf-8"):
        parts = [p.strip() for p in line.split("#", 1)[0].split(";")]
        if len(parts) >= 3 and parts[0] == "sc":
            names[parts[2]] = parts[1]
    return names


def main():
    out = sys.stdout
    version = re.search(r"Scripts-(\S+)\.txt", open(f"{UNICODE}/Scripts.txt", encoding="utf-8").readline()).group(1)
    out.write(f"v {ICU_VERSION} {version}\n")

    skeleton = icu()
    for cp in range(0x110000):
        if 0xD800 <= cp <= 0xDFFF:
            continue
        c = chr(cp)
        if unicodedata.normalize("NFD", c) != c:
            continue
        s = skeleton(c)
        if s != c:
            out.write(f"m {cp:x} {' '.join(f'{ord(x):x}' for x in s)}\n")

    short = short_scripts()
    for first, last, script in ranges(f"{UNICODE}/Scripts.txt"):
        code = short[script]
        if code not in ("Zyyy", "Zinh"):
            out.write(f"s {first:x} {last:x} {code}\n")
    for first, last, scripts in ranges(f"{UNICODE}/ScriptExtensions.txt"):
        out.write(f"x {first:x} {last:x} {scripts}\n")


main()
