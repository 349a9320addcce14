#!/usr/bin/env python3
"""Plays the game's window as a player would and says whether each screenshot shows the scene whole.

Starts COMMAND (the game), finds its window, and checks what it shows: as it opens, after it is
resized to each SIZE given, and with a dialog open over it (Del, the wipe question), then quits
with Ctrl+Q and waits for the game to end with exit code 0. What the scene should show:

  - the banner advert once, as one band of rows of its ground colour, on the window's foot and
    centred in it (a part of the window never drawn again keeps an older banner above or below
    it; a scene drawn at the wrong scale pushes it off the foot or off centre);
  - with the dialog open, the scrim over every edge: each pixel of the top and bottom rows and
    of the left and right columns is the pixel shown before the dialog, dimmed by the scrim's
    colour at its opacity (a strip left undrawn keeps its pixels as they were).

Each check waits on what the window shows: it looks again until the screenshot holds or its time
is up (then it fails with what the last one showed), so a slow machine only makes it slower.
Screenshots go to SHOTS as NAME-*.png.

Usage: window-check.py SHOTS NAME [--size WxH]... -- COMMAND...
Needs xdotool and ImageMagick (import, convert), and DISPLAY.
"""
import argparse
import os
import subprocess
import sys
import time

# The house adverts' grounds (ads/house/HouseAdCatalogue.cs), any of which the banner may show.
BANNER_GROUNDS = [(0x17, 0x34, 0x47), (0x3B, 0x2A, 0x55), (0x5A, 0x34, 0x16)]
# The dialogs' scrim (kit/Palette.cs, the standard look): its colour and opacity.
SCRIM = (0x0B, 0x10, 0x20)
SCRIM_ALPHA = 0.62
CLOSE = 6  # how far a channel may be from the colour looked for (blending rounds)
WAIT = float(os.environ.get("WINDOW_CHECK_WAIT", "40"))  # seconds each check may wait for the window


class Shot:
    def __init__(self, path):
        self.path = path
        size = subprocess.run(["convert", path, "-format", "%w %h", "info:"], capture_output=True, text=True, check=True).stdout.split()
        self.width, self.height = int(size[0]), int(size[1])
        self.raw = subprocess.run(["convert", path, "-depth", "8", "rgb:-"], capture_output=True, check=True).stdout

    def pixel(self, x, y):
        i = 3 * (y * self.width + x)
        return self.raw[i], self.raw[i + 1], self.raw[i + 2]


def near(a, b, close=CLOSE):
    return abs(a[0] - b[0]) <= close and abs(a[1] - b[1]) <= close and abs(a[2] - b[2]) <= close


def runs(flags):
    """The (first, last) index of each run of true values."""
    out, start = [], None
    for i, flag in enumerate(flags + [False]):
        if flag and start is None:
            start = i
        elif not flag and start is not None:
            out.append((start, i - 1))
            start = None
    return out


