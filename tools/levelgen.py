#!/usr/bin/env python3
"""Writes the campaign: the zones, their props and the thirty level templates with their stage and wave assets.

The waves of every level are listed below by hand; stage layouts (anchors, obstacles, props) are drawn from a
seeded generator per level and stage, and no two stages of the campaign come out alike. Run from the repository
root: python3 tools/levelgen.py
"""
import json, os, random, shutil

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
STAGE_LEN = 14.5
HALF_W = 4.45          # side walls' centre line
ROWS, COLS = 6, 3      # spawn grid half extents

KINDS = {"D": "Dummy", "M": "Melee", "A": "Archer", "C": "Critter", "K": "Knife", "P": "Protector", "G": "Mage",
         "J": "Jump", "F": "MageFrost", "T": "Tower", "R": "MageFire", "B": "MageBarrel", "V": "MageVoid"}
BOSSES = {"Pirate", "Melee", "Mage", "Samurai", "Viking"}

# ---------------------------------------------------------------------------------------------------------
# Zones: name, look, ground and wall colours, obstacle and decor kinds, the environment effect they carry.
ZONES = [
    dict(key="Meadow", name="GREEN MEADOW", number=1, levels=range(1, 8),
         sky="#9ED6F2", light="#FFF3D6", intensity=1.0, ambient="#C8DCF0", ambientI=0.6, shadow=0.35,
         ground=["#6A9A48", "#66954A", "#6E9E4C"], outer="#4E7E3A", wall="#3F7A3A", wallTop="#5C9E4E",
         rock="#A39A86", rockTop="#C2B9A3", effect="grass"),
    dict(key="Snowfield", name="FROST FIELDS", number=2, levels=range(8, 16),
         sky="#C5D6E8", light="#EAF2FF", intensity=1.0, ambient="#B8C8E0", ambientI=0.65, shadow=0.3,
         ground=["#C4D2E0", "#BFCEDD", "#C8D5E2"], outer="#9EB4CB", wall="#4F7DAD", wallTop="#E6F0FA",
         rock="#6F8AA6", rockTop="#EAF3FC", effect="snow"),
    dict(key="Lagoon", name="SUNKEN LAGOON", number=3, levels=range(16, 23),
         sky="#7FD3DC", light="#FFF0D0", intensity=1.0, ambient="#B8E2E6", ambientI=0.6, shadow=0.35,
         ground=["#BFA56E", "#BAA06A", "#C3AA74"], outer="#2F7F9E", wall="#A86E45", wallTop="#CE9A6A",
         rock="#E08A7A", rockTop="#F4B7A4", effect="water"),
    dict(key="Fortress", name="IRON FORTRESS", number=4, levels=range(23, 31),
         sky="#3B3046", light="#FFD9A8", intensity=1.0, ambient="#B4A8C8", ambientI=0.6, shadow=0.4,
         ground=["#8F8576", "#8A8070", "#938979"], outer="#3E3644", wall="#5E5866", wallTop="#7C7686",
         rock="#8A8494", rockTop="#A8A2B2", effect="gems"),
]

def zone_of(level):
    for z in ZONES:
        if level in z["levels"]:
            return z
    raise ValueError(level)

