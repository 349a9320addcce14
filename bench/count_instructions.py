#!/usr/bin/env python3
"""Instructions retired by the game's first frames, next to the minimal window at the same size.

Counts every instruction of the process, the software GL's threads included, under valgrind's
callgrind: a figure a shared machine cannot blur, unlike a timing. Needs valgrind, Xvfb and
xdotool. Run from the repository root:
    python3 bench/count_instructions.py [--frames 3,30] [--size WxH] [--fresh] [--framework-dependent] [--no-build]
Each count is the fewest of three runs (see `counted`).
Both programs are published as NativeAOT (framework-dependent with ReadyToRun code with
`--framework-dependent`) into artifacts/instructions/, their `.dbg` files left out (valgrind
cannot read them). The game runs on a data folder it has opened before (`--fresh`: a new one
each run), at 450 x 800 unless `--size` says otherwise. Its `--draw-stats` line, from a run of
its own outside valgrind (the counting waits on the GL each frame), is printed beside its count.
"""
import os, re, shutil, subprocess, sys, tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from measure_window import FONT, ROOT, preferences, publish, start_display  # noqa: E402

ART = os.path.join(ROOT, "artifacts", "instructions")


def option(name, default):
    return sys.argv[sys.argv.index(name) + 1] if name in sys.argv else default


def build(kind, project, aot):
    out = os.path.join(ART, kind, "NativeAOT" if aot else "framework-dependent")
    if "--no-build" not in sys.argv:
        shutil.rmtree(out, ignore_errors=True)
        publish(project, out, aot)
    for name in os.listdir(out):
        if name.endswith(".dbg"):
            os.remove(os.path.join(out, name))
    return out


def executable(out, name):
    path = os.path.join(out, name)
    return [path] if os.path.exists(path) else ["dotnet", path + ".dll"]


def counted(cmd, env, runs=3):
    """The fewest instructions retired by one of `runs` runs of cmd. Valgrind runs one thread at a
    time, so a thread that spins while it waits for another counts its spinning: on a busy machine
    one run in a few counts hundreds of millions more. The fewest is the work itself."""
    return min(counted_once(cmd, env) for _ in range(runs))


def counted_once(cmd, env):
    """Instructions retired by one run of cmd."""
    with tempfile.NamedTemporaryFile(prefix="callgrind-", delete=False) as f:
        where = f.name
    try:
        run = subprocess.run(["valgrind", "--tool=callgrind", f"--callgrind-out-file={where}", *cmd],
                             env=env, capture_output=True, text=True, timeout=1800)
        with open(where) as f:
            totals = next((line for line in f if line.startswith(("totals:", "summary:"))), None)
        if run.returncode != 0 or totals is None:
            raise SystemExit(f"{cmd[0]} failed under valgrind ({run.returncode}):\n{run.stdout[-2000:]}\n{run.stderr[-2000:]}")
        return int(totals.split()[1])
    finally:
        os.remove(where)


def main():
    aot = "--framework-dependent" not in sys.argv
    frames = [int(n) for n in option("--frames", "3,30").split(",")]
    width, height = (int(n) for n in option("--size", "450x800").split("x"))
    fresh = "--fresh" in sys.argv
    game = build("game", "src/Verbelle.Desktop", aot)
    minimal = build("minimal", "bench/MinimalWindow", aot)
    screen = f"{max(1280, width)}x{max(1024, height)}"
    xvfb, display = start_display(screen)
    env = dict(os.environ, DISPLAY=display)
    print("load averages at the start: " + ", ".join(f"{v:.1f}" for v in os.getloadavg()))
    print(f"| build | window | frames | data folder | game (M instructions) | minimal window (M) | ratio | the game's draw stats |")
    print("|---|---|---:|---|---:|---:|---:|---|")
    try:
        for n in frames:
            data = tempfile.mkdtemp(prefix="verbelle-instructions-")
            preferences(data, (width, height), False)
            if not fresh:
                # Opened once before, as a player's folder is after the first launch.
                subprocess.run([*executable(game, "Verbelle"), "--data-dir", data, "--exit-after-frames", "3"],
                               env=env, capture_output=True, timeout=120, check=True)
                preferences(data, (width, height), False)
            ours = counted([*executable(game, "Verbelle"), "--data-dir", data, "--exit-after-frames", str(n)], env)
            preferences(data, (width, height), False)
            printed = subprocess.run([*executable(game, "Verbelle"), "--data-dir", data, "--exit-after-frames", str(n), "--draw-stats"],
                                     env=env, capture_output=True, text=True, timeout=120).stdout
            shutil.rmtree(data, ignore_errors=True)
            floor = counted([*executable(minimal, "MinimalWindow"), FONT, "--size", str(width), str(height), "--frame-stats",
                                "--exit-after-frames", str(n)], env)
            stats = next((line for line in printed.splitlines() if line.startswith("Draw stats")), "no draw stats")
            stats = re.sub(r"^Draw stats at \d+ x \d+: ", "", stats)
            print(f"| {'NativeAOT' if aot else 'framework-dependent'} | {width} x {height} | {n} | {'fresh' if fresh else 'opened before'} "
                  f"| {ours / 1e6:.0f} | {floor / 1e6:.0f} | {ours / floor:.2f}x | {stats} |", flush=True)
    finally:
        xvfb.kill()
        print("load averages at the end: " + ", ".join(f"{v:.1f}" for v in os.getloadavg()))


if __name__ == "__main__":
    main()
