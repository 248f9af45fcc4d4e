#!/usr/bin/env python3
"""Checks the outlook panel of "--showcase": inside the rectangle the program printed (x0,y0,x1,y1, rows from the
top) the preview's background shows, and on it the dressed avatar: the plate's gold and the helm's steel, which
only the outfit parts have."""
import sys

from pngcheck import pixels

BACKGROUND = (41, 23, 64)
MIN_BACKGROUND = 0.3
MIN_PIXELS = 300


def near(p, c, tolerance=14):
    return all(abs(a - b) <= tolerance for a, b in zip(p, c))


def is_gold(p):
    return p[0] > 120 and p[1] > 0.55 * p[0] and p[2] < 0.45 * p[0]


def is_steel(p):
    return min(p) > 120 and max(p) - min(p) < 50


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
    background = gold = steel = total = 0
    for y in range(max(0, y0), min(height, y1)):
        row = rows[y]
        for x in range(max(0, x0), min(width, x1)):
            p = row[x * channels:x * channels + 3]
            total += 1
            if near(p, BACKGROUND):
                background += 1
            elif is_gold(p):
                gold += 1
            elif is_steel(p):
                steel += 1
    ok = total > 0 and background >= MIN_BACKGROUND * total and gold >= MIN_PIXELS and steel >= MIN_PIXELS / 3
    print("outlook check: %d pixels, %d preview background, %d gold, %d steel: %s"
          % (total, background, gold, steel, "ok" if ok else "NO DRESSED AVATAR ON THE PANEL"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
