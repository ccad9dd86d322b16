#!/usr/bin/env python3
"""Writes the race stages, the park and the waiting rooms' lobby platforms under content/stages.

Every stage comes from a fixed seed, so a run writes the same bytes each time. Tracks are sized for racers with a
top speed of about 9 units/s (capsule 2 high, radius 0.5): a lap of roughly 200 units (20 to 25 s), a track 12 units
wide, and no bend tighter than a racer can take at top speed.

    python3 tools/generate_stages.py            # writes into the repository's content/stages
    python3 tools/generate_stages.py OUT_DIR    # writes elsewhere (the tests compare a fresh run with the files)
"""

import json
import math
import os
import random
import sys

TRACK_WIDTH = 12.0
LAP_LENGTH = 200.0
MIN_TURN_RADIUS = 9.0
WALL_HEIGHT = 1.5
SPAWN_COUNT = 8

# The racer's movement tuning (the record's defaults every racer keeps) and what throws it up: a spring's launch speed.
MAX_JUMP_HEIGHT = 3.9
MAX_JUMP_TIME = 0.75
FALL_MULTIPLIER = 2.0
SPRING_FORCE = 40
CAPSULE_HEIGHT = 2.0

# The road is a closed tube to the racers: invisible walls on both sides from the road to an invisible roof. Stacked jumps
# and a held jump off a spring could otherwise rise without bound; the roof turns any rise into a fall, high enough
# that an ordinary spring throw never touches it.
ROOF_HEIGHT = 18.0
ROOF_THICKNESS = 0.5
BARRIER_TOP = ROOF_HEIGHT + ROOF_THICKNESS
PROP = "Assets/Zorvan/Addressable/Prop/{0}.prefab"

# Racing checkpoints per stage come from the shared rule table (HardedCodeStageData): 4, 4 and 9.
STAGES = {
    "stage0002": {"seed": 2002, "closed": True, "checkpoints": 4, "items": True, "road": [0.55, 0.52, 0.5], "field": [0.42, 0.7, 0.38], "wall": [0.95, 0.62, 0.3]},
    "stage0004": {"seed": 2004, "closed": True, "checkpoints": 4, "items": True, "road": [0.5, 0.47, 0.56], "field": [0.86, 0.78, 0.55], "wall": [0.4, 0.62, 0.9]},
    "stage0005": {"seed": 2005, "closed": False, "checkpoints": 9, "items": False, "road": [0.6, 0.55, 0.48], "field": [0.36, 0.58, 0.45], "wall": [0.85, 0.4, 0.45]},
}
LOBBIES = {"stage0002": "mint", "stage0004": "sky", "stage0005": "coral", "Default": "sun"}


def r(value):
    """Rounds for stable, readable files."""
    return round(value + 0.0, 3)


def vec(v):
    return [r(c) for c in v]


# --- the centre line -----------------------------------------------------------------------------------------------

def catmull_rom(points, closed, samples_per_segment=24):
    n = len(points)
    segments = n if closed else n - 1
    out = []
    for s in range(segments):
        for k in range(samples_per_segment):
            t = k / samples_per_segment
            if closed:
                p0, p1, p2, p3 = points[(s - 1) % n], points[s], points[(s + 1) % n], points[(s + 2) % n]
            else:
                p1, p2 = points[s], points[s + 1]
                p0 = points[s - 1] if s > 0 else [2 * a - b for a, b in zip(p1, p2)]
                p3 = points[s + 2] if s + 2 < n else [2 * a - b for a, b in zip(p2, p1)]
            t2, t3 = t * t, t * t * t
            out.append([0.5 * (2 * b + (c - a) * t + (2 * a - 5 * b + 4 * c - d) * t2 + (3 * b - a - 3 * c + d) * t3)
                        for a, b, c, d in zip(p0, p1, p2, p3)])
    out.append(list(points[0]) if closed else list(points[-1]))
    return out


def arc_table(samples):
    lengths = [0.0]
    for a, b in zip(samples, samples[1:]):
        lengths.append(lengths[-1] + math.dist(a, b))
    return lengths


def at_fraction(samples, lengths, fraction):
    """Point and unit direction at a share of the line's length."""
    target = fraction * lengths[-1]
    for i in range(1, len(lengths)):
        if lengths[i] >= target:
            span = lengths[i] - lengths[i - 1]
            t = (target - lengths[i - 1]) / span if span > 0 else 0
            a, b = samples[i - 1], samples[i]
            point = [x + (y - x) * t for x, y in zip(a, b)]
            d = [y - x for x, y in zip(a, b)]
            length = math.hypot(d[0], d[2]) or 1
            return point, [d[0] / length, 0, d[2] / length]
    d = [y - x for x, y in zip(samples[-2], samples[-1])]
    length = math.hypot(d[0], d[2]) or 1
    return samples[-1], [d[0] / length, 0, d[2] / length]


def tightest_radius(samples):
    """Smallest radius of the circle through three samples about two units apart."""
    step = max(1, int(2.0 / max(math.dist(samples[0], samples[1]), 1e-6)))
    smallest = float("inf")
    for i in range(step, len(samples) - step):
        a, b, c = samples[i - step], samples[i], samples[i + step]
        ab, bc, ca = math.dist(a, b), math.dist(b, c), math.dist(c, a)
        cross = abs((b[0] - a[0]) * (c[2] - a[2]) - (b[2] - a[2]) * (c[0] - a[0]))
        if cross > 1e-9:
            smallest = min(smallest, ab * bc * ca / (2 * cross))
    return smallest


def circuit_points(rng, count=16):
    """A closed loop of wobbling radius, scaled so that one lap is LAP_LENGTH long."""
    a2, a3 = rng.uniform(0.12, 0.22), rng.uniform(0.05, 0.12)
    f2, f3 = rng.uniform(0, 2 * math.pi), rng.uniform(0, 2 * math.pi)
    stretch = rng.uniform(1.15, 1.45)
    raw = []
    for i in range(count):
        angle = 2 * math.pi * i / count
        radius = 1 + a2 * math.sin(2 * angle + f2) + a3 * math.sin(3 * angle + f3)
        raw.append([radius * math.sin(angle) * stretch, 0.0, radius * math.cos(angle)])
    scale = LAP_LENGTH / arc_table(catmull_rom(raw, True))[-1]
    return [[x * scale, 0.0, z * scale] for x, _, z in raw]


def course_points(rng, count=12):
    """An open, winding course along +z: one lap from its start to its goal."""
    points, x = [], 0.0
    for i in range(count):
        if i > 1:
            x += rng.uniform(-1, 1) * 7
        points.append([x, 0.0, i * 1.0])
    scale_z = 1.0
    for _ in range(30):
        trial = [[px, 0.0, pz * scale_z] for px, _, pz in points]
        length = arc_table(catmull_rom(trial, False))[-1]
        scale_z *= LAP_LENGTH * 1.1 / length
    return [[px, 0.0, pz * scale_z] for px, _, pz in points]


def centre_line(rng, closed):
    for _ in range(200):
        points = circuit_points(rng) if closed else course_points(rng)
        samples = catmull_rom(points, closed)
        if tightest_radius(samples) >= MIN_TURN_RADIUS:
            return points, samples
    raise SystemExit("no track shape with gentle enough bends for this seed")


def offset(samples, closed, distance):
    """The line beside the centre line at a signed distance (positive: to the right of travel)."""
    out = []
    n = len(samples)
    for i, p in enumerate(samples):
        a = samples[(i - 1) % (n - 1)] if closed else samples[max(i - 1, 0)]
        b = samples[(i + 1) % (n - 1)] if closed else samples[min(i + 1, n - 1)]
        dx, dz = b[0] - a[0], b[2] - a[2]
        length = math.hypot(dx, dz) or 1
        out.append([p[0] + dz / length * distance, p[1], p[2] - dx / length * distance])
    return out


def yaw(direction):
    return math.degrees(math.atan2(direction[0], direction[2]))


# --- objects ---------------------------------------------------------------------------------------------------------

def box(name, position, rotation, scale, color, tag=None, solid=True):
    """A box; without a colour it is not drawn (an invisible wall or roof)."""
    item = {"name": name}
    if tag:
        item["tag"] = tag
    item["position"] = vec(position)
    item["rotation"] = vec(rotation)
    item["scale"] = vec(scale)
    components = [{"type": "MeshRenderer", "shape": "box", "color": color}] if color is not None else []
    if solid:
        components.append({"type": "BoxCollider"})
    item["components"] = components
    return item


