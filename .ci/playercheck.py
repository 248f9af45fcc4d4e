#!/usr/bin/env python3
"""Checks that the playable frame draws other players in their outfits: more blue outfit cloth than the hero's own
coat gives, and the outfits' lit helmets and heads."""
import sys

from pngcheck import pixels

MIN_CLOTH = 2500
MIN_HEADS = 20


def is_cloth(p):
    return p[2] > 90 and p[2] > 1.6 * p[0] and p[2] > 1.25 * p[1]


def is_helmet(p):
    return p[0] > 240 and 225 <= p[1] <= 255 and 160 <= p[2] <= 215


def main():
    if len(sys.argv) != 2:
        print("usage: playercheck.py SHOT.png", file=sys.stderr)
        return 2
    try:
        width, height, channels, rows = pixels(sys.argv[1])
    except (OSError, ValueError) as e:
        print("player check: %s" % e, file=sys.stderr)
        return 1
    cloth = helmet = 0
    for row in rows[:height]:
        for x in range(width):
            p = row[x * channels:x * channels + 3]
            if is_cloth(p):
                cloth += 1
            elif is_helmet(p):
                helmet += 1
    ok = cloth >= MIN_CLOTH and helmet >= MIN_HEADS
    print("player check: %d outfit cloth pixels, %d helmet pixels: %s" % (cloth, helmet, "ok" if ok else "NO OUTFITTED PLAYERS"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
