#!/usr/bin/env python3
"""Start-up, idle cost and memory of the window program against a bare Raylib-cs window, side by side.

Under a private virtual X server, runs in turn (several rounds, so machine load hits all alike):
  - the bare window of bench/bare_window (same size, one text at 60 frames a second),
  - the program as a user starts it, up to its hub menu (whose thumbnails animate),
  - the program with --still: the widget gallery with nothing on it moving,
  - the program with --gallery: the widget gallery animating (its strokes, particles, balls and moving mask), as the
    hub's thumbnails barely move in the span measured.
For each it prints launch -> first non-blank frame, launch -> main screen (the hub menu; the gallery for the gallery
runs), resident memory at 5 s and CPU over 10 s on that screen, then the ratios to the bare window and the goals.

The program reports "first-content" and "main-screen" on standard output (--milestones) once each frame has been
presented; the bare window reports "first-content" after its first frame. Times are taken here, on arrival.

  python3 tools/measure.py                 # publishes the program (dotnet publish desktop) and builds the bare window
  python3 tools/measure.py --runs 3 --no-build --program out/publish/Hub.Desktop
"""
import argparse
import json
import os
import shutil
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
MAIN_SCREEN = "HubMain/**/HubMenuScreen"
STILL_SCREEN = "EngineTest/Gallery"
TICKS = os.sysconf("SC_CLK_TCK")
RSS_AT = 5.0
# The stand-ins' sections in standins/settings.json of the data folder; each answers after LatencySeconds, or
# LocalLatencySeconds for a step done on the device, both 0 in a first run's file. The web stand-in (the reachability
# probe and the time sites) has its own section, "Web", with LatencySeconds only. --latency writes a real service's.
STAND_INS = ["CloudSdk", "GameServices", "CloudAuth", "CloudDatabase", "RemoteConfig", "Ads"]
ROUND_TRIP, ON_DEVICE, WEB = 0.25, 0.005, 0.03


def parse_args():
    p = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    p.add_argument("--runs", type=int, default=5, help="rounds of the four runs (default 5)")
    p.add_argument("--program", help="the program to run (default: the published build in out/publish)")
    p.add_argument("--no-build", action="store_true", help="do not publish or build first")
    p.add_argument("--main-screen", default=MAIN_SCREEN, help=f"object path of the main screen (default {MAIN_SCREEN})")
    p.add_argument("--still-screen", default=STILL_SCREEN, help=f"object path of the screen of the still run (default {STILL_SCREEN})")
    p.add_argument("--idle-seconds", type=float, default=10.0, help="CPU is measured over this long (default 10)")
    p.add_argument("--size", default="1280x720")
    p.add_argument("--latency", action="store_true",
                   help=f"the outside-service stand-ins answer after a real service's {ROUND_TRIP} s round trip "
                        f"({ON_DEVICE} s for a step on the device, {WEB} s for the web stand-in) instead of at local "
                        "speed (the default, as a user starts the program)")
    return p.parse_args()


def build(args):
    publish = os.path.join(ROOT, "out", "publish")
    subprocess.run(["dotnet", "publish", os.path.join(ROOT, "desktop"), "-o", publish, "-nologo", "-v", "quiet"],
                   check=True, stdout=subprocess.DEVNULL)
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "bench", "bare_window"), "-c", "Release", "-nologo", "-v", "quiet"],
                   check=True, stdout=subprocess.DEVNULL)


def program_command(args):
    if args.program:
        path = os.path.abspath(args.program)
    else:
        path = os.path.join(ROOT, "out", "publish", "Hub.Desktop")
    return ["dotnet", path] if path.endswith(".dll") else [path]


def bare_command():
    return ["dotnet", os.path.join(ROOT, "bench", "bare_window", "bin", "Release", "net10.0", "BareWindow.dll")]