def strip(prefix, line, closed, width, height, thickness, y, color, tag, pieces, solid=True):
    """Boxes laid end to end along a line (road, wall or roof), each `height` longer than its share so that they overlap."""
    lengths = arc_table(line)
    out = []
    for k in range(pieces):
        a, _ = at_fraction(line, lengths, k / pieces)
        b, _ = at_fraction(line, lengths, (k + 1) / pieces)
        if not closed and k == pieces - 1:
            b = line[-1]
        mid = [(a[0] + b[0]) / 2, y, (a[2] + b[2]) / 2]
        direction = [b[0] - a[0], 0, b[2] - a[2]]
        length = math.hypot(direction[0], direction[2])
        out.append(box(f"{prefix}{k:02d}", mid, [0, yaw(direction), 0], [width, thickness, length + height], color, tag, solid))
    return out


def checkpoint(name, point, direction, kind, index, gate):
    return {
        "name": name,
        "position": vec([point[0], 0, point[2]]),
        "rotation": vec([0, yaw(direction), 0]),
        "components": [
            # Up to the roof: a racer thrown or jumping over a lower line would miss it and could never finish.
            {"type": "BoxCollider", "size": [TRACK_WIDTH, ROOF_HEIGHT, 1.5], "center": [0, ROOF_HEIGHT / 2, 0], "trigger": True},
            {"type": "CheckPoint", "checkPointType": kind, "index": index},
        ],
        "children": [{"name": "Gate", "template": PROP.format(gate), "scale": vec([TRACK_WIDTH / 6, 1, 1])}],
    }


def spawn_points(samples, lengths, closed):
    """Two columns of four behind the start line, facing along the track."""
    out = []
    base, direction = at_fraction(samples, lengths, 0.0)
    right = [direction[2], 0, -direction[0]]
    for i in range(SPAWN_COUNT):
        row, column = divmod(i, 2)
        back = 2.5 + row * 3.0 if closed else 3.0 + row * 3.0
        side = (column - 0.5) * 3.5 + (row % 2) * 1.5
        sign = -1 if closed else 1
        point = [base[0] + sign * direction[0] * back + right[0] * side, 1.0, base[2] + sign * direction[2] * back + right[2] * side]
        out.append({"name": f"Spawn{i}", "position": vec(point), "rotation": vec([0, yaw(direction), 0])})
    return out


def item_boxes(samples, lengths):
    """Rows of four boxes across the track, numbered from 1."""
    out, number = [], 1
    for fraction in (0.3, 0.72):
        point, direction = at_fraction(samples, lengths, fraction)
        right = [direction[2], 0, -direction[0]]
        for column in range(4):
            side = (column - 1.5) * 2.6
            position = [point[0] + right[0] * side, 0.0, point[2] + right[2] * side]
            out.append({
                "name": str(number),
                "position": vec(position),
                "rotation": vec([0, yaw(direction), 0]),
                "components": [
                    {"type": "BoxCollider", "size": [1.2, 1.2, 1.2], "center": [0, 0.8, 0], "trigger": True},
                    {"type": "InGameHoldingItemEntity"},
                    {"type": "IngameItemAnimation", "duration": 3, "pivot": "Model/pivot"},
                ],
                "children": [{"name": "Model", "template": PROP.format("itemBox")}],
            })
            number += 1
    return out


# --- track obstacles -------------------------------------------------------------------------------------------------

def place(samples, lengths, fraction, side=0.0):
    """Point and heading at a share of the line, moved sideways by `side` (positive: to the right of travel)."""
    point, direction = at_fraction(samples, lengths, fraction)
    right = [direction[2], 0, -direction[0]]
    return [point[0] + right[0] * side, 0.0, point[2] + right[2] * side], [0, yaw(direction), 0]


def trigger(size, center):
    return {"type": "BoxCollider", "size": vec(size), "center": vec(center), "trigger": True}


def model(prop, scale, position=(0, 0, 0), rotation=(0, 0, 0)):
    item = {"name": "Model", "template": PROP.format(prop)}
    if any(position):
        item["position"] = vec(position)
    if any(rotation):
        item["rotation"] = vec(rotation)
    item["scale"] = vec(scale if isinstance(scale, list) else [scale] * 3)
    return item


def at(name, spot, components, children):
    position, rotation = spot
    return {"name": name, "position": vec(position), "rotation": vec(rotation), "components": components, "children": children}


KNOCKBACK = {"knockbackDirection": "Backward", "knockbackForce": [0, 2, 10]}


def hurdle(name, spot):
    return at(name, spot, [trigger([2.6, 1.1, 0.5], [0, 0.55, 0]), {"type": "HurdleEntity"}], [model("hurdle", 1.6)])


def windmill(name, spot, delay):
    # The windmill whirrs where it stands: a looping positional sound heard within 15 units.
    return at(name, spot, [trigger([3.2, 3.4, 1.6], [0, 1.7, 0.8]), dict({"type": "WindmillEntity", "whirlingSound": "windmill_loop"}, **KNOCKBACK),
                           {"type": "WindmillAnimation", "duration": 2.4, "delayStart": delay}], [model("windmill", 1.8)])


def speed_pad(name, spot):
    return at(name, spot, [trigger([2.4, 0.6, 3.2], [0, 0.3, 0]), {"type": "SpeedPadEntity", "speed": 3}], [model("speedPad", 2)])


def spring(name, spot):
    return at(name, spot, [trigger([1.8, 0.7, 1.8], [0, 0.35, 0]), {"type": "Spring", "springForce": 40}], [model("spring", 2)])


def axe(name, spot, delay):
    # The hit box swings on its own pivot at the hinge; the prop's blade copies that swing.
    hinge = 2.1 * 1.6
    return at(name, spot, [dict({"type": "WindmillEntity"}, **KNOCKBACK),
                           {"type": "AxeAnimation", "degrees": 55, "duration": 1.1, "holdResult": 0.2, "holdDefault": 0.2, "delayStart": delay,
                            "pivot": "Swing", "mirror": "Model/pivot"}],
              [model("axe", 1.6), {"name": "Swing", "position": [0, r(hinge), 0], "children": [
                  {"name": "Blade", "position": [0, r(-hinge + 0.9), 0], "components": [trigger([2.0, 1.6, 0.8], [0, 0, 0])]}]}])


def coffin(name, spot, delay):
    return at(name, spot, [trigger([1.6, 1.2, 3.2], [0, 0.6, 0]), dict({"type": "WindmillEntity"}, **KNOCKBACK),
                           {"type": "CoffinAnimation", "degrees": 70, "duration": 0.7, "holdResult": 0.8, "holdDefault": 1.2, "delayStart": delay}],
              [model("coffin", 1.6)])


def vase(name, spot):
    return at(name, spot, [trigger([1.6, 2.0, 1.6], [0, 1.0, 0]), dict({"type": "Vase"}, **KNOCKBACK),
                           {"type": "VaseAnimation", "degrees": 25, "duration": 0.5, "holdResult": 0.1}], [model("vase", 2)])


def moving_floor(name, spot, delay):
    # The slab and its ground rise together; the prop's slab copies the move.
    return at(name, spot, [{"type": "MovingFloorAnimation", "valueHeight": 1.2, "duration": 1.6, "holdResult": 0.6, "holdDefault": 0.6,
                            "delayStart": delay, "pivot": "Lift", "mirror": "Model/pivot"}],
              [model("movingFloor", [3, 1, 3]), {"name": "Lift", "children": [
                  {"name": "Ground", "tag": "InvisibleGround", "position": [0, 0.1, 0], "scale": [5.4, 0.2, 5.4],
                   "components": [{"type": "BoxCollider"}]}]}])


def roller(name, spot, direction):
    thorn = {"name": "Thorn", "position": [0, 0.1, 0], "components": [
        trigger([1.2, 1.2, 4.4], [0, 0.6, 0]), {"type": "RollerEntityThorn", "knockbackForce": [0, 2, 10]},
        {"type": "RollerAnimation", "duration": 1.2, "pivot": "Model/pivot"}],
        "children": [model("rollerThorn", [2.6, 1.6, 1.6], rotation=(0, 90, 0))]}
    return at(name, spot, [trigger([9.6, 1.6, 4.8], [0, 0.8, 0]), {"type": "RollerEntityPlatform", "direction": direction, "slideSpeed": 3}],
              [model("rollerPlatform", [4, 1, 3]), thorn])


def zombie(name, spot, target):
    return at(name, spot, [], [
        {"name": "Girl", "components": [trigger([1.2, 2.2, 1.2], [0, 1.1, 0]), dict({"type": "ZombieGirlEntity"}, **KNOCKBACK),
                                        {"type": "ZombieGirlAnimation", "pivot": ".", "duration": 4, "durationFade": 0.8, "waitTime": 1,
                                         "isRotate": True, "durationRotate": 2, "target": "Target"}],
         "children": [model("zombieGirl", 2.4)]},
        {"name": "Target", "position": vec(target)},
    ])


