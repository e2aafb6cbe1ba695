#!/usr/bin/env python3
"""Writes the 120 level layouts (assets/Config/levels/N.json) and the ball counts of the ball levels
(assets/Config/LevelsData.json, the limit of every SCORE and COLLECT row).

The layouts follow the level's row: a level with ball targets serves mostly ball 1; a level with gem targets
puts gems (collectable 51) on the line of the shots, with the ball or on the court; points and ball counts are
sized so that a steady player reaches the first star with the targets and a little to spare. Run it from the
repository root; it is deterministic.
"""
import json
import math
import random

LEVELS = "assets/Config/LevelsData.json"
OUT = "assets/Config/levels/{}.json"

RING = (0.0, 10.0, 0.0)  # the hoop's ring centre in the level court (feet)
GRAVITY = 9.81
AIM_BEYOND = 0.125

REVERSE = {18, 27, 39, 52, 66, 79, 93, 107}
DUNK = {23, 44, 58, 71, 86, 99, 114}
MOBILE = {12: 1, 26: 2, 41: 1, 57: 2, 74: 1, 88: 2, 103: 1, 118: 2}
SWING = {16, 33, 48, 63, 81, 97, 112}
HINT_FORCE = {2, 6, 9, 13, 17, 22}
OBSTACLES = ["obstacle_block", "obstacle_bar", "obstacle_wall"]


def spot(x, z=0.0):
    """The world spot of layout units."""
    return (1.2 + 2.5 * x, 2.5 * z)


def hint_force(x, y, z):
    """The plain solver's flight from a layout spot into the ring: (horizontal speed, vertical speed)."""
    sx, sz = spot(x, z)
    dx, dz = RING[0] - sx, RING[2] - sz
    ln = math.hypot(dx, dz)
    ax, az = RING[0] + dx / ln * AIM_BEYOND, RING[2] + dz / ln * AIM_BEYOND
    d = math.hypot(ax - sx, az - sz)
    h = max(2.0, 0.36 * d)
    tu = math.sqrt(2 * (RING[1] - y + h) / GRAVITY)
    td = math.sqrt(2 * h / GRAVITY)
    return [round(d / (tu + td), 3), round(tu * GRAVITY, 3)]


def arc_height(x, y, frac):
    """A height on the natural arc from a spot (layout x, height y) to the ring, frac of the way there."""
    sx, _ = spot(x)
    d = abs(sx - RING[0])
    apex = RING[1] + max(2.0, 0.36 * d)
    # A gentle hump: above the straight line by most of the apex's rise in the middle.
    base = y + (RING[1] - y) * frac
    return round(base + (apex - base) * 4 * frac * (1 - frac) * 0.85 + 0.6, 2)


def grants(goals):
    """The combo points a streak of goals grants per point of base score, as the level run counts them."""
    total, pending = 0.0, 0.0
    for n in range(goals):
        total += pending
        pending += min(0.5, max(0.1, 0.55 - 0.05 * n))
    return total


def main():
    with open(LEVELS) as f:
        table = json.load(f)
    rows = table["LevelData"]
    for row in rows:
        level, env, pole, (kind, limit), stars, targets = row
        rnd = random.Random(level * 7919)
        target = dict((t[0], t[1]) for t in targets)
        ball_need = target.get(1, 0)
        gem_need = target.get(51, 0)
        mode = "reverse" if level in REVERSE else "dunk" if level in DUNK else "shoot"
        time_level = kind == 2
        layout = {}
        if mode == "reverse":
            layout["reverse"] = 1
        elif mode == "dunk":
            layout["dunk"] = 1
        layout["has_hint"] = 1 if mode == "shoot" else 0
        if level in MOBILE:
            layout["mobile"] = MOBILE[level]
        if level in SWING:
            layout["swing"] = 1

        # ---- the balls ----
        n = 3 + level % 3 if level > 1 else 3
        balls = []
        for i in range(n):
            if mode == "reverse":
                x, y, z = 2.2 + 1.4 * i + rnd.uniform(0, 0.6), 3.0, 0.0
            elif mode == "dunk":
                x, y, z = 1.0 + 0.3 * i, 4.0, 0.0
            elif level == 1:
                x, y, z = 3.5 + 1.0 * i, 4.0, 0.0
            else:
                reach = min(4.0 + level / 12.0, 11.0)
                x = round(rnd.uniform(3.0, reach), 2)
                y = round(rnd.uniform(3.5, 5.0), 2)
                z = 0.0 if (gem_need or level % 4 == 0 or level in MOBILE) else round(rnd.uniform(-1.5, 1.5), 2)
            balls.append({"id": 1, "dots": 20 if level < 40 else 16, "x": round(x, 2), "y": round(y, 2), "z": round(z, 2)})
        # One ball in four is a special ball worth more, which does not count as ball 1.
        if n >= 4 and level > 3:
            special = balls[-1]
            special["id"] = 2 + level % 7
            special["score"] = 0  # sized below
        if level in HINT_FORCE:
            for b in balls:
                b["hint_force"] = hint_force(b["x"], b["y"], b["z"])
        elif level % 10 == 3:
            # A malformed force (one element) is ignored: the hint is worked out in play.
            balls[0]["hint_force"] = [1.5]

        # ---- collectables ----
        if gem_need:
            if level % 2:
                for b in balls:
                    b["collects"] = [{"id": 51, "y": arc_height(b["x"], b["y"], 0.5), "dist": 0.5}]
            else:
                gx = [1.6, 2.6, 3.6][: 2 + level % 2]
                layout["collects"] = [{"id": 51, "x": g, "y": arc_height(6.0, 4.0, 1 - 2.5 * g / 16.2), "z": 0, "score": 4}
                                      for g in gx]
                for b in balls:
                    b["x"], b["z"] = 6.0, 0.0
                    b["y"] = 4.0
        elif mode == "shoot" and level % 9 == 4 and level not in MOBILE:
            # Stars along the way that are no target: points on every goal through them, never taken.
            for b in balls:
                if b["z"] == 0:
                    b["collects"] = [{"id": 52, "y": arc_height(b["x"], b["y"], 0.45), "dist": 0.45}]
            layout["collect_to_proceed"] = 0
        if mode == "shoot" and level % 5 == 2 and level > 5:
            for b in balls:
                b["obstacles"] = [{"name": OBSTACLES[level % 3], "offset": [0.5, -0.15], "spd": 1.0 if level % 2 else 0}]

        # ---- points and balls ----
        per_cycle_1 = sum(1 for b in balls if b["id"] == 1)
        needed = max(5, math.ceil(max(ball_need, 1) * n / per_cycle_1), gem_need * (1 if "collects" in balls[0] else 2))
        base = math.ceil(1.35 * stars[0] / (needed + grants(needed)))
        for b in balls:
            b["score"] = base if b["id"] == 1 else 2 * base
        if time_level:
            if ball_need > 5 and not any("collects" in b for b in balls):
                layout["goal_to_proceed"] = 0
        else:
            # The dunk is the hardest throw: its levels leave room for a miss in two.
            row[3][1] = math.ceil(needed * (2.2 if mode == "dunk" else 1.3)) + 3
        layout["balls"] = balls
        with open(OUT.format(level), "w") as f:
            json.dump(layout, f, indent=1)
            f.write("\n")

    with open(LEVELS, "w") as f:
        f.write('{\n  "LevelData": [\n')
        f.write(",\n".join("    " + json.dumps(r, separators=(", ", ": ")) for r in rows))
        f.write("\n  ]\n}\n")


if __name__ == "__main__":
    main()
