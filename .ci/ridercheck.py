#!/usr/bin/env python3
"""Fails unless the screenshot draws the riding player's mount: given the desktop run's
"rider: ID X0 Y0 X1 Y1 SHOWN" line, the rider must be shown and the mount's screen rectangle must hold both the
mount's lit brown coat and its dark legs."""
import sys

from pngcheck import pixels

MIN_COAT = 150
MIN_LEGS = 80


def is_coat(r, g, b):
    return 100 <= r <= 190 and 0.55 <= g / r <= 0.78 and 0.2 <= b / r <= 0.5


# In shade the ambient light lifts the blue of the dark brown legs.
def is_leg(r, g, b):
    return 35 <= r <= 75 and 0.5 <= g / r <= 0.8 and 0.3 <= b / r <= 0.7


def main():
    if len(sys.argv) != 3:
        print("usage: ridercheck.py SHOT 'rider: ID X0 Y0 X1 Y1 SHOWN'", file=sys.stderr)
        return 2
    fields = sys.argv[2].split()
    if len(fields) < 7 or fields[0] != "rider:":
        print("rider check: no rider with a mount was reported (%s)" % (sys.argv[2] or "nothing"), file=sys.stderr)
        return 1
    if fields[6] != "1":
        print("rider check: rider %s is hidden" % fields[1], file=sys.stderr)
        return 1
    x0, y0, x1, y1 = (int(float(v)) for v in fields[2:6])
    width, height, channels, rows = pixels(sys.argv[1])
    x0, x1 = max(0, x0), min(width, x1 + 1)
    y0, y1 = max(0, y0), min(height, y1 + 1)
    coat = legs = 0
    for y in range(y0, y1):
        row = rows[y]
        for x in range(x0, x1):
            r, g, b = (int(v) for v in row[x * channels:x * channels + 3])
            if is_coat(r, g, b):
                coat += 1
            elif is_leg(r, g, b):
                legs += 1
    ok = coat >= MIN_COAT and legs >= MIN_LEGS
    print("rider check: mount of %s at %d,%d-%d,%d: %d coat and %d leg pixels: %s"
          % (fields[1], x0, y0, x1, y1, coat, legs, "ok" if ok else "NO MOUNT DRAWN"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