# ---------------------------------------------------------------------------------------------------------
# Waves, by level: stages of waves of "KindCount" (kind letters above) or "boss:Name" (+ escorts).
# A new kind comes in one level at a time, first alone in a stage laid out to teach it.
LEVELS = {
    1: dict(new="D", stages=["D2|D3", "D3|D4"]),
    2: dict(new="M", stages=["M1|M2", "D2 M2|M3|M2 D2"]),
    3: dict(new="A", stages=["A1|A2", "M2 A1|M2 A2"]),
    4: dict(new="C", stages=["C3|C4", "M2 C3|A2 C2", "M3 A2|C4 A2 M1|A3 C2"]),
    5: dict(new="K", stages=["K1|K2", "M2 K1|A2 K1", "C3 K1|M2 K1"]),
    6: dict(new="P", stages=["P1|P1 M1", "P1 A2 M1|P2 K2", "M3 C3 A1|P2 A1 K2"]),
    7: dict(boss="Pirate", stages=["M2 A1|K2 C3", "P1 A2|M2 K2", "boss:Pirate C3|A2 K1"]),
    8: dict(new="G", stages=["G1|G2", "G1 M2|G1 A2", "P1 G1|K1 C3 G1"]),
    9: dict(new="J", stages=["J1|J2", "J1 M2|J2 A1", "G2 J2 A1|P1 J2 K2"]),
    10: dict(new="F", stages=["F1|F2", "F1 M2|F1 J1 A1", "G1 F1 C3|P2 F1 K1"]),
    11: dict(stages=["M3 A2|J2 K2", "G2 P1|F2 C4", "M2 J1 A2|P2 G1 F1"]),
    12: dict(returns="Pirate", stages=["A2 K2 M1|J2 C3", "F1 G1 M3|P2 A2 J1", "boss:Pirate M2 A2 J1|A2 K2 G1 F1"]),
    13: dict(new="T", stages=["T1|T2", "T1 M3 A2|T1 J2 K2 G1", "T2 G1 C3 F1|G1 F1 P2 T1 K2|J2 A2 M2"]),
    14: dict(stages=["M3 J2 A1|T1 A2 K2", "F2 G1 C3|P2 J1 A2", "T1 M3 K2|G2 F1 P1 A1"]),
    15: dict(boss="Melee", stages=["M2 J1 A1|P1 K2 C2", "G1 F1 T1|M3 A1", "boss:Melee"]),
    16: dict(new="R", stages=["R1|R2", "R1 M2|R1 P1 A1", "R1 J2 C2|F1 R1 K1"]),
    17: dict(new="B", stages=["B1|B1 C2", "B1 M3 J1|B1 R1 A2 K1", "T1 B1 J2 A1|G1 B1 P2 K2 C2"]),
    18: dict(stages=["M3 R1 A1|J2 B1 C3", "P1 F1 K2|T1 G1 M2", "B1 J2 A1|P1 R1 C3"]),
    19: dict(returns="Melee", stages=["R1 M2 K1|B1 J1 A2", "T1 F1 P1|G1 R1 C4", "boss:Melee M2|A2 K2"]),
    20: dict(new="V", stages=["V1|V2", "V1 M3|V1 R1 A1", "V1 B1 J1|T1 V1 P1 K1"]),
    21: dict(stages=["M3 V1 K1|J2 R1 B1", "P1 F1 A1|V1 C3", "M3 R1 J2|B1 V1 P2 K2"]),
    22: dict(boss="Mage", stages=["V1 M2|R1 B1 J1", "P1 F1 K1|T1 C3", "boss:Mage"]),
    23: dict(stages=["M2 A2|J1 K2", "R1 P1|V1 C3", "T1 G1 M2|P1 J1 A2", "V1 K2|F1 M3"]),
    24: dict(stages=["M4 A2|J2 K2 C3", "R1 F1 P2|V1 B1 G1", "T1 M3 A1|P1 J2 K1", "V1 R1 C3|B1 G1 M2 K1"]),
    25: dict(returns="Mage", stages=["M3 J1 A1|R1 B1 K1", "P1 V1 F1|T1 G1 C3", "boss:Mage M1|A2"]),
    26: dict(stages=["P1 M3|V1 J1", "T1 K2|R1 G1 C3", "B1 V1 A2|M3 J1 P1", "T1 K2|V1 P1 C3"]),
    27: dict(stages=["P2 M3 A2|V1 J2 K2", "T1 R1 F1 C4|B1 G1 P2", "M4 J2 A2|V1 R1 K2 T1", "F1 B1 G1 P2 A1|V1 M3 J2 C3 K1"]),
    28: dict(returns="Pirate, Melee", stages=["M3 A2 K2|J2 R1 C3 F1", "boss:Pirate A2|V1 K1", "boss:Melee K1|B1 J1 G1"]),
    29: dict(boss="Samurai", stages=["M3 J2 A1|V1 R1 K2", "T1 F1 P2|B1 G1 C4", "boss:Samurai"]),
    30: dict(boss="Viking", stages=["M3 A2 J1|R1 V1 K2", "P2 F1 B1|T1 G1 C4", "boss:Viking|M3 A2"]),
}

def parse_wave(text):
    units = []
    for tok in text.split():
        if tok.startswith("boss:"):
            units.append(("boss", tok[5:], 1))
        else:
            units.append(("mob", KINDS[tok[0]], int(tok[1:])))
    return units

# ---------------------------------------------------------------------------------------------------------
# Layout pieces.

def r1(x):
    return round(x, 2)