def floor(name, spot, index, spikes):
    """Two rows of four tiles across the track, with the trigger area over them."""
    tiles = []
    for row in range(2):
        for column in range(4):
            k = row * 4 + column
            position = [(column - 1.5) * 2.9, 0.12, (row - 0.5) * 2.9]
            if spikes:
                parts = [{"name": "Spikes", "components": [trigger([2.6, 0.8, 2.6], [0, 0.4, 0])]}, model("spikeFloor", [2.2, 1, 2.2])]
            else:
                parts = [{"name": "Ground", "tag": "InvisibleGround", "scale": [2.8, 0.2, 2.8], "components": [{"type": "BoxCollider"}]},
                         model("fadeFloorTile", [2.8, 1, 2.8], position=(0, 0.1, 0))]
            tiles.append({"name": f"Tile{k}", "position": vec(position), "children": parts})
    animation = ({"type": "SpikeAnimation", "value": 0.7, "duration": 0.25} if spikes else
                 {"type": "FadeFloorAnimation", "valueDown": 1.4, "duration": 0.5, "holdResult": 1.0, "delayStart": 0.2})
    return at(name, spot, [{"type": "FadeFloorEntity", "index": index, "dropAmount": 3, "entityType": "Spike" if spikes else "FadeFloor"}, animation], [
        {"name": "Tiles", "children": tiles},
        {"name": "Area", "components": [trigger([12, 2.5, 6.2], [0, 1.25, 0]), {"type": "PlayerTriggeredCollider"}]},
    ])


def track_objects(stage_id, samples, lengths):
    p = lambda fraction, side=0.0: place(samples, lengths, fraction, side)
    if stage_id == "stage0002":
        # The hazards and boosts line the sides: the middle lane along the race line stays clear.
        return [hurdle("Hurdle1", p(0.1, -4.2)), hurdle("Hurdle2", p(0.1, 4.2)), hurdle("Hurdle3", p(0.46, 4.2)),
                windmill("Windmill1", p(0.25, -4.5), 0), windmill("Windmill2", p(0.56, 4.5), 0.7),
                speed_pad("SpeedPad1", p(0.15, 4)), speed_pad("SpeedPad2", p(0.66, -4)),
                spring("Spring1", p(0.36, 4.2)), spring("Spring2", p(0.36, -4.2)),
                floor("FadeFloor1", p(0.86), 1, spikes=False)]
    if stage_id == "stage0004":
        return [roller("RollerPlatform1", p(0.1), "Left"), roller("RollerPlatform2", p(0.55), "Right"),
                axe("Axe1", p(0.25, -2.5), 0), axe("Axe2", p(0.25, 2.5), 0.5),
                coffin("Coffin1", p(0.45, -3.5), 0), coffin("Coffin2", p(0.45, 3.5), 0.9),
                vase("Vase1", p(0.35, 0)),
                moving_floor("MovingFloor1", p(0.65, -3), 0), moving_floor("MovingFloor2", p(0.65, 3), 1.0),
                floor("SpikeFloor1", p(0.86), 1, spikes=True)]
    if stage_id == "stage0005":
        return [zombie("ZombieGirl1", p(0.15, -4), [8, 0, 0]),
                windmill("Windmill1", p(0.35, -3.5), 0), windmill("Windmill2", p(0.35, 3.5), 1.2),
                hurdle("Hurdle1", p(0.25, 0)), hurdle("Hurdle2", p(0.55, -2.5)), hurdle("Hurdle3", p(0.55, 2.5)),
                floor("FadeFloor1", p(0.45), 1, spikes=False), floor("FadeFloor2", p(0.75), 2, spikes=False)]
    return []


def race_stage(stage_id, design):
    rng = random.Random(design["seed"])
    closed = design["closed"]
    points, samples = centre_line(rng, closed)
    lengths = arc_table(samples)
    half = TRACK_WIDTH / 2
    inner, outer = offset(samples, closed, -half), offset(samples, closed, half)
    pieces = 64

    checkpoints = [checkpoint("Start", *at_fraction(samples, lengths, 0.0), "None", 0, "goalGate" if closed else "checkpointGate")]
    n = design["checkpoints"]
    for k in range(1, n + 1):
        # A circuit spaces its checkpoints between the start and the start again; a course between start and goal.
        fraction = k / (n + 1)
        checkpoints.append(checkpoint(f"CheckPoint{k}", *at_fraction(samples, lengths, fraction), "Racing", k, "checkpointGate"))
    layout = {"type": "Stage"}
    if not closed:
        goal_point, goal_direction = at_fraction(samples, lengths, 0.97)
        checkpoints.append(checkpoint("Goal", goal_point, goal_direction, "None", 0, "goalGate"))
        layout["goal"] = "CheckPoints/Goal"

    # A roofed stretch: its ceiling is ground to anything thrown up at it.
    roof_point, roof_direction = at_fraction(samples, lengths, 0.5)
    ceiling = box("Ceiling", [roof_point[0], 5.0, roof_point[2]], [0, yaw(roof_direction), 0], [TRACK_WIDTH + 2, 0.4, 10], design["wall"], "InvisibleGround")
    pillars = []
    for side in (-1, 1):
        right = [roof_direction[2], 0, -roof_direction[0]]
        place = [roof_point[0] + right[0] * side * (half + 1.1), 2.5, roof_point[2] + right[2] * side * (half + 1.1)]
        pillars.append(box(f"Pillar{'L' if side < 0 else 'R'}", place, [0, yaw(roof_direction), 0], [0.6, 5, 10], design["wall"], "InvisibleWall"))

    xs = [p[0] for p in samples]
    zs = [p[2] for p in samples]
    centre = [(min(xs) + max(xs)) / 2, -0.6, (min(zs) + max(zs)) / 2]
    side = max(max(xs) - min(xs), max(zs) - min(zs)) + 80
    field_size = [side, 0.5, side]

    children = [
        {"name": "Lines", "children": [
            {"name": "RaceLine", "components": [{"type": "Spline", "closed": closed, "points": [vec(p) for p in points]}]},
            {"name": "InnerLine", "components": [{"type": "Spline", "closed": closed, "points": [vec(p) for p in offset(points + ([points[0]] if closed else []), closed, -half)[: len(points)]]}]},
            {"name": "OuterLine", "components": [{"type": "Spline", "closed": closed, "points": [vec(p) for p in offset(points + ([points[0]] if closed else []), closed, half)[: len(points)]]}]},
        ]},
        {"name": "ProjectorTarget", "children": [{"name": "CameraTarget", "components": [{"type": "CopyTransform"}]}]},
        {"name": "CheckPoints", "children": checkpoints},
        {"name": "SpawnPoints", "children": spawn_points(samples, lengths, closed)},
        {"name": "Cameras", "children": [{"name": "RaceCamera", "position": vec([samples[0][0], 6, samples[0][2] - 10]), "components": [
            {"type": "Camera", "fieldOfView": 60, "near": 0.3, "far": 600, "clear": "sky"},
            {"type": "VirtualFollowCamera", "offset": [0, 4.5, -9]},
            {"type": "CameraControlVirtual"},
        ]}]},
        {"name": "Sun", "rotation": [50, -30, 0], "components": [{"type": "Light", "kind": "directional", "color": [1, 0.97, 0.9], "intensity": 1.1}]},
        # Light from the sky on the sides the sun leaves in shade; the lowest graphics level goes without it.
        {"name": "SkyLight", "rotation": [35, 150, 0], "components": [{"type": "Light", "kind": "directional", "color": [0.75, 0.85, 1], "intensity": 0.3}]},
        # The land runs on to the horizon; far off it fades into the sky's haze.
        {"name": "Haze", "components": [{"type": "Fog", "color": HAZE, "start": HAZE_START, "end": HAZE_END}]},
        {"name": "Ground", "children": [box("Field", centre, [0, 0, 0], field_size, design["field"], "InvisibleGround")]
            + strip("Road", samples, closed, TRACK_WIDTH + 1, 2.5, 0.5, -0.25, design["road"], "InvisibleGround", pieces)
            + ([] if closed else apron(samples, lengths, design["road"], design["wall"])[:1])},
        {"name": "Ceilings", "children": [ceiling]
            + strip("Roof", samples, closed, TRACK_WIDTH + 2, 2.5, ROOF_THICKNESS, ROOF_HEIGHT + ROOF_THICKNESS / 2, None, "InvisibleGround", pieces)
            + ([] if closed else [apron_roof(samples, lengths)])},
        # The low walls are drawn; each stands in an invisible wall of its footprint that reaches the roof.
        {"name": "Walls", "children": side_walls("Inner", inner, closed, 0.3, design["wall"], pieces)
            + side_walls("Outer", outer, closed, 1.6, design["wall"], pieces) + pillars
            + ([] if closed else apron(samples, lengths, design["road"], design["wall"])[1:] + end_walls(samples, lengths, design["wall"]))},
    ]
    children.append({"name": "Obstacles", "children": track_objects(stage_id, samples, lengths)})
    if design["items"]:
        children.append({"name": "ItemBoxes", "children": item_boxes(samples, lengths)})
    children.append(surroundings(stage_id, design, samples, lengths, centre, side))
    scene = {"objects": [{"name": "Stage", "components": [layout, {"type": "GamingNetworkScene"}], "children": children}]}
    check_containment(stage_id, closed, samples, lengths, scene)
    check_scenery_clear(stage_id, samples, scene)
    return scene


