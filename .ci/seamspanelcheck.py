#!/usr/bin/env python3
"""Fails unless a screenshot's failure panel has two buttons side by side: orange blocks left and right of the
screen's middle with a gap between them at the middle. A panel with one centred button covers the middle."""
import sys

from pngcheck import pixels

BUTTON = (217, 158, 64)
TOLERANCE = 18


def near(p, colour):
    return all(abs(p[c] - colour[c]) <= TOLERANCE for c in range(3))


def main():
    if len(sys.argv) != 2:
        print("usage: seamspanelcheck.py SHOT", file=sys.stderr)
        return 2
    w, h, c, rows = pixels(sys.argv[1])
    mid = w // 2
    left = right = middle = 0
    for y in range(h // 4, h * 3 // 4):
        row = rows[y]
        for x in range(w // 4, w * 3 // 4):
            if not near(row[x * c:x * c + 3], BUTTON):
                continue
            if abs(x - mid) <= 12:
                middle += 1
            elif x < mid:
                left += 1
            else:
                right += 1
    print("two-button check: %d left, %d right, %d in the middle" % (left, right, middle))
    if left < 500 or right < 500 or middle > 0:
        print("screenshot check: %s shows no two buttons side by side" % sys.argv[1], file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