def obj(name, pos=None, comps=None, children=None, template=None, scale=None, rot=None, set_=None, layer=None):
    o = {}
    if template: o["template"] = template
    o["name"] = name
    if layer: o["layer"] = layer
    if pos is not None: o["position"] = [r1(p) for p in pos]
    if rot is not None: o["rotation"] = rot
    if scale is not None: o["scale"] = scale if isinstance(scale, (int, float)) else [r1(s) for s in scale]
    if set_: o["set"] = set_
    if comps: o["components"] = comps
    if children is not None: o["children"] = children
    return o

def mesh(shape, size, color, offset=None, rot=None, emissive=None, shadow=False):
    m = {"type": "MeshRenderer", "shape": shape, "size": [r1(s) for s in size], "color": color}
    if offset: m["offset"] = [r1(o) for o in offset]
    if rot: m["rotation"] = rot
    if emissive: m["emissive"] = emissive
    if shadow: m["castShadow"] = True
    return m

ANCHOR_PATTERNS = [
    [(-1.5, -2.6), (1.5, -2.6), (0.0, 2.8)],                     # triangle
    [(0.0, -3.0), (-1.6, 2.6), (1.6, 2.6)],                      # turned triangle
    [(-1.8, -2.4), (1.8, -2.4), (-1.8, 2.6), (1.8, 2.6)],        # square
    [(0.0, -3.4), (-2.2, 0.0), (2.2, 0.0), (0.0, 3.4)],          # diamond
    [(-2.0, -3.2), (0.6, -1.2), (-0.6, 1.2), (2.0, 3.2)],        # zigzag
    [(-1.6, -3.0), (1.6, -3.0), (0.0, 0.2), (-1.6, 3.2), (1.6, 3.2)],  # five
    [(-2.3, -1.4), (0.0, -3.2), (2.3, -1.4), (0.0, 2.6)],        # fan
    [(0.0, -3.0), (0.0, 0.0), (0.0, 3.0)],                       # spine
    [(-2.1, -3.0), (2.1, -0.4), (-2.1, 2.4)],                    # slalom
    [(2.0, -3.0), (-2.0, -0.2), (2.0, 2.8), (-0.4, 4.0)],        # slalom back
]

# obstacles: ("p", x, z) a rock or column, ("w", x, z, length, along_x) a low wall
OBSTACLE_PATTERNS = [
    [],
    [("p", -3.2, 0.3), ("p", 3.2, 0.3)],
    [("p", 0.0, 0.0)],
    [("p", -2.6, -1.5), ("p", 2.6, 1.8)],
    [("p", -3.1, -3.6), ("p", 3.1, -3.6), ("p", 0.0, 1.4)],
    [("w", 0.0, 0.6, 2.6, True)],
    [("w", -2.9, -0.8, 1.8, True), ("w", 2.9, 1.6, 1.8, True)],
    [("p", -1.2, 0.4), ("p", 1.2, 0.4)],
    [("w", -2.5, 0.0, 2.4, False), ("w", 2.5, 0.0, 2.4, False)],
    [("p", -3.0, -2.0), ("p", 3.0, -2.0), ("p", -3.0, 2.4), ("p", 3.0, 2.4)],
]

def half(v):
    """The nearest point halfway between two whole numbers."""
    import math
    return math.floor(v) + 0.5

def far_enough(pt, others, d):
    return all((pt[0] - o[0]) ** 2 + (pt[1] - o[1]) ** 2 >= d * d for o in others)

SEEN = set()

# (level, stage index) → a different draw for a layout the built-in player could not get out of
SALT = {(4, 1): 1, (30, 1): 1, (14, 2): 1}

