#!/usr/bin/env python3
"""Checks that the camera follows the hero: after a walk the hero must stand within the middle third of the screen.
Reads the key run's line "hero on screen: (x, y) -> (x, y)" (pixels) and the screen size."""
import re
import sys


def main():
    if len(sys.argv) != 4:
        print("usage: followcheck.py 'hero on screen: ...' WIDTH HEIGHT", file=sys.stderr)
        return 2
    found = re.findall(r"\((-?[\d.]+), (-?[\d.]+)\)", sys.argv[1])
    if len(found) != 2:
        print("followcheck: no hero points in " + repr(sys.argv[1]), file=sys.stderr)
        return 1
    width, height = int(sys.argv[2]), int(sys.argv[3])
    (x0, y0), (x1, y1) = [(float(x), float(y)) for x, y in found]
    inside = width / 3 <= x1 <= 2 * width / 3 and height / 3 <= y1 <= 2 * height / 3
    moved = abs(x1 - x0) + abs(y1 - y0)
    print("followcheck: hero from (%.0f, %.0f) to (%.0f, %.0f), %s the middle third" % (x0, y0, x1, y1, "within" if inside else "outside"))
    return 0 if inside else 1


if __name__ == "__main__":
    sys.exit(main())
