#!/usr/bin/env python3
"""Resident memory over many title -> play -> title round trips: writes a script of N trips (the trip of
.ci/scenes.txt), runs the game's build output on it with --bench on a fixed step, and prints the resident memory,
the collector's committed memory and the live heap as the scenes loaded.

Run under a display, from the repository's root, after building the game in Release:
  dotnet build src/Tallyfold.Desktop -c Release
  xvfb-run -a -s "-screen 0 1280x1280x24" python3 tools/round-trips.py [--trips 1000]
"""
import argparse
import json
import os
import shutil
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Tallyfold.Desktop/bin/Release/net10.0/Tallyfold.dll")
TITLE_PREFS = '{"version":1,"ints":{"TUTORIAL":6,"TERMS":1},"floats":{},"texts":{}}'
TRIP = """click _startButton
wait 0.5
click _startButton
wait 3
drag 0 0 1 0.25
wait 1.5
click _pauseButton
wait 0.5
click _homeButton
wait 3
"""


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--trips", type=int, default=1000)
    ap.add_argument("--game", default=GAME)
    a = ap.parse_args()
    if not os.path.exists(a.game):
        sys.exit(f"{a.game} is missing: build it in Release first")
    data = tempfile.mkdtemp(prefix="tallyfold-trips-")
    try:
        with open(os.path.join(data, "prefs.json"), "w") as f:
            f.write(TITLE_PREFS)
        script = os.path.join(data, "trips.txt")
        with open(script, "w") as f:
            f.write("wait 3\n" + TRIP * a.trips + "quit\n")
        env = dict(os.environ, SDL_AUDIODRIVER="dummy", ALSOFT_DRIVERS="null")
        cmd = ["dotnet", a.game, "--bench", "--data-dir", data, "--fixed-dt", "0.016666", "--seed", "7",
               "--script", script, "--Game:SimulatedAds:FillRate=0"]
        p = subprocess.run(cmd, env=env, cwd=data, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
        if p.returncode != 0:
            sys.exit(f"exit {p.returncode}: {p.stderr.decode()[-500:]}")
        with open(os.path.join(data, "bench.json")) as f:
            b = json.load(f)
    finally:
        shutil.rmtree(data, ignore_errors=True)
    scenes = b["scenes"]
    print(f"{'trips':>6} {'RSS MiB':>8} {'committed MiB':>14} {'live heap KB':>13}")
    marks = sorted({1, 10, 50, 100, 200, 400, 600, 800, a.trips})
    for trip in marks:
        i = 2 * trip  # two scene loads a trip, after the first title
        if i < len(scenes):
            s = scenes[i]
            print(f"{trip:>6} {s['rss_mib']:>8} {s['gc_committed_mib']:>14} {s['heap_bytes'] // 1024:>13}")
    print(f"peak RSS {b['peak_rss_mib']} MiB over {len(scenes)} scene loads")


if __name__ == "__main__":
    main()