def stage_layout(level, si, teaching, arena):
    """Anchors and obstacles of one stage, in stage-local (x, z)."""
    rng = random.Random(level * 1000 + si * 37 + 11 + 7777 * SALT.get((level, si), 0))
    for _ in range(200):
        if teaching:
            ap, op = rng.choice([0, 1, 7]), rng.choice([0, 2])
        elif arena:
            ap, op = rng.choice([2, 3, 5]), rng.choice([4, 9, 1])
        else:
            ap, op = rng.randrange(len(ANCHOR_PATTERNS)), rng.randrange(len(OBSTACLE_PATTERNS))
        mirror = rng.random() < 0.5
        jit = lambda: rng.uniform(-0.35, 0.35)
        anchors = [(r1((-x if mirror else x) + jit()), r1(z + jit())) for x, z in ANCHOR_PATTERNS[ap]]
        obstacles = []
        for o in OBSTACLE_PATTERNS[op]:
            x, z = (-o[1] if mirror else o[1]), o[2]
            x, z = x + jit() * 0.6, z + jit()
            # between the spawn grid's points, so no enemy is ever placed inside one
            if o[0] == "p" or not o[4]: x = half(x)
            if o[0] == "p" or o[4]: z = half(z)
            obstacles.append((o[0], r1(x), r1(z)) + tuple(o[3:]))
        # an anchor never sits in or against an obstacle, and obstacles keep clear of the spawn point
        pts = [(o[1], o[2]) for o in obstacles]
        if not all(far_enough(a, pts, 1.6) for a in anchors):
            continue
        if si == 0 and not far_enough((0.0, 0.0), pts, 1.5):
            continue
        sig = (tuple(anchors), tuple(obstacles))
        if sig in SEEN:
            continue
        SEEN.add(sig)
        return anchors, obstacles
    raise RuntimeError(f"no layout for level {level} stage {si}")

def wall(name, pos, scale, color):
    return obj(name, pos, template="Prefabs/Walls/Wall", scale=scale, set_={"MeshRenderer.color": color})

def obstacle(z, kind, i, o, zc):
    if o[0] == "p":
        return obj(f"Rock_{i}", (o[1], 0, o[2]), template=f"Prefabs/Zones/{z['key']}/Rock")
    _, x, oz, length, along_x = o
    return obj(f"Barrier_{i}", (x, 0, oz), template=f"Prefabs/Zones/{z['key']}/Barrier",
               scale=[length, 1, 0.4] if along_x else [0.4, 1, length])

def effect_children(z, rng, zc, anchors, obstacles, si, arena):
    """What makes the zone's effect play on this stage's floor, in stage-local space."""
    out = []
    if z["effect"] == "grass":
        blocked = [(o[1], o[2]) for o in obstacles]
        n = 0
        for _ in range(300):
            if n >= 26: break
            x, zz = rng.uniform(-4.0, 4.0), rng.uniform(-6.8, 6.8)
            if not far_enough((x, zz), blocked, 0.9): continue
            out.append(obj(f"Tuft_{n + 1}", (x, 0, zz), template="Prefabs/Environment/GrassTuft",
                           rot=[0, rng.randrange(360), 0], scale=round(rng.uniform(0.85, 1.3), 2)))
            n += 1
    elif z["effect"] == "snow":
        out.append(obj("SnowField", (0, 0.22, 0), template="Prefabs/Environment/Snow", scale=[8.4, 1, STAGE_LEN - 0.5],
                       set_={"MeshRenderer.color": "#E4ECF5"}))
    elif z["effect"] == "water":
        # shallow pools the figure skims over; which side changes stage by stage
        pick = rng.randrange(3)
        if pick == 0:
            out.append(obj("Pool", (0, 0.03, 0), template="Prefabs/Environment/Water", scale=[5.0, 1, 6.0]))
        elif pick == 1:
            out.append(obj("Pool_L", (-2.6, 0.03, 0), template="Prefabs/Environment/Water", scale=[3.2, 1, 11.0]))
            out.append(obj("Pool_R", (2.6, 0.03, -1.5), template="Prefabs/Environment/Water", scale=[3.2, 1, 7.0]))
        else:
            out.append(obj("Pool_N", (0, 0.03, -3.6), template="Prefabs/Environment/Water", scale=[8.4, 1, 3.4]))
            out.append(obj("Pool_S", (0, 0.03, 3.8), template="Prefabs/Environment/Water", scale=[8.4, 1, 3.0]))
    elif z["effect"] == "gems":
        for i, (x, zz) in enumerate([(-3.7, -5.6), (3.7, -5.6), (-3.7, 5.6), (3.7, 5.6)]):
            out.append(obj(f"Brazier_{i + 1}", (x, 0, zz), template="Prefabs/Zones/Fortress/Brazier"))
    return out

