#!/usr/bin/env python3
"""The game against its references, run in turn (game, reference, game, reference, ...), each run on a fresh
data folder; prints each figure's median for both and their ratio.

References: for launching and quitting, tools/Tallyfold.MinimalWindow (a MonoGame window with nothing before
it); for the frames, tools/Tallyfold.EmptyWindow (clears a 750 x 1334 target and shows it letterboxed, with the
same --bench). Both open at the size the game's first window takes on this screen (a first launch of the game
is asked, from the window.json it leaves; 612 x 1088 on a 1280 x 1280 screen), or at --size WxH, so that the
windows, their back buffers and the pixels they present are the same. Frame figures are the game's --bench ticks: all the main thread does from one update to the next,
on its CPU clock, drawn and skipped ticks apart; "last-scene" ones are those of the last scene loaded, from a second
after its load (the scripts start on the title and load the board on their way to the moment they measure).

Run under a display, from the repository's root, after building the three in Release:
  dotnet build src/Tallyfold.Desktop -c Release && dotnet build tools/Tallyfold.EmptyWindow -c Release
  dotnet build tools/Tallyfold.MinimalWindow -c Release
  xvfb-run -a -s "-screen 0 1280x1280x24" python3 tools/bench-vs.py [--runs 5] [--only exit,first,idle-board]

--published runs them as shipped instead: precompiled (ReadyToRun), framework-dependent, after
  dotnet publish src/Tallyfold.Desktop -c Release -r linux-x64 --self-contained false
  dotnet publish tools/Tallyfold.EmptyWindow -c Release -r linux-x64 --self-contained false
  dotnet publish tools/Tallyfold.MinimalWindow -c Release -r linux-x64 --self-contained false
"""
import argparse
import json
import os
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Tallyfold.Desktop/bin/Release/net10.0/Tallyfold.dll")
EMPTY = os.path.join(ROOT, "tools/Tallyfold.EmptyWindow/bin/Release/net10.0/Tallyfold.EmptyWindow.dll")
PUBLISHED_GAME = os.path.join(ROOT, "src/Tallyfold.Desktop/bin/Release/net10.0/linux-x64/publish/Tallyfold.dll")
PUBLISHED_EMPTY = os.path.join(ROOT, "tools/Tallyfold.EmptyWindow/bin/Release/net10.0/linux-x64/publish/Tallyfold.EmptyWindow.dll")
MINIMAL = os.path.join(ROOT, "tools/Tallyfold.MinimalWindow/bin/Release/net10.0/Tallyfold.MinimalWindow.dll")
PUBLISHED_MINIMAL = os.path.join(ROOT, "tools/Tallyfold.MinimalWindow/bin/Release/net10.0/linux-x64/publish/Tallyfold.MinimalWindow.dll")
TITLE_PREFS = '{"version":1,"ints":{"TUTORIAL":6,"TERMS":1},"floats":{},"texts":{}}'
FIXED = ["--fixed-dt", "0.016666"]


def script(name):
    return ["--script", os.path.join(ROOT, ".ci", "bench", name)]


# name: (what it measures, game arguments, reference arguments, starts on the title); "exit" and "first" run
# against the minimal window, the others against the empty window.
SCENARIOS = {
    "exit": ("launch to exit after one frame, wall time of a blocking wait", ["--frames", "1"], ["--frames", "1"], False),
    "first": ("launch to first frame presented", ["--frames", "3"], ["--frames", "3"], False),
    "title": ("launch to title interactive, peak memory, then idle on the title at 60 Hz", script("idle-title.txt"), ["--frames", "720"], True),
    "idle-board": ("idle on the board at 60 Hz", script("idle-board.txt"), ["--frames", "720"], True),
    "moves": ("a run of moves, fixed step", script("moves.txt") + FIXED + ["--seed", "7"], ["--frames", "1500"] + FIXED, False),
    "store": ("store over the board, fixed step", script("store.txt") + FIXED, ["--frames", "1500"] + FIXED, True),
    "pause": ("pause with its banner, fixed step", script("pause.txt") + FIXED, ["--frames", "1500"] + FIXED, True),
    "chain": ("a chain with 100 coins in flight, fixed step", script("chain.txt") + FIXED, ["--frames", "1500"] + FIXED, True),
    "coins": ("five packs of coins at once, fixed step", script("coins.txt") + FIXED, ["--frames", "1500"] + FIXED, True),
}


REFERENCE_SIZE = None


def game_window_size():
    """The size of the game's first window on this screen, as a first launch leaves it in window.json."""
    data = tempfile.mkdtemp(prefix="tallyfold-size-")
    try:
        env = dict(os.environ, SDL_AUDIODRIVER="dummy", ALSOFT_DRIVERS="null")
        subprocess.run(["dotnet", GAME, "--data-dir", data, "--frames", "1"], env=env, cwd=data,
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=300, check=True)
        with open(os.path.join(data, "window.json")) as f:
            w = json.load(f)
        return f"{w['Width']}x{w['Height']}"
    finally:
        shutil.rmtree(data, ignore_errors=True)


