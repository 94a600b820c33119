#!/usr/bin/env python3
"""Moves each stage's goal factor towards its target time, from a simulator run:

    saucerfall simulate --stages 1-40 --seed 7 --json > sim.json
    python3 calibrate.py sim.json && python3 balance.py

A stage that took longer than its target gets a smaller goal, a faster one a larger goal; a
stage that missed its goal altogether gets half. Run the pair again until the times settle.
"""

import json
import os
import sys

FIRST_STAGE_SECONDS = 165.0   # stage 1: between two and three minutes
GROWTH = 1.03                 # every later stage a little longer
DAMPING = 0.85                # how far one round moves towards the target (goals and times are not linear)

here = os.path.dirname(os.path.abspath(__file__))
path = os.path.join(here, "goal_calibration.json")
factors = {}
if os.path.exists(path):
    with open(path) as f:
        factors = {int(k): float(v) for k, v in json.load(f).items()}

with open(sys.argv[1]) as f:
    runs = json.load(f)
for run in runs:
    s = run["stage"]
    target = FIRST_STAGE_SECONDS * GROWTH ** (s - 1)
    old = factors.get(s, 1.0)
    if run["timeToGoal"] is None:
        factors[s] = old * 0.5
    else:
        factors[s] = old * (target / run["timeToGoal"]) ** DAMPING
    print("stage %2d: %7s s, target %5.0f s, factor %.3f -> %.3f" % (s, run["timeToGoal"], target, old, factors[s]))

with open(path, "w") as f:
    json.dump({str(k): round(v, 4) for k, v in sorted(factors.items())}, f, indent=1)
    f.write("\n")