def outer_decor(z, rng, total_len):
    """Scenery beyond the walls, for wide windows and the start screen: ground and props along both sides."""
    out = [obj("OuterGround", (0, -0.08, total_len / 2 - STAGE_LEN / 2), template="Prefabs/Walls/Ground",
               scale=[60, 1, total_len + 40], set_={"MeshRenderer.color": z["outer"]})]
    props = {"Meadow": ["Tree", "Tree", "Bush", "Flowers"], "Snowfield": ["Pine", "Pine", "IceShard", "Drift"],
             "Lagoon": ["Palm", "Palm", "Reef", "Reef"], "Fortress": ["Tower", "Banner", "Tower", "Brazier"]}[z["key"]]
    n = 0
    zz = -STAGE_LEN / 2 - 4
    while zz < total_len:
        for side in (-1, 1):
            x = side * rng.uniform(5.6, 7.5)
            out.append(obj(f"Prop_{n}", (x, 0, zz + rng.uniform(-1, 1)), template=f"Prefabs/Zones/{z['key']}/{rng.choice(props)}",
                           rot=[0, rng.randrange(360), 0]))
            n += 1
            x2 = side * rng.uniform(9, 14)
            out.append(obj(f"Prop_{n}", (x2, 0, zz + rng.uniform(0, 2.5)), template=f"Prefabs/Zones/{z['key']}/{rng.choice(props)}",
                           rot=[0, rng.randrange(360), 0]))
            n += 1
        zz += rng.uniform(2.6, 3.8)
    return out

BOSS_ARENA = {
    # boss: (ring colour, floor mark colour, arena prop)
    "Pirate": ("#F2C14E", "#3C98B8", "Rock"),
    "Melee": ("#E05A47", "#8C5A3C", "Rock"),
    "Mage": ("#9B6BFF", "#5A3E8C", "Rock"),
    "Samurai": ("#FF5A7A", "#7A2E3E", "Rock"),
    "Viking": ("#7FD0FF", "#34506E", "Rock"),
}

def arena_children(z, boss):
    ring, mark, _ = BOSS_ARENA[boss]
    return [
        obj("ArenaMark", (0, 0.04, 0), comps=[mesh("Cylinder", [5.6, 0.02, 5.6], mark + "C0")]),
        obj("ArenaRing", (0, 0.06, 0), comps=[mesh("Torus", [6.2, 0.3, 6.2], ring, emissive=0.4)]),
        obj("ArenaCircle", (0, 0.05, 0), comps=[mesh("Cylinder", [2.2, 0.03, 2.2], ring + "90", emissive=0.2)]),
    ] + [obj(f"Banner_{i}", (x, 0, zz), template="Prefabs/Zones/Banner", set_={"Cloth/MeshRenderer.color": ring})
         for i, (x, zz) in enumerate([(-4.0, -6.6), (4.0, -6.6), (-4.0, 6.6), (4.0, 6.6)])]

def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")

