#!/usr/bin/env python3
"""Compares the effects demo with and without its effects: around each screen point the demo prints (from
bottom-left), the frame with the effects must differ from the one without them by a clear mean amount."""
import sys

from pngcheck import pixels, window_difference

HALF = 40
THRESHOLD = 12.0


def main():
    if len(sys.argv) != 4:
        print("usage: effectcheck.py WITH.png WITHOUT.png 'x1,y1 x2,y2'", file=sys.stderr)
        return 2
    width, height, channels, with_rows = pixels(sys.argv[1])
    width2, height2, channels2, without_rows = pixels(sys.argv[2])
    if (width, height, channels) != (width2, height2, channels2):
        print("effect check: the two frames differ in size", file=sys.stderr)
        return 1
    failed = False
    for name, point in zip(("skill", "buff"), sys.argv[3].split()):
        x, y = (int(v) for v in point.split(","))
        diff = window_difference(with_rows, without_rows, channels, height, width, x, y, HALF)
        print("effect check: %s at %d,%d differs by %.1f" % (name, x, y, diff))
        if diff < THRESHOLD:
            print("effect check: the %s effect is not drawn" % name, file=sys.stderr)
            failed = True
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
