#!/usr/bin/env python3
"""Compares the effects demo with and without its effects: around each screen point the demo prints (from
bottom-left), the frame with the effects must differ from the one without them by a clear mean amount."""
import sys

from pngcheck import compare_points

HALF = 40
THRESHOLD = 12.0


def main():
    if len(sys.argv) != 4:
        print("usage: effectcheck.py WITH.png WITHOUT.png 'x1,y1 x2,y2'", file=sys.stderr)
        return 2
    points = zip(("skill effect", "buff effect"), sys.argv[3].split())
    return compare_points("effect", sys.argv[1], sys.argv[2], points, HALF, THRESHOLD)


if __name__ == "__main__":
    sys.exit(main())