def build_level(n, arena_only=False):
    spec = LEVELS[n]
    z = zone_of(n)
    stages = [s.split("|") for s in spec["stages"]]
    if arena_only:
        # a look at the boss arena alone, as the level's first and only stage
        stages = stages[-1:]
    ns = len(stages)
    rng = random.Random(n * 7919)
    total = (ns - 1) * STAGE_LEN
    asset_dir = os.path.join(ROOT, "Assets", "Levels", f"Level_{n}")
    if os.path.isdir(asset_dir): shutil.rmtree(asset_dir)
    children = []
    for si, waves in enumerate(stages):
        zc = si * STAGE_LEN
        has_boss = any(u[0] == "boss" for w in waves for u in parse_wave(w))
        boss_name = next((u[1] for w in waves for u in parse_wave(w) if u[0] == "boss"), None)
        teaching = si == 0 and "new" in spec
        arena = has_boss
        anchors, obstacles = stage_layout(n, len(spec["stages"]) - 1 if arena_only else si, teaching, arena)
        stage_children = [
            obj("Ground", (0, 0, 0), template="Prefabs/Walls/Ground", scale=[9.6, 1, STAGE_LEN + 0.1],
                set_={"MeshRenderer.color": z["ground"][si % len(z["ground"])]}),
            obj("Floor", layer="Ground", comps=[{"type": "BoxCollider", "size": [9.6, 1, STAGE_LEN + 0.1], "center": [0, -0.5, 0]}]),
            obj("Anchors", children=[obj(f"Anchor_{i + 1}", (a[0], 0, a[1]), template="Prefabs/Anchor") for i, a in enumerate(anchors)]),
            obj("Obstacles", children=[obstacle(z, None, i + 1, o, zc) for i, o in enumerate(obstacles)]),
        ]
        stage_children += effect_children(z, rng, zc, anchors, obstacles, si, arena)
        if arena: stage_children += arena_children(z, boss_name)
        children.append(obj(f"Stage_{si + 1}", (0, 0, zc), comps=[{
            "type": "StageController", "AnchorParent": {"ref": f"Stage_{si + 1}/Anchors"},
            "ObstacleParent": {"ref": f"Stage_{si + 1}/Obstacles"}, "maxColCoord": COLS, "maxRowCoord": ROWS}],
            children=stage_children))
        # the stage's waves
        wave_refs = []
        for wi, w in enumerate(waves):
            units = []
            for kind, name, count in parse_wave(w):
                if kind == "boss":
                    units.append({"type": "Boss", "enemyTemplate": {"template": f"Prefabs/Enemies/Bosses/Boss{name}"}, "count": 1})
                else:
                    units.append({"type": "Mob", "enemyTemplate": {"template": f"Prefabs/Enemies/{name}"}, "count": count})
            write(os.path.join(asset_dir, f"Stage_{si + 1}_Wave_{wi + 1}.json"), {"type": "Wave", "units": units})
            wave_refs.append({"asset": f"Levels/Level_{n}/Stage_{si + 1}_Wave_{wi + 1}"})
        write(os.path.join(asset_dir, f"Stage_{si + 1}.json"), {"type": "Stage", "waves": wave_refs})
    for g in range(ns - 1):
        children.append(obj(f"Gate_{g + 1}", (0, 0, g * STAGE_LEN + STAGE_LEN / 2), template="Prefabs/Gate"))
    walls = [
        wall("Left", (-HALF_W, 0, total / 2), [0.5, 1.2, total + STAGE_LEN + 0.5], z["wall"]),
        wall("Right", (HALF_W, 0, total / 2), [0.5, 1.2, total + STAGE_LEN + 0.5], z["wall"]),
        wall("Back", (0, 0, -STAGE_LEN / 2), [9.4, 1.2, 0.5], z["wall"]),
        wall("Front", (0, 0, total + STAGE_LEN / 2), [9.4, 1.2, 0.5], z["wall"]),
    ]
    for g in range(ns - 1):
        gz = g * STAGE_LEN + STAGE_LEN / 2
        walls.append(wall(f"Cross_{g + 1}_L", (-3.65, 0, gz), [2.1, 1.2, 0.5], z["wall"]))
        walls.append(wall(f"Cross_{g + 1}_R", (3.65, 0, gz), [2.1, 1.2, 0.5], z["wall"]))
    # caps along the wall tops give each zone its silhouette
    walls.append(obj("WallTops", children=[
        obj("Left", (-HALF_W, 1.2, total / 2), comps=[mesh("Cube", [0.7, 0.18, total + STAGE_LEN + 0.7], z["wallTop"])]),
        obj("Right", (HALF_W, 1.2, total / 2), comps=[mesh("Cube", [0.7, 0.18, total + STAGE_LEN + 0.7], z["wallTop"])]),
    ]))
    children.append(obj("Walls", children=walls))
    children.append(obj("Scenery", children=outer_decor(z, rng, total + STAGE_LEN)))
    children.append(obj("CameraMarks", children=[obj(f"Mark_{i + 1}", (0.0, 16.0, i * STAGE_LEN - 8.5)) for i in range(ns)]))
    level = {
        "name": f"Level_{n}",
        "components": [
            {"type": "LevelController", "stages": [{"asset": f"Levels/Level_{n}/Stage_{i + 1}"} for i in range(ns)],
             "cameraSpeed": 20, "spawnInterval": 0.5, "timeBeforeStageStart": 1,
             "cameraPositions": [{"ref": f"CameraMarks/Mark_{i + 1}"} for i in range(ns)],
             "gates": [{"ref": f"Gate_{g + 1}", "component": "GateController"} for g in range(ns - 1)]},
            {"type": "LevelZone", "zone": {"asset": f"Zones/{z['key']}"}},
        ],
        "children": children,
    }
    write(os.path.join(ROOT, "Prefabs", "Levels", f"Level_{n}.json"), level)

# ---------------------------------------------------------------------------------------------------------
# Zone assets and props.

