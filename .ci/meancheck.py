#!/usr/bin/env python3
"""Fails unless the mean colours of two PNG screenshots differ clearly: the first must show another picture than
the second (the game world, not the loading screen)."""
import sys

from pngcheck import pixels


def mean(path):
    width, height, channels, rows = pixels(path)
    total = [0, 0, 0]
    for row in rows:
        for x in range(0, len(row), channels):
            for c in range(3):
                total[c] += row[x + min(c, channels - 1)]
    count = max(1, width * height)
    return [t / count for t in total]


def main():
    if len(sys.argv) != 3:
        print("usage: meancheck.py SHOT OTHER", file=sys.stderr)
        return 2
    a, b = mean(sys.argv[1]), mean(sys.argv[2])
    diff = sum(abs(x - y) for x, y in zip(a, b))
    print("mean colour %s against %s: difference %.1f" % (["%.0f" % v for v in a], ["%.0f" % v for v in b], diff))
    if diff < 12:
        print("screenshot check: %s looks like %s" % (sys.argv[1], sys.argv[2]), file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
