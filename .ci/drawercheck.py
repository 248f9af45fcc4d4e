#!/usr/bin/env python3
"""Checks the debug scene's drawers in its screenshot: near each screen point the program prints (from the bottom
left, "name=x,y"), some pixel must have the drawer's colour: the bright grid green, the two boxes' yellow and cyan,
the curve's magenta."""
import sys

from pngcheck import pixels

RADIUS = 4
WANTS = {
    "grid": lambda r, g, b: g > 170 and r < 90 and b < 90,
    "box": lambda r, g, b: r > 170 and g > 140 and b < 90,
    "offsetbox": lambda r, g, b: r < 90 and g > 150 and b > 150,
    "curve": lambda r, g, b: r > 170 and g < 120 and b > 170,
}


def main():
    if len(sys.argv) != 3:
        print("usage: drawercheck.py SHOT.png 'grid=x,y box=x,y ...'", file=sys.stderr)
        return 2
    width, height, channels, rows = pixels(sys.argv[1])
    seen = set()
    failed = False
    for item in sys.argv[2].split():
        name, point = item.split("=")
        x, y = (int(v) for v in point.split(","))
        row_at = height - 1 - y
        found = False
        for yy in range(max(0, row_at - RADIUS), min(height, row_at + RADIUS + 1)):
            for xx in range(max(0, x - RADIUS), min(width, x + RADIUS + 1)):
                i = xx * channels
                if WANTS[name](*rows[yy][i:i + 3]):
                    found = True
        print("drawer check: %s at %d,%d %s" % (name, x, y, "found" if found else "MISSING"))
        failed |= not found
        seen.add(name)
    if seen != set(WANTS):
        print("drawer check: expected points for %s" % ", ".join(sorted(WANTS)), file=sys.stderr)
        return 1
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