def rock(z, shape):
    comps = [{"type": "CapsuleCollider", "radius": 0.5, "height": 3, "center": [0, 1.5, 0], "material": {"asset": "Physics/WallBounce"}}]
    if shape == "Meadow":
        comps += [mesh("Sphere", [1.2, 0.9, 1.1], z["rock"], offset=[0, 0.4, 0], shadow=True),
                  mesh("Sphere", [0.7, 0.5, 0.7], z["rockTop"], offset=[0.15, 0.75, 0.1])]
    elif shape == "Snowfield":
        comps += [mesh("Cone", [1.1, 1.5, 1.1], z["rock"], offset=[0, 0, 0], shadow=True),
                  mesh("Cone", [0.7, 0.6, 0.7], z["rockTop"], offset=[0, 0.9, 0])]
    elif shape == "Lagoon":
        comps += [mesh("Sphere", [1.1, 1.0, 1.1], z["rock"], offset=[0, 0.45, 0], shadow=True),
                  mesh("Sphere", [0.5, 0.6, 0.5], z["rockTop"], offset=[-0.2, 0.95, 0.1])]
    else:
        comps += [mesh("Cylinder", [0.9, 1.4, 0.9], z["rock"], offset=[0, 0.7, 0], shadow=True),
                  mesh("Cube", [1.15, 0.25, 1.15], z["rockTop"], offset=[0, 1.45, 0])]
    return {"name": "Rock", "layer": "Wall", "components": comps}

def barrier(z):
    return {"name": "Barrier", "layer": "Wall", "components": [
        {"type": "BoxCollider", "size": [1, 1, 1], "center": [0, 0.5, 0], "material": {"asset": "Physics/WallBounce"}},
        mesh("Cube", [1, 0.8, 1], z["wall"], offset=[0, 0.4, 0]),
        mesh("Cube", [1.05, 0.15, 1.1], z["wallTop"], offset=[0, 0.85, 0])]}

def decor(name, *meshes, children=None):
    o = {"name": name, "components": list(meshes)}
    if children: o["children"] = children
    return o

