#!/usr/bin/env python3
"""Checks the last frame of the 20 s session: around the screen points the run printed ("session hero: x,y",
"session entities: id@x,y;...", from the bottom left) the frame must show the hero's coat and the models of at
least 5 other entities in their colours (the imps' red, the ogres' olive, the players' blue cloth)."""
import sys

from entitycheck import is_imp, is_ogre
from playercheck import is_cloth
from pngcheck import pixels

MIN_ENTITIES = 5
MODEL_HALF = 14
MIN_MODEL_PIXELS = 12


def is_model(p):
    return is_imp(p) or is_ogre(p) or is_cloth(p)


def points(line):
    """(id, x, y) of "id@x,y;..." (or a single "x,y"), skipping empty parts."""
    found = []
    for part in line.split(";"):
        part = part.strip()
        if not part:
            continue
        name, _, at = part.rpartition("@")
        x, y = at.split(",")
        found.append((name, int(x), int(y)))
    return found


def count(image, x, y, half_x, half_y, holds):
    width, height, channels, rows = image
    n = 0
    for py in range(max(0, y - half_y), min(height, y + half_y)):
        row = rows[height - 1 - py]
        for px in range(max(0, x - half_x), min(width, x + half_x)):
            if holds(row[px * channels:px * channels + 3]):
                n += 1
    return n


def main():
    if len(sys.argv) != 4:
        print("usage: sessioncheck.py SHOT.png 'x,y' 'id@x,y;...'", file=sys.stderr)
        return 2
    try:
        image = pixels(sys.argv[1])
        hero = points(sys.argv[2])
        entities = points(sys.argv[3])
    except (OSError, ValueError) as e:
        print("session check: %s" % e, file=sys.stderr)
        return 1
    hero_pixels = count(image, hero[0][1], hero[0][2], MODEL_HALF, MODEL_HALF, is_cloth) if hero else 0
    drawn = [n for n, x, y in entities if count(image, x, y, MODEL_HALF, MODEL_HALF, is_model) >= MIN_MODEL_PIXELS]
    ok = hero_pixels >= MIN_MODEL_PIXELS and len(drawn) >= MIN_ENTITIES
    print("session check: hero %d coat pixels; %d of %d entities drawn in their colours: %s"
          % (hero_pixels, len(drawn), len(entities), "ok" if ok else "FAILED"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
