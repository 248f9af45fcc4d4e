#!/usr/bin/env python3
"""Checks the outlook panel of "--showcase": inside the rectangle the program printed (x0,y0,x1,y1, rows from the
top) the preview's background shows, and on it the dressed avatar: the rust of the outfit's body and the purple
of its hat, which the avatar's default parts do not have."""
import sys

from pngcheck import pixels

BACKGROUND = (26, 51, 56)
MIN_BACKGROUND = 0.3
MIN_PIXELS = 300


def near(p, c, tolerance=14):
    return all(abs(a - b) <= tolerance for a, b in zip(p, c))


def is_rust(p):
    return p[0] > 110 and 0.15 * p[0] < p[1] < 0.55 * p[0] and p[2] < 0.4 * p[0]


def is_purple(p):
    return p[2] > 70 and p[2] > 1.3 * p[1] and p[0] > 1.3 * p[1] and p[2] > p[0]


def main():
    if len(sys.argv) != 3:
        print("usage: outlookcheck.py SHOT.png x0,y0,x1,y1", file=sys.stderr)
        return 2
    try:
        x0, y0, x1, y1 = (int(v) for v in sys.argv[2].split(","))
        width, height, channels, rows = pixels(sys.argv[1])
    except (OSError, ValueError) as e:
        print("outlook check: %s" % e, file=sys.stderr)
        return 1
    background = rust = purple = total = 0
    for y in range(max(0, y0), min(height, y1)):
        row = rows[y]
        for x in range(max(0, x0), min(width, x1)):
            p = row[x * channels:x * channels + 3]
            total += 1
            if near(p, BACKGROUND):
                background += 1
            elif is_rust(p):
                rust += 1
            elif is_purple(p):
                purple += 1
    ok = total > 0 and background >= MIN_BACKGROUND * total and rust >= MIN_PIXELS and purple >= MIN_PIXELS / 10
    print("outlook check: %d pixels, %d preview background, %d rust, %d purple: %s"
          % (total, background, rust, purple, "ok" if ok else "NO DRESSED AVATAR ON THE PANEL"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
