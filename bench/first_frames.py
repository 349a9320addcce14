#!/usr/bin/env python3
"""The first frame and peak RSS of the game next to the minimal window at the same size, both builds.

Needs Xvfb and xdotool. Run from the repository root:
    python3 bench/first_frames.py [--pairs 7] [--no-build] [--size LABEL]
Per window size, the game and the minimal program run one after the other, `--pairs` times after
one warm-up run each, each run ending after its third frame; each pair gives a ratio, and the
table shows the range of the ratios (the machine may be shared: a pair's two runs share its
minutes). The sizes are those of the start-up figures: 450 x 800 (a data folder opened before),
the first launch on a 1366 x 768 screen (a fresh data folder each run: the window opens at the
size the game picks, 1143 x 643, and the minimal program opens at that size), 1920 x 1080
fullscreen and 3840 x 2160. Then the game's own first frame at 1920 x 1080 fullscreen (its
drawing and swap, from `--frame-stats`' start-up phases), the middle of `--pairs` runs.
The builds are those of bench/measure_window.py, in artifacts/measure/.
"""
import os, re, shutil, statistics, subprocess, sys, tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from measure_window import ART, command, preferences, publish, run_to_exit, start_display  # noqa: E402

FRAMES = 3
# label, Xvfb screen, the game's saved window (None: a first launch), fullscreen, the minimal program's size
SIZES = (
    ("450x800", "1280x1024", (450, 800), False, (450, 800)),
    ("first launch, 1366x768 screen", "1366x768", None, False, (1143, 643)),
    ("1920x1080 fullscreen", "1920x1080", (1920, 1080), True, (1920, 1080)),
    ("3840x2160", "3840x2160", (3840, 2160), False, (3840, 2160)),
)


def option(name, default):
    return sys.argv[sys.argv.index(name) + 1] if name in sys.argv else default


def builds():
    out = {}
    for kind, project in (("game", "src/Verbelle.Desktop"), ("minimal", "bench/MinimalWindow")):
        for build, aot in (("framework-dependent", False), ("NativeAOT", True)):
            where = os.path.join(ART, kind, build)
            if "--no-build" not in sys.argv:
                shutil.rmtree(where, ignore_errors=True)
                publish(project, where, aot)
            out[(kind, build)] = where
    return out


def game_run(game, data, window, fullscreen, env, extra=()):
    if window is None:
        shutil.rmtree(data, ignore_errors=True)
        os.makedirs(data)
    else:
        preferences(data, window, fullscreen)
    return run_to_exit(command("game", game, data, frames=FRAMES, extra=extra), env)


def own_first_frame(game, data, env):
    """The game's own first frame (its drawing and its swap), in ms, from one `--frame-stats` run."""
    preferences(data, (1920, 1080), True)
    cmd = command("game", game, data, frames=FRAMES, extra=["--frame-stats", "--log-to-stdout"])
    out = subprocess.run(cmd, env=env, capture_output=True, text=True, timeout=120).stdout
    took = [float(m) for m in re.findall(r"first frame's [^;]*? took ([\d.]+) ms", out)]
    return sum(took) if took else float("nan")


def main():
    pairs = int(option("--pairs", "7"))
    wanted = option("--size", "")
    made = builds()
    print("load averages at the start: " + ", ".join(f"{v:.1f}" for v in os.getloadavg()))
    print("| window | build | first frame, game / minimal (ms, medians) | ratio per pair | peak RSS, game / minimal (MiB, medians) | ratio per pair |")
    print("|---|---|---:|---:|---:|---:|")
    own = {}
    for label, screen, window, fullscreen, floor_size in SIZES:
        if not label.startswith(wanted):
            continue
        xvfb, display = start_display(screen)
        env = dict(os.environ, DISPLAY=display)
        try:
            for build in ("framework-dependent", "NativeAOT"):
                game, minimal = made[("game", build)], made[("minimal", build)]
                data = tempfile.mkdtemp(prefix="verbelle-first-")
                bare = tempfile.mkdtemp(prefix="verbelle-first-minimal-")
                floor = command("minimal", minimal, bare, frames=FRAMES, extra=("--size", str(floor_size[0]), str(floor_size[1])))
                game_run(game, data, window, fullscreen, env)
                run_to_exit(floor, env)
                runs = [(game_run(game, data, window, fullscreen, env), run_to_exit(floor, env)) for _ in range(pairs)]
                first = [g[0] / m[0] for g, m in runs]
                rss = [g[1] / m[1] for g, m in runs]
                med = lambda i, k: statistics.median(r[k][i] for r in runs)  # noqa: E731
                print(f"| {label} | {build} | {med(0, 0):.0f} / {med(0, 1):.0f} | {min(first):.2f}–{max(first):.2f}x "
                      f"| {med(1, 0):.1f} / {med(1, 1):.1f} | {min(rss):.2f}–{max(rss):.2f}x |", flush=True)
                if label.startswith("1920x1080"):
                    own[build] = sorted(own_first_frame(game, data, env) for _ in range(pairs))
                shutil.rmtree(data, ignore_errors=True)
                shutil.rmtree(bare, ignore_errors=True)
        finally:
            xvfb.kill()
    for build, times in own.items():
        print(f"the game's own first frame at 1920x1080 fullscreen, {build}: median {statistics.median(times):.1f} ms, {times[0]:.1f}–{times[-1]:.1f} ms over {len(times)} runs")
    print("load averages at the end: " + ", ".join(f"{v:.1f}" for v in os.getloadavg()))


if __name__ == "__main__":
    main()
