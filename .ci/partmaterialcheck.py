#!/usr/bin/env python3
"""Fails unless the hero's part effect changes colour with its material switch: in the frame before the switch (its
own materials) the effect's screen rectangle shows its orange shell; in the frame after, the hero's x-ray look has
turned much of those pixels pale and blue-lit."""
import sys

from pngcheck import pixels

MIN_SHELL = 300


def counts(path, box):
    width, height, channels, rows = pixels(path)
    x0, y0, x1, y1 = box
    orange = lit = 0
    for y, row in enumerate(rows):
        if y < y0 or y > y1:
            continue
        for x in range(max(0, x0), min(width, x1 + 1)):
            i = x * channels
            r, g, b = row[i], row[i + min(1, channels - 1)], row[i + min(2, channels - 1)]
            if r > 170 and 60 < g < 210 and b < 90:
                orange += 1
            elif b > 150 and g > 150:
                lit += 1
    return orange, lit


def box_of(line):
    # "session part effect: X0,Y0,X1,Y1 SHADER"
    parts = line.split(":", 1)[1].split()
    if not parts or parts[0] == "none":
        return None, None
    return [int(v) for v in parts[0].split(",")], (parts[1] if len(parts) > 1 else "")


def main():
    if len(sys.argv) != 5:
        print("usage: partmaterialcheck.py AFTER.png BEFORE.png AFTER_LINE BEFORE_LINE", file=sys.stderr)
        return 2
    after_box, after_shader = box_of(sys.argv[3])
    before_box, before_shader = box_of(sys.argv[4])
    if after_box is None or before_box is None:
        print("part material check: the hero wears no part effect on the screen", file=sys.stderr)
        return 1
    before_orange, before_lit = counts(sys.argv[2], before_box)
    after_orange, after_lit = counts(sys.argv[1], after_box)
    print("part effect: before %d orange, %d lit (%s); after %d orange, %d lit (%s)"
          % (before_orange, before_lit, before_shader, after_orange, after_lit, after_shader))
    if before_orange < MIN_SHELL:
        print("part material check: the frame before the switch does not show the effect's own look", file=sys.stderr)
        return 1
    # The faces towards the camera keep some of their orange under the x-ray rim: the pale, blue-lit share decides.
    if after_lit < 0.4 * before_orange or after_lit < 3 * max(before_lit, 1) or after_orange > 0.6 * before_orange:
        print("part material check: the effect's pixels keep their colour after its material switch", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
