#!/usr/bin/env python3
"""Writes the shipped level layouts to assets/levels/level_NN.json.

Levels climb a helix of platforms around the level's centre. Difficulty rises with the level
number: narrower platforms, longer gaps, taller steps, more moving platforms, and a jumping bed
shortcut on some levels. Deterministic: the same script writes the same files.

    python3 tools/levelgen/levelgen.py assets/levels
"""
import json
import math
import random
import sys
from pathlib import Path

THEMES = [
    # sky top, sky bottom, fog, floor, platform, accent
    ("#5AB4F0", "#CDEBFA", "#CDEBFA", "#8BD36B", "#F6B352", "#FF6F91"),
    ("#7B8CFF", "#E4D9FF", "#E4D9FF", "#7FD1AE", "#FFD166", "#EF476F"),
    ("#FF9E7A", "#FFE3C8", "#FFE3C8", "#9ED36A", "#6EC6FF", "#FF5D8F"),
    ("#4CC9F0", "#D6F6FF", "#D6F6FF", "#B5E48C", "#F9844A", "#9B5DE5"),
    ("#3A86FF", "#BDE0FE", "#BDE0FE", "#80ED99", "#FFBE0B", "#FB5607"),
]
PLATFORM_COLORS = ["#F6B352", "#6EC6FF", "#FF8FAB", "#F2665C", "#FFD166", "#B388FF"]
NAMES = [
    "First Steps", "Garden Hop", "Bouncy Start", "Sky Stairs", "Drifting Decks",
    "Cloud Ladder", "Breezy Spiral", "Sunset Tower", "Spring Fling", "High Wire",
    "Hover Ring", "Skyline Sprint", "Tall Order", "Airy Heights", "Summit Dance",
]


def r2(v):
    return round(v, 2)


def max_gap(rise, run=6.0, height=1.5, gravity=20.0, margin=0.8):
    """Mirror of the game's jump reach: the longest gap a running jump clears rising by `rise`."""
    v0 = math.sqrt(2 * height * gravity)
    d = v0 * v0 - 2 * gravity * rise
    return run * (v0 + math.sqrt(d)) / gravity * margin


CAPSULE_RADIUS = 0.35
CHARACTER_HEIGHT = 1.8
BED_SIZE = 2.2


def footprints(p):
    """Footprint rectangles (x0, x1, z0, z1) of a platform along its path (one for a static one)."""
    x, _, z = p["position"]
    w, _, d = p["size"]
    points = [(x, z)]
    if p["kind"] == "Moving":
        tx, _, tz = p["moveTo"]
        points = [(x + (tx - x) * k / 8, z + (tz - z) * k / 8) for k in range(9)]
    return [(px - w / 2, px + w / 2, pz - d / 2, pz + d / 2) for px, pz in points]


def top_of(p):
    return p["position"][1] + p["size"][1] / 2


def bottom_of(p):
    return p["position"][1] - p["size"][1] / 2


def overlaps(a, b, grow=0.0):
    return a[0] - grow < b[1] and b[0] - grow < a[1] and a[2] - grow < b[3] and b[2] - grow < a[3]


def rect_gap(a, b):
    dx = max(0.0, max(a[0], b[0]) - min(a[1], b[1]))
    dz = max(0.0, max(a[2], b[2]) - min(a[3], b[3]))
    return math.hypot(dx, dz)


def place_summit(platforms, last, y_top, color):
    lx, _, lz = last["position"]
    size, height = 5.5, 0.6
    bottom = y_top + 0.8 - height
    want = (lx * 0.55, lz * 0.55)
    last_rect = footprints(last)[0]
    best = None
    for a in range(32):
        ang = a * math.tau / 32
        for k in range(21):
            dist = 2.5 + 0.25 * k
            cx, cz = lx + math.cos(ang) * dist, lz + math.sin(ang) * dist
            rect = (cx - size / 2, cx + size / 2, cz - size / 2, cz + size / 2)
            if not 0.4 <= rect_gap(rect, last_rect) <= 1.4:
                continue
            # Nothing within a character's height below (or just above) the summit's footprint.
            clear = all(not overlaps(rect, fp, 0.6)
                        for p in platforms if p is not last
                        if bottom - CHARACTER_HEIGHT - 0.7 < top_of(p) < bottom + height + 2.5
                        for fp in footprints(p))
            if not clear:
                continue
            cost = math.hypot(cx - want[0], cz - want[1])
            if best is None or cost < best[0]:
                best = (cost, cx, cz)
    if best is None:
        raise SystemExit("no clear place for the summit")
    _, cx, cz = best
    return {"id": "summit", "kind": "Static", "position": [r2(cx), r2(bottom + height / 2), r2(cz)],
            "size": [size, height, size], "yaw": 0, "color": color}


