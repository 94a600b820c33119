#!/usr/bin/env python3
"""Writes RemoteConfigData.json, the shipped remote-configuration defaults.

Every balance number comes from the parameters below; edit them and run
    python3 balance.py
to rewrite the file next to this script. `saucerfall validate-config` checks the result.

Stage goals are not typed in: for each stage the script searches the drop goal at which a
player who buys the cheapest affordable in-stage upgrade as soon as it is affordable, and whose
mobs all die, reaches the goal in the target time. Real play loses some kills and taps for
speed, so the stage-loop simulator should measure the real times and retune TARGET_*.
"""

import json
import math
import os

# ---- pacing --------------------------------------------------------------------------------
STAGES = 45
TARGET_FIRST_STAGE_SECONDS = 140.0   # modelled time of stage 1 (all kills, upgrades when affordable)
TARGET_STAGE_GROWTH = 1.037          # each stage takes this much longer than the one before
TRAP_SLOTS = 6                       # trap slots the model assumes a level object holds

# ---- mobs ----------------------------------------------------------------------------------
# Drop values by MobTypeID (TypeGem = 0, Type1 … Type15). They must grow with the type number.
# Each type is worth twice the one below: the schedule then spreads a level's releases over
# about four neighbouring types around the mean value per release, whatever that mean is, and
# as the spawner levels raise the mean the mix climbs a type for every doubling. Their least
# common multiple times 1000 enters the spawn schedule's 64-bit budget: powers of two keep it small.
DROP_VALUES = [1] + [2 ** k for k in range(1, 16)]
# Hit points count in whole hits: one trap hit deals damageMul (1 before any ObstacleDamage
# upgrade), and a mob walking past a trap takes about one hit from it. A mob of h hits thus dies
# at about the h-th trap it meets: the spread of hit points over the released types spreads the
# kills over the traps, and the toughest types leak until trap upgrades add hits.
HP_BY_TYPE = [1, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9]  # Type1 … Type15
HP_GEM = 1
HP_STAGES_PER_HIT = 20               # one more hit on every type from Type2 every this many stages
                                     # (Type1 stays a one-hit kill: a stage starts with one trap)
SCALE_TYPE1 = 0.9
SCALE_PER_TYPE = 0.04

# ---- in-stage upgrades (drops) ---------------------------------------------------------------
SPAWNER_LEVELS = 30
SPAWNER_PRICE_FIRST = 24             # price of spawner level 2
SPAWNER_PRICE_GROWTH = 1.45
# The schedule spreads a level's releases over its types around the mean drop value per
# release, earningAmount / release rate, and the release rate climbs steeply over the first
# levels. So a level's earning is set from the mean value wanted (it climbs steadily, and with it
# the mix of types) times the rate, taken on lanes that allow REFERENCE_MAX_RATE mobs a second.
# A level offers the types up to the first one worth SPAWNER_TYPES_HEADROOM times the mean.
SPAWNER_MEAN_VALUE_FIRST = 2.6       # drops per release at level 1: mostly Type1, one-hit mobs
SPAWNER_MEAN_VALUE_GROWTH = 1.14
REFERENCE_MAX_RATE = 9.2
SPAWNER_TYPES_HEADROOM = 4.0
SPAWNER_TYPES_MIN = 2

TRAP_COUNT_LEVELS = 40
TRAP_COUNT_PRICE_FIRST = 40          # price of trap-count level 2
TRAP_COUNT_PRICE_GROWTH = 1.9

TRAP_SPEED_PRICE_LEVELS = 40
TRAP_SPEED_PRICE_FIRST = 30          # price of trap-speed level 2
TRAP_SPEED_PRICE_GROWTH = 1.6
# Per trap kind: (TrapName number, name, levels, speedMul step per level)
TRAP_SPEED_KINDS = [
    (0, "TrapHammer", 10, 0.12),
    (1, "TrapSpinHammer", 10, 0.12),
    (2, "TrapTesla", 8, 0.15),
    (3, "TrapFlameThrower", 10, 0.12),
    (4, "TrapSpike", 12, 0.10),
    (5, "TrapSpinSpike", 10, 0.12),
    (6, "TrapSpikeLine", 12, 0.10),
    (7, "TrapSlam", 8, 0.15),
    (8, "TrapSaw", 10, 0.12),
]
START_LEVEL_EVERY = 1000             # trap-count and trap-speed start levels rise by 1 every this many stages
                                     # (a stage opens with one trap, so later start levels would only price its first buys out of reach)

