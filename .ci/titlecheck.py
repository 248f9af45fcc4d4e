#!/usr/bin/env python3
"""Compares the head-title demo with and without its HUD: around each screen point the demo prints (from the
bottom left: the titles of the crates nearest the camera, then the newest damage number), the frame with the HUD
must differ from the frame without it by a clear mean amount."""
import sys

from pngcheck import pixels, window_difference

HALF = 24
THRESHOLD = 10.0


def main():
    if len(sys.argv) != 4:
        print("usage: titlecheck.py WITH.png WITHOUT.png 'x1,y1 x2,y2 ...'", file=sys.stderr)
        return 2
    width, height, channels, with_rows = pixels(sys.argv[1])
    width2, height2, channels2, without_rows = pixels(sys.argv[2])
    if (width, height, channels) != (width2, height2, channels2):
        print("title check: the two frames differ in size", file=sys.stderr)
        return 1
    points = sys.argv[3].split()
    if len(points) < 2:
        print("title check: no points to look at", file=sys.stderr)
        return 1
    names = ["title %d" % (i + 1) for i in range(len(points) - 1)] + ["number"]
    failed = False
    for name, point in zip(names, points):
        x, y = (int(v) for v in point.split(","))
        diff = window_difference(with_rows, without_rows, channels, height, width, x, y, HALF)
        print("title check: %s at %d,%d differs by %.1f" % (name, x, y, diff))
        if diff < THRESHOLD:
            print("title check: the %s is not drawn" % name, file=sys.stderr)
            failed = True
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
