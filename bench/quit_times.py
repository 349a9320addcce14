#!/usr/bin/env python3
"""Times how long the real game takes to end on Ctrl+Q and on SIGTERM, in a real window.

Needs Xvfb and xdotool (apt-get install xvfb xdotool); with pulseaudio and parec on PATH the game
also plays into a virtual sound device, as it would on a desktop. Run from the repository root:
    python3 bench/quit_times.py [--runs N] [--build release|aot|debug]
Each run starts the game on a save with four pairs left (all synonyms, so S is right), with
read-aloud on through a speech program that takes 3 s over every utterance, answers S, waits
until the next pair is drawn and 150 ms more (the chime and the next pair's speech still going),
then ends it: Ctrl+Q sent by xdotool, timed from the call that sends Q's press, or SIGTERM, timed
from the kill. Both end when the process is reaped; the answer must be in the save afterwards.
Prints the median, 90th percentile and slowest of each, and the load averages before and after:
the machine may be shared, so compare only figures taken in the same run.
"""
import os, shutil, sqlite3, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "artifacts", "quit")
GOAL_MS = 300
SAVE = "progress.db"


def arg(name, default):
    return sys.argv[sys.argv.index(name) + 1] if name in sys.argv else default


def build(kind):
    if kind == "debug":
        subprocess.run(["dotnet", "build", "src/Verbelle.Desktop", "-c", "Debug", "--nologo", "-v", "q"], check=True, cwd=ROOT, stdout=subprocess.DEVNULL)
        return ["dotnet", os.path.join(ROOT, "src", "Verbelle.Desktop", "bin", "Debug", "net10.0", "Verbelle.dll")]
    # The release builds as bench/measure_window.py makes them: framework-dependent with ReadyToRun code, or NativeAOT.
    aot = kind == "aot"
    out = os.path.join(OUT, "NativeAOT" if aot else "framework-dependent")
    extra = ["-p:PublishAot=true"] if aot else ["--self-contained", "false", "-p:PublishReadyToRun=true"]
    subprocess.run(["dotnet", "publish", "src/Verbelle.Desktop", "-c", "Release", "-o", out, "--nologo", "-v", "q", "-r", "linux-x64", *extra],
                   check=True, cwd=ROOT, stdout=subprocess.DEVNULL)
    return [os.path.join(out, "Verbelle")]


def start_display():
    x = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                         stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    return x, ":" + x.stdout.readline().strip()