def banner_problems(shot):
    """What is wrong with the banner in the screenshot: [] when it shows once, on the foot, centred."""
    w, h = shot.width, shot.height
    # Rows across the banner hold its ground beside its picture, text and button, however little;
    # rows between two banners hold none.
    at_least = max(8, w // 100)
    rows, spans = [], []
    for y in range(h):
        xs = [x for x in range(w) if any(near(shot.pixel(x, y), g) for g in BANNER_GROUNDS)]
        rows.append(len(xs) >= at_least)
        spans.append((xs[0], xs[-1]) if len(xs) >= at_least else None)
    bands = [b for b in runs(rows) if b[1] - b[0] >= 3]
    if not bands:
        return ["no banner shows"]
    if len(bands) > 1:
        return [f"the banner shows {len(bands)} times, in rows " + ", ".join(f"{a}-{b}" for a, b in bands) + f" of {h}"]
    top, bottom = bands[0]
    problems = []
    if bottom < h - 2:
        problems.append(f"the banner ends at row {bottom}, {h - 1 - bottom} rows above the window's foot")
    if bottom - top < 30:
        problems.append(f"the banner is {bottom - top + 1} rows high")
    left = min(s[0] for s in spans[top:bottom + 1] if s)
    right = max(s[1] for s in spans[top:bottom + 1] if s)
    if abs(left - (w - 1 - right)) > 3:
        problems.append(f"the banner is off centre: columns {left}-{right} of {w}")
    return problems


def scrim_problems(before, after):
    """What is wrong with the scrim along each edge: [] when every edge pixel is the one before, dimmed."""
    if (before.width, before.height) != (after.width, after.height):
        return [f"the window changed size from {before.width}x{before.height} to {after.width}x{after.height}"]
    w, h = after.width, after.height
    edges = {
        "top row": [(x, 0) for x in range(w)],
        "bottom row": [(x, h - 1) for x in range(w)],
        "left column": [(0, y) for y in range(h)],
        "right column": [(w - 1, y) for y in range(h)],
    }
    problems = []
    for name, points in edges.items():
        off = []
        for x, y in points:
            was = before.pixel(x, y)
            want = tuple(round(c * (1 - SCRIM_ALPHA) + s * SCRIM_ALPHA) for c, s in zip(was, SCRIM))
            if not near(after.pixel(x, y), want):
                off.append((x, y))
        if len(off) > len(points) // 100:
            x, y = off[0]
            problems.append(f"the {name} is not under the scrim at {len(off)} of {len(points)} pixels (first at {x},{y}: {after.pixel(x, y)}, wanted about {tuple(round(c * (1 - SCRIM_ALPHA) + s * SCRIM_ALPHA) for c, s in zip(before.pixel(x, y), SCRIM))})")
    return problems


def xdotool(*args):
    return subprocess.run(["xdotool", *args], capture_output=True, text=True).stdout.strip()


def key(window, name):
    """Sends a key to the window, given the keyboard first: with no window manager, Wine takes a
    key only for the window it holds as the active one, which it may not be once another closed."""
    xdotool("windowfocus", window)
    xdotool("key", "--window", window, name)


def size_of(window):
    geometry = dict(line.split("=", 1) for line in xdotool("getwindowgeometry", "--shell", window).splitlines() if "=" in line)
    return int(geometry.get("WIDTH", 0)), int(geometry.get("HEIGHT", 0))


class Check:
    def __init__(self, shots, name, game):
        self.shots, self.name, self.game = shots, name, game
        self.window = None
        self.taken = 0

    def fail(self, message):
        print(f"window-check: {self.name}: {message}", file=sys.stderr)
        if self.game.poll() is None:
            self.game.kill()
        sys.exit(1)

    def shot(self, label):
        self.taken += 1
        path = os.path.join(self.shots, f"{self.name}-{label}.png")
        subprocess.run(["import", "-window", self.window, path], check=True, capture_output=True)
        return Shot(path)

    def until(self, what, label, look):
        """
        Takes screenshots until look(shot) finds nothing wrong in two of them in a row, half a
        second apart (a frame right for a moment and drawn wrong after it is not settled); fails
        with the last problems once the time is up.
        """
        deadline = time.monotonic() + WAIT
        held = None
        while True:
            if self.game.poll() is not None:
                self.fail(f"the game ended (exit code {self.game.returncode}) while waiting for {what}")
            shot = self.shot(label)
            problems = look(shot)
            if not problems and held is not None and shot.raw == held.raw:
                print(f"{self.name}: {what}: as it should be ({shot.width}x{shot.height}, {os.path.basename(shot.path)})")
                return shot
            held = None if problems else shot
            if not problems:
                time.sleep(0.5)
                continue
            if time.monotonic() > deadline:
                self.fail(f"{what}: " + "; ".join(problems) + f" ({shot.path})")
            time.sleep(0.25)

    def open(self):
        deadline = time.monotonic() + WAIT * 3  # a first start may unpack itself first
        while not self.window:
            if self.game.poll() is not None:
                self.fail(f"the game ended (exit code {self.game.returncode}) before its window showed")
            if time.monotonic() > deadline:
                self.fail("no window showed")
            self.window = (xdotool("search", "--onlyvisible", "--name", "^Verbelle$").splitlines() or [None])[0]
            time.sleep(0.1)

    def resize(self, width, height):
        xdotool("windowsize", self.window, str(width), str(height))
        deadline = time.monotonic() + WAIT
        while size_of(self.window) != (width, height):
            if time.monotonic() > deadline:
                self.fail(f"the window did not take the size {width}x{height} (it is {size_of(self.window)})")
            time.sleep(0.1)

    def quit(self):
        key(self.window, "ctrl+q")
        try:
            code = self.game.wait(timeout=WAIT)
        except subprocess.TimeoutExpired:
            self.fail("Ctrl+Q did not end the game")
        if code != 0:
            self.fail(f"the game ended with exit code {code} after Ctrl+Q")
        print(f"{self.name}: Ctrl+Q ended the game with exit code 0")


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("shots")
    parser.add_argument("name")
    parser.add_argument("--size", action="append", default=[], help="a size to resize the window to, WxH")
    argv = sys.argv[1:]
    split = argv.index("--") if "--" in argv else len(argv)
    args = parser.parse_args(argv[:split])
    command = argv[split + 1:]
    if not command:
        parser.error("no game command given")
    sizes = [tuple(int(n) for n in s.split("x")) for s in args.size]
    with open(os.path.join(args.shots, f"{args.name}.log"), "w") as log:
        game = subprocess.Popen(command, stdin=subprocess.DEVNULL, stdout=log, stderr=subprocess.STDOUT)
    check = Check(args.shots, args.name, game)
    check.open()
    check.until("the first window's banner", "opened", banner_problems)
    for width, height in sizes:
        check.resize(width, height)
        check.until(f"the banner at {width}x{height}", f"{width}x{height}", banner_problems)
    before = check.until("the banner before the dialog", "before-dialog", banner_problems)
    key(check.window, "Delete")
    check.until("the dialog's scrim on every edge", "dialog", lambda shot: scrim_problems(before, shot))
    key(check.window, "Escape")
    check.until("the banner after the dialog", "after-dialog", banner_problems)
    check.quit()


if __name__ == "__main__":
    main()
