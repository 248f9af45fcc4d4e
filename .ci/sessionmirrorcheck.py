#!/usr/bin/env python3
"""Checks that the level's mirror shows the statue beside it mirrored. The run's line
"reflector: x0,y0,x1,y1 on mirror mx,my statue sx,sy" (pixels from the top left) names the mirror's rectangle,
whether the reflection draws, where the statue's mirror image falls and where the statue itself stands. Around the
mirror point, inside the rectangle, enough pixels must stand plainly apart from the mirror's own plain tint (its
most common colour) and lean from that tint towards the statue's colour (a mirror darkens what it shows, so the
image is the tint moved towards the statue, not the statue's colour itself)."""
import sys
from collections import Counter

from pngcheck import pixels

MIN_MIRRORED = 40
DIFF = 60
WINDOW = 14
LEAN = 0.9


def dist(a, b):
    return sum(abs(x - y) for x, y in zip(a, b))


def leans(p, tint, target):
    d = [a - b for a, b in zip(p, tint)]
    t = [a - b for a, b in zip(target, tint)]
    dot = sum(a * b for a, b in zip(d, t))
    norm = (sum(a * a for a in d) * sum(b * b for b in t)) ** 0.5
    return norm > 0 and dot / norm >= LEAN


def parse(line):
    words = line.split(":", 1)[1].split() if ":" in line else []
    if len(words) != 6 or words[1] != "on" or words[2] != "mirror" or words[4] != "statue":
        return None
    rect = [int(float(v)) for v in words[0].split(",")]
    mirror = [int(float(v)) for v in words[3].split(",")]
    statue = [int(float(v)) for v in words[5].split(",")]
    return rect, mirror, statue


def main():
    if len(sys.argv) != 3:
        print("usage: sessionmirrorcheck.py FRAME.png 'reflector: ...'", file=sys.stderr)
        return 2
    parsed = parse(sys.argv[2])
    if parsed is None:
        print("sessionmirrorcheck: no drawing reflector with the statue in " + repr(sys.argv[2]))
        return 1
    (x0, y0, x1, y1), (mx, my), (sx, sy) = parsed
    if not (x0 <= mx < x1 and y0 <= my < y1):
        print("sessionmirrorcheck: the statue's mirror image falls outside the mirror")
        return 1
    width, height, channels, rows = pixels(sys.argv[1])

    def at(x, y):
        row = rows[y]
        return tuple(row[x * channels:x * channels + 3])

    pool = [at(x, y) for y in range(max(0, y0), min(height, y1)) for x in range(max(0, x0), min(width, x1))]
    if not pool:
        print("sessionmirrorcheck: the mirror is off the frame")
        return 1
    tint = Counter(pool).most_common(1)[0][0]
    around = sorted(at(x, y) for y in range(max(0, sy - 2), min(height, sy + 3)) for x in range(max(0, sx - 2), min(width, sx + 3)))
    statue = around[len(around) // 2]
    mirrored = 0
    seen = 0
    for y in range(max(y0, my - WINDOW, 0), min(y1, my + WINDOW + 1, height)):
        for x in range(max(x0, mx - WINDOW, 0), min(x1, mx + WINDOW + 1, width)):
            p = at(x, y)
            seen += 1
            if dist(p, tint) > DIFF and leans(p, tint, statue):
                mirrored += 1
    print("sessionmirrorcheck: %d of %d pixels round the mirror image lean to the statue's %s from the mirror's tint %s"
          % (mirrored, seen, statue, tint))
    return 0 if mirrored >= MIN_MIRRORED else 1


if __name__ == "__main__":
    sys.exit(main())
