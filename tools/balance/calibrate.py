#!/usr/bin/env python3
"""Measures each stage's drop goal with the stage-loop simulator, so that the auto-player reaches
it in the target time (stage 1 in FIRST_STAGE_SECONDS, every later stage GROWTH times longer):

    python3 calibrate.py path/to/saucerfall [FIRST-LAST] && python3 balance.py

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
# One stage per simulator process: it then plays as it does after stages that ended at their
# goals. Stages played on past their goals in the same process change the stage after them
# (stage 3 had earned a third of its usual drops by 140 s after two stages ran 3.9 minutes).
CHUNK = 1

here = os.path.dirname(os.path.abspath(__file__))
path = os.path.join(here, "goal_calibration.json")


def target(stage):
    return FIRST_STAGE_SECONDS * GROWTH ** (stage - 1)


def run_chunk(exe, first, last, seed, folder):
    trace = os.path.join(folder, "trace-%d-%d-%d.csv" % (first, last, seed))
    minutes = target(last) * 1.1 / 60 + 0.5
    subprocess.run([exe, "simulate", "--stages", "%d-%d" % (first, last), "--seed", str(seed), "--json",
                    "--play-past-goal", "--time-limit", "%.2f" % minutes, "--trace", trace],
                   check=False, stdout=subprocess.DEVNULL)
    curves = {}
    with open(trace) as f:
        for row in csv.DictReader(f):
            curves.setdefault(int(row["stage"]), []).append((float(row["seconds"]), float(row["drops"])))
    return curves


def main():
    exe = sys.argv[1]
    first, last = (int(x) for x in (sys.argv[2] if len(sys.argv) > 2 else "1-40").split("-"))
    goals = {}
    if os.path.exists(path):
        with open(path) as f:
            goals = {int(k): int(v) for k, v in json.load(f).items()}
    chunks = [(a, min(a + CHUNK - 1, last), seed) for seed in SEEDS for a in range(first, last + 1, CHUNK)]
    earned = {}
    with tempfile.TemporaryDirectory() as folder, ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
        for curves in pool.map(lambda c: run_chunk(exe, c[0], c[1], c[2], folder), chunks):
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
