#!/usr/bin/env python3
"""Checks that the head titles of a view can be read: no two of the rectangles the title report prints ("title rects:
x0,y0,x1,y1;...") may overlap by more than a third of the lower one's height where they meet side by side, and at
least MIN_TITLES titles must be on the screen."""
import sys

MIN_TITLES = 5


def rects(line):
    text = line.split(":", 1)[1].strip() if ":" in line else ""
    out = []
    for part in text.split(";"):
        part = part.strip()
        if part:
            x0, y0, x1, y1 = (float(v) for v in part.split(","))
            out.append((x0, y0, x1, y1))
    return out


def main():
    if len(sys.argv) != 2:
        print("usage: titleoverlapcheck.py 'title rects: ...'", file=sys.stderr)
        return 2
    found = rects(sys.argv[1])
    bad = []
    for i, a in enumerate(found):
        for b in found[i + 1:]:
            across = min(a[2], b[2]) - max(a[0], b[0])
            down = min(a[3], b[3]) - max(a[1], b[1])
            third = min(a[3] - a[1], b[3] - b[1]) / 3
            if across > 0 and down > third:
                bad.append((a, b, down))
    print("titleoverlapcheck: %d titles, %d overlapping pairs" % (len(found), len(bad)))
    for a, b, down in bad[:10]:
        print("  %s and %s overlap by %.0f px" % (a, b, down))
    return 0 if len(found) >= MIN_TITLES and not bad else 1


if __name__ == "__main__":
    sys.exit(main())