def bed_throw(start, u, speed, bed_top, landing, platforms, bed_rect, gravity=20.0, height=1.5, factor=10.0, dt=1 / 60):
    """Flies a walk-on bed throw like the motor: three times the speed until the top of the arc.
    Returns the landing point on `landing`, or None when the arc hits something or misses."""
    x, z = start
    y = bed_top
    vy = math.sqrt(2 * height * gravity * factor)
    rising = True
    lrect = footprints(landing)[0]
    ltop = top_of(landing)
    for _ in range(600):
        if vy < 0:
            rising = False
        k = 3.0 if rising else 1.0
        vy -= gravity * dt
        x += u[0] * speed * k * dt
        z += u[1] * speed * k * dt
        ny = y + vy * dt
        body = (x - CAPSULE_RADIUS, x + CAPSULE_RADIUS, z - CAPSULE_RADIUS, z + CAPSULE_RADIUS)
        if vy < 0 and y >= ltop >= ny and overlaps(body, lrect, -2 * CAPSULE_RADIUS - 0.6):
            return (x, z)
        for p in platforms:
            if p is landing and not rising:
                continue
            fp = footprints(p)[0] if p["kind"] != "Moving" else None
            rects = [fp] if fp else footprints(p)
            if any(overlaps(body, r, 0.3) for r in rects):
                if ny < top_of(p) and ny + CHARACTER_HEIGHT > bottom_of(p):
                    return None
        y = ny
        if not rising and y < ltop - 1:
            return None
    return None


def place_bed(platforms, base, checkpoints):
    bx, by, bz = base["position"]
    bw, _, bd = base["size"]
    bed_top = top_of(base)
    half = BED_SIZE / 2
    base_index = platforms.index(base)
    best = None
    for nx, nz in ((1, 0), (-1, 0), (0, 1), (0, -1)):
        along = bd / 2 - half if nx else bw / 2 - half
        for t in (-along, 0.0, along):
            cx = bx + nx * (bw / 2 + half) + (0 if nx else t)
            cz = bz + nz * (bd / 2 + half) + (t if nx else 0)
            rect = (cx - half, cx + half, cz - half, cz + half)
            # Nothing beside it at its level; what is above is checked along the throw's arc.
            if any(overlaps(rect, fp, 0.3) for p in platforms if p is not base
                   if bed_top - 2.5 < top_of(p) < bed_top + CHARACTER_HEIGHT + 2.5 for fp in footprints(p)):
                continue
            for li in range(len(platforms) - 1, base_index + 4, -1):
                land = platforms[li]
                if land["kind"] != "Static" or land["id"] == "summit":
                    continue
                rise = top_of(land) - bed_top
                if not 2.5 <= rise <= 11.0:
                    continue
                lx, _, lz = land["position"]
                dx, dz = lx - cx, lz - cz
                dist = math.hypot(dx, dz)
                if dist < 0.1:
                    continue
                u = (dx / dist, dz / dist)
                if u[0] * nx + u[1] * nz < 0.6:
                    continue  # the walk onto the bed has to come from the base platform
                if rect_gap(rect, footprints(land)[0]) < 1.5:
                    continue
                # The walking speed that lands the throw on the landing's centre.
                entry = (cx - u[0] * half, cz - u[1] * half)
                rest = math.hypot(lx - entry[0], lz - entry[1])
                t_up = math.sqrt(2 * 1.5 * 20 * 10) / 20
                t_down = math.sqrt(2 * max(15 - rise, 0.1) / 20)
                speed = rest / (3 * t_up + t_down)
                # Prefer a pace near mid-air speed (2), which a hop onto the bed with the direction
                # held gives on keys, over a long throw that only a finely pushed stick can aim.
                if not 1.2 <= speed <= 3.0:
                    continue
                others = [p for p in platforms if p is not base]
                if bed_throw(entry, u, speed, bed_top, land, others, rect) is None:
                    continue
                score = (-round(abs(speed - 2.0), 1), li)
                if best is None or score > best[0]:
                    best = (score, cx, cz)
    if best is None:
        return None
    _, cx, cz = best
    return {"id": "bed1", "kind": "JumpingBed", "position": [r2(cx), r2(base["position"][1]), r2(cz)],
            "size": [BED_SIZE, 0.5, BED_SIZE], "yaw": 0, "color": "#FF4D6D"}


