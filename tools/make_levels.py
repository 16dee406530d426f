import json, math, random
themes = ["Meadow","Beach","Desert","Tundra","Autumn","Dusk","Jungle","Canyon","Glacier","Ember"]
seg_colors = ["#3BA3FF","#35C8E0","#34D399","#A3E635","#FACC15","#FB923C","#F97316","#EF4444","#E11D48","#A21CAF"]
def ceil10(v): return -(-v//10)

def sz(v): return "small" if v < 8 else "medium" if v < 25 else "large" if v < 70 else "huge"

def teaching_layout(i, rnd, boss_at, width):
    """The first levels teach one thing each. Level 1: rows of objects across the road, none bigger than a disaster
    that ate one object every other row has become, no obstacle. Level 2: bigger objects appear, always beside a
    smaller one, so there is a choice. Level 3: barriers appear, with the way round them open."""
    side = 3.5 if width >= 10 else 3.0
    lanes = [-side, 0.0, side]
    containers, obstacles = [], []
    sure = 1      # the level of a disaster that ate one object every other row
    row = 0
    d = 14.0
    barrier_lane = None   # the lane of the barrier just passed: the row after it leaves that lane empty
    while d < boss_at - 10:
        cap = min(10 + 3 * (i - 1), sure)
        barrier_next = i >= 3 and row >= 3 and (row + 1) % 4 == 0 and d + 8 < boss_at - 10
        off = rnd.choice([-width / 2 + 1.5, width / 2 - 1.5]) if barrier_next else None
        free = [l for l in lanes if (off is None or l * off <= 0) and (barrier_lane is None or l * barrier_lane <= 0)]
        picked = [l for l in free if rnd.random() < 0.8] or [rnd.choice(free)]
        big_lane = None
        # Not next to a barrier: the way round it stays open.
        if i >= 2 and row >= 3 and row % 3 == 0 and len(picked) >= 2 and off is None and barrier_lane is None:
            # A row with a bigger object is a plain choice: it on one edge, a smaller one on the other.
            big_lane = rnd.choice([-side, side])
            picked = [big_lane, -big_lane]
        for lane in picked:
            if lane == big_lane:
                lv = 1 + int(1.5 * row) + rnd.randint(3, 6)  # above a disaster that ate one and a half a row
            else:
                lv = max(1, cap - rnd.randint(0, max(0, cap // 3)))
            containers.append({"at": round(d + rnd.uniform(-0.4, 0.4), 1), "offset": lane, "level": lv, "size": sz(lv)})
        row += 1
        if row % 2 == 0:
            sure += 1
        barrier_lane = None
        if off is not None:
            # A barrier on one edge, half way to the next row, whose lane on that side is left empty too.
            obstacles.append({"at": round(d + 5.0, 1), "offset": off, "type": "barrier" if row % 8 else "spikes", "width": 3})
            barrier_lane = off
            d += 4
        d += 6.5
    # The boss: just above one finish degree (20), beatable by a disaster that ate about one object in three.
    boss = 21 + 2 * (i - 1)
    return containers, obstacles, boss

for i in range(1, 11):
    rnd = random.Random(1000 + i)
    length = 240 + 18 * i
    amp = 4 + 2.2 * i
    period = 38 - i
    phase = rnd.uniform(0, 6.28)
    nodes = []
    z = 0.0
    while z <= length + 0.1:
        x = 0.0 if z < 15 else amp * math.sin((z - 15) / period + phase) - amp * math.sin(phase)
        nodes.append([round(x, 2), 0, round(z, 2)])
        z += 12
    width = 10 if i < 6 else 9
    half = width / 2
    boss_at = length - 6 - 4 * 10 - 8
    L = 1
    containers, obstacles, scenery = [], [], []
    boss_target = 25 + 14 * (i - 1)
    goal = boss_target / 0.8
    d = 14.0
    row = 0
    def sz(v): return "small" if v < 8 else "medium" if v < 25 else "large" if v < 70 else "huge"
    after_obstacle = False
    if i <= 3:
        containers, obstacles, boss = teaching_layout(i, rnd, boss_at, width)
        d = boss_at  # the general layout below is skipped
    while d < boss_at - 10:
        side = 3.5 if width >= 10 else 3.0
        good_lane, other_lane = (-side, side) if rnd.random() < 0.5 else (side, -side)
        if rnd.random() < 0.3:
            good_lane, other_lane = 0.0, rnd.choice([-side, side]) * 1.0
        frac = min(1.0, (d + 8) / (boss_at - 10))
        target = 1 + (goal - 1) * frac ** 1.25
        need = max(1, int(round(target - L)))
        lv = min(L, max(1, need * 10 - rnd.randint(0, 9)))
        lv = max(1, min(L, lv))
        containers.append({"at": round(d, 1), "offset": good_lane, "level": lv, "size": sz(lv)})
        L = L + -(-lv // 10)
        # Across the road from the good one: a bigger one to avoid, or a small one to pick up too.
        if good_lane != 0.0 or rnd.random() < 0.5:
            # Next to an obstacle the way round it must stay open: no bigger pickup in the rows before and after it.
            obstacle_next = i >= 2 and (row + 1) % max(2, 7 - i // 2) == 0 and d + 7 < boss_at - 10
            if not after_obstacle and not obstacle_next and rnd.random() < 0.35 + 0.05 * i:
                big = min(200, L + rnd.randint(2, 4 + L // 3))
                containers.append({"at": round(d + rnd.uniform(-0.5, 0.5), 1), "offset": other_lane, "level": big, "size": sz(big)})
            else:
                lv2 = max(1, L // 8 - rnd.randint(0, 2))
                containers.append({"at": round(d + rnd.uniform(-0.5, 0.5), 1), "offset": other_lane, "level": lv2, "size": sz(lv2)})
        row += 1
        after_obstacle = False
        if i >= 2 and row % max(2, 7 - i // 2) == 0 and d + 7 < boss_at - 10:
            od = d + 4.5
            # A barrier in the middle leaves two narrow gaps: only while the disaster is still small.
            sides = [-half + 1.5, half - 1.5]
            off = rnd.choice(sides + ([0.0] if L < 20 else []))
            obstacles.append({"at": round(od, 1), "offset": off, "type": rnd.choice(["barrier", "spikes"]), "width": 3})
            after_obstacle = True
            d += 4
        d += 7.5 - min(2.0, i * 0.15)
    # No barrier where the road bends hard sideways: there the corridor sweeps across it faster than a disaster can
    # go round it.
    def slope_at(dist):
        acc = 0.0
        for a, b in zip(nodes, nodes[1:]):
            seg = math.hypot(b[0] - a[0], b[2] - a[2])
            if acc + seg >= dist:
                return abs(b[0] - a[0]) / max(1e-6, b[2] - a[2])
            acc += seg
        return 0.0
    obstacles = [o for o in obstacles if slope_at(o["at"]) <= 0.6]
    # greedy reachable
    g = 1
    for c in sorted(containers, key=lambda c: c["at"]):
        if g >= c["level"]:
            g += ceil10(c["level"])
    if i > 3:
        boss = max(22, min(190, g, int(L * (0.7 + 0.02 * i))))
    for k in range(0, int(length), 9):
        for side in (-1, 1):
            if rnd.random() < 0.55:
                scenery.append({"at": k + rnd.uniform(0, 6), "offset": round(side * (half + rnd.uniform(3, 14)), 1),
                                "type": rnd.choice(["tree", "tree", "rock", "bush", "lamp", "house"]), "scale": round(rnd.uniform(0.8, 1.8), 2)})
    for s in scenery: s["at"] = round(s["at"], 1)
    level = {
        "name": f"Level {i}", "theme": themes[i - 1], "pathWidth": width, "path": nodes,
        "containers": containers, "obstacles": obstacles,
        "boss": {"at": round(boss_at, 1), "level": boss},
        "finish": {"segmentLength": 4, "segments": [{"color": seg_colors[k], "text": f"x{k+1}"} for k in range(10)]},
        "scenery": scenery,
    }
    with open(f"src/DisasterGame/content/levels/level{i:02d}.json", "w") as f:
        json.dump(level, f, indent=1)
    print(i, "len", length, "pickups", len(containers), "greedy", g, "boss", boss, "obstacles", len(obstacles))
