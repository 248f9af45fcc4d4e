#!/usr/bin/env python3
"""Compares the head-title demo with and without its HUD: around each screen point the demo prints (from the
bottom left: the titles of the crates nearest the camera, then the newest damage number), the frame with the HUD
must differ from the frame without it by a clear mean amount."""
import sys

from pngcheck import compare_points

HALF = 24
THRESHOLD = 10.0


def main():
    if len(sys.argv) != 4:
        print("usage: titlecheck.py WITH.png WITHOUT.png 'x1,y1 x2,y2 ...'", file=sys.stderr)
        return 2
    points = sys.argv[3].split()
    if len(points) < 2:
        print("title check: no points to look at", file=sys.stderr)
        return 1
    names = ["title %d" % (i + 1) for i in range(len(points) - 1)] + ["number"]
    return compare_points("title", sys.argv[1], sys.argv[2], zip(names, points), HALF, THRESHOLD)


if __name__ == "__main__":
    sys.exit(main())
