#!/usr/bin/env python3
"""Checks the crowd run's extra shots. The fading corpse must show the ground through it: where the corpse lies
(the opaque corpse differs from the ground), the fading frame differs from both and lies between the two in every
channel, as a blend does; a corpse darkened by its alpha falls below the ground. A monster half way through a
cross-fade must differ from the same monster in either clip."""
import sys

from pngcheck import pixels, window

HALF = 8
CORPSE = 30
MIN_CORPSE_PIXELS = 20
SHOWN = 8.0
TOLERANCE = 12
BETWEEN = 0.7
CHANGED = 30
MIN_CLIPS_APART = 100
MIN_BLEND_APART = 50


def rgb(image, r, px):
    width, height, channels, rows = image
    return rows[r][px * channels:px * channels + 3]


def fade_ok(base, point):
    fade, ground, corpse = (pixels(base + s + ".png") for s in ("-fade", "-ground", "-corpse"))
    width, height = fade[0], fade[1]
    x, y = point
    places, shown, solid, between = 0, 0.0, 0.0, 0
    for r, px in window(width, height, x, y, HALF):
        f, g, c = rgb(fade, r, px), rgb(ground, r, px), rgb(corpse, r, px)
        if sum(abs(a - b) for a, b in zip(c, g)) < CORPSE:
            continue
        places += 1
        shown += sum(abs(a - b) for a, b in zip(f, g))
        solid += sum(abs(a - b) for a, b in zip(f, c))
        if all(min(gg, cc) - TOLERANCE <= ff <= max(gg, cc) + TOLERANCE for ff, gg, cc in zip(f, g, c)):
            between += 1
    if places < MIN_CORPSE_PIXELS:
        print("crowd fade check: only %d corpse pixels around %d,%d: NO CORPSE" % (places, x, y))
        return False
    shown, solid, share = shown / places, solid / places, between / places
    ok = shown >= SHOWN and solid >= SHOWN and share >= BETWEEN
    print("crowd fade check: %d corpse pixels; fading frame %.1f from the ground, %.1f from the whole corpse, %.2f of it between the two: %s"
          % (places, shown, solid, share, "ok" if ok else "NOT SEE-THROUGH"))
    return ok


def changed(a, b, box):
    width, height = a[0], a[1]
    x0, y0, x1, y1 = box
    count = 0
    for y in range(max(0, y0), min(height, y1)):
        r = height - 1 - y
        for x in range(max(0, x0), min(width, x1)):
            if sum(abs(p - q) for p, q in zip(rgb(a, r, x), rgb(b, r, x))) > CHANGED:
                count += 1
    return count


def blend_ok(base, box):
    a, b, c = (pixels(base + s + ".png") for s in ("-clip-a", "-clip-b", "-blend"))
    ab, ac, bc = changed(a, b, box), changed(a, c, box), changed(b, c, box)
    ok = ab >= MIN_CLIPS_APART and ac >= MIN_BLEND_APART and bc >= MIN_BLEND_APART
    print("crowd blend check: pixels changed between the clips %d, from the first clip to the blend %d, from the second %d: %s"
          % (ab, ac, bc, "ok" if ok else "NO BLEND"))
    return ok


def main():
    if len(sys.argv) != 4:
        print("usage: crowdfadecheck.py SHOT_BASE CORPSE_X,Y BLEND_X0,Y0,X1,Y1", file=sys.stderr)
        return 2
    try:
        point = tuple(int(v) for v in sys.argv[2].split(","))
        box = tuple(int(v) for v in sys.argv[3].split(","))
        ok = fade_ok(sys.argv[1], point)
        ok = blend_ok(sys.argv[1], box) and ok
    except (OSError, ValueError) as e:
        print("crowd fade check: %s" % e, file=sys.stderr)
        return 1
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