# --- the land round a track ------------------------------------------------------------------------------------------

# Scenery keeps clear of the road by more than the race camera ever stands off it (9 behind and 4.5 over the racer,
# turned round it by the player), so it never comes between the camera and the racer, and it has no collider, so no
# racer ever meets it. What only decorates is tagged "SceneryDetail": lower graphics levels leave some of it out.
DETAIL = "SceneryDetail"
TREE_CLEARANCE = 18.0
STAND_CLEARANCE = 17.0
FLAG_CLEARANCE = 15.0
LAND_SIZE = 1400.0
HAZE_START = 300.0
HAZE_END = 700.0
HAZE = [0.8, 0.9, 0.98]
# The land past the field and the hills on it are painted as they look from the track: paler and bluer with distance.
FAR_LAND = [0.57, 0.78, 0.63]
FAR_HILLS = ([0.5, 0.7, 0.66], [0.6, 0.77, 0.78], [0.55, 0.74, 0.72])
TREES = ("treeRound", "treePine", "treeBlossom")


def clearance(samples, point):
    """Distance from (x, z) to the nearest sample of the centre line (samples about half a unit apart)."""
    return min(math.hypot(point[0] - p[0], point[1] - p[2]) for p in samples[::2])


def prop(name, kind, position, heading, scale, tag=DETAIL):
    item = {"name": name}
    if tag:
        item["tag"] = tag
    item["position"] = vec(position)
    item["rotation"] = vec([0, heading, 0])
    item["scale"] = vec(scale if isinstance(scale, list) else [scale] * 3)
    item["template"] = PROP.format(kind)
    return item


def patch(name, position, radius, color):
    """A flat round patch of ground colour lying on the field, drawn only."""
    return {"name": name, "tag": DETAIL, "position": vec(position), "scale": vec([radius * 2, 0.04, radius * 2]),
            "components": [{"type": "MeshRenderer", "shape": "cylinder", "color": color}]}


def shade(color, factor):
    return [r(min(1.0, c * factor)) for c in color]


def stand_spots(samples, lengths, closed, count):
    """Where the stands go: beside the straightest stretches, on the side with room, facing the road."""
    candidates = []
    steps = 80
    for k in range(steps):
        fraction = (k + 0.5) / steps
        if not closed and not 0.08 < fraction < 0.92:
            continue
        a, _ = at_fraction(samples, lengths, max(0.0, fraction - 0.03))
        b, _ = at_fraction(samples, lengths, min(1.0, fraction + 0.03))
        point, direction = at_fraction(samples, lengths, fraction)
        bend = math.dist(a, point) + math.dist(point, b) - math.dist(a, b)
        candidates.append((bend, fraction, point, direction))
    candidates.sort()
    # The start's stand first: the crowd watches the racers set off and come home.
    start, start_direction = at_fraction(samples, lengths, 0.02 if closed else 0.1)
    candidates.insert(0, (0.0, 0.02 if closed else 0.1, start, start_direction))
    chosen = []
    for bend, fraction, point, direction in candidates:
        if any(min(abs(fraction - f), 1 - abs(fraction - f) if closed else 9) < 0.18 for f, _, _ in chosen):
            continue
        right = [direction[2], 0, -direction[0]]
        for sign in (1, -1):
            # The stand's front edge at the clearance, its body behind; every corner of it well away from the road.
            depth = 4.4 + 0.6
            front = STAND_CLEARANCE + 0.5
            base = [point[0] + right[0] * sign * (front + depth / 2), 0, point[2] + right[2] * sign * (front + depth / 2)]
            along = [direction[0], 0, direction[2]]
            corners = [(base[0] + along[0] * u * 5.6 + right[0] * sign * v * depth / 2, base[2] + along[2] * u * 5.6 + right[2] * sign * v * depth / 2)
                       for u in (-1, 1) for v in (-1, 1)]
            if min(clearance(samples, c) for c in corners) >= STAND_CLEARANCE:
                # The seats look towards the road: the model faces +z.
                facing = [-right[0] * sign, 0, -right[2] * sign]
                anchor = [point[0] + right[0] * sign * front, 0, point[2] + right[2] * sign * front]
                chosen.append((fraction, anchor, facing))
                break
        if len(chosen) == count:
            break
    chosen.sort(key=lambda c: c[0])
    return [(anchor, facing) for _, anchor, facing in chosen]


def surroundings(stage_id, design, samples, lengths, centre, field_side):
    """The land the track sits in: far meadows under the field, hills and clouds round the horizon, stands with flags
    beside the straights, and trees, bushes and flowers on the field, all drawn only."""
    rng = random.Random(design["seed"] * 7 + 1)
    closed = design["closed"]
    field = design["field"]
    out = []
    # The field ends; the land goes on under it to the horizon, a shade darker.
    out.append({"name": "Land", "position": vec([centre[0], -0.95, centre[2]]), "scale": vec([LAND_SIZE, 0.5, LAND_SIZE]),
                "components": [{"type": "MeshRenderer", "shape": "box", "color": FAR_LAND}]})
    half_field = field_side / 2

    def on_field(x, z, margin=2.0):
        return abs(x - centre[0]) < half_field - margin and abs(z - centre[2]) < half_field - margin

    # Patches of lighter and darker grass on the field, away from the road.
    patches = []
    while len(patches) < 14:
        x, z = centre[0] + rng.uniform(-half_field, half_field), centre[2] + rng.uniform(-half_field, half_field)
        radius = rng.uniform(4, 9)
        if on_field(x, z, radius) and clearance(samples, (x, z)) > TRACK_WIDTH / 2 + radius + 2:
            patches.append(patch(f"Patch{len(patches):02d}", [x, -0.33, z], radius, shade(field, rng.choice((0.93, 1.07, 1.12)))))
    out.append({"name": "Patches", "children": patches})

    # Hills in a ring past the field; a few always stand, the rest are detail.
    hills = []
    count = 16
    for k in range(count):
        angle = 2 * math.pi * (k + rng.uniform(-0.3, 0.3)) / count
        # Round hills a little past the field and long low ridges far out, both in the haze's colours.
        near = k % 2 == 0
        distance = half_field + (rng.uniform(50, 110) if near else rng.uniform(200, 320))
        x, z = centre[0] + math.sin(angle) * distance, centre[2] + math.cos(angle) * distance
        size = [rng.uniform(40, 80), rng.uniform(12, 20), rng.uniform(30, 60)] if near else [rng.uniform(120, 200), rng.uniform(14, 26), rng.uniform(40, 70)]
        hills.append({"name": f"{'Hill' if near else 'Ridge'}{k:02d}", "tag": DETAIL if k % 4 else None, "position": vec([x, -3.0, z]),
                      "rotation": vec([0, math.degrees(angle) + 90, 0]), "scale": vec(size),
                      "components": [{"type": "MeshRenderer", "shape": "sphere", "color": FAR_HILLS[k % 3]}]})
        if hills[-1]["tag"] is None:
            del hills[-1]["tag"]
    out.append({"name": "Hills", "children": hills})

    clouds = []
    for k in range(10):
        angle = 2 * math.pi * (k + rng.uniform(-0.4, 0.4)) / 10
        distance = half_field + rng.uniform(60, 200)
        clouds.append(prop(f"Cloud{k:02d}", "cloud", [centre[0] + math.sin(angle) * distance, rng.uniform(38, 70), centre[2] + math.cos(angle) * distance],
                           r(rng.uniform(0, 360)), rng.uniform(4, 8)))
    out.append({"name": "Clouds", "children": clouds})

    # The stands and their flags; the one at the start has a flag on each side, the others one at their far end.
    stands = []
    for k, (anchor, facing) in enumerate(stand_spots(samples, lengths, closed, 3 if closed else 4)):
        heading = yaw(facing)
        stands.append(prop(f"Stand{k}", "stand", anchor, heading, 1.0, tag=None))
        along = [facing[2], 0, -facing[0]]
        for end in (-1, 1):
            spot = [anchor[0] + along[0] * end * 6.6 - facing[0] * 1.5, 0, anchor[2] + along[2] * end * 6.6 - facing[2] * 1.5]
            stands.append(prop(f"Stand{k}Flag{'L' if end < 0 else 'R'}", "flag", spot, heading + 90, 1.0, tag=None if end < 0 else DETAIL))
    out.append({"name": "Stands", "children": stands})

    # A row of flags each side of the start, past the walls.
    flags = []
    point, direction = at_fraction(samples, lengths, 0.0)
    right = [direction[2], 0, -direction[0]]
    for k, (along, sign) in enumerate((a, s) for a in (-8, 0, 8) for s in (-1, 1)):
        spot = [point[0] + direction[0] * along + right[0] * sign * FLAG_CLEARANCE, 0, point[2] + direction[2] * along + right[2] * sign * FLAG_CLEARANCE]
        if clearance(samples, (spot[0], spot[2])) >= FLAG_CLEARANCE - 0.5:
            flags.append(prop(f"StartFlag{k}", "flag", spot, yaw(direction), 1.0, tag=None if along == 0 else DETAIL))
    out.append({"name": "Flags", "children": flags})

    # Trees in loose clumps on the field and beyond it, clear of the road and the stands; bushes and flowers between.
    busy = [(s["position"][0], s["position"][2]) for s in stands if s["name"].startswith("Stand") and "Flag" not in s["name"]]
    trees, plants = [], []
    tries = 0
    while len(trees) < 80 and tries < 8000:
        tries += 1
        if len(trees) % 3:
            # Most trees line the track a little way off its walls, in clumps along it.
            base, direction = at_fraction(samples, lengths, rng.random())
            sign = rng.choice((-1, 1))
            reach = rng.uniform(TREE_CLEARANCE + 1, TREE_CLEARANCE + 26)
            x, z = base[0] + direction[2] * sign * reach, base[2] - direction[0] * sign * reach
        else:
            x = centre[0] + rng.uniform(-half_field - 40, half_field + 40)
            z = centre[2] + rng.uniform(-half_field - 40, half_field + 40)
        scale = rng.uniform(1.1, 1.8)
        if clearance(samples, (x, z)) < TREE_CLEARANCE + 1.3 * scale or any(math.hypot(x - bx, z - bz) < 11 for bx, bz in busy):
            continue
        if any(math.hypot(x - t["position"][0], z - t["position"][2]) < 4.5 for t in trees):
            continue
        y = -0.35 if on_field(x, z, 0.5) else -0.7
        trees.append(prop(f"Tree{len(trees):02d}", rng.choice(TREES), [x, y, z], r(rng.uniform(0, 360)), r(scale)))
    tries = 0
    while len(plants) < 30 and tries < 4000:
        tries += 1
        x, z = centre[0] + rng.uniform(-half_field, half_field), centre[2] + rng.uniform(-half_field, half_field)
        if not on_field(x, z) or clearance(samples, (x, z)) < TRACK_WIDTH / 2 + 4 or any(math.hypot(x - bx, z - bz) < 9 for bx, bz in busy):
            continue
        kind = "bush" if len(plants) % 3 else "flowers"
        plants.append(prop(f"{kind.capitalize()}{len(plants):02d}", kind, [x, -0.35, z], r(rng.uniform(0, 360)), r(rng.uniform(1.2, 1.8))))
    out.append({"name": "Trees", "children": trees})
    out.append({"name": "Plants", "children": plants})
    return {"name": "Scenery", "children": out}


