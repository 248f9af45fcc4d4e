#!/usr/bin/env python3
"""Checks the 3D demo's lights: the ground patch must be clearly brighter lit than with the lights off."""
import sys

from pngcheck import pixels, window


def mean_brightness(path, x, y, half=10):
    width, height, channels, rows = pixels(path)
    total, count = 0, 0
    for r, px in window(width, height, x, y, half):
        i = px * channels
        total += sum(rows[r][i:i + 3]) / 3
        count += 1
    return total / max(count, 1)


def main():
    if len(sys.argv) != 4:
        print("usage: groundcheck.py LIT.png OFF.png X,Y", file=sys.stderr)
        return 2
    try:
        x, y = (int(v) for v in sys.argv[3].split(","))
        lit = mean_brightness(sys.argv[1], x, y)
        off = mean_brightness(sys.argv[2], x, y)
    except (OSError, ValueError) as e:
        print("ground check: %s" % e, file=sys.stderr)
        return 1
    ok = lit > off + 30 and lit > off * 1.5
    print("ground check at %d,%d: lit %.0f, lights off %.0f: %s" % (x, y, lit, off, "ok" if ok else "NOT DARKER"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
