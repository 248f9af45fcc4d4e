#!/usr/bin/env python3
"""Fails unless the struck monster's screen rectangle shows the red hit flash: a clear share of its pixels red
(the sample monsters are green, the level around them green, blue and grey, so a calm picture has next to none),
while the picture outside the rectangle has next to none."""
import sys

from pngcheck import pixels


def red_share(rows, width, channels, box, inside):
    x0, y0, x1, y1 = box
    red = total = 0
    for y, row in enumerate(rows):
        for x in range(width):
            if (x0 <= x <= x1 and y0 <= y <= y1) != inside:
                continue
            i = x * channels
            r, g, b = row[i], row[i + 1], row[i + 2]
            total += 1
            if r > g + 60 and r > b + 60:
                red += 1
    return red / max(1, total)


def main():
    if len(sys.argv) != 3:
        print("usage: hitcheck.py SHOT x0,y0,x1,y1", file=sys.stderr)
        return 2
    box = [int(v) for v in sys.argv[2].split(",")]
    if box[2] - box[0] < 10 or box[3] - box[1] < 10:
        print("hit check: no monster rectangle (%s)" % sys.argv[2], file=sys.stderr)
        return 1
    width, height, channels, rows = pixels(sys.argv[1])
    inside = red_share(rows, width, channels, box, True)
    outside = red_share(rows, width, channels, box, False)
    print("monster area: %.1f%% red; elsewhere %.1f%%" % (inside * 100, outside * 100))
    if inside < 0.02:
        print("hit check: the hit flash does not show on the monster", file=sys.stderr)
        return 1
    if outside > inside / 4:
        print("hit check: red shows elsewhere as much as on the monster", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
