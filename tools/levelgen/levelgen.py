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
PLATFORM_COLORS = ["#F6B352", "#6EC6FF", "#FF8FAB", "#A0E426", "#FFD166", "#B388FF"]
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

    # The summit: a wide, safe stage for the target.
    top = platforms[-1]
    sx, sz = top["position"][0], top["position"][2]
    summit = {
        "id": "summit", "kind": "Static",
        "position": [r2(sx * 0.55), r2(y_top + 0.8 - 0.3), r2(sz * 0.55)],
        "size": [5.5, 0.6, 5.5], "yaw": 0, "color": theme[5],
    }
    # Keep the summit within one jump of the last platform.
    dx, dz = summit["position"][0] - sx, summit["position"][2] - sz
    dist = math.hypot(dx, dz)
    max_centre = 2.75 + 1.0 + 2.0
    if dist > max_centre:
        k = max_centre / dist
        summit["position"][0] = r2(sx + dx * k)
        summit["position"][2] = r2(sz + dz * k)
    platforms.append(summit)

    # Checkpoints every few platforms, denser on harder levels.
    every = 5 if n < 8 else 4
    checkpoints = [{"platform": p["id"]} for idx, p in enumerate(platforms[:-1]) if idx > 0 and idx % every == every - 1]

    # A jumping bed shortcut on some levels: from a low platform, up to a landing well above it.
    if n % 3 == 0:
        base = platforms[2]
        bx, by, bz = base["position"]
        land_idx = min(len(platforms) - 3, 2 + 9)
        land = platforms[land_idx]
        lx, ly, lz = land["position"]
        # The bed sits beside the base platform, toward the landing.
        ang = math.atan2(lz - bz, lx - bx)
        bed = {
            "id": "bed1", "kind": "JumpingBed",
            "position": [r2(bx + math.cos(ang) * 3.6), r2(by), r2(bz + math.sin(ang) * 3.6)],
            "size": [2.2, 0.5, 2.2], "yaw": 0, "color": "#FF4D6D",
        }
        platforms.insert(len(platforms) - 1, bed)

    decorations = []
    for k in range(14):
        a = rng.uniform(0, math.tau)
        r = rng.uniform(radius + 8, 34)
        decorations.append({"kind": rng.choice(["tree", "tree", "rock", "flower"]),
                            "position": [r2(math.cos(a) * r), 0, r2(math.sin(a) * r)],
                            "scale": r2(rng.uniform(0.8, 1.8)), "color": ""})
    for k in range(8 + n // 2):
        a = rng.uniform(0, math.tau)
        r = rng.uniform(12, 36)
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
