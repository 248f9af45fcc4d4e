#!/usr/bin/env python3
"""Checks the shaders demo's frame: every material-effect shader compiled (none reported failed or missing) and its
cube is drawn where the demo put it (pixels there differ from the dark background)."""
import sys

from pngcheck import pixels

BACKGROUND = (26, 26, 31)


def main():
    if len(sys.argv) != 4:
        print("usage: shadercubecheck.py PNG FAILED_LINE CUBES_LINE", file=sys.stderr)
        return 2
    failed = sys.argv[2].split(":", 1)[1].strip()
    if failed:
        print("shader check: %s" % failed, file=sys.stderr)
        return 1
    cubes = [c for c in sys.argv[3].split(":", 1)[1].strip().split(";") if c]
    if len(cubes) < 9:
        print("shader check: %d cubes placed, not 9" % len(cubes), file=sys.stderr)
        return 1
    width, height, channels, rows = pixels(sys.argv[1])
    bad = []
    for cube in cubes:
        name, at = cube.rsplit("@", 1)
        x, y = (int(v) for v in at.split(","))
        drawn = 0
        for yy in range(max(0, y - 2), min(height, y + 3)):
            row = rows[yy]
            for xx in range(max(0, x - 2), min(width, x + 3)):
                p = row[xx * channels:xx * channels + 3]
                if sum(abs(a - b) for a, b in zip(p, BACKGROUND)) > 60:
                    drawn += 1
        if drawn < 10:
            bad.append(name)
    print("shader cubes drawn: %d of %d" % (len(cubes) - len(bad), len(cubes)))
    if bad:
        print("shader check: not drawn: %s" % ", ".join(bad), file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
