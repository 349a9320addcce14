#!/usr/bin/env python3
"""Times the real game in a real window next to a minimal Raylib-cs program built the same way.

Needs Xvfb and xdotool (apt-get install xvfb xdotool). Run from the repository root:
    python3 bench/measure_window.py
Prints first-frame time, peak RSS and CPU use (idle, and drawing at 60 fps) for framework-
dependent and NativeAOT builds of both programs (the game with its banner shown), and frame work
times over 200 answers with an interstitial closed by Esc after every twentieth; then the
games service with 1,000 local players: start-up, the frame that opens the leaderboard, and idle
CPU once it is drawn (`--games-only` runs that part alone); then, per window size (450x800,
1920x1080 fullscreen, 3840x2160), first frame and peak RSS next to the minimal program at the same
size, idle CPU, CPU redrawing every frame next to the minimal program, and a 200-answer play run
(`--sizes` runs only that table; `--size WxH` keeps only the sizes whose label starts so, and
`--play-only` leaves out all but the play runs). `--online` runs the
game on its own games server (built and started here on a throwaway PostgreSQL): frame times
while the sender delivers 1,000 queued reports and while the server answers in 2 s, next to the
game without a server; idle CPU with the server unreachable for 60 s; and the first frame then.
The load averages at the start and the end are printed: the machine may be shared, so compare
only figures taken in the same run.
"""
import os, re, resource, shutil, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
ART = os.path.join(ROOT, "artifacts", "measure")
FONT = subprocess.run(["fc-match", "-f", "%{file}", "sans-serif:bold"], capture_output=True, text=True).stdout.strip()
TICK = os.sysconf("SC_CLK_TCK")
# Start-up runs end after their third frame: by then the game has made the layer it plays from, so
# their peak RSS is that of a window in play, not only of the frames drawn before it.
START_FRAMES = 3


def publish(project, out, aot):
    # Both programs get the same build: framework-dependent with ReadyToRun code, or NativeAOT.
    args = ["dotnet", "publish", project, "-c", "Release", "-o", out, "--nologo", "-v", "q", "-r", "linux-x64"]
    args += ["-p:PublishAot=true"] if aot else ["--self-contained", "false", "-p:PublishReadyToRun=true"]
    subprocess.run(args, check=True, cwd=ROOT, stdout=subprocess.DEVNULL)
    if not aot and project == "src/Verbelle.Desktop":
        ship_startup_profile(out)


def ship_startup_profile(out):
    """The framework-dependent game ships the runtime's record of what its start compiles, made by a
    run of this build: a data folder without one of its own starts from it, so the first launch
    compiles ahead as the later ones do."""
    xvfb, display = start_display()
    data = tempfile.mkdtemp(prefix="verbelle-profile-")
    try:
        same_window(data)
        # Runs as long as a start-up run: a record of more would have every start compile, on a
        # spare core, code it needs only later.
        for _ in range(2):  # the second run notes what the first one's record left to compile
            subprocess.run(command("game", out, data, frames=START_FRAMES), env=dict(os.environ, DISPLAY=display),
                           check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=120)
        shutil.copy(os.path.join(data, "startup.jitprofile"), os.path.join(out, "startup.jitprofile"))
    finally:
        xvfb.kill()
        shutil.rmtree(data, ignore_errors=True)


def start_display(screen="1280x1024"):
    x = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", f"{screen}x24", "-nolisten", "tcp"],
                         stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    return x, ":" + x.stdout.readline().strip()


def command(kind, out, data, frames=None, extra=()):
    if kind == "game":
        cmd = [os.path.join(out, "Verbelle"), "--data-dir", data, *extra]
        if frames:
            cmd += ["--exit-after-frames", str(frames)]
    else:
        cmd = [os.path.join(out, "MinimalWindow"), FONT, *extra]
        if frames:
            cmd += ["--exit-after-frames", str(frames)]
    return cmd