# ---- global upgrades (gems) -------------------------------------------------------------------
EARNING = dict(levels=25, price_first=10, price_growth=1.3, value_first=1.0, value_step=0.15)
OBSTACLE = dict(levels=25, price_first=10, price_growth=1.3, value_first=1.0, value_step=0.2)
CLICK = dict(levels=20, price_first=8, price_growth=1.3, duration_first=1.5, duration_step=0.1,
             speed_first=1.5, speed_step=0.05)
FORTUNE = dict(levels=15, price_first=15, price_growth=1.35, luck_first=0.01, luck_step=0.004,
               duration_first=30.0, duration_step=2.0, interval_first=60.0, interval_step=-2.0,
               interval_min=30.0, gem_first=5.0, gem_step=1.0)
GEMS_TO_EARNING = 0.5                # share of gems the model assumes goes to the earning upgrade

# ---- stage rewards ---------------------------------------------------------------------------
REWARD_GEM_FIRST = 5
REWARD_GEM_STEP = 3
REWARD_TICKET_EVERY = 3              # a ticket reward every this many stages
THEME_EVERY = 3                      # stages per planet theme
MAP_IDS = 5
THEMES = 5

# ---- remote switches and numbers ----------------------------------------------------------------
SETTINGS = [
    ("hien_qc", "BOOLEAN", True),
    ("show_open_ads", "BOOLEAN", True),
    ("show_open_ads_first_open", "BOOLEAN", False),
    ("home_scene_enabled", "BOOLEAN", True),
    ("btn_not_now_enabled", "BOOLEAN", True),
    ("next_wave_interstitial_enabled", "BOOLEAN", True),
    ("rating_popup", "BOOLEAN", True),
    ("show_collap_ad", "BOOLEAN", True),
    ("resume_ads", "BOOLEAN", True),
    ("debug_log_enabled", "BOOLEAN", True),
    ("global_upgrade_unlock_level", "NUMBER", 3),
    ("ads_interval", "NUMBER", 60),
    ("first_interstitial_ads_after", "NUMBER", 90),
    ("collaps_interval", "NUMBER", 30),
    ("time_reload_collap_ad", "NUMBER", 15),
    ("rating_location", "STRING", "3,8,15"),
]


def nice(x):
    """Rounds to two significant digits (three from 1000 up), so prices read well."""
    if x < 10:
        return int(round(x))
    digits = 2 if x < 1000 else 3
    scale = 10 ** (int(math.floor(math.log10(x))) - digits + 1)
    return int(round(x / scale) * scale)


def rising(values):
    out = []
    for v in values:
        out.append(max(v, out[-1] + 1) if out else v)
    return out


def price_ladder(levels, first, growth):
    return [0] + rising([nice(first * growth ** i) for i in range(levels - 1)])


spawner_prices = price_ladder(SPAWNER_LEVELS, SPAWNER_PRICE_FIRST, SPAWNER_PRICE_GROWTH)


def release_rate(level):
    """Releases per second the schedule derives for a spawner level (on the reference lanes)."""
    t = (level - 1) / (SPAWNER_LEVELS - 1)
    return (REFERENCE_MAX_RATE - 0.75) * (1 - (1 - t) ** 16) + 0.75


spawner_earning = rising([int(round(SPAWNER_MEAN_VALUE_FIRST * SPAWNER_MEAN_VALUE_GROWTH ** i * release_rate(i + 1)))
                          for i in range(SPAWNER_LEVELS)])
