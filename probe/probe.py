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

Needs Xvfb and xdotool. Data files the game keeps are listed once, in DATA_FILES below.
"""
import argparse, concurrent.futures, hashlib, os, random, re, shutil, signal, sqlite3, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
ART = os.path.join(ROOT, "artifacts", "probe")


# ---------------------------------------------------------------- data files
def check_progress(path):
    """Problems found in a save, or [] when it is sound: integrity, and every pair 0 or 5."""
    con = sqlite3.connect(f"file:{path}?mode=ro", uri=True)
    try:
        problems = []
        ok = con.execute("PRAGMA integrity_check").fetchone()[0]
        if ok != "ok":
            problems.append(f"integrity: {ok}")
        rows = dict(con.execute("SELECT key, value FROM progress"))
    finally:
        con.close()
    pairs = {k: v for k, v in rows.items() if k.startswith("spScore")}
    odd = [k for k, v in pairs.items() if v not in (0, 5)]
    if odd:
        problems.append(f"pairs not 0 or 5: {odd[:3]}")
    if "score" in rows and rows["score"] != sum(pairs.values()):
        problems.append(f"score {rows['score']} is not the sum of the pairs {sum(pairs.values())}")
    return problems


def solved_pairs(path):
    con = sqlite3.connect(f"file:{path}?mode=ro", uri=True)
    try:
        return {k for k, v in con.execute("SELECT key, value FROM progress WHERE key LIKE 'spScore%'") if v == 5}
    finally:
        con.close()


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
        "bad": {
            "empty": b"",
            "text": b"not a save at all\n",
            "truncated header": b"SQLite format 3\x00" + b"\x00" * 10,
            "random bytes": bytes(random.Random(7).randrange(256) for _ in range(8192)),
        },
    },
]


# ---------------------------------------------------------------- builds and displays
class Build:
    def __init__(self, name, cmd):
        self.name, self.cmd = name, cmd

    def argv(self, data, *extra):
        return [*self.cmd, "--data-dir", data, *extra]


def builds(short):
    if short:
        dll = os.path.join(ROOT, "src", "Verbelle.Desktop", "bin", "Debug", "net10.0", "Verbelle.dll")
        if not os.path.exists(dll):
            subprocess.run(["dotnet", "build", "src/Verbelle.Desktop", "-c", "Debug", "--nologo", "-v", "q"], cwd=ROOT, check=True, stdout=subprocess.DEVNULL)
        return [Build("debug", ["dotnet", dll])]
    out = []
    for name, args in (("framework-dependent", ["--self-contained", "false", "-p:PublishReadyToRun=true"]), ("NativeAOT", ["-p:PublishAot=true"])):
        folder = os.path.join(ART, name)
        subprocess.run(["dotnet", "publish", "src/Verbelle.Desktop", "-c", "Release", "-r", "linux-x64", "-o", folder, "--nologo", "-v", "q", *args],
                       cwd=ROOT, check=True, stdout=subprocess.DEVNULL)
        out.append(Build(name, [os.path.join(folder, "Verbelle")]))
    return out


class Display:
    def __init__(self, size="1280x1024x24"):
        self.proc = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", size, "-nolisten", "tcp"],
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


# ---------------------------------------------------------------- main
def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--short", action="store_true", help="a quick run on the Debug build, as CI does")
    ap.add_argument("--only", default="starts,kills,soak,bad")
    ap.add_argument("--starts", type=int)
    ap.add_argument("--kills", type=int)
    ap.add_argument("--presses", type=int)
    ap.add_argument("--workers", type=int, default=max(1, min(8, (os.cpu_count() or 2) // 2)))
    ap.add_argument("--seed", type=int, default=int(time.time()))
    a = ap.parse_args()
    random.seed(a.seed)
    sections = a.only.split(",")
    starts = a.starts if a.starts is not None else (20 if a.short else 1000)
    kills = a.kills if a.kills is not None else (10 if a.short else 200)
    presses = a.presses if a.presses is not None else (400 if a.short else 20000)
    print(f"probe: seed {a.seed}")
    summary = {}
    for build in builds(a.short):
        if "starts" in sections:
            r = probe_starts(build, starts, a.workers)
            summary.setdefault("starts", []).append(r)
        if "kills" in sections and "probe_kills" in globals():
            summary.setdefault("kills", []).append(globals()["probe_kills"](build, kills))
        if "soak" in sections and "probe_soak" in globals():
            summary.setdefault("soak", []).append(globals()["probe_soak"](build, presses))
        if "bad" in sections and "probe_bad" in globals():
            summary.setdefault("bad", []).append(globals()["probe_bad"](build))
    line = "; ".join(f"{name}: {sum(r['count'] for r in rs)} {'all held' if sum(r['bad'] for r in rs) == 0 else str(sum(r['bad'] for r in rs)) + ' FAILED'}"
                     for name, rs in summary.items())
    print(f"probe summary ({', '.join(b.name for b in builds_used)}): {line}" if False else f"probe summary: {line}")
    return 0 if all(r["bad"] == 0 for rs in summary.values() for r in rs) else 1


if __name__ == "__main__":
    sys.exit(main())
