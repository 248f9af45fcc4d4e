#!/usr/bin/env python3
"""Compares a post-effect demo frame with the stage run without the effect: around each screen point the demo prints
(from bottom-left), "differ" wants a clear mean difference at every point, "same" wants none at any (an effect that
has ended or is out of reach must leave no mark)."""
import sys

from pngcheck import pixels, window_difference

HALF = 40
THRESHOLD = 12.0
SAME_LIMIT = 4.0


def main():
    if len(sys.argv) != 5 or sys.argv[4] not in ("differ", "same"):
        print("usage: postcheck.py WITH.png WITHOUT.png 'x1,y1 ...' differ|same", file=sys.stderr)
        return 2
    width, height, channels, with_rows = pixels(sys.argv[1])
    width2, height2, channels2, without_rows = pixels(sys.argv[2])
    if (width, height, channels) != (width2, height2, channels2):
        print("post check: the two frames differ in size", file=sys.stderr)
        return 1
    mode = sys.argv[4]
    failed = False
    points = sys.argv[3].split()
    if not points:
        print("post check: no points", file=sys.stderr)
        return 1
    for point in points:
        x, y = (int(v) for v in point.split(","))
        diff = window_difference(with_rows, without_rows, channels, height, width, x, y, HALF)
        print("post check: %s at %d,%d differs by %.1f" % (mode, x, y, diff))
        if (mode == "differ" and diff < THRESHOLD) or (mode == "same" and diff > SAME_LIMIT):
            failed = True
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
