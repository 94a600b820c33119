#!/usr/bin/env python3
"""Moves each stage's goal factor towards its target time, from a simulator run:

    saucerfall simulate --stages 1-40 --seed 7 --json > sim.json
    python3 calibrate.py sim.json [TIME_LIMIT_MINUTES] && python3 balance.py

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
limit = float(sys.argv[2]) * 60 if len(sys.argv) > 2 else 30 * 60
with open(os.path.join(here, "RemoteConfigData.json")) as f:
    entries = json.load(f)["_data"]
table = next(e["DefaultValue"] for e in entries if e["VariableName"] == "level_config")
goals = {row["level"]: row["pointRequire"] for row in (json.loads(table) if isinstance(table, str) else table)}
for run in runs:
    s = run["stage"]
    target = FIRST_STAGE_SECONDS * GROWTH ** (s - 1)
    old = factors.get(s, 1.0)
    if run["timeToGoal"] is None:
        # Missed: aim at the drops it did earn, scaled from the time limit to the target.
        earned = max(run["drops"], 1.0) / goals.get(s, 1.0)
        factors[s] = old * max(0.05, min(0.9, earned * target / limit))
    else:
        factors[s] = old * (target / run["timeToGoal"]) ** DAMPING
    print("stage %2d: %7s s, target %5.0f s, factor %.3f -> %.3f" % (s, run["timeToGoal"], target, old, factors[s]))

with open(path, "w") as f:
    json.dump({str(k): round(v, 4) for k, v in sorted(factors.items())}, f, indent=1)
    f.write("\n")