def check_scenery_clear(stage_id, samples, scene):
    """Refuses scenery a racer could meet or that could stand between the race camera and its racer: nothing under
    "Scenery" has a collider, and everything taller than the walls keeps its clearance from the road."""
    scenery = [c for c in scene["objects"][0]["children"] if c["name"] == "Scenery"][0]
    problems = []

    def walk(item, depth):
        for c in item.get("components", []):
            if "Collider" in c["type"]:
                problems.append(f"{item['name']} has a {c['type']}")
        if depth == 2 and item.get("template"):
            kind = item["template"].split("/")[-1].split(".")[0]
            need = {"stand": STAND_CLEARANCE - 0.5, "flag": FLAG_CLEARANCE - 0.5, "bush": TRACK_WIDTH / 2 + 3.5,
                    "flowers": TRACK_WIDTH / 2 + 3.5}.get(kind, TREE_CLEARANCE)
            far = clearance(samples, (item["position"][0], item["position"][2]))
            if far < need:
                problems.append(f"{item['name']} stands {far:.1f} from the road's middle, within {need}")
        for child in item.get("children", []):
            walk(child, depth + 1)

    walk(scenery, 0)
    if problems:
        raise SystemExit(f"{stage_id}'s scenery is in the way: {len(problems)} problems, first {problems[0]}")


APRON = 12.0


def apron(samples, lengths, road, wall):
    """The stretch behind an open course's start where the race camera stands at the start: its road, then its two walls."""
    point, direction = at_fraction(samples, lengths, 0.0)
    right = [direction[2], 0, -direction[0]]
    middle = [point[0] - direction[0] * APRON / 2, -0.25, point[2] - direction[2] * APRON / 2]
    heading = [0, yaw(direction), 0]
    out = [box("Apron", middle, heading, [TRACK_WIDTH + 1, 0.5, APRON + 0.5], road, "InvisibleGround")]
    for name, sign in (("ApronWallL", -1), ("ApronWallR", 1)):
        place = [middle[0] + right[0] * sign * TRACK_WIDTH / 2, 0, middle[2] + right[2] * sign * TRACK_WIDTH / 2]
        out.extend(wall_pair(name, place, heading, [0.5, APRON], wall))
    return out


def apron_roof(samples, lengths):
    """The roof over an open course's apron, out over the wall behind it."""
    point, direction = at_fraction(samples, lengths, 0.0)
    middle = [point[0] - direction[0] * APRON / 2, ROOF_HEIGHT + ROOF_THICKNESS / 2, point[2] - direction[2] * APRON / 2]
    return box("ApronRoof", middle, [0, yaw(direction), 0], [TRACK_WIDTH + 2, ROOF_THICKNESS, APRON + 1.0], None, "InvisibleGround")


def wall_pair(name, foot, heading, size, color):
    """A low drawn wall (no collider) and the invisible wall of its footprint from the road up into the roof."""
    width, length = size
    return [box(name.replace("Wall", "Barrier"), [foot[0], BARRIER_TOP / 2, foot[2]], heading,
                [width, BARRIER_TOP, length], None, "InvisibleWall"),
            box(name, [foot[0], WALL_HEIGHT / 2, foot[2]], heading, [width, WALL_HEIGHT, length], color, solid=False)]


def post(name, point):
    """A round invisible post from below the road up into the roof."""
    return {"name": name, "tag": "InvisibleWall", "position": vec([point[0], 0, point[2]]),
            "components": [{"type": "CapsuleCollider", "radius": 0.25, "height": r(BARRIER_TOP + 1), "center": [0, r(BARRIER_TOP / 2), 0]}]}


def side_walls(prefix, line, closed, overlap, color, pieces):
    """A side's invisible walls, then its drawn low walls. The drawn pieces overlap past their joints, which on the outside
    of a bend leaves corners standing into the road; a racer pressed along them would stick there. So the invisible
    pieces end at their joints and a round post closes each joint: a racer slides along and round them."""
    lengths = arc_table(line)
    joints = [at_fraction(line, lengths, k / pieces)[0] for k in range(pieces)] + ([] if closed else [line[-1]])
    return (strip(prefix + "Barrier", line, closed, 0.5, 0.0, BARRIER_TOP, BARRIER_TOP / 2, None, "InvisibleWall", pieces)
            + [post(f"{prefix}Post{k:02d}", point) for k, point in enumerate(joints)]
            + strip(prefix, line, closed, 0.5, overlap, WALL_HEIGHT, WALL_HEIGHT / 2, color, None, pieces, solid=False))


def end_walls(samples, lengths, color):
    """An open course is closed off behind its start (beyond its apron) and beyond its goal."""
    out = []
    for name, fraction, back in (("StartWall", 0.0, -1), ("GoalWall", 1.0, 1)):
        point, direction = at_fraction(samples, lengths, fraction)
        extra = APRON if back < 0 else 1.0
        place = [point[0] + direction[0] * back * extra, 0, point[2] + direction[2] * back * extra]
        out.extend(wall_pair(name, place, [0, yaw(direction), 0], [TRACK_WIDTH + 1, 0.5], color))
    # The side walls end at the line's end, short of the goal's wall: invisible posts close the corners between them.
    point, direction = at_fraction(samples, lengths, 1.0)
    right = [direction[2], 0, -direction[0]]
    for name, sign in (("GoalBarrierL", -1), ("GoalBarrierR", 1)):
        place = [point[0] + direction[0] * 0.25 + right[0] * sign * TRACK_WIDTH / 2, BARRIER_TOP / 2,
                 point[2] + direction[2] * 0.25 + right[2] * sign * TRACK_WIDTH / 2]
        out.append(box(name, place, [0, yaw(direction), 0], [0.5, BARRIER_TOP, 2.0], None, "InvisibleWall"))
    return out


