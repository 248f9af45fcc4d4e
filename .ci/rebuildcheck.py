#!/usr/bin/env python3
"""Compares the two crates of the rebuild demo: a window around each (screen points from bottom-left, as the demo
prints them) must differ from the background and the two windows' mean colours must agree within a tolerance."""
import sys

from pngcheck import pixels

HALF = 30
TOLERANCE = 10.0


def window_mean(rows, channels, height, x, y):
    top = height - y
    total, count = [0, 0, 0], 0
    for py in range(top - HALF, top + HALF):
        row = rows[py]
        for px in range(x - HALF, x + HALF):
            for c in range(3):
                total[c] += row[px * channels + c]
            count += 1
    return [t / count for t in total]


def main():
    if len(sys.argv) != 3:
        print("usage: rebuildcheck.py FILE 'x1,y1 x2,y2'", file=sys.stderr)
        return 2
    width, height, channels, rows = pixels(sys.argv[1])
    (x1, y1), (x2, y2) = [tuple(int(v) for v in p.split(",")) for p in sys.argv[2].split()]
    a = window_mean(rows, channels, height, x1, y1)
    b = window_mean(rows, channels, height, x2, y2)
    corner = window_mean(rows, channels, height, HALF, height - HALF)
    diff = max(abs(p - q) for p, q in zip(a, b))
    shown = max(abs(p - q) for p, q in zip(a, corner))
    print("rebuild check: stripped %s, twin %s, background %s, difference %.1f" % (
        [round(v) for v in a], [round(v) for v in b], [round(v) for v in corner], diff))
    if shown < 20:
        print("rebuild check: the rebuilt crate is not drawn", file=sys.stderr)
        return 1
    if diff > TOLERANCE:
        print("rebuild check: the rebuilt crate does not look like its twin", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