def level(n):
    rng = random.Random(1000 + n)
    t = (n - 1) / 14.0  # 0 .. 1 across the fifteen levels
    count = 12 + int(t * 22)                 # platforms on the main route
    rise_lo, rise_hi = 0.45 + 0.25 * t, 0.75 + 0.35 * t
    gap_lo, gap_hi = 0.6 + 0.8 * t, 1.2 + 1.5 * t
    size_lo, size_hi = 3.4 - 1.3 * t, 4.2 - 1.4 * t
    moving_every = 0 if n < 4 else max(3, 8 - n // 3)
    radius = 7.5 + 2.0 * t
    theme = THEMES[(n - 1) % len(THEMES)]

    platforms = []
    angle = rng.uniform(0, math.tau)
    spawn_dir = angle
    y_top = 0.0
    prev_half = 0.0
    heading = 1 if n % 2 else -1
    cx, cz = 0.0, 0.0

    for i in range(count):
        w = rng.uniform(size_lo, size_hi)
        d = rng.uniform(size_lo, size_hi)
        h = 0.5
        rise = rng.uniform(rise_lo, rise_hi) if i > 0 else 0.9
        gap = rng.uniform(gap_lo, gap_hi) if i > 0 else 1.0
        gap = min(gap, 0.8 * max_gap(rise))
        half = max(w, d) / 2
        r = radius + 1.2 * math.sin(i * 0.55)
        # Centre-to-centre distance along the chord; the footprints are squarish, so the half
        # extents along the chord are at most half the larger side.
        step = prev_half + gap + half
        angle += heading * 2 * math.asin(min(0.95, step / (2 * r)))
        x = cx + math.cos(angle) * r
        z = cz + math.sin(angle) * r
        y_top += rise
        kind = "Static"
        spec = {
            "id": f"p{i + 1:02d}",
            "kind": kind,
            "position": [r2(x), r2(y_top - h / 2), r2(z)],
            "size": [r2(w), h, r2(d)],
            "yaw": 0,
            "color": PLATFORM_COLORS[(i + n) % len(PLATFORM_COLORS)],
        }
        if moving_every and i > 2 and i % moving_every == 0 and i < count - 2:
            # Slides along the route's tangent, so waiting on it shortens or lengthens the gap.
            tx, tz = -math.sin(angle) * heading, math.cos(angle) * heading
            amp = 1.0 + 1.2 * t
            spec["kind"] = "Moving"
            spec["moveTo"] = [r2(x + tx * amp), r2(y_top - h / 2), r2(z + tz * amp)]
            spec["movePeriod"] = r2(7.0 - 2.5 * t)
        platforms.append(spec)
        prev_half = half

    # The summit: a wide, safe stage for the target, a short hop from the last platform and
    # clear of every platform below it, so nobody has to walk under its edge.
    top = platforms[-1]
    summit = place_summit(platforms, top, y_top, theme[5])
    platforms.append(summit)

    # Checkpoints every few platforms, denser on harder levels.
    every = 5 if n < 8 else 4
    checkpoints = [{"platform": p["id"]} for idx, p in enumerate(platforms[:-1]) if idx > 0 and idx % every == every - 1]

    # A jumping bed shortcut on some levels: flush with a low platform, so a player walks onto it,
    # and aimed along a clear arc at a landing well above, at a pace a hop onto the bed gives.
    if n % 3 == 0:
        bed = None
        for base in platforms[1:5]:
            if base["kind"] == "Static":
                bed = place_bed(platforms, base, checkpoints)
                if bed is not None:
                    break
        if bed is not None:
            platforms.insert(len(platforms) - 1, bed)
        else:
            print(f"level {n}: no clear spot for the jumping bed", file=sys.stderr)

    decorations = []
    for k in range(14):
        a = rng.uniform(0, math.tau)
        r = rng.uniform(radius + 8, 34)
        decorations.append({"kind": rng.choice(["tree", "tree", "rock", "flower"]),
                            "position": [r2(math.cos(a) * r), 0, r2(math.sin(a) * r)],
                            "scale": r2(rng.uniform(0.8, 1.8)), "color": ""})
    for k in range(8 + n // 2):
        a = rng.uniform(0, math.tau)
        # Beyond the orbit camera's reach around the course, so the view never sinks into a cloud.
        r = rng.uniform(radius + 16, radius + 40)
        decorations.append({"kind": "cloud",
                            "position": [r2(math.cos(a) * r), r2(rng.uniform(6, y_top + 12)), r2(math.sin(a) * r)],
                            "scale": r2(rng.uniform(1.5, 3.5)), "color": "#FFFFFF"})

    first = platforms[0]["position"]
    spawn = [r2(first[0] * 0.55), 0, r2(first[2] * 0.55)]
    spawn_yaw = r2(math.degrees(math.atan2(-(first[0] - spawn[0]), -(first[2] - spawn[2]))))
    return {
        "id": n,
        "name": NAMES[n - 1],
        "theme": dict(zip(["skyTop", "skyBottom", "fog", "floor", "platform", "accent"], theme)),
        "spawn": spawn,
        "spawnYaw": spawn_yaw,
        "floorHalfSize": 40,
        "platforms": platforms,
        "checkpoints": checkpoints,
        "target": {"platform": "summit"},
        "decorations": decorations,
    }


def main():
    out = Path(sys.argv[1] if len(sys.argv) > 1 else "assets/levels")
    out.mkdir(parents=True, exist_ok=True)
    for n in range(1, 16):
        (out / f"level_{n:02d}.json").write_text(json.dumps(level(n), indent=2) + "\n", encoding="utf-8")
    print(f"wrote 15 levels to {out}")


if __name__ == "__main__":
    main()