# --- containment -----------------------------------------------------------------------------------------------------

def spring_apex():
    """Height the feet reach when a spring throws a racer that does not hold jump, stepped at 60 frames as the game does:
    each frame adds half of the falling gravity to the vertical speed."""
    half_time = MAX_JUMP_TIME * 0.5
    gravity = -2 * MAX_JUMP_HEIGHT / (half_time * half_time)
    speed, height, dt = float(SPRING_FORCE), 0.0, 1 / 60
    while speed > 0:
        speed = (speed + (speed + FALL_MULTIPLIER * gravity * dt)) / 2
        height += max(speed, 0) * dt
    return height


def footprints(objects, tag):
    """The solid boxes and upright capsules tagged `tag` as (centre, yaw in radians, half sizes, bottom, top); a
    capsule's half sizes are its radius and None, and its span leaves out its round ends."""
    out = []
    for item in objects:
        if item.get("tag") != tag:
            continue
        (x, y, z) = item["position"]
        for c in item["components"]:
            if c["type"] == "BoxCollider" and not c.get("trigger"):
                sx, sy, sz = item["scale"]
                out.append(((x, z), math.radians(item["rotation"][1]), (sx / 2, sz / 2), y - sy / 2, y + sy / 2))
            elif c["type"] == "CapsuleCollider" and not c.get("trigger"):
                middle, reach = y + c["center"][1], c["height"] / 2 - c["radius"]
                out.append(((x + c["center"][0], z + c["center"][2]), 0.0, (c["radius"], None), middle - reach, middle + reach))
    return out


class Footprints:
    """Boxes seen from above, bucketed on a grid so that a point is tested against the few near it."""

    CELL = 4.0

    def __init__(self, boxes):
        self.cells = {}
        for item in boxes:
            (cx, cz), angle, (hx, hz), _, _ = item
            reach = math.hypot(hx, hz if hz is not None else hx)
            for i in range(math.floor((cx - reach) / self.CELL), math.floor((cx + reach) / self.CELL) + 1):
                for j in range(math.floor((cz - reach) / self.CELL), math.floor((cz + reach) / self.CELL) + 1):
                    self.cells.setdefault((i, j), []).append(item)

    def spans(self, point):
        """(bottom, top) of each box whose footprint holds the point (x, z)."""
        found = []
        for (cx, cz), angle, (hx, hz), bottom, top in self.cells.get((math.floor(point[0] / self.CELL), math.floor(point[1] / self.CELL)), ()):
            dx, dz = point[0] - cx, point[1] - cz
            if hz is None:
                inside = math.hypot(dx, dz) <= hx
            else:
                inside = abs(dx * math.cos(angle) - dz * math.sin(angle)) <= hx and abs(dx * math.sin(angle) + dz * math.cos(angle)) <= hz
            if inside:
                found.append((bottom, top))
        return found


def check_containment(stage_id, closed, samples, lengths, scene):
    """Refuses a stage that does not hold every racer on its road, whatever it does: along both sides (and across an open
    course's ends) every step is inside an invisible wall from the road up into the roof, and the roof spans the road
    from wall to wall. The test is dense enough (0.1 along, 0.25 across) that no gap a racer (0.5 in radius) fits
    through can hide between two tested points."""
    children = {c["name"]: c.get("children", []) for c in scene["objects"][0]["children"]}
    walls = Footprints(footprints(children["Walls"], "InvisibleWall"))
    roofs = Footprints([b for b in footprints(children["Ceilings"], "InvisibleGround") if b[3] >= ROOF_HEIGHT - 1e-3])
    problems = []
    if spring_apex() + CAPSULE_HEIGHT >= ROOF_HEIGHT:
        problems.append(f"the roof at {ROOF_HEIGHT} stops an ordinary spring throw (apex {spring_apex():.2f})")
    half = TRACK_WIDTH / 2
    start, start_direction = at_fraction(samples, lengths, 0.0)
    end, end_direction = at_fraction(samples, lengths, 1.0)

    def frame(along):
        """Point and right-hand side at `along` units along the line; an open course runs on straight past its ends."""
        if closed or 0 <= along <= lengths[-1]:
            point, direction = at_fraction(samples, lengths, (along % lengths[-1]) / lengths[-1])
        else:
            base, direction = (start, start_direction) if along < 0 else (end, end_direction)
            past = along if along < 0 else along - lengths[-1]
            point = [base[0] + direction[0] * past, 0, base[2] + direction[2] * past]
        return point, [direction[2], 0, -direction[0]]

    def at(along, side):
        point, right = frame(along)
        return (point[0] + right[0] * side, point[2] + right[2] * side)

    def walled(where, what):
        spans = walls.spans(where)
        if not any(bottom <= 0.0 and top >= BARRIER_TOP - 1e-3 for bottom, top in spans):
            problems.append(f"{what} at ({where[0]:.2f}, {where[1]:.2f}) has no wall from the road to the roof")

    first, last = (0.0, lengths[-1]) if closed else (-APRON, lengths[-1] + 1.0)
    steps = int((last - first) / 0.1)
    for k in range(steps + 1):
        along = first + (last - first) * k / steps
        for side, name in ((-half, "the inner side"), (half, "the outer side")):
            walled(at(along, side), name)
        if k % 2 == 0:
            for j in range(-26, 27):
                where = at(along, j * 0.25)
                if not roofs.spans(where):
                    problems.append(f"the road at ({where[0]:.2f}, {where[1]:.2f}) has no roof")
    if not closed:
        for along, name in ((-APRON, "the start's end"), (lengths[-1] + 1.0, "the goal's end")):
            for j in range(-24, 25):
                walled(at(along, j * 0.25), name)
    if problems:
        raise SystemExit(f"{stage_id} does not hold its racers: {len(problems)} holes, first {problems[0]}")


# --- the places: the park and the waiting rooms' platforms ------------------------------------------------------------

# The collider of each scenery prop a walker bumps into, as a box (width, height, depth) at scale 1 standing on the
# prop's foot: the trunk of a tree, the post of a lamp, a rock, a bench and a fence section. The rest is walk-through.
SOLID_SCENERY = {
    "treeRound": (0.7, 3.0, 0.7), "treePine": (0.7, 3.0, 0.7), "treeBlossom": (0.7, 3.0, 0.7),
    "lamp": (0.4, 2.6, 0.4), "rock": (1.2, 0.8, 1.1), "bench": (1.6, 0.9, 0.6), "fence": (2.0, 0.9, 0.24),
}
# Pure decoration, thinned by the lower graphics qualities; never anything with a collider.
DETAIL_SCENERY = {"flowers", "bush", "cloud"}
DETAIL_TAG = "SceneryDetail"
TREES = ("treeRound", "treePine", "treeBlossom")
# Walkers stand 2 high and jump about 3.9: the walls round a place rise well above any jump.
PLACE_WALL_HEIGHT = 10.0


def hexcolor(rgb):
    return [r(((rgb >> shift) & 0xFF) / 255) for shift in (16, 8, 0)]


def scenery(name, prop, position, heading=0.0, scale=1.0):
    """A scenery prop standing at `position`, turned `heading` degrees, with its collider when a walker bumps into it."""
    item = {"name": name}
    if prop in DETAIL_SCENERY:
        item["tag"] = DETAIL_TAG
    item["position"] = vec(position)
    item["rotation"] = [0, r(heading % 360), 0]
    item["scale"] = vec(scale if isinstance(scale, list) else [scale] * 3)
    children = [{"name": "Model", "template": PROP.format(prop)}]
    if prop in SOLID_SCENERY:
        width, height, depth = SOLID_SCENERY[prop]
        # Tagged as a wall: a walker slides along it, and a stage's solid colliders are ground or wall.
        children.append({"name": "Solid", "tag": "InvisibleWall", "position": vec([0, height / 2, 0]), "scale": vec([width, height, depth]),
                         "components": [{"type": "BoxCollider"}]})
    item["children"] = children
    return item


def facing(position, target):
    """The heading (degrees) that turns a prop's +z from `position` towards `target`."""
    return math.degrees(math.atan2(target[0] - position[0], target[2] - position[2]))


