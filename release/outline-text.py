#!/usr/bin/env python3
"""Says whether a screenshot of the game shows its text in an outline font, not the pixel font.

The game's dark text (its ink colour) on a light ground is anti-aliased when an outline font
draws it: going along a row, ink gives way to the ground through in-between shades. Raylib's
built-in pixel font is drawn unsmoothed: ink meets the ground at once. The share of soft edges
among all ink edges tells them apart (about 0.7 against 0.1 on the game's first screen), whatever
the layout. Icons and pictures are not in the ink colour and barely count.

Usage: outline-text.py SCREENSHOT.png   (exit 0 outline font, 1 pixel font; prints the share)
Needs ImageMagick's convert.
"""
import subprocess
import sys

INK = (0x1E, 0x2A, 0x44)
GROUND = (255, 255, 255)
SOFT_SHARE_AT_LEAST = 0.4


def pixels(png):
    size = subprocess.run(["convert", png, "-format", "%w %h", "info:"], capture_output=True, text=True, check=True).stdout.split()
    raw = subprocess.run(["convert", png, "-depth", "8", "rgb:-"], capture_output=True, check=True).stdout
    return int(size[0]), int(size[1]), raw


def kinds(width, height, raw):
    """Each pixel as 1 ink, 2 between ink and ground, 3 ground, 0 anything else."""
    axis = [g - i for i, g in zip(INK, GROUND)]
    length2 = sum(a * a for a in axis)
    out = bytearray(width * height)
    for j in range(width * height):
        rel = [raw[3 * j + k] - INK[k] for k in range(3)]
        t = sum(rel[k] * axis[k] for k in range(3)) / length2
        off2 = sum((rel[k] - t * axis[k]) ** 2 for k in range(3))
        if t < 0.12 and off2 < 400:
            out[j] = 1
        elif off2 < 900:
            out[j] = 3 if t > 0.85 else 2
    return out


def soft_share(png):
    width, height, raw = pixels(png)
    kind = kinds(width, height, raw)
    hard = soft = 0
    for y in range(height):
        row = kind[y * width:(y + 1) * width]
        for a, b in zip(row, row[1:]):
            pair = {a, b}
            if pair == {1, 3}:
                hard += 1
            elif pair == {1, 2}:
                soft += 1
    if hard + soft < 200:
        raise SystemExit(f"{png}: hardly any dark text to judge ({hard + soft} edges)")
    return soft / (hard + soft)


if __name__ == "__main__":
    share = soft_share(sys.argv[1])
    outline = share >= SOFT_SHARE_AT_LEAST
    print(f"{sys.argv[1]}: {share:.2f} of the text's edges are smooth: {'an outline font' if outline else 'the pixel font'}")
    sys.exit(0 if outline else 1)
