#!/usr/bin/env python3
"""Probes the real game binary as a hostile desktop would, and prints one summary line.

    probe/run                 # everything, on published framework-dependent and NativeAOT builds
    probe/run --short         # a few minutes' worth on the Debug build (what CI runs)
    probe/run --only starts --starts 1000

Sections (each prints its own table, then the summary line sums them up):
  starts  plain starts (--exit-after-frames 2), counting crashes
  kills   SIGKILL at random moments of play; after each, every data file is checked
  soak    random presses over every control, dialog and key, with memory sampled
  bad     a table of bad inputs, each with exit code, message and the data files' bytes before/after
  resize  60 cycles between 2500 x 1500 and 450 x 800, RSS at the small size against the start's
          (about two minutes a build: not in --short unless asked for with --only)

Needs Xvfb and xdotool. Data files the game keeps are listed once, in DATA_FILES below.
"""
import argparse, concurrent.futures, hashlib, os, random, re, shutil, signal, sqlite3, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
ART = os.path.join(ROOT, "artifacts", "probe")


# ---------------------------------------------------------------- data files
def read_only(path, look):
    """look(connection) on a file opened read-only, closed again whatever happens."""
    con = sqlite3.connect(f"file:{path}?mode=ro", uri=True)
    try:
        return look(con)
    finally:
        con.close()


def integrity(con):
    ok = con.execute("PRAGMA integrity_check").fetchone()[0]
    return [] if ok == "ok" else [f"integrity: {ok}"]


def progress_rows(con):
    return dict(con.execute("SELECT key, value FROM progress"))


def check_progress(path):
    """Problems found in a save, or [] when it is sound: integrity, and every pair 0 or 5."""
    problems, rows = read_only(path, lambda con: (integrity(con), progress_rows(con)))
    odd = [k for k, v in rows.items() if k.startswith("spScore") and v not in (0, 5)]
    # "score" is not checked: a kill between a pair's write and the total's leaves it one answer
    # behind, and the next start sums the pairs again (score_matches checks it after a start).
    return problems + ([f"pairs not 0 or 5: {odd[:3]}"] if odd else [])


def score_matches(path):
    rows = read_only(path, progress_rows)
    pairs = sum(v for k, v in rows.items() if k.startswith("spScore"))
    return [] if rows.get("score", 0) == pairs else [f"score {rows.get('score')} is not the sum of the pairs {pairs}"]


def check_games(path):
    """Problems found in the games service's file: integrity and its references."""
    problems, dangling = read_only(path, lambda con: (integrity(con), con.execute("PRAGMA foreign_key_check").fetchall()))
    return problems + ([f"{len(dangling)} rows point at no player"] if dangling else [])


def check_misses(path):
    """Problems found in the missed pairs' file: integrity, and only values the game writes."""
    def odd(con):
        return con.execute("""SELECT (SELECT count(*) FROM misses WHERE pair NOT BETWEEN 0 AND 999)
            + (SELECT count(*) FROM answers WHERE right > given OR given < 0)""").fetchone()[0]
    problems, bad = read_only(path, lambda con: (integrity(con), odd(con)))
    return problems + ([f"{bad} rows hold values the game never writes"] if bad else [])


def solved_pairs(path):
    return {k for k, v in read_only(path, progress_rows).items() if k.startswith("spScore") and v == 5}


def seed_progress(path, solved):
    """A save with the given pair numbers solved."""
    con = sqlite3.connect(path)
    con.execute("PRAGMA journal_mode=WAL")
    con.execute("CREATE TABLE IF NOT EXISTS progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL)")
    rows = [(f"spScore{i}", 5) for i in solved] + [("score", 5 * len(solved)), ("firstPlay", 1), ("volume", 1)]
    con.executemany("INSERT OR REPLACE INTO progress VALUES (?, ?)", rows)
    con.commit()
    con.close()


# Every file the game keeps in its data folder: its name, how to check it after a kill (a list
# of problems, [] when sound), and odd contents for the bad-input table. New data files join here.
DATA_FILES = [
    {
        "name": "progress.db",
        "check": check_progress,
        "folder": (1, "a folder has the save's name"),  # a folder where the file should be
        # label: (contents, the exit code expected with --exit-after-frames 3, words the message must hold)
        "bad": {
            "empty": (b"", 1, "the file is empty"),
            "text": (b"not a save at all, just some text that is long enough to look like a page\n" * 4, 1, "it is not a save file"),
            "truncated header": (b"SQLite format 3\x00" + b"\x00" * 10, 1, "cannot be read"),
            "random bytes": (bytes(random.Random(7).randrange(256) for _ in range(8192)), 1, "cannot be read"),
            "another table": (None, 1, "it holds no saved progress table"),
            "foreign values": (None, 1, "it holds values this game never writes"),
        },
    },
    {
        "name": "games.db",
        "check": check_games,
        "folder": (0, "First frame presented"),
        # Play goes on: the sign-in screen says what is wrong when it is opened.
        "bad": {
            "empty": (b"", 0, "First frame presented"),
            "text": (b"not the games service's file\n" * 8, 0, "First frame presented"),
            "random bytes": (bytes(random.Random(8).randrange(256) for _ in range(8192)), 0, "First frame presented"),
            # Dates no date can hold: the file is damaged (sign-in offers Start fresh), never a crash at quit.
            "a creation date past any calendar": (None, 0, "First frame presented"),
            "a best reached at INT64_MIN": (None, 0, "First frame presented"),
            "an unlock in the year 3 million": (None, 0, "First frame presented"),
            "a pipe of that name": ("fifo", 0, "First frame presented"),
        },
    },
    {
        "name": "misses.db",
        "check": check_misses,
        "folder": (0, "First frame presented"),
        # Play goes on, misses kept for the run only: the terminal and the missed-pairs screen say why.
        "bad": {
            "empty": (b"", 0, "cannot be read"),
            "text": (b"not the missed pairs' file\n" * 8, 0, "cannot be read"),
            "random bytes": (bytes(random.Random(9).randrange(256) for _ in range(8192)), 0, "cannot be read"),
        },
    },
]


# ---------------------------------------------------------------- builds and displays
class Build:
    def __init__(self, name, cmd):
        self.name, self.cmd = name, cmd

    def argv(self, data, *extra):
        return [*self.cmd, "--data-dir", data, *extra]