trap_count_prices = price_ladder(TRAP_COUNT_LEVELS, TRAP_COUNT_PRICE_FIRST, TRAP_COUNT_PRICE_GROWTH)
trap_speed_prices = price_ladder(TRAP_SPEED_PRICE_LEVELS, TRAP_SPEED_PRICE_FIRST, TRAP_SPEED_PRICE_GROWTH)
trap_speed_levels = max(k[2] for k in TRAP_SPEED_KINDS)


def global_prices(table):
    return price_ladder(table["levels"], table["price_first"], table["price_growth"])


earning_prices = global_prices(EARNING)


def start_level(stage):
    return 1 + (stage - 1) // START_LEVEL_EVERY


def stage_gems(stage):
    return REWARD_GEM_FIRST + REWARD_GEM_STEP * (stage - 1)


def earning_mul_before(stage):
    """Earning multiplier of a player who spent GEMS_TO_EARNING of all stage gems so far on it."""
    budget = GEMS_TO_EARNING * sum(stage_gems(s) for s in range(1, stage))
    level = 1
    while level < EARNING["levels"] and earning_prices[level] <= budget:
        budget -= earning_prices[level]
        level += 1
    return EARNING["value_first"] + EARNING["value_step"] * (level - 1)


def play_time(stage, goal, dt=0.25):
    """Seconds to reach the goal, buying the cheapest affordable upgrade whenever there is one."""
    mul = earning_mul_before(stage)
    start = start_level(stage)
    spawner, count, speed = 1, start, start
    drops = points = t = 0.0
    while points < goal:
        income = spawner_earning[spawner - 1] * mul * dt
        drops += income
        points += income
        t += dt
        while True:
            offers = []
            if spawner < SPAWNER_LEVELS:
                offers.append((spawner_prices[spawner], "spawner"))
            if count < TRAP_COUNT_LEVELS and count - start + 2 <= TRAP_SLOTS:
                offers.append((trap_count_prices[count], "count"))
            if speed < TRAP_SPEED_PRICE_LEVELS and speed - start + 1 < trap_speed_levels:
                offers.append((trap_speed_prices[speed], "speed"))
            affordable = [o for o in offers if o[0] <= drops]
            if not affordable:
                break
            price, what = min(affordable)
            drops -= price
            if what == "spawner":
                spawner += 1
            elif what == "count":
                count += 1
            else:
                speed += 1
        if t > 36000:
            break
    return t


def goal_for(stage, seconds):
    lo, hi = 10.0, 1e12
    for _ in range(45):
        mid = math.sqrt(lo * hi)
        if play_time(stage, mid) < seconds:
            lo = mid
        else:
            hi = mid
    return lo


# Per-stage goals measured with the stage-loop simulator and written by calibrate.py. A stage
# missing from the file takes its modelled goal, scaled by the measured-to-modelled ratio of the
# last measured stage on the same map (maps differ in traps and lanes, so in earnings).
CALIBRATION_FILE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "goal_calibration.json")
# The shipped defaults the game reads, in the game's assets.
DEFAULTS_FILE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Saucerfall", "assets", "remote-config", "RemoteConfigData.json")


def calibration():
    if not os.path.exists(CALIBRATION_FILE):
        return {}
    with open(CALIBRATION_FILE) as f:
        return {int(k): int(v) for k, v in json.load(f).items()}


