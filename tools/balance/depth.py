#!/usr/bin/env python3
"""Plays stages with the simulator and checks how deep they play:

    python3 depth.py path/to/saucerfall [STAGES] [--seeds 7,11] [--past-goal] [--json FILE] [--jobs N]

STAGES is FIRST-LAST (default 3-40) or a list such as 2,7,12-14.

Per stage and seed it prints the time to goal, the share of kills by the trap that killed most,
the trap kinds that killed (of the traps standing at the end), the hits a killed mob took, the
leak over the stage and in its first and last third, the mobs lost out of view before the end of
their lane, and the mob types of at least a tenth of the releases; then every goal a stage misses. It exits with 1 when any goal is missed.

--past-goal plays every stage for its calibrated target time instead of up to its goal (for
tuning before the goals are recalibrated: the counts then cover the stage as it will play).
Stages run one simulator process each, in parallel: --jobs at once (default: half the cores).
"""

import json
import os
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from calibrate import jobs_option, stage_list, target  # noqa: E402

# The goals a stage from 3 on should meet.
TOP_TRAP_SHARE_MAX = 0.6
KILLING_TRAPS_MIN = 3          # on maps that show at least this many traps
HITS_PER_KILL = (1.5, 4.0)
LEAK = (0.02, 0.25)
TYPE_SHARE_MIN = 0.10
TYPES_MIN = 3                  # from stage 5
TYPES_FROM_STAGE = 5
LONGEST_STAGE_SECONDS = 12 * 60


def run_stage(exe, stage, seed, past_goal, folder):
    out = os.path.join(folder, "stage-%d-%d.json" % (stage, seed))
    args = [exe, "simulate", "--stages", str(stage), "--seed", str(seed), "--json"]
    if past_goal:
        args += ["--play-past-goal", "--time-limit", "%.3f" % (target(stage) / 60)]
    with open(out, "w") as f:
        done = subprocess.run(args, check=False, stdout=f, stderr=subprocess.PIPE, text=True)
    # Exit 1 is a missed goal, which the report shows; anything else is a failed run.
    if done.returncode not in (0, 1):
        why = (done.stderr.strip().splitlines() or ["no message"])[0]
        raise SystemExit("stage %d seed %d: the simulator failed (exit %d): %s" % (stage, seed, done.returncode, why))
    with open(out) as f:
        return json.load(f)[0]


def misses(r):
    """The depth goals stage report r misses."""
    found = []
    s = r["stage"]
    t = r["timeToGoal"]
    if t is None:
        found.append("goal not reached")
    elif t > LONGEST_STAGE_SECONDS:
        found.append("takes %.0f s" % t)
    if r["topTrapShare"] > TOP_TRAP_SHARE_MAX:
        found.append("top trap %.2f" % r["topTrapShare"])
    killing = sum(1 for k, v in r["killsByTrap"].items() if k != "none" and v > 0)
    if r["trapsShown"] >= KILLING_TRAPS_MIN and killing < KILLING_TRAPS_MIN:
        found.append("%d traps kill" % killing)
    if not HITS_PER_KILL[0] <= r["hitsPerKill"] <= HITS_PER_KILL[1]:
        found.append("hits/kill %.2f" % r["hitsPerKill"])
    if not LEAK[0] <= r["leakShare"] <= LEAK[1]:
        found.append("leak %.1f%%" % (100 * r["leakShare"]))
    early, _, late = r["leakByThird"]
    if late > early:
        found.append("leak rises %.1f%% -> %.1f%%" % (100 * early, 100 * late))
    if s >= TYPES_FROM_STAGE:
        common = [k for k, v in r["typeShares"].items() if v >= TYPE_SHARE_MIN]
        if len(common) < TYPES_MIN:
            found.append("%d common types" % len(common))
    return found


def type_mix(r):
    common = sorted(((v, k) for k, v in r["typeShares"].items() if v >= TYPE_SHARE_MIN), reverse=True)
    return " ".join("%s %.0f%%" % (k.replace("Type", "T"), 100 * v) for v, k in common)


def main():
    argv = [a for a in sys.argv[1:]]
    past_goal = "--past-goal" in argv
    if past_goal:
        argv.remove("--past-goal")
    seeds = [7, 11]
    json_out = None
    if "--seeds" in argv:
        i = argv.index("--seeds")
        seeds = [int(x) for x in argv[i + 1].split(",")]
        del argv[i:i + 2]
    if "--json" in argv:
        i = argv.index("--json")
        json_out = argv[i + 1]
        del argv[i:i + 2]
    jobs_at_once = jobs_option(argv, max(1, (os.cpu_count() or 4) // 2))
    exe = argv[0]
    stages = stage_list(argv[1] if len(argv) > 1 else "3-40")
    jobs = [(s, seed) for seed in seeds for s in stages]
    # Long stages first, so the pool ends evenly.
    jobs.sort(key=lambda j: -j[0])
    with tempfile.TemporaryDirectory() as folder, ThreadPoolExecutor(max_workers=jobs_at_once) as pool:
        results = dict(zip(jobs, pool.map(lambda j: run_stage(exe, j[0], j[1], past_goal, folder), jobs)))
    missed = 0
    all_reports = []
    for seed in seeds:
        print("seed %d" % seed)
        print("stage  time    top   kill  hits  leak  early  late  lost  types")
        for s in stages:
            r = results[(s, seed)]
            all_reports.append(dict(r, seed=seed))
            t = r["timeToGoal"]
            killing = sum(1 for k, v in r["killsByTrap"].items() if k != "none" and v > 0)
            early, _, late = r["leakByThird"]
            found = misses(r)
            missed += len(found)
            print("%5d  %s  %.2f  %d/%d  %4.2f  %4.1f%%  %4.1f%%  %4.1f%%  %4d  %s%s" % (
                s, "%2d:%02d" % divmod(int(t), 60) if t is not None else "  -  ", r["topTrapShare"], killing, r["trapsShown"],
                r["hitsPerKill"], 100 * r["leakShare"], 100 * early, 100 * late, r["lost"], type_mix(r),
                ("   MISSES: " + "; ".join(found)) if found else ""))
    if json_out:
        with open(json_out, "w") as f:
            json.dump(all_reports, f, indent=1)
    print("%d goals missed" % missed)
    return 1 if missed else 0


if __name__ == "__main__":
    sys.exit(main())
