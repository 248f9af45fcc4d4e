#!/usr/bin/env python3
"""Checks that the head titles the sample scripts register show over the entities: around each title anchor the
desktop run printed ("title anchors: N HERO X,Y X,Y ...", pixels from the top-left), the picture must hold
pixels of the title atlas's blood bars (the names' colours are counted too, but the level's models share them).
The hero's title and at least MIN_TITLES titles in all must show."""
import sys

from pngcheck import pixels

MIN_TITLES = 5
# The blood bar lies at the anchor, the name line up to about 30 pixels above it.
HALF_WIDTH, ABOVE, BELOW = 40, 34, 8
MIN_BAR = 20

# Blood bar background, red and yellow fills, each with its lighter top row.
BARS = [(40, 40, 44), (90, 90, 94), (210, 40, 36), (255, 90, 86), (235, 200, 40), (255, 250, 90)]
# Monster, player, NPC, hero and pet name colours.
NAMES = [(255, 115, 77), (115, 217, 255), (255, 217, 64), (96, 255, 144), (140, 255, 140)]


def near(p, colours, tolerance):
    return any(abs(p[0] - c[0]) <= tolerance and abs(p[1] - c[1]) <= tolerance and abs(p[2] - c[2]) <= tolerance
               for c in colours)


def title_pixels(image, x, y):
    width, height, channels, rows = image
    bar = name = 0
    for yy in range(max(0, y - ABOVE), min(height, y + BELOW + 1)):
        row = rows[yy]
        for xx in range(max(0, x - HALF_WIDTH), min(width, x + HALF_WIDTH + 1)):
            p = row[xx * channels:xx * channels + 3]
            if near(p, BARS, 10):
                bar += 1
            elif near(p, NAMES, 20):
                name += 1
    return bar, name


def main():
    if len(sys.argv) != 3:
        print("usage: scripttitlecheck.py SHOT.png 'title anchors: N HERO X,Y ...'", file=sys.stderr)
        return 2
    words = sys.argv[2].replace("title anchors:", "").split()
    if len(words) < 2:
        print("script title check: no title anchors printed", file=sys.stderr)
        return 1
    count, hero, others = int(words[0]), words[1], words[2:]
    image = pixels(sys.argv[1])
    shown, hero_shown = 0, False
    for i, point in enumerate([hero] + others):
        if point == "-":
            continue
        x, y = (int(v) for v in point.split(","))
        bar, name = title_pixels(image, x, y)
        ok = bar >= MIN_BAR
        shown += ok
        hero_shown = hero_shown or (i == 0 and ok)
        print("script title %s at %d,%d: %d bar and %d name pixels%s" % ("hero" if i == 0 else i, x, y, bar, name,
                                                                         "" if ok else " (none)"))
    print("script titles: %d registered, %d shown at their anchors, hero %s" % (count, shown, "shown" if hero_shown else "missing"))
    if not hero_shown or shown < MIN_TITLES:
        print("script title check: the hero's title and at least %d titles must show" % MIN_TITLES, file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
