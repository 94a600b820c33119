#!/usr/bin/env python3
"""Measures each stage's drop goal with the stage-loop simulator, so that the auto-player reaches
it in the target time (stage 1 in FIRST_STAGE_SECONDS, every later stage GROWTH times longer):

    python3 calibrate.py path/to/saucerfall [STAGES] [--jobs N] && python3 balance.py

STAGES is FIRST-LAST (default 1-40) or a list such as 2,7,12-14: only those stages are measured
again, the others keep their goals in goal_calibration.json (after a change to one map's level
file, measure that map's stages). --jobs caps the simulator processes at once (default: one per core).

Earnings do not depend on the goal until it is reached, so one simulated run per stage that
plays past its goal gives the whole curve of drops earned over time, and the goal is simply what
had been earned at the target time. Stages are simulated in parallel, one process each. The results go to
goal_calibration.json, which balance.py reads.
"""

import csv
import json
import os
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor

FIRST_STAGE_SECONDS = 165.0   # stage 1: between two and three minutes
GROWTH = 1.037                # every later stage this much longer, clear of run-to-run noise (stage 40 in 11:20)
SEEDS = (7, 11, 13, 17)       # the goal is the mean of what these runs had earned at the target time (four: the offers drawn at random spread it)
# One stage per simulator process, so they run in parallel and each starts from the same fresh
# record (a stage played after others may start with a boost still running from the one before).

here = os.path.dirname(os.path.abspath(__file__))
path = os.path.join(here, "goal_calibration.json")


def target(stage):
    return FIRST_STAGE_SECONDS * GROWTH ** (stage - 1)


def stage_list(text):
    """Stages named by "FIRST-LAST", "N" or a comma list of either, in order, each once."""
    out = []
    for part in text.split(","):
        a, _, b = part.partition("-")
        for s in range(int(a), int(b or a) + 1):
            if s not in out:
                out.append(s)
    return out


def jobs_option(argv, default):
    """Removes "--jobs N" from argv and returns N (default when absent)."""
    if "--jobs" not in argv:
        return default
    i = argv.index("--jobs")
    n = max(1, int(argv[i + 1]))
    del argv[i:i + 2]
    return n


def run_stage(exe, first, last, seed, folder):
    trace = os.path.join(folder, "trace-%d-%d-%d.csv" % (first, last, seed))
    minutes = target(last) * 1.1 / 60 + 0.5
    done = subprocess.run([exe, "simulate", "--stages", "%d-%d" % (first, last), "--seed", str(seed), "--json",
                           "--play-past-goal", "--time-limit", "%.2f" % minutes, "--trace", trace],
                          check=False, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    # Exit 1 only says a stage missed its goal, which a run past the goal may well do: its trace
    # is whole. Any other failure stopped the run early and traced too little: it is left out
    # of the mean, and said.
    if done.returncode not in (0, 1):
        why = (done.stderr.strip().splitlines() or ["no message"])[0]
        print("stage %d seed %d: the simulator failed (exit %d): %s" % (first, seed, done.returncode, why), file=sys.stderr)
        return {}
    curves = {}
    with open(trace) as f:
        for row in csv.DictReader(f):
            curves.setdefault(int(row["stage"]), []).append((float(row["seconds"]), float(row["drops"])))
    return curves


def main():
    argv = sys.argv[1:]
    jobs_at_once = jobs_option(argv, os.cpu_count() or 4)
    exe = argv[0]
    stages = stage_list(argv[1] if len(argv) > 1 else "1-40")
    goals = {}
    if os.path.exists(path):
        with open(path) as f:
            goals = {int(k): int(v) for k, v in json.load(f).items()}
    runs = [(s, s, seed) for seed in SEEDS for s in stages]
    # Long stages first, so the pool ends evenly.
    runs.sort(key=lambda c: -c[0])
    earned = {}
    with tempfile.TemporaryDirectory() as folder, ThreadPoolExecutor(max_workers=jobs_at_once) as pool:
        for curves in pool.map(lambda c: run_stage(exe, c[0], c[1], c[2], folder), runs):
            for stage, curve in curves.items():
                earned.setdefault(stage, []).append(max((d for s, d in curve if s <= target(stage)), default=0.0))
    for stage, runs in sorted(earned.items()):
        goals[stage] = max(1, int(sum(runs) / len(runs)))
        print("stage %2d: target %5.0f s, goal %8d drops" % (stage, target(stage), goals[stage]))
    with open(path, "w") as f:
        json.dump({str(k): v for k, v in sorted(goals.items())}, f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
