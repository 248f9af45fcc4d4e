#!/usr/bin/env python3
"""Checks the crowd run's screenshot: the crowd's two models fill much of the frame (far more than the few
surrounding monsters could), and the imp flashed in the sample hit colour (white) shows white where the other imps of the front row do not."""
import sys

from entitycheck import count_models
from pngcheck import pixels, window

MIN_OGRE = 60000
MIN_IMP = 6000
WHITE = 130
FLASHED = 0.4
UNFLASHED = 0.15


def points(text):
    return [tuple(int(v) for v in p.split(",")) for p in text.split(";") if p]


def whiteness(image, x, y):
    """The share of whitened pixels around the point: the sample hit colour is white, and its rim lifts every
    channel of the imp's red well above what any imp, ogre, crate or ground pixel shows."""
    width, height, channels, rows = image
    white, count = 0, 0
    for r, px in window(width, height, x, y, 4):
        p = rows[r][px * channels:px * channels + 3]
        count += 1
        if min(p) >= WHITE:
            white += 1
    return white / max(count, 1)


def main():
    if len(sys.argv) != 4:
        print("usage: crowdcheck.py SHOT.png FLASH_X,Y IMPS", file=sys.stderr)
        return 2
    try:
        image = pixels(sys.argv[1])
    except (OSError, ValueError) as e:
        print("crowd check: %s" % e, file=sys.stderr)
        return 1
    imp, ogre = count_models(image)
    flash = points(sys.argv[2])
    others = points(sys.argv[3])
    lit = whiteness(image, *flash[0]) if flash else 0
    usual = max((whiteness(image, x, y) for x, y in others), default=0)
    crowd_ok = ogre >= MIN_OGRE and imp >= MIN_IMP
    flash_ok = bool(flash) and bool(others) and lit >= FLASHED and usual < UNFLASHED
    print("crowd check: %d ogre pixels, %d imp pixels; white share %.2f at the flashed imp, at most %.2f at the others: %s"
          % (ogre, imp, lit, usual, "ok" if crowd_ok and flash_ok else ("NO CROWD" if not crowd_ok else "NO FLASH")))
    return 0 if crowd_ok and flash_ok else 1


if __name__ == "__main__":
    sys.exit(main())