class XServer:
    """A private Xvfb on a free display number, gone when the tool ends."""

    def __init__(self, size):
        read, write = os.pipe()
        self.proc = subprocess.Popen(
            ["Xvfb", "-displayfd", str(write), "-screen", "0", f"{size}x24", "-nolisten", "tcp", "-noreset"],
            pass_fds=(write,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        os.close(write)
        number = b""
        with os.fdopen(read, "rb") as pipe:
            while not number.endswith(b"\n"):
                chunk = pipe.read(1)
                if not chunk:
                    raise SystemExit("measure: Xvfb did not start")
                number += chunk
        self.display = ":" + number.decode().strip()

    def close(self):
        self.proc.terminate()
        self.proc.wait(timeout=10)


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICKS


def rss_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return float("nan")


def run_once(command, display, idle_seconds, data_dir):
    """One launch: milestone times, RSS at 5 s, CPU share of one core over the idle span after the main screen."""
    env = dict(os.environ, DISPLAY=display)
    lines = {}
    start = time.monotonic()
    proc = subprocess.Popen(command, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, cwd=data_dir, text=True)

    def read():
        for line in proc.stdout:
            lines.setdefault(line.strip(), time.monotonic() - start)

    reader = threading.Thread(target=read, daemon=True)
    reader.start()
    result = {"first": None, "main": None, "rss": None, "cpu": None}
    try:
        deadline = start + 30
        awaited = "main-screen" if "--milestones" in command else "first-content"
        while awaited not in lines:
            if time.monotonic() > deadline or proc.poll() is not None:
                raise RuntimeError(f"no milestones from {' '.join(command)} (exit {proc.poll()})")
            time.sleep(0.005)
        result["first"] = lines.get("first-content")
        result["main"] = lines.get("main-screen", result["first"])
        # Settle a second on the main screen (and reach the memory sample), then measure CPU over the idle span.
        settle = max(start + RSS_AT, start + result["main"] + 1.0)
        while time.monotonic() < start + RSS_AT:
            time.sleep(0.01)
        result["rss"] = rss_mb(proc.pid)
        while time.monotonic() < settle:
            time.sleep(0.01)
        cpu0, t0 = cpu_seconds(proc.pid), time.monotonic()
        time.sleep(idle_seconds)
        result["cpu"] = 100 * (cpu_seconds(proc.pid) - cpu0) / (time.monotonic() - t0)
    finally:
        proc.terminate()
        try:
            proc.wait(timeout=10)
        except subprocess.TimeoutExpired:
            proc.kill()
            proc.wait()
    return result


def summary(values, unit, scale=1.0):
    vs = [v * scale for v in values if v is not None]
    if not vs:
        return "-"
    return f"{statistics.median(vs):.2f}{unit} ({min(vs):.2f}-{max(vs):.2f})"


def median(values):
    vs = [v for v in values if v is not None]
    return statistics.median(vs) if vs else float("nan")


def main():
    args = parse_args()
    if not shutil.which("Xvfb"):
        raise SystemExit("measure: Xvfb is needed (apt-get install xvfb)")
    if not args.no_build:
        build(args)
    program = program_command(args) + ["--mute", "--window", args.size, "--milestones"]
    runs = {
        "bare window": bare_command() + ["--window", args.size],
        "program (hub menu)": program + [args.main_screen],
        "program (still)": program + [args.still_screen, "--still"],
        "program (gallery)": program + [args.still_screen, "--gallery"],
    }
    results = {name: [] for name in runs}
    server = XServer(args.size)
    try:
        for round_ in range(args.runs):
            for name, command in runs.items():
                with tempfile.TemporaryDirectory(prefix="measure-") as data:
                    if args.latency:
                        os.makedirs(os.path.join(data, "standins"))
                        with open(os.path.join(data, "standins", "settings.json"), "w") as f:
                            standins = {name: {"LatencySeconds": ROUND_TRIP, "LocalLatencySeconds": ON_DEVICE} for name in STAND_INS}
                            standins["Web"] = {"LatencySeconds": WEB}
                            json.dump(standins, f)
                    cmd = command + (["--data-dir", data] if "--milestones" in command else [])
                    r = run_once(cmd, server.display, args.idle_seconds, data)
                    results[name].append(r)
                    print(f"round {round_ + 1} {name}: first {r['first']:.3f} s, main {r['main']:.3f} s, "
                          f"rss {r['rss']:.0f} MB, cpu {r['cpu']:.0f} %", flush=True)
    finally:
        server.close()

    print()
    print(f"{'':24} {'first content':>22} {'main screen':>22} {'RSS at 5 s':>22} {'CPU on screen':>22}")
    for name, rs in results.items():
        print(f"{name:24} {summary([r['first'] for r in rs], ' s'):>22} {summary([r['main'] for r in rs], ' s'):>22} "
              f"{summary([r['rss'] for r in rs], ' MB'):>22} {summary([r['cpu'] for r in rs], ' %'):>22}")

    bare, main, still, gallery = (results[n] for n in runs)
    first_ratio = median([r["first"] for r in main]) / median([r["first"] for r in bare])
    main_ratio = median([r["main"] for r in main]) / median([r["first"] for r in bare])
    cpu_ratio = median([r["cpu"] for r in main]) / median([r["cpu"] for r in bare])
    gallery_ratio = median([r["cpu"] for r in gallery]) / median([r["cpu"] for r in bare])
    still_cpu = median([r["cpu"] for r in still])
    rss_extra = median([r["rss"] for r in main]) - median([r["rss"] for r in bare])
    main_seconds = median([r["main"] for r in main])
    print()
    goals = [
        (f"first content {first_ratio:.2f}x the bare window's first frame", first_ratio <= 1.15, "<= 1.15x"),
        (f"hub menu on screen {main_ratio:.2f}x the bare window's first frame, {main_seconds:.2f} s", main_ratio <= 1.5, "<= 1.5x"),
        (f"CPU while animating {cpu_ratio:.2f}x the bare window", cpu_ratio <= 1.5, "<= 1.5x"),
        (f"CPU while the gallery animates {gallery_ratio:.2f}x the bare window", gallery_ratio <= 1.5, "<= 1.5x"),
        (f"CPU while still {still_cpu:.1f} % of one core", still_cpu <= 5, "<= 5 %"),
        (f"resident memory bare window {rss_extra:+.0f} MB", rss_extra <= 25, "<= +25 MB"),
    ]
    for text, met, goal in goals:
        print(f"{'met ' if met else 'MISS'} {text} (goal {goal})")


if __name__ == "__main__":
    main()
