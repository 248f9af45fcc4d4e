#!/usr/bin/env python3
"""Checks that the playable frame shows the effect the in-game script plays with the hero's opening skill: pixels of
its cyan particles, a colour neither the level nor its entities have."""
import sys

from pngcheck import count_pixels

MIN_PIXELS = 300


def is_beacon(p):
    return p[1] > 170 and p[2] > 120 and p[0] < 0.55 * p[1] and p[2] > 1.4 * p[0]


def main():
    if len(sys.argv) != 2:
        print("usage: scripteffectcheck.py SHOT.png", file=sys.stderr)
        return 2
    try:
        (count,) = count_pixels(sys.argv[1], is_beacon)
    except (OSError, ValueError) as e:
        print("script effect check: %s" % e, file=sys.stderr)
        return 1
    print("script effect pixels: %d" % count)
    if count < MIN_PIXELS:
        print("script effect check: only %d pixels of the script's skill effect (need %d)" % (count, MIN_PIXELS), file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