def zone_props():
    base = os.path.join(ROOT, "Prefabs", "Zones")
    for z in ZONES:
        d = os.path.join(base, z["key"])
        if os.path.isdir(d): shutil.rmtree(d)
        write(os.path.join(d, "Rock.json"), rock(z, z["key"]))
        write(os.path.join(d, "Barrier.json"), barrier(z))
        write(os.path.join(ROOT, "Assets", "Zones", z["key"] + ".json"), {
            "type": "Zone", "zoneName": z["name"], "number": z["number"], "skyColor": z["sky"], "lightColor": z["light"],
            "lightIntensity": z["intensity"], "ambientColor": z["ambient"], "ambientIntensity": z["ambientI"],
            "shadowStrength": z["shadow"]})
    m = os.path.join(base, "Meadow")
    write(os.path.join(m, "Tree.json"), decor("Tree", mesh("Cylinder", [0.35, 1.4, 0.35], "#7A5634", offset=[0, 0.7, 0]),
          mesh("Sphere", [1.9, 1.7, 1.9], "#3E8C3A", offset=[0, 2.0, 0], shadow=True),
          mesh("Sphere", [1.2, 1.1, 1.2], "#58A84A", offset=[0.4, 2.6, 0.2])))
    write(os.path.join(m, "Bush.json"), decor("Bush", mesh("Sphere", [1.3, 0.8, 1.1], "#4C9A40", offset=[0, 0.35, 0]),
          mesh("Sphere", [0.8, 0.6, 0.8], "#67B552", offset=[0.4, 0.5, 0.1])))
    write(os.path.join(m, "Flowers.json"), decor("Flowers", mesh("Tuft", [1.0, 0.7, 1.0], "#6CBB50"),
          mesh("Sphere", [0.22, 0.22, 0.22], "#FF6F91", offset=[0.2, 0.6, 0.1], emissive=0.2),
          mesh("Sphere", [0.22, 0.22, 0.22], "#FFE066", offset=[-0.25, 0.55, -0.1], emissive=0.2),
          mesh("Sphere", [0.2, 0.2, 0.2], "#FFFFFF", offset=[0.0, 0.65, -0.3])))
    s = os.path.join(base, "Snowfield")
    write(os.path.join(s, "Pine.json"), decor("Pine", mesh("Cylinder", [0.3, 0.7, 0.3], "#5B4232", offset=[0, 0.35, 0]),
          mesh("Cone", [1.7, 1.6, 1.7], "#2F5D4A", offset=[0, 0.6, 0], shadow=True),
          mesh("Cone", [1.3, 1.3, 1.3], "#3B6E58", offset=[0, 1.5, 0]),
          mesh("Cone", [0.8, 0.8, 0.8], "#F2F7FC", offset=[0, 2.4, 0])))
    write(os.path.join(s, "IceShard.json"), decor("IceShard", mesh("Cone", [0.7, 1.8, 0.7], "#9FD4F5", emissive=0.15, shadow=True),
          mesh("Cone", [0.45, 1.1, 0.45], "#C9ECFF", offset=[0.45, 0, 0.2], emissive=0.15)))
    write(os.path.join(s, "Drift.json"), decor("Drift", mesh("Sphere", [2.0, 0.6, 1.4], "#F0F5FB", offset=[0, 0.1, 0])))
    l = os.path.join(base, "Lagoon")
    write(os.path.join(l, "Palm.json"), decor("Palm", mesh("Cylinder", [0.28, 2.4, 0.28], "#9C7046", offset=[0, 1.2, 0], rot=[0, 0, 8]),
          mesh("Cone", [2.4, 0.5, 0.9], "#3FA34D", offset=[0.5, 2.4, 0], shadow=True),
          mesh("Cone", [0.9, 0.5, 2.4], "#4DB85A", offset=[0.3, 2.45, 0.3]),
          mesh("Sphere", [0.3, 0.3, 0.3], "#7A5230", offset=[0.35, 2.2, 0.1])))
    write(os.path.join(l, "Reef.json"), decor("Reef", mesh("Sphere", [1.1, 0.7, 0.9], "#F28C7A", offset=[0, 0.2, 0]),
          mesh("Cone", [0.35, 0.9, 0.35], "#FF9F6B", offset=[0.3, 0.4, 0.1]),
          mesh("Cone", [0.3, 0.7, 0.3], "#FFC36B", offset=[-0.3, 0.35, -0.2])))
    f = os.path.join(base, "Fortress")
    write(os.path.join(f, "Tower.json"), decor("Tower", mesh("Cylinder", [1.8, 3.6, 1.8], "#6A6472", offset=[0, 1.8, 0], shadow=True),
          mesh("Cylinder", [2.2, 0.5, 2.2], "#847E8C", offset=[0, 3.7, 0]),
          mesh("Cone", [2.2, 1.4, 2.2], "#8C3B3B", offset=[0, 3.95, 0])))
    write(os.path.join(f, "Banner.json"), banner("#B33A3A"))
    # a fire bowl with a gem bobbing over it: the fortress's moving part
    write(os.path.join(f, "Brazier.json"), {"name": "Brazier", "components": [
        mesh("Cylinder", [0.5, 0.7, 0.5], "#4E4856", offset=[0, 0.35, 0]),
        mesh("Cylinder", [0.8, 0.2, 0.8], "#2E2A33", offset=[0, 0.75, 0]),
        mesh("Sphere", [0.45, 0.35, 0.45], "#FF8A3D", offset=[0, 0.9, 0], emissive=0.9)],
        "children": [{"template": "Prefabs/Environment/FloatingGem", "name": "Gem", "position": [0, 0.6, 0],
                      "set": {"Gem/ItemFloat.delta": 0.18, "Gem/MeshRenderer.color": "#FFB347"}}]})
    write(os.path.join(base, "Banner.json"), banner("#B33A3A"))

def banner(color):
    return {"name": "Banner", "components": [
        mesh("Cylinder", [0.12, 2.6, 0.12], "#3A3440", offset=[0, 1.3, 0])],
        "children": [{"name": "Cloth", "position": [0.0, 1.9, 0], "components": [mesh("Cube", [0.7, 1.1, 0.05], color, emissive=0.15)]}]}

if __name__ == "__main__":
    import sys
    if len(sys.argv) > 2 and sys.argv[1] == "--arena-preview":
        # python3 tools/levelgen.py --arena-preview DIR: a copy of the content whose boss levels hold only
        # their arena, for looking at the arenas without playing up to them
        target = sys.argv[2]
        if os.path.isdir(target): shutil.rmtree(target)
        shutil.copytree(ROOT, target)
        ROOT = target
        for n in sorted(LEVELS):
            if "boss" in LEVELS[n]: build_level(n, arena_only=True)
        print("arena previews in", target)
        sys.exit(0)
    zone_props()
    for p in os.listdir(os.path.join(ROOT, "Prefabs", "Levels")):
        os.remove(os.path.join(ROOT, "Prefabs", "Levels", p))
    for n in sorted(LEVELS):
        build_level(n)
    print(f"{len(LEVELS)} levels, {len(SEEN)} stage layouts")
