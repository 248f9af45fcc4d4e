#!/usr/bin/env python3
"""Checks that the hero walked: its screen position after the keys (printed by the run as
"hero on screen: (x, y) -> (x, y)") lies away from its spawn frame's, or, as the game's camera follows the hero,
its ground position ("hero in world: (x, z) -> (x, z)") does; and the frame after the walk differs from the spawn
frame where the hero now stands."""
import re
import sys

from pngcheck import pixels, window_difference

MIN_PIXELS_MOVED = 15
MIN_METRES_MOVED = 0.5
HALF = 12
THRESHOLD = 8.0


def main():
    if len(sys.argv) not in (4, 5):
        print("usage: herocheck.py WALK.png SPAWN.png 'hero on screen: (x, y) -> (x, y)' ['hero in world: (x, z) -> (x, z)']", file=sys.stderr)
        return 2
    walked = 0.0
    if len(sys.argv) == 5:
        w = re.search(r"\((-?[\d.]+), (-?[\d.]+)\) -> \((-?[\d.]+), (-?[\d.]+)\)", sys.argv[4])
        if w:
            a, b, c, d = (float(v) for v in w.groups())
            walked = ((c - a) ** 2 + (d - b) ** 2) ** 0.5
    m = re.search(r"\((-?\d+), (-?\d+)\) -> \((-?\d+), (-?\d+)\)", sys.argv[3])
    if not m:
        print("hero check: no hero positions in %r" % sys.argv[3], file=sys.stderr)
        return 1
    x1, y1, x2, y2 = (int(v) for v in m.groups())
    moved = ((x2 - x1) ** 2 + (y2 - y1) ** 2) ** 0.5
    try:
        width, height, channels, walk = pixels(sys.argv[1])
        width2, height2, channels2, spawn = pixels(sys.argv[2])
    except (OSError, ValueError) as e:
        print("hero check: %s" % e, file=sys.stderr)
        return 1
    if (width, height, channels) != (width2, height2, channels2):
        print("hero check: the two frames differ in size", file=sys.stderr)
        return 1
    diff = window_difference(walk, spawn, channels, height, width, x2, y2, HALF)
    ok = (moved >= MIN_PIXELS_MOVED or walked >= MIN_METRES_MOVED) and diff >= THRESHOLD
    print("hero check: moved %.0f px on screen and %.2f m on the ground, the frame differs by %.1f where it stands: %s"
          % (moved, walked, diff, "ok" if ok else "THE HERO DID NOT WALK"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