def run(dll, args, on_title, bench=True):
    """One run; its bench.json (or, from the minimal window, its first present) and its wall time."""
    data = tempfile.mkdtemp(prefix="tallyfold-bench-")
    try:
        if on_title:
            with open(os.path.join(data, "prefs.json"), "w") as f:
                f.write(TITLE_PREFS)
        env = dict(os.environ, SDL_AUDIODRIVER="dummy", ALSOFT_DRIVERS="null")
        minimal = dll == MINIMAL
        present = os.path.join(data, "first-present.txt")
        if minimal:
            cmd = ["dotnet", dll] + args + (["--first-present", present] if bench else [])
        else:
            cmd = ["dotnet", dll] + (["--bench"] if bench else []) + ["--data-dir", data] + args
        if dll != GAME:
            cmd += ["--size", REFERENCE_SIZE]
        if dll == GAME:
            cmd += ["--Game:SimulatedAds:FillRate=0"] if on_title else []
        start = time.perf_counter()
        p = subprocess.run(cmd, env=env, cwd=data, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, timeout=300)
        wall_ms = (time.perf_counter() - start) * 1000.0
        if p.returncode != 0:
            sys.exit(f"{' '.join(cmd)} exited {p.returncode}: {p.stderr.decode()[-500:]}")
        if not bench:
            return {"wall_ms": wall_ms}
        path = present if minimal else os.path.join(data, "bench.json")
        if not os.path.exists(path):
            sys.exit(f"no {os.path.basename(path)} from {' '.join(cmd)}: {p.stderr.decode()[-500:]}")
        with open(path) as f:
            b = {"first_frame_ms": float(f.read())} if minimal else json.load(f)
        b["wall_ms"] = wall_ms
        return b
    finally:
        shutil.rmtree(data, ignore_errors=True)


def stat(b, key, kind, q):
    return b[key].get(kind, {}).get(q)


def figures(name, b):
    """The figures of one run that its scenario is about."""
    f = {}
    if name == "exit":
        f["launch to exit ms"] = b["wall_ms"]
    if name == "first":
        f["first present ms"] = b["first_frame_ms"]
    if name == "title":
        title = next((s["ms"] for s in b["scenes"] if s["scene"] == "Title Scene"), None)
        f["title interactive ms"] = title if title is not None else b["first_frame_ms"]
        f["peak RSS MiB"] = b["peak_rss_mib"]
    if name in ("title", "idle-board"):
        f["process cores"] = b["since_last_scene"].get("process_cores")
        f["GCs while idle"] = b["since_last_scene"].get("gc_collections")
        f["bytes idle, all threads"] = b["since_last_scene"].get("all_threads_bytes")
        f["last 600 ticks bytes"] = b["last_ticks"]["main_thread_bytes"]
    if name in ("title", "idle-board", "moves", "store", "pause", "chain", "coins"):
        for kind in ("drawn", "skipped"):
            for q in ("p50", "p99", "max"):
                f[f"{kind} tick {q} ms"] = stat(b, "tick_ms", kind, q)
        for q in ("p50", "p99", "max"):
            f[f"last-scene drawn {q} ms"] = stat(b, "tick_ms_last_scene", "drawn", q)
        f["ticks drawn %"] = round(100.0 * b["ticks_drawn"] / max(1, b["ticks_measured"]), 1)
        for kind in ("drawn", "skipped"):
            f[f"{kind} bytes/tick p99"] = stat(b, "bytes_per_tick", kind, "p99")
            f[f"{kind} bytes/tick max"] = stat(b, "bytes_per_tick", kind, "max")
    return f


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=5)
    ap.add_argument("--only", default=",".join(SCENARIOS))
    ap.add_argument("--published", action="store_true", help="run the published, precompiled builds")
    ap.add_argument("--size", help="the references' window, WxH; by default the game's first window on this screen")
    a = ap.parse_args()
    global GAME, EMPTY, MINIMAL, REFERENCE_SIZE
    if a.published:
        GAME, EMPTY, MINIMAL = PUBLISHED_GAME, PUBLISHED_EMPTY, PUBLISHED_MINIMAL
    for dll in (GAME, EMPTY, MINIMAL):
        if not os.path.exists(dll):
            sys.exit(f"{dll} is missing: build it in Release first" + (" and publish it" if a.published else ""))
    REFERENCE_SIZE = a.size or game_window_size()
    print(f"the references' windows: {REFERENCE_SIZE.replace('x', ' x ')} (the game's first window on this screen unless --size)")
    print(f"{'scenario':<12} {'figure':<26} {'game':>10} {'reference':>10} {'ratio':>8}")
    for name in a.only.split(","):
        what, game_args, empty_args, on_title = SCENARIOS[name]
        reference = MINIMAL if name in ("exit", "first") else EMPTY
        bench = name != "exit"
        game, empty = [], []
        run(GAME, game_args, on_title, bench)  # a warm-up of the disk cache, not counted
        run(reference, empty_args, False, bench)
        for _ in range(a.runs):
            game.append(figures(name, run(GAME, game_args, on_title, bench)))
            empty.append(figures(name, run(reference, empty_args, False, bench)))
        for key in game[0]:
            if all(x.get(key) is None for x in game):
                continue
            g = statistics.median(x[key] for x in game if x.get(key) is not None)
            evals = [x[key] for x in empty if x.get(key) is not None]
            e = statistics.median(evals) if evals else None
            ratio = f"{g / e:.2f}x" if e else "-"
            es = f"{e:.3f}" if e is not None else "-"
            print(f"{name:<12} {key:<26} {g:>10.3f} {es:>10} {ratio:>8}", flush=True)
    print("medians of", a.runs, "alternated runs each; reference: the minimal window for exit and first, else the empty window")


if __name__ == "__main__":
    main()