def start_sound(folder):
    """A null sink of our own and a recorder on it, so the game's sounds really play; None without pulseaudio."""
    if not (shutil.which("pulseaudio") and shutil.which("parec")):
        return None, {}
    env = dict(os.environ, XDG_RUNTIME_DIR=os.path.join(folder, "xdg"), HOME=os.path.join(folder, "home"))
    for d in (env["XDG_RUNTIME_DIR"], env["HOME"]):
        os.makedirs(d, mode=0o700)
    server = subprocess.Popen(["pulseaudio", "--daemonize=no", "--exit-idle-time=-1", "-n",
                               "--load=module-null-sink sink_name=vsink rate=48000 norewinds=1", "--load=module-native-protocol-unix"],
                              env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    for _ in range(100):
        if subprocess.run(["pactl", "info"], env=env, capture_output=True).returncode == 0:
            break
        time.sleep(0.05)
    recorder = subprocess.Popen(["parec", "-d", "vsink.monitor", "--file-format=wav", os.path.join(folder, "rec.wav")], env=env,
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    return (server, recorder), {"XDG_RUNTIME_DIR": env["XDG_RUNTIME_DIR"], "HOME": env["HOME"]}


def template(cmd, env):
    """A save made by the game itself (a run of three frames), then every pair solved in it but the first four."""
    folder = tempfile.mkdtemp(prefix="verbelle-quit-save-")
    subprocess.run([*cmd, "--data-dir", folder, "--exit-after-frames", "3"], env=env, check=True, timeout=120,
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    db = sqlite3.connect(os.path.join(folder, SAVE))
    with db:
        db.executemany("INSERT OR REPLACE INTO progress (key, value) VALUES (?, ?)",
                       [(f"spScore{i}", 5) for i in range(4, 1000)] + [("firstPlay", 1), ("volume", 1)])
    db.close()  # the last connection's close folds the journal back into the file that is copied
    return folder


def seed(data, saved):
    """The save with four pairs left, and the preferences with read-aloud on."""
    shutil.copy(os.path.join(saved, SAVE), os.path.join(data, SAVE))
    with open(os.path.join(data, "preferences.json"), "w") as f:
        f.write('{"textSize": 100, "highContrast": false, "reducedMotion": false, "readAloud": true}')


def solved(data):
    db = sqlite3.connect(os.path.join(data, SAVE))
    try:
        return db.execute("SELECT COUNT(*) FROM progress WHERE key LIKE 'spScore%' AND value = 5").fetchone()[0]
    finally:
        db.close()


def draws(data):
    try:
        with open(os.path.join(data, "verbelle.log"), encoding="utf-8", errors="replace") as f:
            return sum(1 for line in f if line.rstrip("\n").split(" ", 1)[-1] in ("0", "1"))
    except FileNotFoundError:
        return 0


def until(holds, seconds=30):
    end = time.time() + seconds
    while not holds():
        if time.time() > end:
            raise SystemExit("the game did not get there in time")
        time.sleep(0.02)


def xdo(env, *args):
    return subprocess.run(["xdotool", *args], env=env, capture_output=True, text=True).stdout.strip()


def one_run(cmd, env, saved, how):
    data = tempfile.mkdtemp(prefix="verbelle-quit-")
    try:
        seed(data, saved)
        speech = os.path.join(data, "slow-speech")
        with open(speech, "w") as f:
            f.write("#!/bin/sh\nsleep 3\n")
        os.chmod(speech, 0o755)
        before = solved(data)
        game = subprocess.Popen([*cmd, "--data-dir", data], env=dict(env, VERBELLE_SPEECH=speech), cwd=data,
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        window = ""

        def shown():
            nonlocal window
            window = xdo(env, "search", "--onlyvisible", "--name", "Verbelle").split("\n")[0]
            return window != "" and draws(data) > 0
        until(shown)
        drawn = draws(data)
        xdo(env, "windowfocus", "--sync", window, "keydown", "s", "sleep", "0.05", "keyup", "s")
        until(lambda: draws(data) > drawn)
        time.sleep(0.15)
        if how == "Ctrl+Q":
            xdo(env, "keydown", "ctrl")
            start = time.perf_counter()
            xdo(env, "keydown", "q", "keyup", "q", "keyup", "ctrl")
        else:
            start = time.perf_counter()
            game.terminate()
        game.wait(timeout=30)
        took = (time.perf_counter() - start) * 1000
        if game.returncode != 0:
            raise SystemExit(f"{how}: the game exited with {game.returncode}")
        if solved(data) != before + 1:
            raise SystemExit(f"{how}: the answer was not in the save ({before} solved before, {solved(data)} after)")
        return took
    finally:
        shutil.rmtree(data, ignore_errors=True)


def main():
    runs = int(arg("--runs", "20"))
    cmd = build(arg("--build", "release"))
    print("load averages at the start: " + ", ".join(f"{v:.1f}" for v in os.getloadavg()))
    folder = tempfile.mkdtemp(prefix="verbelle-quit-sound-")
    xvfb, display = start_display()
    sound, sound_env = start_sound(folder)
    env = dict(os.environ, DISPLAY=display, **sound_env)
    saved = None
    try:
        saved = template(cmd, env)
        times = {"Ctrl+Q": [], "SIGTERM": []}
        for _ in range(runs):
            for how in times:  # alternating, so a slow patch of the machine weighs on both
                times[how].append(one_run(cmd, env, saved, how))
    finally:
        if saved:
            shutil.rmtree(saved, ignore_errors=True)
        xvfb.kill()
        for p in reversed(sound or ()):
            p.terminate()
            p.wait()
        shutil.rmtree(folder, ignore_errors=True)
    print(f"{' '.join(cmd)}: {runs} runs each, sound {'on a virtual device' if sound else 'with no device'}, read-aloud on (a 3 s speech program)")
    print(f"| ended by | median (ms) | p90 (ms) | slowest (ms) | under {GOAL_MS} ms |")
    print("|---|---:|---:|---:|---:|")
    for how, ms in times.items():
        ms.sort()
        p90 = ms[min(len(ms) - 1, int(round(0.9 * (len(ms) - 1))))]
        print(f"| {how} | {statistics.median(ms):.0f} | {p90:.0f} | {ms[-1]:.0f} | {sum(1 for t in ms if t < GOAL_MS)} of {len(ms)} |")
    print("load averages at the end: " + ", ".join(f"{v:.1f}" for v in os.getloadavg()))


if __name__ == "__main__":
    main()
