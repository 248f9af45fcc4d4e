#!/usr/bin/env python3
"""Checks that the playable frame draws the server's entities: pixels of the imp's red and the ogre's olive
cloth, which neither the level's floor nor its crates have."""
import sys

from pngcheck import pixels

MIN_PIXELS = 400


def is_imp(p):
    return p[0] > 90 and p[0] > 2.2 * p[1] and p[0] > 2.2 * p[2]


def is_ogre(p):
    return p[1] >= 40 and 0.45 * p[1] <= p[0] <= 0.85 * p[1] and p[2] < 0.75 * p[1]


def count_models(image):
    """Pixels of the imps' red and of the ogres' olive in a picture read by pngcheck.pixels."""
    width, height, channels, rows = image
    imp = ogre = 0
    for row in rows[:height]:
        for x in range(width):
            p = row[x * channels:x * channels + 3]
            if is_imp(p):
                imp += 1
            elif is_ogre(p):
                ogre += 1
    return imp, ogre


def main():
    if len(sys.argv) != 2:
        print("usage: entitycheck.py SHOT.png", file=sys.stderr)
        return 2
    try:
        width, height, channels, rows = pixels(sys.argv[1])
    except (OSError, ValueError) as e:
        print("entity check: %s" % e, file=sys.stderr)
        return 1
    imp, ogre = count_models((width, height, channels, rows))
    ok = imp >= MIN_PIXELS and ogre >= MIN_PIXELS
    print("entity check: %d imp pixels, %d ogre pixels: %s" % (imp, ogre, "ok" if ok else "NO ENTITY MODELS"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