def builds(short, only=None):
    if short:
        dll = os.path.join(ROOT, "src", "Verbelle.Desktop", "bin", "Debug", "net10.0", "Verbelle.dll")
        if not os.path.exists(dll):
            subprocess.run(["dotnet", "build", "src/Verbelle.Desktop", "-c", "Debug", "--nologo", "-v", "q"], cwd=ROOT, check=True, stdout=subprocess.DEVNULL)
        return [Build("debug", ["dotnet", dll])]
    out = []
    for name, args in (("framework-dependent", ["--self-contained", "false", "-p:PublishReadyToRun=true"]), ("NativeAOT", ["-p:PublishAot=true"])):
        if only and name != only:
            continue
        folder = os.path.join(ART, name)
        subprocess.run(["dotnet", "publish", "src/Verbelle.Desktop", "-c", "Release", "-r", "linux-x64", "-o", folder, "--nologo", "-v", "q", *args],
                       cwd=ROOT, check=True, stdout=subprocess.DEVNULL)
        out.append(Build(name, [os.path.join(folder, "Verbelle")]))
    return out


class Display:
    def __init__(self, size="1280x1024x24", *options):
        self.proc = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", size, "-nolisten", "tcp", *options],
                                     stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        self.name = ":" + self.proc.stdout.readline().strip()
        self.env = {**os.environ, "DISPLAY": self.name, "PULSE_SERVER": "unix:/nonexistent/pulse", "ALSA_CONFIG_PATH": "/dev/null"}
        self.env.pop("WAYLAND_DISPLAY", None)

    def xdo(self, *args):
        return subprocess.run(["xdotool", *args], env=self.env, capture_output=True, text=True, timeout=20).stdout

    def window(self, timeout=30):
        end = time.time() + timeout
        while time.time() < end:
            ids = self.xdo("search", "--onlyvisible", "--name", "Verbelle").split()
            if ids:
                return ids[0]
            time.sleep(0.1)
        return None

    def close(self):
        self.proc.kill()
        self.proc.wait()


def crashed(code):
    return code < 0 or code >= 128


