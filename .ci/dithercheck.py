#!/usr/bin/env python3
"""Fails unless the screenshot shows a dithered occluder: given the desktop run's "occluder: NAME X0 Y0 X1 Y1 DITHER"
lines, the first occluder must have faded (DITHER below 1) and the inside of its screen rectangle must show the
ordered dither pattern, neighbouring pixels differing far more often than on a solid surface."""
import sys

from pngcheck import pixels


def main():
    if len(sys.argv) != 3:
        print("usage: dithercheck.py SHOT 'occluder: NAME X0 Y0 X1 Y1 DITHER'", file=sys.stderr)
        return 2
    fields = sys.argv[2].split()
    if len(fields) < 7 or fields[0] != "occluder:":
        print("dither check: no occluder was reported", file=sys.stderr)
        return 1
    x0, y0, x1, y1 = (int(float(v)) for v in fields[2:6])
    dither = float(fields[6])
    if dither >= 0.99:
        print("dither check: the occluder did not fade (%.3f)" % dither, file=sys.stderr)
        return 1
    width, height, channels, rows = pixels(sys.argv[1])
    # The inner half of the rectangle, clipped to the picture.
    cx0, cx1 = max(0, x0 + (x1 - x0) // 4), min(width - 2, x1 - (x1 - x0) // 4)
    cy0, cy1 = max(0, y0 + (y1 - y0) // 4), min(height - 1, y1 - (y1 - y0) // 4)
    if cx1 <= cx0 or cy1 <= cy0:
        print("dither check: the occluder is not on the screen", file=sys.stderr)
        return 1
    pairs = changed = 0
    for y in range(cy0, cy1):
        row = rows[y]
        for x in range(cx0, cx1):
            a = row[x * channels:x * channels + 3]
            b = row[(x + 1) * channels:(x + 1) * channels + 3]
            pairs += 1
            if sum(abs(int(p) - int(q)) for p, q in zip(a, b)) > 24:
                changed += 1
    share = changed / max(1, pairs)
    print("dither check: %s at %d,%d-%d,%d dither %.3f, %.0f%% of neighbouring pixels differ" % (fields[1], x0, y0, x1, y1, dither, share * 100))
    if share < 0.3:
        print("dither check: the occluder's pixels look solid, not dithered", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
