#!/usr/bin/env python3
"""Checks that the playable frame draws other players in their outfits: more blue outfit cloth than the hero's own
coat gives, the outfits' lit helmets and heads, and the purple hats of the second outfit, which only the server's
players wear (the hero and the NPCs wear the warrior's blue coat as well)."""
import sys

from pngcheck import pixels

MIN_CLOTH = 2500
# The game's camera looks down on the players from behind the hero, so their helmets show as a few pixels each.
MIN_HEADS = 4
MIN_HATS = 20


def is_cloth(p):
    return p[2] > 90 and p[2] > 1.6 * p[0] and p[2] > 1.25 * p[1]


def is_helmet(p):
    return p[0] > 240 and 225 <= p[1] <= 255 and 160 <= p[2] <= 215


def is_hat(p):
    return p[2] > 70 and p[2] > 1.3 * p[0] and p[0] > 1.8 * p[1]


def main():
    if len(sys.argv) != 2:
        print("usage: playercheck.py SHOT.png", file=sys.stderr)
        return 2
    try:
        width, height, channels, rows = pixels(sys.argv[1])
    except (OSError, ValueError) as e:
        print("player check: %s" % e, file=sys.stderr)
        return 1
    cloth = helmet = hat = 0
    for row in rows[:height]:
        for x in range(width):
            p = row[x * channels:x * channels + 3]
            if is_cloth(p):
                cloth += 1
            elif is_helmet(p):
                helmet += 1
            elif is_hat(p):
                hat += 1
    ok = cloth >= MIN_CLOTH and helmet >= MIN_HEADS and hat >= MIN_HATS
    print("player check: %d outfit cloth pixels, %d helmet pixels, %d hat pixels: %s"
          % (cloth, helmet, hat, "ok" if ok else "NO OUTFITTED PLAYERS"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
