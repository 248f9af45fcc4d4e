#!/usr/bin/env python3
"""Fails unless the hero's part effect changes colour with its material switch: the frame before the switch (the
effect's own materials) shows its orange shell in the effect's screen rectangle, and in the frame after it (the
hero's x-ray look) much of that rectangle has turned pale: its blue channel rises well above the frame before."""
import sys

from pngcheck import pixels

MIN_SHELL = 300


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
    if any(abs(a - b) > 12 for a, b in zip(after_box, before_box)):
        print("part material check: the two runs put the effect in different places (%s, %s)" % (after_box, before_box), file=sys.stderr)
        return 1
    width, height, channels, after_rows = pixels(sys.argv[1])
    _, _, before_channels, before_rows = pixels(sys.argv[2])
    x0, y0, x1, y1 = [max(a, b) for a, b in zip(after_box[:2], before_box[:2])] + [min(a, b) for a, b in zip(after_box[2:], before_box[2:])]
    orange = changed = 0
    for y in range(max(0, y0), min(height, y1 + 1)):
        for x in range(max(0, x0), min(width, x1 + 1)):
            b = before_rows[y][x * before_channels:x * before_channels + 3]
            a = after_rows[y][x * channels:x * channels + 3]
            if b[0] > 170 and 60 < b[1] < 210 and b[2] < 90:
                orange += 1
                if a[2] - b[2] > 40:
                    changed += 1
    print("part effect: %d orange pixels before (%s), %d of them paler after (%s)" % (orange, before_shader, changed, after_shader))
    if orange < MIN_SHELL:
        print("part material check: the frame before the switch does not show the effect's own look", file=sys.stderr)
        return 1
    if changed < 0.2 * orange:
        print("part material check: the effect's pixels keep their colour after its material switch", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
