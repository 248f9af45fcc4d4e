#!/usr/bin/env python3
"""Checks the hero's walk: it arrived at its three points, and the last frame shows its name plate (yellow text on
a dark purple backing) inside the screen rectangle the run printed for it."""
import sys

from pngcheck import pixels

MIN_TEXT = 40
MIN_BACKING = 0.4


def is_text(p):
    return p[0] > 190 and p[1] > 150 and p[2] < 120 and p[0] >= p[1]


def is_backing(p):
    return 40 <= p[0] <= 90 and p[1] < 35 and 50 <= p[2] <= 105


def main():
    if len(sys.argv) != 4:
        print("usage: walkcheck.py SHOT.png ARRIVALS 'x0,y0,x1,y1'", file=sys.stderr)
        return 2
    arrivals = int(sys.argv[2])
    try:
        x0, y0, x1, y1 = (int(v) for v in sys.argv[3].split(","))
        width, height, channels, rows = pixels(sys.argv[1])
    except (OSError, ValueError) as e:
        print("walk check: %s" % e, file=sys.stderr)
        return 1
    text = backing = area = 0
    for y in range(max(0, y0), min(height, y1 + 1)):
        row = rows[y]
        for x in range(max(0, x0), min(width, x1 + 1)):
            p = row[x * channels:x * channels + 3]
            area += 1
            if is_text(p):
                text += 1
            elif is_backing(p):
                backing += 1
    ok = arrivals == 3 and text >= MIN_TEXT and area > 0 and backing >= MIN_BACKING * area
    print("walk check: %d arrivals, %d text and %d backing pixels of %d in %s: %s"
          % (arrivals, text, backing, area, sys.argv[3], "ok" if ok else "FAILED"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