def run_to_exit(cmd, env):
    """First-frame ms and peak RSS (MiB) of one run that exits by itself."""
    with tempfile.TemporaryFile(mode="w+") as err:
        p = subprocess.Popen(cmd, env=env, stdout=subprocess.PIPE, stderr=err, text=True)
        out = p.stdout.read()
        _, status, usage = os.wait4(p.pid, 0)
        p.returncode = os.waitstatus_to_exitcode(status)
        m = re.search(r"First frame presented (\d+) ms", out)
        if not m:
            err.seek(0)
            raise SystemExit(f"{cmd[0]} exited with {p.returncode} before its first frame:\n{out}\n{err.read()[-2000:]}")
    return int(m.group(1)), usage.ru_maxrss / 1024


def cpu_share(cmd, env, seconds=10, settle=3, during=None):
    p = subprocess.Popen(cmd, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    time.sleep(settle)
    def ticks():
        f = open(f"/proc/{p.pid}/stat").read().rsplit(")", 1)[1].split()
        return int(f[11]) + int(f[12])
    a = ticks()
    t0 = time.time()
    if during:
        during(p)
    remaining = seconds - (time.time() - t0)
    if remaining > 0:
        time.sleep(remaining)
    b = ticks()
    wall = time.time() - t0
    p.kill()
    p.wait()
    return (b - a) / TICK / wall


def window(env):
    for _ in range(60):
        r = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", "Verbelle"], env=env, capture_output=True, text=True)
        if r.stdout.strip():
            time.sleep(0.4)
            return r.stdout.split()[0]
        time.sleep(0.25)
    raise SystemExit("the game window did not appear")


def answer_for(env, seconds):
    """An answer every 0.4 s: the screen is timed (feedback, then the next pair) most of the while."""
    w = window(env)
    end = time.time() + seconds
    i = 0
    while time.time() < end:
        press(env, w, "s" if i % 2 == 0 else "a")
        i += 1
        time.sleep(0.35)


def press(env, w, key):
    subprocess.run(["xdotool", "windowfocus", "--sync", w, "keydown", key, "sleep", "0.05", "keyup", key], env=env)


# Window sizes for the size table: the Xvfb screen, and the window the game reopens in (its
# preferences file says so), fullscreen or not.
SIZES = (
    ("450x800", "1280x1024", (450, 800), False),
    ("1920x1080 fullscreen", "1920x1080", (1920, 1080), True),
    ("3840x2160", "3840x2160", (3840, 2160), False),
)


def preferences(data, size, fullscreen):
    with open(os.path.join(data, "preferences.json"), "w") as f:
        f.write('{"textSize": 100, "highContrast": false, "reducedMotion": false, "readAloud": false, '
                f'"window": {{"x": 0, "y": 0, "width": {size[0]}, "height": {size[1]}, "maximized": false, "fullscreen": {str(fullscreen).lower()}}}}}')


def same_window(data):
    """The game opens at the minimal program's 450 x 800, so both fill the same pixels."""
    preferences(data, (450, 800), False)
    return data


def play_run(out, env, data, answers=200):
    """Frame work times of a play run: answers by keyboard, every frame redrawn; every twentieth
    answer brings an interstitial, closed by Esc as a player would."""
    p = subprocess.Popen(command("game", out, data, extra=["--frame-stats", "--log-to-stdout"]), env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    w = window(env)
    for i in range(answers):
        press(env, w, "s" if i % 2 == 0 else "a")
        time.sleep(0.08)
        if (i + 1) % 20 == 0:
            time.sleep(0.3)
            press(env, w, "Escape")
            time.sleep(0.15)
    subprocess.run(["xdotool", "windowfocus", "--sync", w, "keydown", "ctrl", "keydown", "q", "sleep", "0.05", "keyup", "q", "keyup", "ctrl"], env=env)
    play = p.communicate(timeout=60)[0].splitlines()
    done = sum(1 for line in play if line in ("0", "1")) - 1
    stats = next((line for line in play if line.startswith("Frame stats")), "no frame stats")
    adverts = next((line for line in play if line.startswith("Interstitials:")), "no interstitial figures")
    slow = next((line for line in play if line.startswith("Slow frames")), "no slow-frame list")
    opened = sum(1 for line in play if line == "InterstitialOpened")
    closed = sum(1 for line in play if line == "InterstitialClosed")
    return done, stats, adverts, opened, closed, slow


def chosen_sizes():
    """The sizes `--size WxH` asks for (any that start so), or all of them."""
    if "--size" not in sys.argv:
        return SIZES
    wanted = sys.argv[sys.argv.index("--size") + 1]
    chosen = tuple(s for s in SIZES if s[0].startswith(wanted))
    if not chosen:
        raise SystemExit(f"--size {wanted}: no such size; the sizes are " + ", ".join(s[0] for s in SIZES))
    return chosen


def sizes(builds):
    """Idle CPU, CPU redrawing every frame next to the minimal program at the same size, and a play run, per window size."""
    game, minimal = builds[("game", "NativeAOT")], builds.get(("minimal", "NativeAOT"))
    lines, slows = [], []
    for label, screen, size, fullscreen in chosen_sizes():
        xvfb, display = start_display(screen)
        env = dict(os.environ, DISPLAY=display)
        try:
            data = tempfile.mkdtemp(prefix="verbelle-size-")
            preferences(data, size, fullscreen)
            if "--play-only" in sys.argv:
                answers, stats, _, _, _, slow = play_run(game, env, data)
                lines.append(f"| {label} | {answers} | {stats.replace('Frame stats: ', '')} |")
                slows.append(f"{label}: {slow}")
                shutil.rmtree(data, ignore_errors=True)
                continue
            # Start-up at this size, alternately with the minimal program at the same size.
            starts = {"game": [], "minimal": []}
            bare = tempfile.mkdtemp(prefix="verbelle-size-minimal-")
            for n in range(6):
                for kind in ("game", "minimal"):
                    out = game if kind == "game" else minimal
                    extra = () if kind == "game" else ("--size", str(size[0]), str(size[1]))
                    run = run_to_exit(command(kind, out, data if kind == "game" else bare, frames=START_FRAMES, extra=extra), env)
                    if n:
                        starts[kind].append(run)
                    if kind == "game":
                        preferences(data, size, fullscreen)  # as it was, whatever the run left
            shutil.rmtree(bare, ignore_errors=True)
            (gf, gr), (mf, mr) = ((statistics.median(r[0] for r in starts[k]), statistics.median(r[1] for r in starts[k])) for k in ("game", "minimal"))
            idle = cpu_share(command("game", game, data), env)
            redraw = cpu_share(command("game", game, data, extra=["--frame-stats"]), env)
            floor = cpu_share(command("minimal", minimal, data, extra=["--size", str(size[0]), str(size[1])]), env)
            answers, stats, _, _, _, slow = play_run(game, env, data)
            slows.append(f"{label}: {slow}")
            shutil.rmtree(data, ignore_errors=True)
        finally:
            xvfb.kill()
        lines.append(f"| {label} | {gf:.0f} / {mf:.0f} ({gf / mf:.2f}x) | {gr:.1f} / {mr:.1f} ({gr / mr:.2f}x) | {idle:.3f} | {redraw:.3f} | {floor:.3f} | {redraw / floor:.2f}x | {answers} | {stats.replace('Frame stats: ', '')} |")
    if "--play-only" in sys.argv:
        print("| window (NativeAOT) | answers | play run frame work times |")
        print("|---|---:|---|")
        print("\n".join(lines))
        print("\n".join(slows))
        return
    print("| window (NativeAOT) | first frame, game / minimal (ms) | peak RSS, game / minimal (MiB) | CPU idle (cores) | CPU redrawing every frame (cores) | minimal program, same size (cores) | ratio | answers | play run frame work times |")
    print("|---|---:|---:|---:|---:|---:|---:|---:|---|")
    for line in lines:
        print(line)
    for line in slows:
        print(line)


GAMES_SCHEMA = [
    "CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE, created INTEGER NOT NULL)",
    "CREATE TABLE bests (leaderboard TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players(id), best INTEGER NOT NULL, reached INTEGER NOT NULL, PRIMARY KEY (leaderboard, player))",
    "CREATE TABLE unlocks (achievement TEXT NOT NULL, player INTEGER NOT NULL REFERENCES players(id), unlocked INTEGER NOT NULL, PRIMARY KEY (achievement, player))",
    "CREATE TABLE service (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL)",
]


def thousand_players(data):
    """A data folder whose games.db holds 1,000 players, each with a best and seven unlocks; player 500 signed in last."""
    import sqlite3
    os.makedirs(data, exist_ok=True)
    c = sqlite3.connect(os.path.join(data, "games.db"))
    c.execute("PRAGMA journal_mode=WAL")
    for sql in GAMES_SCHEMA:
        c.execute(sql)
    c.executemany("INSERT INTO players VALUES (?, ?, 0)", [(i, f"Player {i:04}") for i in range(1, 1001)])
    c.executemany("INSERT INTO bests VALUES ('LB-verbelle-best00', ?, ?, ?)", [(i, i * 37 % 5001, i * 1000) for i in range(1, 1001)])
    c.executemany("INSERT INTO unlocks VALUES (?, ?, 0)", [(f"AC-verbelle-slot{k:02}", i) for i in range(1, 1001) for k in range(1, 8)])
    c.execute("INSERT INTO service VALUES ('lastPlayer', 500)")
    c.commit()
    c.close()


def idle_after(cmd, env, action, seconds=5):
    """CPU share over some seconds that start once the action is done and its frames drawn."""
    p = subprocess.Popen(cmd, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    action(p)
    time.sleep(1.5)
    def ticks():
        f = open(f"/proc/{p.pid}/stat").read().rsplit(")", 1)[1].split()
        return int(f[11]) + int(f[12])
    a, t0 = ticks(), time.time()
    time.sleep(seconds)
    b, wall = ticks(), time.time() - t0
    p.kill()
    p.wait()
    return (b - a) / TICK / wall


def open_board(env, p):
    """Signs in as the preselected player and opens the leaderboard, as a player would by key."""
    w = window(env)
    for key in ("i", "Return", "l"):
        press(env, w, key)
        time.sleep(0.5)
    return w


def games_figures(builds, env):
    rows = []
    for build in ("framework-dependent", "NativeAOT"):
        game, minimal = builds[("game", build)], builds[("minimal", build)]
        data = tempfile.mkdtemp(prefix="verbelle-games-")
        plain = tempfile.mkdtemp(prefix="verbelle-plain-")
        bare = tempfile.mkdtemp(prefix="verbelle-minimal-")
        thousand_players(data)
        # Alternating: the game on the 1,000-player file, the game on a folder without one, the minimal program.
        runs = (("game", game, data), ("plain", game, plain), ("minimal", minimal, bare))
        for name, out, folder in runs:
            run_to_exit(command("minimal" if name == "minimal" else "game", out, folder, frames=2), env)
        firsts = {name: [] for name, _, _ in runs}
        for _ in range(15):
            for name, out, folder in runs:
                firsts[name].append(run_to_exit(command("minimal" if name == "minimal" else "game", out, folder, frames=2), env)[0])
        first, without, base = (statistics.median(firsts[n]) for n in ("game", "plain", "minimal"))

        # The frame that opens the board, among the frames drawn while signing in and opening it.
        p = subprocess.Popen(command("game", game, data, extra=["--frame-stats"]), env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        w = open_board(env, p)
        time.sleep(0.5)
        press(env, w, "Escape")  # the board is modal: close it before quitting
        time.sleep(0.3)
        subprocess.run(["xdotool", "windowfocus", "--sync", w, "keydown", "ctrl", "keydown", "q", "sleep", "0.05", "keyup", "q", "keyup", "ctrl"], env=env)
        stats = next((line for line in p.communicate(timeout=30)[0].splitlines() if line.startswith("Frame stats")), "no frame stats")

        idle = idle_after(command("game", game, data), env, lambda p: open_board(env, p))
        rows.append((build, first, without, base, stats, idle))
        shutil.rmtree(data, ignore_errors=True)
        shutil.rmtree(plain, ignore_errors=True)
        shutil.rmtree(bare, ignore_errors=True)
    return rows


def print_games(rows):
    print("| build | first frame, 1,000 players in games.db (ms) | first frame, no games.db (ms) | minimal (ms) | CPU with the board open, idle (cores) | frames while signing in and opening the board |")
    print("|---|---:|---:|---:|---:|---|")
    for build, first, without, base, stats, idle in rows:
        print(f"| {build} | {first:.0f} ({first / base:.2f}x) | {without:.0f} ({without / base:.2f}x) | {base:.0f} | {idle:.3f} | {stats} |")


def free_port():
    import socket
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


class GamesServer:
    """The game's own games server on a throwaway PostgreSQL (server/dev-database), loopback only, rate limits out of the way."""

    def __init__(self):
        subprocess.run(["dotnet", "build", "src/Verbelle.Server", "-c", "Release", "--nologo", "-v", "q"], check=True, cwd=ROOT, stdout=subprocess.DEVNULL)
        self.cluster = tempfile.mkdtemp(prefix="verbelle-bench-db-")
        self.database = subprocess.run(["bash", "server/dev-database", "start", self.cluster], cwd=ROOT, check=True, capture_output=True, text=True).stdout.strip()
        self.port = free_port()
        self.url = f"http://127.0.0.1:{self.port}/"
        self.log = tempfile.NamedTemporaryFile(mode="w+", prefix="verbelle-server-", suffix=".log")
        dll = os.path.join(ROOT, "src", "Verbelle.Server", "bin", "Release", "net10.0", "verbelle-server.dll")
        roomy = [f"--RateLimits:{k}=100000" for k in ("AddressPerSecond", "AddressBurst", "PlayerPerSecond", "PlayerBurst", "SignUpsPerMinute")]
        self.process = subprocess.Popen(["dotnet", dll, "--database", self.database, "--urls", self.url.rstrip("/"), *roomy], stdout=self.log, stderr=subprocess.STDOUT)
        import urllib.request
        for _ in range(600):
            try:
                if urllib.request.urlopen(self.url + "readyz", timeout=1).status == 200:
                    return
            except OSError:
                time.sleep(0.1)
        raise SystemExit("the games server did not start")

    def register(self, name):
        import json, urllib.request, uuid
        body = json.dumps({"name": name, "requestId": str(uuid.uuid4())}).encode()
        r = urllib.request.urlopen(urllib.request.Request(self.url + "v1/players", body, {"Content-Type": "application/json"}), timeout=10)
        return json.load(r)

    def puts(self):
        """Times (s) of every best the server took, from its request log."""
        import json
        self.log.flush()
        with open(self.log.name) as f:
            lines = [json.loads(l) for l in f if '"PUT /v1/leaderboards/' in l]
        from datetime import datetime
        return [datetime.fromisoformat(l["Timestamp"].replace("Z", "+00:00")).timestamp() for l in lines]

    def close(self):
        self.process.terminate()
        self.process.wait(30)
        subprocess.run(["bash", "server/dev-database", "stop", self.cluster], cwd=ROOT)


class SlowProxy:
    """The real server behind a loopback relay that holds each request 2 s before passing it on."""

    def __init__(self, target_port, delay=2.0):
        import socket, threading
        self.port = free_port()
        self.listener = socket.create_server(("127.0.0.1", self.port))
        self.delay, self.target = delay, target_port
        threading.Thread(target=self._accept, daemon=True).start()

    def _accept(self):
        import socket, threading
        while True:
            try:
                client, _ = self.listener.accept()
            except OSError:
                return
            upstream = socket.create_connection(("127.0.0.1", self.target))
            threading.Thread(target=self._pipe, args=(client, upstream, self.delay), daemon=True).start()
            threading.Thread(target=self._pipe, args=(upstream, client, 0), daemon=True).start()

    @staticmethod
    def _pipe(a, b, delay):
        try:
            while data := a.recv(65536):
                if delay:
                    time.sleep(delay)
                b.sendall(data)
        except OSError:
            pass
        finally:
            for s in (a, b):
                try:
                    s.close()
                except OSError:
                    pass


def online_folder(game, env, server, reports=1000, url=None):
    """A data folder signed up on the server, with a player whose reports wait in the outbox: the bests 5, 10, ... in order."""
    import sqlite3, uuid
    data = same_window(tempfile.mkdtemp(prefix="verbelle-online-"))
    run_to_exit(command("game", game, data, frames=2), env)  # makes games.db, with every table
    me = server.register(f"Bench{uuid.uuid4().hex[:8]}")
    c = sqlite3.connect(os.path.join(data, "games.db"))
    c.execute("INSERT INTO players (id, name, created) VALUES (1, ?, 0)", (me["name"],))
    c.execute("INSERT INTO service VALUES ('lastPlayer', 1)")
    key = (url or server.url).rstrip("/")  # as the game keys the server it is pointed at
    c.execute("INSERT INTO accounts VALUES (?, 1, ?, ?, ?, 'registered')", (key, me["name"], me["playerId"], me["secret"]))
    c.executemany("INSERT INTO outbox (server, player, kind, target, score, at, requestId, queued) VALUES (?, 1, 'best', 'LB-verbelle-best00', ?, ?, ?, 0)",
                  [(key, 5 * k, int(time.time() * 1000), str(uuid.uuid4())) for k in range(1, reports + 1)])
    c.commit()
    c.close()
    return data


def outbox(data):
    import sqlite3
    c = sqlite3.connect(f"file:{os.path.join(data, 'games.db')}?mode=ro", uri=True)
    try:
        return c.execute("SELECT count(*) FROM outbox").fetchone()[0]
    finally:
        c.close()


def frames_with(game, env, data, extra, frames=400):
    """Frame work times of a run drawing every frame (about 7 s at 60 fps), with whatever the sender does meanwhile."""
    out = subprocess.run(command("game", game, data, frames=frames, extra=["--frame-stats", *extra]), env=env, capture_output=True, text=True, timeout=120).stdout
    return next((l for l in out.splitlines() if l.startswith("Frame stats")), "no frame stats")


def online_figures(builds, env):
    """The game on its online server next to the game without one, NativeAOT."""
    game = builds[("game", "NativeAOT")]
    server = GamesServer()
    try:
        plain = same_window(tempfile.mkdtemp(prefix="verbelle-plain-"))
        run_to_exit(command("game", game, plain, frames=2), env)
        print(f"frames without a server: {frames_with(game, env, plain, [])}")

        data = online_folder(game, env, server)
        before = len(server.puts())
        print(f"frames while the sender delivers 1,000 reports: {frames_with(game, env, data, ['--games-server', server.url])}")
        puts = server.puts()[before:]
        print(f"delivered {len(puts)} of 1000 (outbox left: {outbox(data)}); first to last on the server: {puts[-1] - puts[0]:.2f} s")

        proxy = SlowProxy(server.port)
        relay = f"http://127.0.0.1:{proxy.port}/"
        slow = online_folder(game, env, server, reports=50, url=relay)
        print(f"frames with the server answering in 2 s: {frames_with(game, env, slow, ['--games-server', relay])} (outbox left: {outbox(slow)} of 50)")

        down = f"http://127.0.0.1:{free_port()}/"  # nothing listens there
        gone = online_folder(game, env, server, reports=10, url=down)
        idle = cpu_share(command("game", game, gone, extra=["--games-server", down]), env, seconds=60)
        print(f"CPU idle with the server unreachable, 60 s, 10 reports waiting: {idle:.3f} cores")

        firsts = {"server unreachable": [], "no server": []}
        for _ in range(15):
            firsts["server unreachable"].append(run_to_exit(command("game", game, gone, frames=2, extra=["--games-server", down]), env)[0])
            firsts["no server"].append(run_to_exit(command("game", game, plain, frames=2), env)[0])
        a, b = statistics.median(firsts["server unreachable"]), statistics.median(firsts["no server"])
        print(f"first frame, median of 15 each: server set and unreachable {a:.0f} ms, no server {b:.0f} ms ({a / b:.2f}x)")
        for folder in (plain, data, slow, gone):
            shutil.rmtree(folder, ignore_errors=True)
    finally:
        server.close()


def main():
    print("load averages at the start: " + ", ".join(f"{v:.1f}" for v in os.getloadavg()))
    try:
        run()
    finally:
        print("load averages at the end: " + ", ".join(f"{v:.1f}" for v in os.getloadavg()))


def run():
    games_only = "--games-only" in sys.argv
    sizes_only = any(a in sys.argv for a in ("--sizes", "--size", "--play-only"))
    if "--online" in sys.argv:
        out = os.path.join(ART, "game", "NativeAOT")
        publish("src/Verbelle.Desktop", out, True)
        xvfb, display = start_display()
        try:
            online_figures({("game", "NativeAOT"): out}, dict(os.environ, DISPLAY=display))
        finally:
            xvfb.kill()
        return
    builds = {}
    for kind, project in (("game", "src/Verbelle.Desktop"), ("minimal", "bench/MinimalWindow")):
        for build, aot in (("framework-dependent", False), ("NativeAOT", True)):
            if sizes_only and (not aot or ("--play-only" in sys.argv and kind == "minimal")):
                continue
            out = os.path.join(ART, kind, build)
            shutil.rmtree(out, ignore_errors=True)
            publish(project, out, aot)
            builds[(kind, build)] = out

    if sizes_only:
        sizes(builds)
        return

    xvfb, display = start_display()
    env = dict(os.environ, DISPLAY=display)
    rows = {}
    if games_only:
        try:
            print_games(games_figures(builds, env))
        finally:
            xvfb.kill()
        return
    try:
        # Start-up runs alternate between the two programs after one warm-up run each, so a
        # slow patch of the machine or a cold file cache weighs on both alike.
        starts = {}
        for build in ("framework-dependent", "NativeAOT"):
            pair = [(kind, build) for kind in ("game", "minimal")]
            data = {key: same_window(tempfile.mkdtemp(prefix="verbelle-measure-")) for key in pair}
            for key in pair:
                run_to_exit(command(key[0], builds[key], data[key], frames=START_FRAMES), env)
            runs = {key: [] for key in pair}
            for _ in range(15):
                for key in pair:
                    runs[key].append(run_to_exit(command(key[0], builds[key], data[key], frames=START_FRAMES), env))
            for key in pair:
                starts[key] = (statistics.median(r[0] for r in runs[key]), statistics.median(r[1] for r in runs[key]))
                shutil.rmtree(data[key], ignore_errors=True)

        for (kind, build), out in builds.items():
            data = same_window(tempfile.mkdtemp(prefix="verbelle-measure-"))
            first, rss = starts[(kind, build)]
            idle = cpu_share(command(kind, out, data), env)
            moving = cpu_share(command(kind, out, data, extra=["--frame-stats"]), env) if kind == "game" else idle
            playing = cpu_share(command(kind, out, data), env, during=lambda p: answer_for(env, 10)) if kind == "game" else idle
            rows[(kind, build)] = (first, rss, idle, moving, playing)
            shutil.rmtree(data, ignore_errors=True)

        data = same_window(tempfile.mkdtemp(prefix="verbelle-play-"))
        answers, stats, adverts, opened, closed, slow = play_run(builds[("game", "NativeAOT")], env, data)
        shutil.rmtree(data, ignore_errors=True)
        games = games_figures(builds, env)
    finally:
        xvfb.kill()

    print(f"cores: {os.cpu_count()}, date: {time.strftime('%Y-%m-%d')}")
    print("| build | program | first frame (ms) | peak RSS (MiB) | CPU idle (cores) | CPU answering every 0.4 s (cores) | CPU drawing every frame at 60 fps (cores) |")
    print("|---|---|---:|---:|---:|---:|---:|")
    for build in ("framework-dependent", "NativeAOT"):
        g, m = rows[("game", build)], rows[("minimal", build)]
        print(f"| {build} | game | {g[0]:.0f} ({g[0] / m[0]:.2f}x) | {g[1]:.1f} ({g[1] / m[1]:.2f}x) | {g[2]:.3f} | {g[4]:.3f} ({g[4] / m[3]:.2f}x) | {g[3]:.3f} ({g[3] / m[3]:.2f}x) |")
        print(f"| {build} | minimal | {m[0]:.0f} | {m[1]:.1f} | {m[2]:.3f} | {m[3]:.3f} | {m[3]:.3f} |")
    print(f"play run (NativeAOT, {answers} answers by keyboard, {opened} interstitials opened and {closed} closed by Esc): {stats}")
    print(slow)
    print(adverts)
    print_games(games)
    print()
    sizes(builds)


if __name__ == "__main__":
    main()