def level_table():
    rows = []
    measured = calibration()
    ratio = {}
    last = {}
    for s in range(1, STAGES + 1):
        target = TARGET_FIRST_STAGE_SECONDS * TARGET_STAGE_GROWTH ** (s - 1)
        map_id = (s - 1) % MAP_IDS + 1
        if s in measured:
            goal = nice(measured[s])
            ratio[map_id] = measured[s] / goal_for(s, target)
        else:
            goal = nice(goal_for(s, target) * ratio.get(map_id, 1.0))
        # Measured goals carry the runs' noise: on a map each stage still asks at least 1 % more than the one before.
        if map_id in last and goal <= last[map_id]:
            goal = max(nice(last[map_id] * 1.01), last[map_id] + 1)
        last[map_id] = goal
        rewards = {"Gem": stage_gems(s)}
        if s % REWARD_TICKET_EVERY == 0:
            rewards["AdsSkip"] = 1 + s // 15
        rows.append({
            "level": s,
            "mapId": map_id,
            "pointRequire": goal,
            "trapCountStartLevel": start_level(s),
            "trapSpeedStartLevel": start_level(s),
            "rewards": rewards,
            "theme": ((s - 1) // THEME_EVERY) % THEMES,
        })
    return rows


def hit_points(type_id, stage):
    if type_id == 0:
        return HP_GEM
    extra = (stage - 1) // HP_STAGES_PER_HIT if type_id >= 2 else 0
    return HP_BY_TYPE[type_id - 1] + extra


def mob_table():
    rows = []
    for type_id, dv in enumerate(DROP_VALUES):
        scale = 1.0 if type_id == 0 else SCALE_TYPE1 + SCALE_PER_TYPE * (type_id - 1)
        rows.append({
            "id": type_id,
            "dropValue": float(dv),
            "hpValues": [{"gameLevel": s, "hpValue": float(hit_points(type_id, s))} for s in range(1, STAGES + 1)],
            "scale": round(scale, 2),
        })
    return rows


def spawner_types():
    """Highest type per level: the first worth the headroom over the mean value per release; never falling."""
    out = []
    for level in range(1, SPAWNER_LEVELS + 1):
        mean = spawner_earning[level - 1] / release_rate(level)
        top = next((k for k in range(1, 16) if DROP_VALUES[k] >= SPAWNER_TYPES_HEADROOM * mean), 15)
        out.append(max([SPAWNER_TYPES_MIN, top] + out[-1:]))
    return out


def spawner_table():
    rows = []
    for level, top in zip(range(1, SPAWNER_LEVELS + 1), spawner_types()):
        rows.append({
            "level": level,
            "price": spawner_prices[level - 1],
            "maxMobPerSecond": round(release_rate(level), 2),
            "earningAmount": float(spawner_earning[level - 1]),
            "types": list(range(1, top + 1)),
        })
    return rows


def trap_speed_table():
    return {
        "allTrap": [{
            "trapNameId": trap_id,
            "trapName": name,
            "levels": [{"level": l, "speedMul": round(1.0 + step * (l - 1), 2)} for l in range(1, levels + 1)],
        } for trap_id, name, levels, step in TRAP_SPEED_KINDS],
        "upgradePrices": [{"level": l, "price": p} for l, p in enumerate(trap_speed_prices, start=1)],
    }


def global_table(table, value_key):
    prices = global_prices(table)
    return [{"level": l, "price": prices[l - 1], value_key: round(table["value_first"] + table["value_step"] * (l - 1), 2)}
            for l in range(1, table["levels"] + 1)]


def click_table():
    prices = global_prices(CLICK)
    return [{
        "level": l,
        "price": prices[l - 1],
        "duration": round(CLICK["duration_first"] + CLICK["duration_step"] * (l - 1), 2),
        "speedMul": round(CLICK["speed_first"] + CLICK["speed_step"] * (l - 1), 2),
    } for l in range(1, CLICK["levels"] + 1)]


def fortune_table():
    f = FORTUNE
    prices = global_prices(f)
    return {"levels": [{
        "level": l,
        "price": prices[l - 1],
        "luckRate": round(f["luck_first"] + f["luck_step"] * (l - 1), 3),
        "offerDuration": f["duration_first"] + f["duration_step"] * (l - 1),
        "offerInterval": max(f["interval_min"], f["interval_first"] + f["interval_step"] * (l - 1)),
        "offerGem": f["gem_first"] + f["gem_step"] * (l - 1),
    } for l in range(1, f["levels"] + 1)]}


def ads_break_table():
    details = []
    for level in range(1, 11):
        boost = 1 + 0.25 * (level - 1)
        details.append({
            "level": level,
            "interval": 150 if level == 1 else 120,
            "firstInterval": 120 if level == 1 else 90,
            "rewards": [
                {"grade": 1, "rewards": {"Gem": int(round(5 * boost))}},
                {"grade": 2, "rewards": {"Gem": int(round(8 * boost)), "AdsSkip": 1}},
                {"grade": 3, "rewards": {"Gem": int(round(12 * boost)), "AdsSkip": 1}},
            ],
        })
    return {"idleThreshold": 20.0, "details": details}


def ingame_offer_table():
    # IngameOffer numbers: Gem 1, GateX2 2, EarningX2 3, MobSpeedX2 4, TrapSpeedX2 5.
    return {"details": [
        {"level": 1, "offerInOrder": [2, 3], "isOfferFree": [True, False], "offerButtonDuration": 12.0, "firstInterval": 30.0},
        {"level": 2, "offerInOrder": [4, 5], "isOfferFree": [True, False], "offerButtonDuration": 12.0, "firstInterval": 30.0},
        {"level": 3, "offerInOrder": [1], "isOfferFree": [True, False], "offerButtonDuration": 12.0, "firstInterval": 40.0},
        {"level": 4, "offerInOrder": [], "isOfferFree": [False], "offerButtonDuration": 10.0, "firstInterval": 45.0},
    ]}


TABLES = [
    ("ingame_upgrade_spawner", spawner_table),
    ("ingame_upgrade_trap_count", lambda: [{"level": l, "price": p} for l, p in enumerate(trap_count_prices, start=1)]),
    ("ingame_upgrade_trap_speed", trap_speed_table),
    ("global_upgrade_earning", lambda: global_table(EARNING, "dropMul")),
    ("global_upgrade_obstacle", lambda: global_table(OBSTACLE, "damageMul")),
    ("global_upgrade_click", click_table),
    ("global_upgrade_fortune", fortune_table),
    ("level_config", level_table),
    ("ads_break_config", ads_break_table),
    ("ingame_offer_config", ingame_offer_table),
    ("mob_type", mob_table),
]


def dump(value, indent=0, expand=3):
    """JSON with one table row per line: structure is expanded down to `expand` levels."""
    pad = "  " * indent
    if expand <= 0 or not isinstance(value, (list, dict)) or not value:
        return json.dumps(value, separators=(", ", ": "))
    inner = "  " * (indent + 1)
    if isinstance(value, list):
        items = [inner + dump(v, indent + 1, expand - 1) for v in value]
        return "[\n" + ",\n".join(items) + "\n" + pad + "]"
    items = [inner + json.dumps(k) + ": " + dump(v, indent + 1, expand - 1) for k, v in value.items()]
    return "{\n" + ",\n".join(items) + "\n" + pad + "}"


def main():
    entries = [{"VariableName": k, "Type": t, "DefaultValue": v} for k, t, v in SETTINGS]
    entries += [{"VariableName": k, "Type": "JSON", "DefaultValue": make()} for k, make in TABLES]
    # One table row per line; tables wrapped in an object, and the mob table, one level deeper.
    depth = {"ingame_upgrade_trap_speed": 3, "global_upgrade_fortune": 2, "ads_break_config": 2, "ingame_offer_config": 2, "mob_type": 2}
    lines = []
    for e in entries:
        body = dump(e["DefaultValue"], 2, depth.get(e["VariableName"], 1))
        lines.append('    {"VariableName": %s, "Type": %s, "DefaultValue": %s}' % (json.dumps(e["VariableName"]), json.dumps(e["Type"]), body))
    text = "{\n  \"_data\": [\n" + ",\n".join(lines) + "\n  ]\n}\n"
    json.loads(text)
    path = DEFAULTS_FILE
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)

    levels = level_table()
    for row in levels[:3] + levels[9:10] + levels[19:20] + levels[-1:]:
        s = row["level"]
        print("stage %2d: goal %10d drops, modelled %5.0f s" % (s, row["pointRequire"], play_time(s, row["pointRequire"])))
    print("wrote", path)


if __name__ == "__main__":
    main()
