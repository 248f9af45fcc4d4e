#!/usr/bin/env python3
"""Checks the last frame of the 20 s session: around the screen points the run printed ("session hero: x,y",
"session entities: id@x,y;...", "session titles: id@x,y;...", from the bottom left) the frame must show the hero's
coat, the models of at least 5 other entities in their colours (the imps' red, the ogres' olive, the players' blue
cloth) and at least 5 head titles drawn from the title atlas (their blood bars' grey frame and fill)."""
import sys

from entitycheck import is_imp, is_ogre
from playercheck import is_cloth
from pngcheck import pixels

MIN_ENTITIES = 5
MIN_TITLES = 5
MODEL_HALF = 14
MIN_MODEL_PIXELS = 12
TITLE_HALF_X = 40
TITLE_HALF_Y = 14
MIN_FRAME_PIXELS = 8
MIN_FILL_PIXELS = 20


def is_model(p):
    return is_imp(p) or is_ogre(p) or is_cloth(p)


BAR_FILLS = ((210, 40, 36), (250, 84, 80), (235, 200, 40))


def is_bar_frame(p):
    """The blood bar's grey frame from the title atlas: a cool grey nothing else on the level has."""
    return 30 <= p[0] <= 110 and abs(p[0] - p[1]) <= 3 and 2 <= p[2] - p[0] <= 6


def is_bar_fill(p):
    return any(all(abs(p[i] - f[i]) <= 12 for i in range(3)) for f in BAR_FILLS)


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
    if len(sys.argv) != 5:
        print("usage: sessioncheck.py SHOT.png 'x,y' 'id@x,y;...' 'id@x,y;...'", file=sys.stderr)
        return 2
    try:
        image = pixels(sys.argv[1])
        hero = points(sys.argv[2])
        entities = points(sys.argv[3])
        titles = points(sys.argv[4])
    except (OSError, ValueError) as e:
        print("session check: %s" % e, file=sys.stderr)
        return 1
    hero_pixels = count(image, hero[0][1], hero[0][2], MODEL_HALF, MODEL_HALF, is_cloth) if hero else 0
    drawn = [n for n, x, y in entities if count(image, x, y, MODEL_HALF, MODEL_HALF, is_model) >= MIN_MODEL_PIXELS]
    titled = [n for n, x, y in titles
              if count(image, x, y, TITLE_HALF_X, TITLE_HALF_Y, is_bar_frame) >= MIN_FRAME_PIXELS
              and count(image, x, y, TITLE_HALF_X, TITLE_HALF_Y, is_bar_fill) >= MIN_FILL_PIXELS]
    ok = hero_pixels >= MIN_MODEL_PIXELS and len(drawn) >= MIN_ENTITIES and len(titled) >= MIN_TITLES
    print("session check: hero %d coat pixels; %d of %d entities drawn in their colours; %d of %d titles drawn: %s"
          % (hero_pixels, len(drawn), len(entities), len(titled), len(titles), "ok" if ok else "FAILED"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