def ring(rng, prefix, props, count, radius, spread, y=0.0, centre=(0.0, 0.0), scale=(0.9, 1.3), keep=lambda x, z: True):
    """`count` props spaced round a circle, each nudged by up to `spread` and scaled within `scale`; `keep` drops spots."""
    out = []
    for k in range(count):
        angle = 2 * math.pi * (k + rng.uniform(-0.3, 0.3)) / count
        reach = radius + rng.uniform(-spread, spread)
        x, z = centre[0] + reach * math.sin(angle), centre[1] + reach * math.cos(angle)
        prop = props[rng.randrange(len(props))]
        size = rng.uniform(*scale)
        if keep(x, z):
            out.append(scenery(f"{prefix}{k:02d}", prop, [x, y, z], rng.uniform(0, 360), size))
    return out


def sky_dressing(rng, prefix, count, radius, height, y=0.0):
    """Far hills round the horizon and clouds over them, so that the ground meets hills and the sky has some weather."""
    out = []
    for k in range(count):
        angle = 2 * math.pi * (k + rng.uniform(-0.25, 0.25)) / count
        reach = radius * rng.uniform(0.9, 1.1)
        position = [reach * math.sin(angle), y, reach * math.cos(angle)]
        out.append(scenery(f"{prefix}Hill{k:02d}", "hill", position, facing(position, [0, 0, 0]) + 180, rng.uniform(1.4, 2.2)))
    for k in range(count):
        angle = 2 * math.pi * (k + 0.5 + rng.uniform(-0.3, 0.3)) / count
        reach = radius * rng.uniform(0.55, 0.85)
        position = [reach * math.sin(angle), height + rng.uniform(-2, 4), reach * math.cos(angle)]
        out.append(scenery(f"{prefix}Cloud{k:02d}", "cloud", position, facing(position, [0, 0, 0]) + 90, rng.uniform(1.6, 2.8)))
    return out


PARK_REACH = 18.0  # from the park's middle to its walls, across each of its eight sides
PARK_SIDES = 8


def park():
    """A round garden of eight sides: a paved plaza in the middle with vases on plinths, four paths out to a picket fence,
    benches and lamps along the paths, flower beds, trees inside and a wood outside the fence, hills on the horizon. The
    invisible walls stand just inside the fence, so a walker stops at it."""
    rng = random.Random(7)
    lawn, plaza_colour, path_colour, kerb = [0.45, 0.72, 0.38], [0.7, 0.63, 0.54], [0.8, 0.68, 0.5], [0.55, 0.5, 0.46]
    ground = [box("Lawn", [0, -0.25, 0], [0, 0, 0], [160, 0.5, 160], lawn, "InvisibleGround"),
              box("Plaza", [0, 0.05, 0], [0, 0, 0], [14, 0.1, 14], plaza_colour, "InvisibleGround"),
              box("PlazaKerb", [0, 0.03, 0], [0, 0, 0], [15.0, 0.06, 15.0], kerb, solid=False),
              box("PlazaInlay", [0, 0.105, 0], [0, 45, 0], [3.6, 0.02, 3.6], [0.72, 0.5, 0.42], solid=False),
              box("PlazaInlayHeart", [0, 0.11, 0], [0, 45, 0], [1.8, 0.02, 1.8], [0.86, 0.74, 0.56], solid=False)]
    for k, heading in enumerate((0, 90, 180, 270)):
        a = math.radians(heading)
        middle = (7 + PARK_REACH) / 2
        ground.append(box(f"Path{k}", [middle * math.sin(a), 0.01, middle * math.cos(a)], [0, heading, 0],
                          [3.0, 0.02, PARK_REACH - 7 + 0.5], path_colour, solid=False))

    walls, fence = [], []
    side = 2 * PARK_REACH * math.tan(math.pi / PARK_SIDES)
    for k in range(PARK_SIDES):
        heading = 360 * k / PARK_SIDES
        a = math.radians(heading)
        out = [math.sin(a), 0, math.cos(a)]
        walls.append(box(f"Wall{k}", [out[0] * (PARK_REACH + 0.25), PLACE_WALL_HEIGHT / 2, out[2] * (PARK_REACH + 0.25)], [0, heading, 0],
                         [side + 1.0, PLACE_WALL_HEIGHT, 0.5], None, "InvisibleWall"))
        # The fence runs round the outside of the walls; the paths leave through gaps in it.
        fence_reach = PARK_REACH + 0.65
        sections = 8
        for j in range(sections):
            along = (j + 0.5 - sections / 2) * side / sections
            if k % 2 == 0 and abs(along) < 1.8:
                continue
            x = out[0] * fence_reach + math.cos(a) * along
            z = out[2] * fence_reach - math.sin(a) * along
            fence.append(scenery(f"Fence{k}{j}", "fence", [x, 0, z], heading, [side / sections / 2.0 * 1.02, 1, 1]))
        # A lamp at each corner of the fence.
        corner = math.radians(heading + 180 / PARK_SIDES)
        corner_reach = (PARK_REACH + 0.65) / math.cos(math.pi / PARK_SIDES)
        fence.append(scenery(f"CornerLamp{k}", "lamp", [corner_reach * math.sin(corner), 0, corner_reach * math.cos(corner)], heading))

    props = []
    # Vases on the plaza's corners, each on a low plinth.
    for k in range(4):
        a = math.radians(45 + 90 * k)
        spot = [5.2 * math.sin(a), 0.1, 5.2 * math.cos(a)]
        props.append({"name": f"Vase{k}", "position": vec(spot), "rotation": [0, r(facing(spot, [0, 0, 0])), 0], "scale": [1.3, 1.3, 1.3],
                      "template": PROP.format("vase")})
        props.append(scenery(f"PlazaFlowers{k}", "flowers", [spot[0] * 1.25, 0.1, spot[2] * 1.25], 45 + 90 * k, 1.6))
    # Along each path: a bench each side facing the path, a lamp beyond it, flower beds.
    for k, heading in enumerate((0, 90, 180, 270)):
        a = math.radians(heading)
        along, across = [math.sin(a), 0, math.cos(a)], [math.cos(a), 0, -math.sin(a)]
        for sign in (1, -1):
            for d, prop in ((10.0, "bench"), (13.5, "lamp"), (8.0, "flowers"), (12.0, "flowers"), (15.5, "bush")):
                offset = 2.3 if prop == "bench" else 2.0 if prop == "lamp" else 2.6
                spot = [along[0] * d + across[0] * sign * offset, 0, along[2] * d + across[2] * sign * offset]
                path_point = [along[0] * d, 0, along[2] * d]
                props.append(scenery(f"Path{k}{'LR'[sign < 0]}{prop.capitalize()}{int(d)}", prop, spot, facing(spot, path_point),
                                     1.0 if prop in ("bench", "lamp") else 1.5))
    # Trees and bushes in the four lawns between the paths, clear of the plaza, the paths and the fence.
    def clear(x, z):
        return (abs(x) > 3.2 and abs(z) > 3.2 and max(abs(x), abs(z)) > 8.6 and math.hypot(x, z) < PARK_REACH - 2.2)
    props += ring(rng, "Tree", TREES, 16, 13.0, 2.0, keep=clear)
    props += ring(rng, "Bush", ("bush", "bush", "rock", "flowers"), 20, 11.0, 3.5, scale=(1.0, 1.6), keep=clear)

    # Outside the fence: a wood, then hills and clouds.
    outside = ring(rng, "Wood", TREES, 30, PARK_REACH + 5.0, 1.8, scale=(1.1, 1.7))
    outside += ring(rng, "FarWood", TREES, 24, PARK_REACH + 11.0, 2.5, scale=(1.3, 2.0))
    outside += sky_dressing(rng, "Far", 10, 62.0, 22.0)

    children = [
        {"name": "Sun", "rotation": [55, -40, 0], "components": [{"type": "Light", "kind": "directional", "color": [1, 0.97, 0.9], "intensity": 1.1}]},
        {"name": "Ground", "children": ground},
        {"name": "Walls", "children": walls},
        {"name": "Props", "children": props},
        {"name": "Fence", "children": fence},
        {"name": "Surroundings", "children": outside},
        {"name": "SpawnPoint", "position": [0, 1, 0]},
        # Where walkers arrive, one free point each: an inner ring of six round the plaza's middle and an outer one
        # between them, clear of the middle, where a walker who has just come in stands until its own game places it.
        {"name": "SpawnPoints", "children": [
            {"name": f"Spawn{i}", "position": vec([radius * math.sin(math.radians(angle)), 1, radius * math.cos(math.radians(angle))])}
            for i, (radius, angle) in enumerate([(2.5, 60 * k) for k in range(6)] + [(5.0, 30 + 60 * k) for k in range(6)])
        ]},
    ]
    return {"objects": [{"name": "Park", "components": [{"type": "GamingNetworkScene"}], "children": children}]}


