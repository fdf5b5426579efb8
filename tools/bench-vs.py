#!/usr/bin/env python3
"""The game against the empty-window reference (tools/Tallyfold.EmptyWindow), run in turn (game, empty,
game, empty, ...), each run on a fresh data folder; prints each figure's median for both and their ratio.

Run under a display, from the repository's root, after building both in Release:
  dotnet build src/Tallyfold.Desktop -c Release && dotnet build tools/Tallyfold.EmptyWindow -c Release
  xvfb-run -a -s "-screen 0 1280x1280x24" python3 tools/bench-vs.py [--runs 5] [--only first,idle-board]

--published runs both as shipped instead: precompiled (ReadyToRun), framework-dependent, after
  dotnet publish src/Tallyfold.Desktop -c Release -r linux-x64 --self-contained false
  dotnet publish tools/Tallyfold.EmptyWindow -c Release -r linux-x64 --self-contained false
"""
import argparse
import json
import os
import shutil
import statistics
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Tallyfold.Desktop/bin/Release/net10.0/Tallyfold.dll")
EMPTY = os.path.join(ROOT, "tools/Tallyfold.EmptyWindow/bin/Release/net10.0/Tallyfold.EmptyWindow.dll")
PUBLISHED_GAME = os.path.join(ROOT, "src/Tallyfold.Desktop/bin/Release/net10.0/linux-x64/publish/Tallyfold.dll")
PUBLISHED_EMPTY = os.path.join(ROOT, "tools/Tallyfold.EmptyWindow/bin/Release/net10.0/linux-x64/publish/Tallyfold.EmptyWindow.dll")
TITLE_PREFS = '{"version":1,"ints":{"TUTORIAL":6,"TERMS":1},"floats":{},"texts":{}}'
FIXED = ["--fixed-dt", "0.016666"]


def script(name):
    return ["--script", os.path.join(ROOT, ".ci", "bench", name)]


# name: (what it measures, game arguments, empty-window arguments, starts on the title)
SCENARIOS = {
    "first": ("launch to first frame", ["--frames", "3"], ["--frames", "3"], False),
    "title": ("launch to title interactive, peak memory, then idle on the title at 60 Hz", script("idle-title.txt"), ["--frames", "720"], True),
    "idle-board": ("idle on the board at 60 Hz", script("idle-board.txt"), ["--frames", "720"], True),
    "moves": ("a run of moves, fixed step", script("moves.txt") + FIXED + ["--seed", "7"], ["--frames", "1500"] + FIXED, False),
    "store": ("store over the board, fixed step", script("store.txt") + FIXED, ["--frames", "1500"] + FIXED, True),
    "pause": ("pause with its banner, fixed step", script("pause.txt") + FIXED, ["--frames", "1500"] + FIXED, True),
    "chain": ("a chain with 100 coins in flight, fixed step", script("chain.txt") + FIXED, ["--frames", "1500"] + FIXED, True),
    "coins": ("five packs of coins at once, fixed step", script("coins.txt") + FIXED, ["--frames", "1500"] + FIXED, True),
}


def run(dll, args, on_title):
    data = tempfile.mkdtemp(prefix="tallyfold-bench-")
    try:
        if on_title:
            with open(os.path.join(data, "prefs.json"), "w") as f:
                f.write(TITLE_PREFS)
        env = dict(os.environ, SDL_AUDIODRIVER="dummy", ALSOFT_DRIVERS="null")
        cmd = ["dotnet", dll, "--bench", "--data-dir", data] + args
        if dll in (GAME, PUBLISHED_GAME):
            cmd += ["--Game:SimulatedAds:FillRate=0"] if on_title else []
        p = subprocess.run(cmd, env=env, cwd=data, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, timeout=300)
        path = os.path.join(data, "bench.json")
        if not os.path.exists(path):
            sys.exit(f"no bench.json from {' '.join(cmd)} (exit {p.returncode}): {p.stderr.decode()[-500:]}")
        with open(path) as f:
            return json.load(f)
    finally:
        shutil.rmtree(data, ignore_errors=True)


def figures(name, b):
    """The figures of one run that its scenario is about."""
    f = {}
    if name == "first":
        f["first frame ms"] = b["first_frame_ms"]
    if name == "title":
        title = next((s["ms"] for s in b["scenes"] if s["scene"] == "Title Scene"), None)
        f["title interactive ms"] = title if title is not None else b["first_frame_ms"]
        f["peak RSS MiB"] = b["peak_rss_mib"]
    if name in ("title", "idle-board"):
        f["process cores"] = b["since_last_scene"].get("process_cores")
        f["GCs while idle"] = b["since_last_scene"].get("gc_collections")
        f["frame CPU p99 ms"] = b["frame_ms"].get("p99")
        f["bytes/frame max"] = b["allocated_bytes_per_frame"].get("max") if name != "idle-board" else b["allocated_bytes_per_frame"].get("p99")
    if name in ("moves", "store", "pause", "chain", "coins"):
        f["frame CPU p50 ms"] = b["frame_ms"].get("p50")
        f["frame CPU p99 ms"] = b["frame_ms"].get("p99")
        f["draw CPU p99 ms"] = b["draw_ms"].get("p99")
        f["frames drawn %"] = round(100.0 * b["frames_drawn"] / max(1, b["frames_measured"]), 1)
        f["bytes/frame p99"] = b["allocated_bytes_per_frame"].get("p99")
    return f


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=5)
    ap.add_argument("--only", default=",".join(SCENARIOS))
    ap.add_argument("--published", action="store_true", help="run the published, precompiled builds")
    a = ap.parse_args()
    global GAME, EMPTY
    if a.published:
        GAME, EMPTY = PUBLISHED_GAME, PUBLISHED_EMPTY
    for dll in (GAME, EMPTY):
        if not os.path.exists(dll):
            sys.exit(f"{dll} is missing: build it in Release first" + (" and publish it" if a.published else ""))
    print(f"{'scenario':<12} {'figure':<22} {'game':>10} {'empty':>10} {'ratio':>8}")
    for name in a.only.split(","):
        what, game_args, empty_args, on_title = SCENARIOS[name]
        game, empty = [], []
        run(GAME, game_args, on_title)  # a warm-up of the disk cache, not counted
        for _ in range(a.runs):
            game.append(figures(name, run(GAME, game_args, on_title)))
            empty.append(figures(name, run(EMPTY, empty_args, False)))
        for key in game[0]:
            g = statistics.median(x[key] for x in game if x.get(key) is not None)
            evals = [x[key] for x in empty if x.get(key) is not None]
            e = statistics.median(evals) if evals else None
            ratio = f"{g / e:.2f}x" if e else "-"
            es = f"{e:.3f}" if e is not None else "-"
            print(f"{name:<12} {key:<22} {g:>10.3f} {es:>10} {ratio:>8}", flush=True)
    print("medians of", a.runs, "alternated runs each")


if __name__ == "__main__":
    main()
