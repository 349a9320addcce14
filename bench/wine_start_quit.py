#!/usr/bin/env python3
"""Times the Windows program's start and quit under Wine against a bare Wine program, in turns.

Each round runs, one after the other:
  - bare: `wine cmd /c echo`, start to end (Wine's own cost of starting and ending a program);
  - then for each program given: start, `wine Verbelle.exe` to its window shown (seen by xdotool,
    polled every 10 ms); and quit, Ctrl+Q sent to that window a second later, to the end of the
    `wine` process (a Ctrl+Q the game has not taken within 10 s is counted apart and sent again).
By default the prefix's wineserver is kept running throughout (`wineserver -p`), as it is once
any Windows program runs on the desktop; with --cold it is ended before each command, so each
pays for starting Wine's server and services as the first Windows program of a session does.
Each program has unpacked itself once before the first round. No window manager runs. The load
averages at the start and the end are printed: compare only figures of the same run.

Usage: bench/wine_start_quit.py VERBELLE.EXE... [--rounds N] [--cold]
Needs Wine, Xvfb and xdotool. Makes its own prefix, display and data folder under /tmp.
"""
import argparse
import os
import shutil
import statistics
import subprocess
import sys
import tempfile
import time


def load():
    return open("/proc/loadavg").read().split()[:3]


def window_of(game, deadline, env):
    while time.monotonic() < deadline:
        found = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", "^Verbelle$"], capture_output=True, text=True, env=env).stdout.split()
        if found:
            return found[0]
        if game.poll() is not None:
            raise SystemExit(f"the game ended with {game.returncode} before its window showed")
        time.sleep(0.01)
    raise SystemExit("no window within the time allowed")


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("exe", nargs="+")
    parser.add_argument("--rounds", type=int, default=6)
    parser.add_argument("--cold", action="store_true", help="end Wine's server before each command")
    args = parser.parse_args()
    exes = [os.path.abspath(e) for e in args.exe]
    wine = shutil.which("wine64") or shutil.which("wine")
    work = tempfile.mkdtemp(prefix="verbelle-wine-bench.")
    env = dict(os.environ, WINEPREFIX=os.path.join(work, "prefix"), WINEDEBUG="-all", WINEDLLOVERRIDES="mscoree,mshtml=")
    read, write = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1280x1024x24", "-nolisten", "tcp"], pass_fds=[write], stderr=subprocess.DEVNULL)
    os.close(write)
    env["DISPLAY"] = ":" + os.read(read, 64).decode().strip()
    server = None
    try:
        # Wine's output goes to files or nowhere, never to a pipe: the programs Wine starts beside
        # (its services, a crash handler) inherit it and would hold it open.
        quiet = dict(stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=env, cwd=work)
        os.makedirs(env["WINEPREFIX"])
        if not args.cold:
            server = subprocess.Popen(["wineserver", "-f", "-p"], stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=env)
        # Once more if the server just started was not yet taking clients.
        if subprocess.run(["wineboot", "--init"], **quiet).returncode != 0:
            time.sleep(1)
            subprocess.run(["wineboot", "--init"], check=True, **quiet)

        def settle():
            if args.cold:
                subprocess.run(["wineserver", "-k"], env=env, stderr=subprocess.DEVNULL)
                subprocess.run(["wineserver", "-w"], env=env)
        os.makedirs(os.path.join(work, "data"))
        with open(os.path.join(work, "data-path"), "w") as path:
            subprocess.run([wine, "winepath", "-w", os.path.join(work, "data")], env=env, stdout=path, stderr=subprocess.DEVNULL, check=True)
        data = open(os.path.join(work, "data-path")).read().strip()
        # Each unpacks itself at its first start: not what a player waits for at the next.
        for exe in exes:
            subprocess.run([wine, exe, "--data-dir", data, "--exit-after-frames", "3"], timeout=180, **quiet)
        print(f"load at the start: {' '.join(load())}", flush=True)
        figures = {"bare wine cmd /c echo": []}
        lost = [0] * len(exes)
        for _ in range(args.rounds):
            settle()
            t = time.monotonic()
            subprocess.run([wine, "cmd", "/c", "echo"], check=True, **quiet)
            figures["bare wine cmd /c echo"].append(time.monotonic() - t)
            for n, exe in enumerate(exes):
                settle()
                t = time.monotonic()
                game = subprocess.Popen([wine, exe, "--data-dir", data], **quiet)
                window = window_of(game, t + 60, env)
                figures.setdefault(f"{n + 1}: start to the window shown", []).append(time.monotonic() - t)
                time.sleep(1)  # in play, idle, as a player quits
                t = time.monotonic()
                # The keyboard given first: with no window manager, Wine takes keys only for the
                # window it holds as the active one, which it may not be once another closed.
                subprocess.run(["xdotool", "windowfocus", window], env=env)
                subprocess.run(["xdotool", "key", "--window", window, "ctrl+q"], check=True, env=env)
                figures.setdefault(f"{n + 1}: Ctrl+Q to the process's end", [])
                try:
                    code = game.wait(timeout=10)
                    figures[f"{n + 1}: Ctrl+Q to the process's end"].append(time.monotonic() - t)
                except subprocess.TimeoutExpired:
                    # A Ctrl+Q the game did not take: counted apart, and sent again to end the round.
                    lost[n] += 1
                    subprocess.run(["xdotool", "key", "--window", window, "ctrl+q"], check=True, env=env)
                    code = game.wait(timeout=60)
                if code != 0:
                    raise SystemExit(f"{exe} ended with {code} after Ctrl+Q")
        print(f"load at the end: {' '.join(load())}")
        for n, exe in enumerate(exes):
            print(f"{n + 1}: {exe}" + (f"  ({lost[n]} of {args.rounds} Ctrl+Q not taken, sent again, left out below)" if lost[n] else ""))
        for name, values in figures.items():
            ms = [round(v * 1000) for v in values]
            print(f"{name:34} median {statistics.median(ms):6.0f} ms   each: {' '.join(str(m) for m in ms)}")
    finally:
        if server is not None:
            subprocess.run(["wineserver", "-k"], env=env)
            server.wait(timeout=30)
        xvfb.kill()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
