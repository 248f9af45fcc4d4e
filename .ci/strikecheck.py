#!/usr/bin/env python3
"""Fails unless the monster the hero's skill struck flashes in the monsters' hit colour (white): within its be-hit
rectangle a clear share of pixels is pale (every channel bright), far more than in the rest of the frame (the
monsters are green and red, the ground green, the sky dark). The flash is a rim lit over the monster's own shading,
so it pales the green ogre rather than turning it pure white: unflashed, about 1 % of its rectangle is that pale;
caught as it fades, 8-10 %, at its height about a quarter."""
import sys

from pngcheck import pixels

WHITE = 120
# The session's chat bubble and the pale wall are near white too: the flash must fill more of the monster, and
# stand out from the rest of the frame by less.
MIN_INSIDE = 0.05
MIN_RATIO = 3.0


def white_shares(path, box):
    width, height, channels, rows = pixels(path)
    x0, y0, x1, y1 = box
    counts = {True: [0, 0], False: [0, 0]}
    for y, row in enumerate(rows):
        for x in range(width):
            inside = x0 <= x <= x1 and y0 <= y <= y1
            i = x * channels
            counts[inside][1] += 1
            if min(row[i], row[i + 1], row[i + 2]) >= WHITE:
                counts[inside][0] += 1
    return counts[True][0] / max(1, counts[True][1]), counts[False][0] / max(1, counts[False][1])


def main():
    if len(sys.argv) != 3:
        print("usage: strikecheck.py SHOT x0,y0,x1,y1", file=sys.stderr)
        return 2
    try:
        box = [int(v) for v in sys.argv[2].split(",")]
    except ValueError:
        box = []
    if len(box) != 4 or box[2] - box[0] < 4 or box[3] - box[1] < 4:
        print("strike check: no struck monster rectangle (%s)" % sys.argv[2], file=sys.stderr)
        return 1
    inside, outside = white_shares(sys.argv[1], box)
    print("struck monster: %.1f%% pale; elsewhere %.2f%%" % (inside * 100, outside * 100))
    if inside < MIN_INSIDE:
        print("strike check: the hit flash does not show on the struck monster", file=sys.stderr)
        return 1
    if inside < outside * MIN_RATIO:
        print("strike check: white shows elsewhere nearly as much as on the struck monster", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
