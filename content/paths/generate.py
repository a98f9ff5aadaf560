#!/usr/bin/env python3
"""Writes the sample game's fish paths (*.json beside this script).

Coordinates: the playfield is 1280 x 720 units centred on the origin, x to the right,
y up (x in [-640, 640], y in [-360, 360]); z is depth, larger is farther from the camera.
Fish start and end about 140 units outside the visible edge. pathTime follows from the
length of the way-point polyline at a cruising speed, so fish on all paths swim alike.

Run: python3 content/paths/generate.py   (then ContentBuild paths builds paths.bytes)
"""
import json
import math
import os
import re

SPEED = 130.0          # units per second at anim speed 1
OUT = 780              # |x| of a start or end beyond the left/right edge
OUT_Y = 500            # |y| of a start or end beyond the top/bottom edge


def length(points):
    return sum(math.dist(a, b) for a, b in zip(points, points[1:]))


def path(pid, name, remarks, points, events=None, anim_speed=None, anim_speeds=None, is3d=False, speed=SPEED):
    pts = [[float(round(c, 1)) + 0.0 for c in p] for p in points]
    entry = {
        "id": pid,
        "name": name,
        "remarks": remarks,
        "pathTime": round(length(points) / speed, 1),
        "is3D": is3d,
        "points": pts,
    }
    if anim_speeds is not None:
        entry["animSpeeds"] = anim_speeds
    elif anim_speed is not None:
        entry["animSpeed"] = anim_speed
    if events:
        entry["events"] = {str(k): v for k, v in sorted(events.items())}
    return entry


def wave(x0, x1, y, amplitude, count, phase=0.0):
    """Points from x0 to x1 at height y with a gentle sine sway."""
    pts = []
    for i in range(count):
        f = i / (count - 1)
        pts.append((x0 + (x1 - x0) * f, y + amplitude * math.sin(phase + f * 2 * math.pi), 0.0))
    return pts


def arc(cx, cy, r, start_deg, sweep_deg, count, z=0.0):
    """count points on a circle, from start_deg turning sweep_deg (positive counter-clockwise)."""
    return [(cx + r * math.cos(math.radians(start_deg + sweep_deg * i / (count - 1))),
             cy + r * math.sin(math.radians(start_deg + sweep_deg * i / (count - 1))), z)
            for i in range(count)]


def edges():
    return [
        path(101, "left_wave", "enters from the left edge, sways across to the right",
             wave(-OUT, OUT, 80, 60, 7)),
        path(102, "right_wave", "enters from the right edge, sways across to the left",
             wave(OUT, -OUT, -120, 50, 7, phase=math.pi)),
        path(103, "top_drop", "enters from the top edge, drifts down and leaves at the bottom",
             [(-200, OUT_Y, 0), (-150, 200, 0), (-60, 0, 0), (-120, -220, 0), (-80, -OUT_Y, 0)]),
        path(104, "bottom_rise", "enters from the bottom edge, rises and leaves at the top",
             [(260, -OUT_Y, 0), (200, -180, 0), (300, 60, 0), (220, 260, 0), (280, OUT_Y, 0)],
             anim_speed=1.2),
    ]


def crossing():
    return [
        path(201, "diagonal_down", "top-left corner to bottom-right corner",
             [(-OUT, 460, 0), (-360, 220, 0), (0, 20, 0), (360, -200, 0), (OUT, -460, 0)]),
        path(202, "diagonal_up", "bottom-left corner to top-right corner",
             [(-OUT, -440, 0), (-320, -200, 0), (40, -10, 0), (380, 230, 0), (OUT, 440, 0)]),
        path(203, "s_cross", "enters right, crosses the centre in an S and leaves left",
             [(OUT, 200, 0), (420, 220, 0), (200, 120, 0), (0, 0, 0), (-200, -120, 0), (-420, -220, 0), (-OUT, -200, 0)],
             events={3: "centre"}),
    ]


def circling():
    # 301: in from the left along y = -200, one counter-clockwise loop round the centre, out to the right.
    p301 = [(-OUT, -200, 0), (-400, -200, 0)] + arc(0, 0, 200, 270, 360, 13) + [(400, -200, 0), (OUT, -200, 0)]
    # 302: up from the bottom along x = -300, one clockwise loop, out at the top.
    p302 = [(-300, -OUT_Y, 0), (-300, -250, 0)] + arc(-130, 0, 170, 180, -360, 13) + [(-300, 250, 0), (-300, OUT_Y, 0)]
    return [
        path(301, "loop_centre", "enters left, loops once round the centre, leaves right",
             p301, events={2: "circle_begin", 14: "circle_end"}),
        path(302, "loop_rise", "enters bottom, loops once clockwise on the left, leaves top",
             p302, anim_speed=0.9),
    ]


def dives():
    # 401: near the surface from the top-left, dives far away at the centre, comes back out to the right.
    p401 = [(-OUT, 300, 0), (-420, 220, 50), (-160, 60, 300), (60, -40, 600), (260, 20, 350), (480, 160, 80), (OUT, 260, 0)]
    # 402: rises from the deep behind the centre and swims out past the bottom-left corner.
    p402 = [(80, 120, 900), (40, 60, 650), (-60, -20, 380), (-240, -120, 160), (-460, -260, 40), (-OUT, -420, 0)]
    return [
        path(401, "dive_across", "3D: dives into the deep at the centre and surfaces on the right",
             p401, is3d=True, events={1: "dive", 5: "surface"},
             anim_speeds=[1.0, 1.3, 1.4, 1.2, 1.0, 1.0, 1.0], speed=150),
        path(402, "rise_out", "3D: rises from the deep and leaves past the bottom-left corner",
             p402, is3d=True, anim_speed=1.1, speed=150),
    ]


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    for name, paths in (("edges", edges()), ("crossing", crossing()), ("circling", circling()), ("dives", dives())):
        with open(os.path.join(here, name + ".json"), "w", encoding="utf-8", newline="\n") as f:
            f.write(dump({"paths": paths}))


def dump(doc):
    """JSON with each list of numbers on one line: one way point per line."""
    text = json.dumps(doc, indent=2, ensure_ascii=False)
    numbers = re.compile(r"\[\s*(-?[\d.]+(?:,\s*-?[\d.]+)*)\s*\]")
    return numbers.sub(lambda m: "[" + ", ".join(x.strip() for x in m.group(1).split(",")) + "]", text) + "\n"


if __name__ == "__main__":
    main()