# ---------------------------------------------------------------- starts
def probe_starts(build, count, workers):
    def one_worker(n):
        display = Display()
        results = []
        try:
            for _ in range(n):
                data = tempfile.mkdtemp(prefix="verbelle-probe-")
                try:
                    p = subprocess.run(build.argv(data, "--exit-after-frames", "2"), env=display.env, capture_output=True, text=True, timeout=60)
                    framed = "First frame presented" in p.stdout
                    results.append((p.returncode, framed, p.stderr.strip()[-200:]))
                except subprocess.TimeoutExpired:
                    results.append((-999, False, "timed out"))
                finally:
                    shutil.rmtree(data, ignore_errors=True)
        finally:
            display.close()
        return results

    shares = [count // workers + (1 if i < count % workers else 0) for i in range(workers)]
    with concurrent.futures.ThreadPoolExecutor(workers) as pool:
        results = [r for part in pool.map(one_worker, shares) for r in part]
    crashes = [r for r in results if crashed(r[0]) or r[0] == -999]
    failures = [r for r in results if r[0] != 0 or not r[1]]
    print(f"starts  {build.name:20} {len(results)} starts, {len(crashes)} crashes, {len(failures)} without a first frame and exit 0")
    for code, _, err in failures[:5]:
        print(f"        exit {code}: {err}")
    return {"count": len(results), "bad": len(failures)}


# ---------------------------------------------------------------- play helpers
# Controls in reference-screen units (540 x 960); the window opens at 450 x 800.
CONTROLS = {
    "sound": (490, 46), "player": (400, 107), "rate": (74, 808), "more": (172, 808), "other game": (270, 808),
    "reset": (368, 808), "keep": (125, 550), "wipe": (375, 550), "synonym": (146, 705), "antonym": (394, 705),
    "message0": (270, 590), "message1": (270, 694), "close": (490, 300), "banner": (270, 930),
}
QUIT = (417, 780, 515, 836)  # the Quit control's box: stray clicks keep off it, Ctrl+Q ends the soak
# Answer and sound keys, the games service's (i sign in, l board, t achievements, o sign out),
# typing for its name entry, and the stray keys a desktop sends.
KEYS = ["s", "a", "Left", "Right", "m", "i", "l", "t", "o", "Escape", "Return", "BackSpace", "space", "Tab",
        "F1", "F5", "F11", "F12", "Print", "Pause", "q", "z"]


def on_window(x, y):
    return int(x * 450 / 540), int(y * 800 / 960)


def press_key(display, window, key):
    display.xdo("windowfocus", window)
    display.xdo("keydown", key, "sleep", "0.03", "keyup", key)


def click(display, window, x, y, held=True):
    wx, wy = on_window(x, y)
    if held:
        display.xdo("mousemove", "--window", window, str(wx), str(wy), "mousedown", "1", "sleep", "0.04", "mouseup", "1")
    else:
        display.xdo("mousemove", "--window", window, str(wx), str(wy), "click", "1")


def memory_mib(pid, field="VmRSS"):
    """A memory figure of a live process from /proc (VmRSS now, VmHWM its peak), in MiB."""
    try:
        for line in open(f"/proc/{pid}/status"):
            if line.startswith(field + ":"):
                return int(line.split()[1]) / 1024
    except OSError:
        pass
    return 0.0


def data_problems(data, before_solved):
    """Checks every data file in the folder; returns (problems, solved pairs now)."""
    problems = []
    solved = before_solved
    for f in DATA_FILES:
        path = os.path.join(data, f["name"])
        if not os.path.exists(path):
            continue
        try:
            problems += [f"{f['name']}: {p}" for p in f["check"](path)]
        except sqlite3.Error as e:
            problems.append(f"{f['name']}: {e}")
    save = os.path.join(data, "progress.db")
    if os.path.exists(save):
        try:
            solved = solved_pairs(save)
        except sqlite3.Error as e:
            problems.append(f"progress.db: {e}")
        if not solved >= before_solved:
            problems.append(f"solved set shrank by {len(before_solved - solved)}")
    return problems, solved


REFUSALS = ("cannot be read", "cannot be saved", "already running")


# ---------------------------------------------------------------- kills
def probe_kills(build, count):
    display = Display()
    data = tempfile.mkdtemp(prefix="verbelle-kill-")
    seed_progress(os.path.join(data, "progress.db"), random.sample(range(1000), 400))
    solved = solved_pairs(os.path.join(data, "progress.db"))
    failures, answered = [], 0
    try:
        for i in range(count):
            log = tempfile.TemporaryFile(mode="w+")
            p = subprocess.Popen(build.argv(data), env=display.env, stdout=log, stderr=subprocess.DEVNULL)
            # A third of the kills land in start-up; the rest during play, some inside the 0.3 s feedback.
            end = time.time() + (random.uniform(0.0, 0.6) if i % 3 == 0 else random.uniform(0.5, 3.0))
            window = None
            while time.time() < end and p.poll() is None:
                window = window or (display.xdo("search", "--onlyvisible", "--name", "Verbelle").split() or [None])[0]
                if window:
                    press_key(display, window, random.choice(["s", "a", "Left", "Right", "m"]))
                    answered += 1
                    time.sleep(random.uniform(0.0, 0.35))
                else:
                    time.sleep(0.02)
            exited = p.poll()
            p.kill()
            p.wait()
            log.seek(0)
            out = log.read()
            if exited is not None:
                failures.append(f"kill {i}: the game had already stopped with {exited}: {out[-200:]}")
            if any(r in out for r in REFUSALS):
                failures.append(f"kill {i}: the start was refused: {out[-200:]}")
            problems, solved = data_problems(data, solved)
            failures += [f"kill {i}: {p_}" for p_ in problems]
        # The start after the last kill must not be refused either.
        p = subprocess.run(build.argv(data, "--exit-after-frames", "5"), env=display.env, capture_output=True, text=True, timeout=60)
        if p.returncode != 0 or any(r in p.stdout for r in REFUSALS):
            failures.append(f"restart after the last kill: exit {p.returncode}: {p.stdout[-200:]}")
        failures += [f"after the restart: {x}" for x in score_matches(os.path.join(data, "progress.db"))]
    finally:
        display.close()
        shutil.rmtree(data, ignore_errors=True)
    print(f"kills   {build.name:20} {count} SIGKILLs ({answered} keys pressed between them), {len(solved)} pairs solved at the end, "
          f"{len(failures)} failures (integrity, values, solved set, refused restarts)")
    for f in failures[:10]:
        print(f"        {f}")
    return {"count": count, "bad": len(failures)}


# ---------------------------------------------------------------- soak
def probe_soak(build, presses):
    display = Display()
    data = tempfile.mkdtemp(prefix="verbelle-soak-")
    seed_progress(os.path.join(data, "progress.db"), random.sample(range(1000), 600))
    solved = solved_pairs(os.path.join(data, "progress.db"))
    env = {**display.env, "BROWSER": "true"}
    def start():
        game = subprocess.Popen(build.argv(data), env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        shown = display.window()
        if shown is None:
            raise RuntimeError("the game window did not appear")
        return game, shown

    p, window = start()
    failures, samples, wipes, kinds, quits, peak = [], [], 0, {}, 0, 0.0
    try:
        samples.append(memory_mib(p.pid))
        for n in range(presses):
            if p.poll() is not None:
                if p.returncode != 0:
                    failures.append(f"press {n}: the game stopped with {p.returncode}")
                    break
                # A press that reached a quit control (or key): start again, as a player would.
                quits += 1
                p, window = start()
            r = random.random()
            if r < 0.45:
                kind = "key"
                press_key(display, window, random.choice(KEYS))
            elif r < 0.85:
                kind = "click"
                name = random.choice(list(CONTROLS))
                click(display, window, *CONTROLS[name], held=random.random() < 0.5)
                if name == "wipe":
                    wipes += 1
            elif r < 0.95:
                kind = "drag"
                a, b = random.sample(list(CONTROLS.values()), 2)
                wa, wb = on_window(*a), on_window(*b)
                display.xdo("mousemove", "--window", window, str(wa[0]), str(wa[1]), "mousedown", "1",
                            "mousemove", "--window", window, str(wb[0]), str(wb[1]), "mouseup", "1")
            elif r < 0.995:
                kind = "stray click"
                x, y = random.randrange(540), random.randrange(960)
                if QUIT[0] <= x <= QUIT[2] and QUIT[1] <= y <= QUIT[3]:
                    continue
                wx, wy = on_window(x, y)
                display.xdo("mousemove", "--window", window, str(wx), str(wy), "click", "1")
            else:
                kind = "resize"
                w, h = random.choice([(270, 480), (450, 800), (1280, 1024), (8000, 8000), (300, 1000)])
                display.xdo("windowsize", window, str(w), str(h))
                time.sleep(0.2)
                display.xdo("windowsize", window, "450", "800")
            kinds[kind] = kinds.get(kind, 0) + 1
            time.sleep(random.uniform(0.0, 0.03))
            if n % 500 == 499:
                samples.append(memory_mib(p.pid))
                peak = max(peak, memory_mib(p.pid, "VmHWM"))
        samples.append(memory_mib(p.pid))
        peak = max(peak, memory_mib(p.pid, "VmHWM"))
        if p.poll() is None:
            # Dialogs are modal (Ctrl+Q waits behind them): close whatever is open first.
            press_key(display, window, "Escape")
            press_key(display, window, "Escape")
            display.xdo("windowfocus", window)
            display.xdo("keydown", "ctrl", "keydown", "q", "sleep", "0.05", "keyup", "q", "keyup", "ctrl")
            try:
                code = p.wait(timeout=10)
                if code != 0:
                    failures.append(f"Ctrl+Q after the soak: exit {code}")
            except subprocess.TimeoutExpired:
                os.makedirs(ART, exist_ok=True)
                shot = os.path.join(ART, "soak-stuck.png")
                picture(shot, "root", display.env)
                failures.append(f"the game did not quit on Ctrl+Q after the soak (screen: {shot})")
        problems, _ = data_problems(data, set())
        # A quit inside the 0.3 s feedback leaves the total one answer behind; the next start sums it.
        subprocess.run(build.argv(data, "--exit-after-frames", "3"), env=display.env, capture_output=True, timeout=60)
        failures += problems + score_matches(os.path.join(data, "progress.db"))
    finally:
        if p.poll() is None:
            p.kill()
            p.wait()
        display.close()
        shutil.rmtree(data, ignore_errors=True)
    mix = ", ".join(f"{v} {k}s" for k, v in sorted(kinds.items()))
    print(f"soak    {build.name:20} {presses} presses ({mix}; {wipes} wipe clicks, {quits} quits and restarts), RSS MiB start {samples[0]:.0f}, "
          f"end {samples[-1]:.0f}, max sampled {max(samples):.0f}, peak {peak:.0f}; {len(failures)} failures")
    for f in failures[:10]:
        print(f"        {f}")
    return {"count": presses, "bad": len(failures)}


def probe_resize(build, cycles):
    """A window grown to 2500 x 1500 and back to 450 x 800, again and again: once it has been small
    for a while the game holds about what it held at the small size before (within 1.3 times)."""
    display = Display("2560x1600x24")
    data = tempfile.mkdtemp(prefix="verbelle-resize-")
    with open(os.path.join(data, "preferences.json"), "w") as f:
        f.write('{"textSize": 100, "highContrast": false, "reducedMotion": false, "readAloud": false, '
                '"window": {"x": 0, "y": 0, "width": 450, "height": 800, "maximized": false, "fullscreen": false}}')
    p = subprocess.Popen(build.argv(data), env=display.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    failures, fresh, after, peak = [], 0.0, 0.0, 0.0
    try:
        window = display.window()
        if window is None:
            raise RuntimeError("the game window did not appear")
        time.sleep(4)
        fresh = memory_mib(p.pid)
        for _ in range(cycles):
            display.xdo("windowsize", "--sync", window, "2500", "1500")
            time.sleep(0.6)
            display.xdo("windowsize", "--sync", window, "450", "800")
            time.sleep(0.6)
        time.sleep(6)  # small for a while
        after = memory_mib(p.pid)
        peak = memory_mib(p.pid, "VmHWM")
        if p.poll() is not None:
            failures.append(f"the game stopped with {p.returncode}")
        elif after > 1.3 * fresh:
            failures.append(f"RSS at 450 x 800 after {cycles} cycles is {after:.0f} MiB, {after / fresh:.2f} times the {fresh:.0f} MiB it started with")
    finally:
        if p.poll() is None:
            p.kill()
            p.wait()
        display.close()
        shutil.rmtree(data, ignore_errors=True)
    print(f"resize  {build.name:20} {cycles} cycles 450x800 <-> 2500x1500: RSS MiB at 450x800 fresh {fresh:.0f}, after {after:.0f} "
          f"({after / max(fresh, 1):.2f}x), peak {peak:.0f}; {len(failures)} failures")
    for f in failures:
        print(f"        {f}")
    return {"count": cycles, "bad": len(failures)}


# ---------------------------------------------------------------- bad inputs
def sqlite_file(path, *statements):
    con = sqlite3.connect(path)
    for sql in statements:
        con.execute(sql)
    con.commit()
    con.close()


GAMES_SCHEMA = [
    "CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE, created INTEGER NOT NULL)",
    "CREATE TABLE bests (leaderboard TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players(id), best INTEGER NOT NULL, reached INTEGER NOT NULL, PRIMARY KEY (leaderboard, player))",
    "CREATE TABLE unlocks (achievement TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players(id), unlocked INTEGER NOT NULL, PRIMARY KEY (achievement, player))",
    "CREATE TABLE service (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL)",
    "INSERT INTO players VALUES (1, 'Ann', 1700000000000), (2, 'Bob', 1700000000000)",
]

ODD_DATABASES = {
    "a creation date past any calendar": GAMES_SCHEMA + ["UPDATE players SET created = 9223372036854775807 WHERE id = 2"],
    "a best reached at INT64_MIN": GAMES_SCHEMA + ["INSERT INTO bests VALUES ('LB-verbelle-best00', 1, 100, -9223372036854775808)"],
    "an unlock in the year 3 million": GAMES_SCHEMA + ["INSERT INTO unlocks VALUES ('AC-verbelle-slot01', 1, 100000000000000000)"],
    "another table": ["CREATE TABLE other (x INTEGER)"],
    "foreign values": ["CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL)", "INSERT INTO progress VALUES ('score', 'lots')"],
}


def with_settings(build, text):
    """A copy of the build with its own settings file (None: with none at all)."""
    folder = tempfile.mkdtemp(prefix="verbelle-settings-")
    program = build.cmd[-1]
    source = os.path.dirname(program)
    for entry in os.listdir(source):
        if entry == "verbelle.settings.json":
            continue
        src = os.path.join(source, entry)
        # Directories are shared; files copied, since a native binary finds its folder through its real path.
        if os.path.isdir(src):
            os.symlink(src, os.path.join(folder, entry))
        else:
            shutil.copy2(src, folder)
    if text is not None:
        with open(os.path.join(folder, "verbelle.settings.json"), "w") as f:
            f.write(text)
    return Build(build.name, [*build.cmd[:-1], os.path.join(folder, os.path.basename(program))]), folder


def hashes(folder):
    out = {}
    if os.path.isdir(folder):
        for name in sorted(os.listdir(folder)):
            path = os.path.join(folder, name)
            if os.path.isfile(path):
                out[name] = hashlib.sha256(open(path, "rb").read()).hexdigest()[:12]
    return out


def bad_cases(display):
    """(name, setup(root, data) -> dict of run options, expected exit code, words the message must hold)."""
    def seeded(root, data):
        os.makedirs(data, exist_ok=True)
        seed_progress(os.path.join(data, "progress.db"), range(0, 1000, 3))

    cases = []
    for f in DATA_FILES:
        for label, (content, code, words) in f["bad"].items():
            def setup(root, data, f=f, label=label, content=content):
                os.makedirs(data)
                path = os.path.join(data, f["name"])
                if content is None:
                    sqlite_file(path, *ODD_DATABASES[label])
                elif content == "fifo":
                    os.mkfifo(path)
                else:
                    open(path, "wb").write(content)
                return {}
            cases.append((f"{f['name']}: {label}", setup, code, words))

        def folder_named(root, data, f=f):
            os.makedirs(os.path.join(data, f["name"]))
            return {"absent": [f["name"] + ".new"]}
        cases.append((f"{f['name']}: a folder of that name", folder_named, *f["folder"]))

    def read_only_save(root, data):
        seeded(root, data)
        os.chown(data, 65534, 65534)
        os.chmod(os.path.join(data, "progress.db"), 0o444)
        return {"nobody": True}
    cases.append(("save read-only (as a plain user)", read_only_save, 1, "attempt to write a readonly database"))

    def side_files_left_read_only(root, data):
        seeded(root, data)
        con = sqlite3.connect(os.path.join(data, "progress.db"))  # held open: its side files stay
        con.execute("PRAGMA journal_mode=WAL")
        con.execute("SELECT count(*) FROM progress").fetchone()
        for name in ("progress.db-wal", "progress.db-shm"):
            if os.path.exists(os.path.join(data, name)):
                shutil.copy(os.path.join(data, name), os.path.join(root, name))
        con.close()
        for name in ("progress.db-wal", "progress.db-shm"):
            if os.path.exists(os.path.join(root, name)):
                shutil.copy(os.path.join(root, name), os.path.join(data, name))
                os.chmod(os.path.join(data, name), 0o444)
        for name in os.listdir(data):
            os.chown(os.path.join(data, name), 65534, 65534)
        os.chown(data, 65534, 65534)
        return {"nobody": True, "changes": True}
    cases.append(("side files left read-only, save writable (as a plain user)", side_files_left_read_only, 0, "First frame presented"))

    def read_only_folder(root, data):
        seeded(root, data)
        os.chmod(data, 0o555)
        return {"nobody": True}
    cases.append(("data folder read-only (as a plain user)", read_only_folder, 1, "cannot be saved"))

    def folder_is_file(root, data):
        open(data, "w").write("a file where the folder should be")
        return {}
    cases.append(("data folder is a file", folder_is_file, 1, "cannot be saved"))

    def lock_is_folder(root, data):
        seeded(root, data)
        os.makedirs(os.path.join(data, "verbelle.lock"))
        return {}
    cases.append(("lock file is a folder", lock_is_folder, 1, "cannot be saved"))

    def log_is_folder(root, data):
        seeded(root, data)
        os.makedirs(os.path.join(data, "verbelle.log"))
        return {"changes": True}
    cases.append(("log file is a folder", log_is_folder, 0, "Log file unavailable"))

    def odd_name(root, data):
        return {"data": os.path.join(root, "dossier de jeu ✓ 'x' $HOME")}
    cases.append(("data folder with spaces, quotes and non-ASCII", odd_name, 0, "First frame presented"))

    def from_variable(root, data):
        return {"args": [], "env": {"VERBELLE_DATA_DIR": data}, "changes": True}
    cases.append(("data folder from VERBELLE_DATA_DIR", from_variable, 0, "First frame presented"))

    def default_folder(root, data):
        return {"args": [], "env": {"VERBELLE_DATA_DIR": "", "HOME": root, "XDG_DATA_HOME": data}, "changes": True}
    cases.append(("empty VERBELLE_DATA_DIR: the per-user folder", default_folder, 0, "First frame presented"))

    for args, code, words in ((["--bogus"], 2, "unknown option '--bogus'"), (["--exit-after-frames", "0"], 2, "--exit-after-frames needs a whole number"),
                              (["--exit-after-frames", "x"], 2, "--exit-after-frames needs a whole number"), (["--data-dir"], 2, "--data-dir needs a value"),
                              (["--help"], 0, "Verbelle [--data-dir PATH]")):
        cases.append((f"option {' '.join(args)}", lambda root, data, args=args: {"args": args, "no frames": True}, code, words))

    for label, text, words in (("not JSON", "{nope", "not valid JSON"), ("no store host", "{}", "setting 'appStoreHost' is missing"),
                               ("a store host with a path", '{"appStoreHost": "evil.example.com/x?y"}', "must be a plain host name"),
                               ("no settings file", None, "verbelle.settings.json")):
        cases.append((f"settings: {label}", lambda root, data, text=text: {"settings": text}, 2, words))

    for label, env in (("no DISPLAY", {"DISPLAY": ""}), ("DISPLAY=:987 (no server)", {"DISPLAY": ":987"}), ("DISPLAY=foo", {"DISPLAY": "foo"}),
                       ("DISPLAY=localhost:99", {"DISPLAY": "localhost:99"}), ("DISPLAY=127.0.0.1:99", {"DISPLAY": "127.0.0.1:99"}),
                       (f"DISPLAY={display.name}.9 (no such screen)", {"DISPLAY": display.name + ".9"}),
                       ("WAYLAND_DISPLAY=wayland-9, no DISPLAY", {"DISPLAY": "", "WAYLAND_DISPLAY": "wayland-9"})):
        cases.append((label, lambda root, data, env=env: {"env": env, "nothing made": True}, 4, "cannot open a window"))
    cases.append(("a display without OpenGL (no GLX)", lambda root, data: {"server": ["-extension", "GLX"], "nothing made": True}, 4, "offers no OpenGL"))

    def lock_held(root, data):
        seeded(root, data)
        import fcntl
        holder = open(os.path.join(data, "verbelle.lock"), "a")
        fcntl.flock(holder, fcntl.LOCK_EX | fcntl.LOCK_NB)
        return {"hold": holder}
    cases.append(("two copies: the lock is held", lock_held, 3, "the game is already running"))
    cases += hostile_cases()
    return cases


def ctrl_q(display, window):
    display.xdo("windowfocus", window)
    display.xdo("keydown", "ctrl", "keydown", "q", "sleep", "0.06", "keyup", "q", "keyup", "ctrl")



def picture(path, window, display_env):
    """A screenshot kept for people to look at. It proves nothing, so a grab that hangs (import can
    wait for ever on a window going away under it) costs it, never the run."""
    try:
        subprocess.run(["import", "-window", window, path], env=display_env, stderr=subprocess.DEVNULL, timeout=20)
    except subprocess.TimeoutExpired:
        pass

def mounted(folder, *options):
    """A small file system of its own at folder (root only); returns its unmount, or None."""
    os.makedirs(folder, exist_ok=True)
    if os.geteuid() != 0 or subprocess.run(["mount", "-t", "tmpfs", "-o", ",".join(["size=2m", *options]), "tmpfs", folder], capture_output=True).returncode != 0:
        return None
    return lambda: subprocess.run(["umount", "-l", folder], capture_output=True)


def hostile_cases():
    """Odd files, streams and helpers: each must leave the game running (or stopping cleanly) and every data file as it was."""
    cases = []

    def seeded(data):
        os.makedirs(data, exist_ok=True)
        seed_progress(os.path.join(data, "progress.db"), range(0, 1000, 3))

    def read_only_fs(root, data, made):
        seeded(data) if not made else None
        undo = mounted(data if not made else os.path.join(root, "ro"))
        if undo is None:
            return {"skip": "needs root to mount a file system"}
        if not made:
            # The save on it, then the file system made read-only under the game.
            seed_progress(os.path.join(data, "progress.db"), range(0, 1000, 3))
        subprocess.run(["mount", "-o", "remount,ro", data if not made else os.path.join(root, "ro")], capture_output=True)
        return {"data": os.path.join(root, "ro", "data") if made else data, "cleanup": [undo]}
    cases.append(("data folder on a read-only file system", lambda root, data: read_only_fs(root, data, made=False), 1, "cannot be saved"))
    cases.append(("data folder to make on a read-only file system", lambda root, data: read_only_fs(root, data, made=True), 1, "cannot be saved"))

    prefs = '{\n  "textSize": 125,\n  "highContrast": true,\n  "reducedMotion": false,\n  "readAloud": false\n'  # one } short

    def unreadable_prefs(root, data):
        seeded(data)
        path = os.path.join(data, "preferences.json")
        open(path, "w").write(prefs)
        def kept():
            aside = [n for n in os.listdir(data) if n.startswith("preferences.json.unreadable-")]
            if len(aside) != 1 or open(os.path.join(data, aside[0])).read() != prefs:
                return ["the unreadable preferences were not kept aside as they were"]
            return []
        return {"after": [kept], "changes": True}
    cases.append(("preferences.json unreadable: kept aside before the first write", unreadable_prefs, 0, "could not be read"))

    def linked_prefs(root, data):
        seeded(data)
        dotfiles = os.path.join(root, "dotfiles")
        os.makedirs(dotfiles)
        target = os.path.join(dotfiles, "verbelle.json")
        open(target, "w").write('{"textSize": 150}')
        os.symlink(target, os.path.join(data, "preferences.json"))
        def still_linked():
            link = os.path.join(data, "preferences.json")
            ok = os.path.islink(link) and '"textSize": 150' in open(target).read() and '"window"' in open(target).read()
            return [] if ok else ["the link was not written through to its target"]
        return {"after": [still_linked], "changes": True}
    cases.append(("preferences.json a link into a dotfiles folder", linked_prefs, 0, "First frame presented"))

    for label, make, words in (("preferences.json a pipe", lambda p: os.mkfifo(p), "could not be read"),
                               ("preferences.json a link to /dev/zero", lambda p: os.symlink("/dev/zero", p), "could not be read")):
        def odd_prefs(root, data, make=make):
            seeded(data)
            make(os.path.join(data, "preferences.json"))
            return {"within": 15, "changes": True}
        cases.append((label, odd_prefs, 0, words))

    def log_pipe(root, data):
        seeded(data)
        os.mkfifo(os.path.join(data, "verbelle.log"))
        return {"within": 15, "changes": True}
    cases.append(("verbelle.log a pipe", log_pipe, 0, "Log file unavailable"))

    def log_link(root, data):
        seeded(data)
        target = os.path.join(root, "elsewhere.log")
        open(target, "w").write("an earlier line\n")
        os.symlink(target, os.path.join(data, "verbelle.log"))
        def written_through():
            ok = os.path.islink(os.path.join(data, "verbelle.log")) and "First frame presented" in open(target).read()
            return [] if ok else ["the log link was not written through to its target"]
        return {"after": [written_through], "changes": True, "words in log": True}
    cases.append(("verbelle.log a link to a file elsewhere", log_link, 0, "First frame presented"))

    for mode in ("closed", "full", "stuck"):
        def odd_stdout(root, data, mode=mode):
            seeded(data)
            return {"stdout": mode, "within": 15, "words in log": True, "changes": True,
                    "args": ["--data-dir", data, "--log-to-stdout"]}
        cases.append((f"standard output {dict(closed='closed', full='/dev/full', stuck='a full pipe nobody reads')[mode]}", odd_stdout, 0, "First frame presented"))

    for label, behaviour in (("floods its output", "exec yes"), ("hangs", "exec sleep 100000"), ("floods its errors", "exec yes >&2")):
        def speech(root, data, behaviour=behaviour):
            seeded(data)
            open(os.path.join(data, "preferences.json"), "w").write('{"readAloud": true}')
            script = os.path.join(root, "say.sh")
            pids = os.path.join(root, "pids")
            open(script, "w").write(f"#!/bin/sh\necho $$ >> '{pids}'\n{behaviour}\n")
            os.chmod(script, 0o755)
            def none_left():
                left = [l for l in (open(pids).read().split() if os.path.exists(pids) else []) if os.path.exists(f"/proc/{l}")]
                for pid in left:
                    os.kill(int(pid), signal.SIGKILL)
                started = os.path.exists(pids)
                return ([] if started else ["the speech program never started"]) + ([f"{len(left)} speech programs outlived the game"] if left else [])
            def answer_and_quit(display, window, data):
                for key in ("s", "a", "s", "a"):
                    press_key(display, window, key)
                    time.sleep(0.5)
                ctrl_q(display, window)
            return {"env": {"VERBELLE_SPEECH": script}, "after": [none_left], "changes": True, "within": 20,
                    "args": ["--data-dir", data], "no frames": True, "words in log": True, "during": answer_and_quit}
        cases.append((f"read-aloud with a program that {label}", speech, 0, "First frame presented"))

    def quit_from(keys):
        def setup(root, data):
            seeded(data)
            def press_then_quit(display, window, data):
                press_key(display, window, "s")  # an answer, kept before the quit
                time.sleep(0.5)
                for key in keys:
                    press_key(display, window, key)
                    time.sleep(0.4)
                ctrl_q(display, window)
            def answer_kept():
                # Right or wrong, the answer is counted in the misses file, and a right one in the save.
                given = read_only(os.path.join(data, "misses.db"), lambda c: c.execute("SELECT coalesce(sum(given), 0) FROM answers WHERE kind <> '~write-check'").fetchone()[0])
                return [] if given == 1 and len(solved_pairs(os.path.join(data, "progress.db"))) >= 334 else [f"the answer before Ctrl+Q was not kept ({given} counted)"]
            return {"args": ["--data-dir", data], "no frames": True, "words in log": True, "during": press_then_quit, "within": 20, "changes": True,
                    "after": [answer_kept]}
        return setup
    cases.append(("Ctrl+Q over the options panel", quit_from(["p"]), 0, "First frame presented"))
    cases.append(("Ctrl+Q over the sign-in screen", quit_from(["i"]), 0, "First frame presented"))

    def long_name(root, data):
        seeded(data)
        sqlite_file(os.path.join(data, "games.db"), *GAMES_SCHEMA, f"INSERT INTO players VALUES (3, '{'W' * 10000}', 1700000000000)")
        def sign_in_then_quit(display, window, data):
            press_key(display, window, "i")
            time.sleep(0.8)
            picture(os.path.join(ART, "long-stored-name.png"), window, display.env)
            ctrl_q(display, window)
        # The file is opened (and so turned to write-ahead mode) at sign-in: its bytes may change, its players not.
        def names_kept():
            return [] if read_only(os.path.join(data, "games.db"), lambda c: c.execute("SELECT max(length(name)) FROM players").fetchone()[0]) == 10000 else ["the stored name changed"]
        return {"args": ["--data-dir", data], "no frames": True, "words in log": True, "during": sign_in_then_quit, "within": 20, "changes": True, "after": [names_kept]}
    cases.append(("games.db with a stored name of 10,000 characters", long_name, 0, "First frame presented"))

    def tiny_window(root, data):
        seeded(data)
        def shrink_then_quit(display, window, data):
            display.xdo("windowsize", window, "200", "200")
            time.sleep(0.8)
            press_key(display, window, "s")
            time.sleep(0.5)
            picture(os.path.join(ART, "window-200x200.png"), window, display.env)
            ctrl_q(display, window)
        return {"args": ["--data-dir", data], "no frames": True, "words in log": True, "during": shrink_then_quit, "within": 20, "changes": True}
    cases.append(("a 200x200 window (no window manager holds the minimum)", tiny_window, 0, "First frame presented"))

    def full_disk(root, data):
        undo = mounted(data)
        if undo is None:
            return {"skip": "needs root to mount a file system"}
        seed_progress(os.path.join(data, "progress.db"), range(300))
        sqlite_file(os.path.join(data, "progress.db"), "INSERT OR REPLACE INTO progress VALUES ('BestScore', 1500)")
        def sign_in_fill_report(display, window, data):
            press_key(display, window, "i")
            time.sleep(0.6)
            display.xdo("type", "--delay", "60", "Dave")
            press_key(display, window, "Return")
            time.sleep(0.8)
            # Unbuffered, and the close inside the try too: a buffered file keeps what the full disk
            # refused and fails again as it closes, which ended the whole probe.
            try:
                with open(os.path.join(data, "fill"), "wb", buffering=0) as f:
                    while True:
                        f.write(b"\0" * 65536)
            except OSError:
                pass
            for key in ("l", "Escape", "t"):
                press_key(display, window, key)
                time.sleep(0.8)
                if key == "l":
                    picture(os.path.join(ART, "full-disk-board.png"), window, display.env)
            picture(os.path.join(ART, "full-disk-achievements.png"), window, display.env)
            ctrl_q(display, window)
        def nothing_shown_unkept():
            path = os.path.join(data, "games.db")
            rows = read_only(path, lambda c: (c.execute("SELECT count(*) FROM bests").fetchone()[0], c.execute("SELECT count(*) FROM unlocks").fetchone()[0]))
            said = "Reports failed: the games data could not be written (the disk is full)"
            return [] if said in read_log(data) and rows == (0, 0) else [f"bests and unlocks {rows} after a full disk, or the log never said \"{said}\""]
        return {"args": ["--data-dir", data], "no frames": True, "words in log": True, "during": sign_in_fill_report, "within": 30,
                "changes": True, "after": [nothing_shown_unkept], "cleanup": [undo]}
    cases.append(("a full disk under sign-in, L and T", full_disk, 0, "Reports failed"))
    return cases


def read_log(data):
    path = os.path.join(data, "verbelle.log")
    try:
        if os.path.isfile(path):  # never a pipe
            return open(path, errors="replace").read()
    except OSError:
        pass
    return ""


def run_case(cmd, env, root, opts, display, data):
    """Runs one bad-input case: (exit code or "timeout", stdout, stderr). Standard output may be
    closed, full, or a pipe nobody reads; `during` acts on the window while it is up."""
    mode = opts.get("stdout")
    err_file = tempfile.TemporaryFile(mode="w+")
    out_file = tempfile.TemporaryFile(mode="w+")
    reader = writer = None
    if mode == "closed":
        stdout, preexec = subprocess.DEVNULL, lambda: os.close(1)
    elif mode == "full":
        stdout, preexec = open("/dev/full", "w"), None
    elif mode == "stuck":
        # A pipe that is full before the game starts and that nobody reads.
        reader, writer = os.pipe()
        os.set_blocking(writer, False)
        try:
            while True:
                os.write(writer, b"x" * 65536)
        except BlockingIOError:
            pass
        os.set_blocking(writer, True)
        stdout, preexec = writer, None
    else:
        stdout, preexec = out_file, None
    try:
        p = subprocess.Popen(cmd, env=env, stdout=stdout, stderr=err_file, cwd=root, preexec_fn=preexec)
        try:
            if "during" in opts:
                window = display.window(timeout=30)
                if window:
                    opts["during"](display, window, data)
            code = p.wait(timeout=opts.get("within", 60) + 5)
        except subprocess.TimeoutExpired:
            p.kill()
            p.wait()
            code = "timeout"
    finally:
        for fd in (reader, writer):
            if fd is not None:
                os.close(fd)
        if mode == "full":
            stdout.close()
    out_file.seek(0)
    err_file.seek(0)
    return code, out_file.read(), err_file.read()


def probe_bad(build):
    display = Display()
    rows, failures = [], 0
    try:
        for name, setup, code, words in bad_cases(display):
            root = tempfile.mkdtemp(prefix="verbelle-bad-")
            os.chmod(root, 0o755)
            data = os.path.join(root, "data")
            opts = setup(root, data) or {}
            if "skip" in opts:
                rows.append((name, "-", "-", "-", "skipped", opts["skip"]))
                shutil.rmtree(root, ignore_errors=True)
                continue
            data = opts.get("data", data)
            run_build, settings_folder = (with_settings(build, opts["settings"]) if "settings" in opts else (build, None))
            args = opts.get("args", ["--data-dir", data]) + ([] if opts.get("no frames") else ["--exit-after-frames", "3"])
            cmd = [*run_build.cmd, *args]
            if opts.get("nobody") and os.geteuid() == 0:
                cmd = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", *cmd]
            other = Display("1280x1024x24", *opts["server"]) if "server" in opts else None
            env = {**(other or display).env, "HOME": root, **opts.get("env", {})}
            for k in [k for k, v in env.items() if v == "" and k in ("DISPLAY", "WAYLAND_DISPLAY")]:
                del env[k]
            before = hashes(data)
            existed = os.path.exists(data)
            started = time.time()
            exit_code, out, err = run_case(cmd, env, root, opts, display if other is None else other, data)
            took = time.time() - started
            log_text = read_log(data)
            after = hashes(data)
            lines = [l for l in (err + "\n" + out + ("\n" + log_text if opts.get("words in log") else "")).splitlines() if words in l] or [l for l in err.splitlines() if l.startswith("Verbelle:")] or out.splitlines()[-1:]
            message = re.sub(r"^\d{4}-\d\d-\d\dT[\d:.]+Z ", "", (lines[0] if lines else "").strip())
            kept = {k: v for k, v in before.items() if k in after and after[k] == v}
            data_names = {f["name"] for f in DATA_FILES}
            save_same = all(after.get(k) == v for k, v in before.items() if k in data_names)
            problems = []
            if exit_code != code:
                problems.append(f"exit {exit_code}, expected {code}")
            if words not in err + out + (log_text if opts.get("words in log") else ""):
                problems.append(f"message lacks '{words}'")
            if took > opts.get("within", 60):
                problems.append(f"took {took:.1f} s, more than {opts['within']} s")
            for check in opts.get("after", []):
                try:
                    problems += check()
                except (OSError, sqlite3.Error) as e:
                    problems.append(f"could not check: {e}")
            if not opts.get("changes") and not save_same:
                problems.append("a data file's bytes changed")
            if opts.get("nothing made") and not existed and os.path.exists(data):
                problems.append("made the data folder")
            for absent in opts.get("absent", []):
                if os.path.exists(os.path.join(data, absent)):
                    problems.append(f"left {absent} behind")
            if crashed(exit_code if isinstance(exit_code, int) else 0):
                problems.append("crashed")
            failures += bool(problems)
            saved = "same" if before and save_same else ("changed" if before else "-")
            rows.append((name, f"{took:.1f}", str(exit_code), saved, "ok" if not problems else "FAIL: " + "; ".join(problems), message[:110]))
            if "hold" in opts:
                opts["hold"].close()
            for undo in opts.get("cleanup", []):
                undo()
            if other:
                other.close()
            subprocess.run(["chmod", "-R", "u+rwx", root], stderr=subprocess.DEVNULL)
            shutil.rmtree(root, ignore_errors=True)
            if settings_folder:
                shutil.rmtree(settings_folder, ignore_errors=True)
    finally:
        display.close()
    width = max(len(r[0]) for r in rows)
    print(f"bad     {build.name:20} {len(rows)} bad inputs, {failures} failures")
    print(f"        {'input':{width}}  secs  exit  save     result  message")
    for r in rows:
        print(f"        {r[0]:{width}}  {r[1]:>4}  {r[2]:>4}  {r[3]:7}  {r[4]:6}  {r[5]}")
    return {"count": len(rows), "bad": failures}


# ---------------------------------------------------------------- main
def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--short", action="store_true", help="a quick run on the Debug build, as CI does")
    ap.add_argument("--only")
    ap.add_argument("--cycles", type=int, default=60, help="resize cycles")
    ap.add_argument("--build", choices=["framework-dependent", "NativeAOT"], help="only this published build")
    ap.add_argument("--starts", type=int)
    ap.add_argument("--kills", type=int)
    ap.add_argument("--presses", type=int)
    ap.add_argument("--workers", type=int, default=max(1, min(8, (os.cpu_count() or 2) // 2)))
    ap.add_argument("--seed", type=int, default=int(time.time()))
    a = ap.parse_args()
    random.seed(a.seed)
    sections = (a.only or ("starts,kills,soak,bad" if a.short else "starts,kills,soak,bad,resize")).split(",")
    starts = a.starts if a.starts is not None else (20 if a.short else 1000)
    kills = a.kills if a.kills is not None else (10 if a.short else 200)
    presses = a.presses if a.presses is not None else (400 if a.short else 20000)
    print(f"probe: seed {a.seed}")
    summary = {}
    t0 = time.time()
    for build in builds(a.short, a.build):
        print(f"probe: {build.name} build ready after {time.time() - t0:.0f} s")
        if "starts" in sections:
            r = probe_starts(build, starts, a.workers)
            summary.setdefault("starts", []).append(r)
        if "kills" in sections:
            summary.setdefault("kills", []).append(probe_kills(build, kills))
        if "soak" in sections:
            summary.setdefault("soak presses", []).append(probe_soak(build, presses))
        if "bad" in sections:
            summary.setdefault("bad inputs", []).append(probe_bad(build))
        if "resize" in sections:
            summary.setdefault("resize cycles", []).append(probe_resize(build, a.cycles))
    print(f"probe: {time.time() - t0:.0f} s in all")
    line = "; ".join(f"{name}: {sum(r['count'] for r in rs)} {'all held' if sum(r['bad'] for r in rs) == 0 else str(sum(r['bad'] for r in rs)) + ' FAILED'}"
                     for name, rs in summary.items())
    print(f"probe summary: {line}")
    return 0 if all(r["bad"] == 0 for rs in summary.values() for r in rs) else 1


if __name__ == "__main__":
    sys.exit(main())
