#!/usr/bin/env python3
"""Checks that the level's mirror shows something mirrored: the run's line "reflector: x0,y0,x1,y1 on" (pixels from
the top left) must name a drawing reflection, and inside the middle of that rectangle the frame must hold pixels that
differ plainly from the mirror's own plain tint (the most common colour there): a reflected figure."""
import sys
from collections import Counter

from pngcheck import pixels

MIN_MIRRORED = 40
DIFF = 60


def main():
    if len(sys.argv) != 3:
        print("usage: reflectorcheck.py FRAME.png 'reflector: ...'", file=sys.stderr)
        return 2
    parts = sys.argv[2].split(":", 1)[1].split() if ":" in sys.argv[2] else []
    if len(parts) != 2 or parts[1] != "on":
        print("reflectorcheck: no drawing reflector in " + repr(sys.argv[2]))
        return 1
    x0, y0, x1, y1 = (int(float(v)) for v in parts[0].split(","))
    width, height, channels, rows = pixels(sys.argv[1])
    # The middle half of the rectangle: its edges run along the floor.
    mx, my = (x1 - x0) // 4, (y1 - y0) // 4
    seen = []
    for y in range(max(0, y0 + my), min(height, y1 - my)):
        row = rows[y]
        for x in range(max(0, x0 + mx), min(width, x1 - mx)):
            seen.append(tuple(row[x * channels:x * channels + 3]))
    if not seen:
        print("reflectorcheck: the reflector is off the frame")
        return 1
    tint = Counter(seen).most_common(1)[0][0]
    mirrored = sum(1 for p in seen if sum(abs(a - b) for a, b in zip(p, tint)) > DIFF)
    print("reflectorcheck: %d of %d pixels differ from the mirror's tint %s" % (mirrored, len(seen), tint))
    return 0 if mirrored >= MIN_MIRRORED else 1


if __name__ == "__main__":
    sys.exit(main())