# Each waiting room's colours: its theme colour, a deeper one for the platform's sides and a light one for its inlay.
LOBBY_LOOKS = {
    "mint": (0x3FD46A, 0x1FA447, 0xA8F5BE), "sky": (0x3B6FD8, 0x24408F, 0xA8C8FF),
    "coral": (0xFF5A5F, 0xD83343, 0xFFB3B5), "sun": (0xFFC531, 0xF39A12, 0xFFE38A),
}
LOBBY_HALF = (4.5, 3.0)  # the platform's half width and half depth; its step lies in front, towards -z
LOBBY_LAWN = -0.6


def lobby(stage_id, color):
    # The members walk on the platform and its step; invisible walls round both keep them from walking off.
    def wall(name, position, scale):
        return {"name": name, "tag": "InvisibleWall", "position": vec(position), "scale": vec(scale), "components": [{"type": "BoxCollider"}]}

    def drawn(name, position, scale, colour, shape="box", rotation=None):
        item = {"name": name, "position": vec(position)}
        if rotation:
            item["rotation"] = vec(rotation)
        item["scale"] = vec(scale)
        item["components"] = [{"type": "MeshRenderer", "shape": shape, "color": colour}]
        return item

    def hexname(rgb):
        return f"#{rgb:06X}"

    main, deep, light = (hexname(c) for c in LOBBY_LOOKS[color])
    cream, stone = "#D8B98E", "#BFA07A"
    hx, hz = LOBBY_HALF
    rng = random.Random("lobby:" + stage_id)
    # One standing point per seat (the server's player limit): the middle first, then out to the sides, then a
    # second row between them, far enough apart that names and marks stay clear of each other, and clear of the
    # middle, where a member who has just joined stands until its own game has placed it.
    spawns = [[0, 0, 1.2], [1.9, 0, 1.2], [-1.9, 0, 1.2], [3.6, 0, 1.2], [-3.6, 0, 1.2], [0.95, 0, -1.0], [-0.95, 0, -1.0], [2.85, 0, -1.0]]
    wall_y = PLACE_WALL_HEIGHT / 2

    stage = [
        {"name": "Platform", "tag": "InvisibleGround", "position": [0, -0.25, 0], "scale": [hx * 2, 0.5, hz * 2],
         "components": [{"type": "MeshRenderer", "shape": "box", "color": cream}, {"type": "BoxCollider"}]},
        {"name": "Step", "tag": "InvisibleGround", "position": [0, -0.55, -3.4], "scale": [hx * 2, 0.3, 1],
         "components": [{"type": "MeshRenderer", "shape": "box", "color": stone}, {"type": "BoxCollider"}]},
        # The platform's sides in its deep colour, a band of its colour round its top and a round inlay in the middle.
        drawn("Plinth", [0, -0.55, -0.1], [hx * 2 + 0.5, 0.3, hz * 2 + 0.7], deep),
        drawn("BandBack", [0, 0.01, hz - 0.2], [hx * 2, 0.03, 0.4], main),
        drawn("BandFront", [0, 0.01, -hz + 0.2], [hx * 2, 0.03, 0.4], main),
        drawn("BandLeft", [-hx + 0.2, 0.01, 0], [0.4, 0.03, hz * 2], main),
        drawn("BandRight", [hx - 0.2, 0.01, 0], [0.4, 0.03, hz * 2], main),
        drawn("Inlay", [0, 0.0, 0.1], [3.2, 0.02, 3.2], light, "cylinder"),
        drawn("InlayHeart", [0, 0.01, 0.1], [1.6, 0.02, 1.6], main, "cylinder"),
    ]
    # Round posts with a ball on top at the four corners, standing in the walls' corners where nobody walks.
    for name, x, z in (("PostBackL", -hx - 0.1, hz + 0.1), ("PostBackR", hx + 0.1, hz + 0.1), ("PostFrontL", -hx - 0.1, -hz - 0.95), ("PostFrontR", hx + 0.1, -hz - 0.95)):
        base_y = -0.7 if "Front" in name else -0.4
        stage.append(drawn(name, [x, base_y + 0.6, z], [0.5, 0.6, 0.5], deep, "cylinder"))
        stage.append(drawn(name + "Ball", [x, base_y + 1.45, z], [0.5, 0.5, 0.5], main, "sphere"))
    walls = [
        wall("WallBack", [0, wall_y, 3.25], [9.5, PLACE_WALL_HEIGHT, 0.5]),
        wall("WallFront", [0, wall_y, -4.15], [9.5, PLACE_WALL_HEIGHT, 0.5]),
        wall("WallLeft", [-4.75, wall_y, -0.45], [0.5, PLACE_WALL_HEIGHT, 7.9]),
        wall("WallRight", [4.75, wall_y, -0.45], [0.5, PLACE_WALL_HEIGHT, 7.9]),
    ]

    # The garden round the platform, a step below it: a hedge and lamps behind, a fence and benches beyond, trees all
    # round (fewer in front, where the camera stands), flowers in the beds, and hills and clouds on the horizon.
    y = LOBBY_LAWN
    garden = [drawn("Lawn", [0, y - 0.25, 0], [140, 0.5, 140], "#7EC66F"),
              drawn("Bed", [0, y + 0.02, hz + 1.2], [hx * 2 + 3, 0.06, 1.6], "#9C7150")]
    for k in range(6):
        x = -hx - 0.5 + k * (hx * 2 + 1) / 5
        garden.append(scenery(f"BedFlowers{k}", "flowers", [x, y + 0.05, hz + 1.1], rng.uniform(0, 360), 1.7))
    for k in range(5):
        garden.append(scenery(f"Hedge{k}", "bush", [-hx + k * hx / 2, y, hz + 2.4], rng.uniform(0, 360), 1.5))
    for sign in (-1, 1):
        garden.append(scenery(f"LampBack{'LR'[sign > 0]}", "lamp", [sign * (hx + 0.9), y, hz + 0.7], 0))
        garden.append(scenery(f"LampFront{'LR'[sign > 0]}", "lamp", [sign * (hx + 0.9), y, -hz - 1.2], 0))
        garden.append(scenery(f"Bench{'LR'[sign > 0]}", "bench", [sign * (hx + 2.6), y, 0.2], -90 * sign))
        garden.append(scenery(f"SideFlowers{'LR'[sign > 0]}", "flowers", [sign * (hx + 1.2), y, -1.6], 0, 1.5))
        garden.append(scenery(f"SideBush{'LR'[sign > 0]}", "bush", [sign * (hx + 1.4), y, 1.9], 0, 1.2))
    for k in range(7):
        x = -7.5 + k * 2.5
        garden.append(scenery(f"Fence{k}", "fence", [x, y, hz + 3.8], 180, [1.25, 1, 1]))
    garden += ring(rng, "Tree", TREES, 22, 12.5, 3.0, y=y, centre=(0, 2.0), scale=(1.0, 1.5),
                   keep=lambda x, z: z > -2.5 and (abs(x) > hx + 3.5 or z > hz + 4.5))
    garden += ring(rng, "FarTree", TREES, 26, 22.0, 4.0, y=y, scale=(1.3, 2.0), keep=lambda x, z: z > -6)
    garden.append(scenery("Rock", "rock", [hx + 4.5, y, hz + 1.8], rng.uniform(0, 360), 1.3))
    garden += sky_dressing(rng, "Far", 9, 48.0, 16.0, y=y)

    return {
        "description": f"The waiting room's platform for {stage_id}: the room's characters stand on its spawn points, one each, and walk on it, lit by its own sun and kept on it by invisible walls; a garden with trees, lamps, benches and flowers lies round it.",
        "root": {
            "name": f"{stage_id}_Lobby",
            "components": [{"type": "StageLobby", "spawnPoint": "SpawnPoint", "spawnPoints": "SpawnPoints"}],
            "children": [
                {"name": "Sun", "rotation": [50, -30, 0], "components": [{"type": "Light", "kind": "directional", "color": "white", "intensity": 1.1}]},
                {"name": "Stage", "children": stage},
                {"name": "Walls", "children": walls},
                {"name": "Garden", "children": garden},
                {"name": "SpawnPoint", "position": [0, 0, 0]},
                {"name": "SpawnPoints", "children": [{"name": f"Spawn{i}", "position": point} for i, point in enumerate(spawns)]},
            ],
        },
    }


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as out:
        json.dump(data, out, indent=1, separators=(",", ": "))
        out.write("\n")


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "stages")
    for stage_id, design in STAGES.items():
        write(os.path.join(root, "scenes", stage_id + ".json"), race_stage(stage_id, design))
    write(os.path.join(root, "scenes", "park.json"), park())
    for stage_id, color in LOBBIES.items():
        write(os.path.join(root, "lobbies", stage_id + ".json"), lobby(stage_id, color))


if __name__ == "__main__":
    main()
