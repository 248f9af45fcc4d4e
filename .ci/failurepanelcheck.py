#!/usr/bin/env python3
"""Fails unless a screenshot shows the start-up failure panel: its dark box in the middle of the screen with the
retry and quit buttons (two orange blocks side by side below the message, with a gap at the screen's middle). A
start-up window without a panel (the loading screen at any percent) has neither, and a panel with one centred
button covers the middle."""
import sys

from pngcheck import pixels

BOX = (41, 43, 51)
BUTTON = (217, 158, 64)
TOLERANCE = 18


def near(p, colour):
    return all(abs(p[c] - colour[c]) <= TOLERANCE for c in range(3))


def main():
    if len(sys.argv) != 2:
        print("usage: failurepanelcheck.py SHOT", file=sys.stderr)
        return 2
    w, h, c, rows = pixels(sys.argv[1])
    box = 0
    left = right = middle = 0
    mid = w // 2
    for y in range(h // 4, h * 3 // 4):
        row = rows[y]
        for x in range(w // 4, w * 3 // 4):
            p = row[x * c:x * c + 3]
            if near(p, BOX):
                box += 1
            elif near(p, BUTTON):
                if abs(x - mid) <= 12:
                    middle += 1
                elif x < mid:
                    left += 1
                else:
                    right += 1
    area = (w // 2) * (h // 2)
    print("panel check: box %.1f %% of the middle, buttons %d and %d pixels, %d at the middle"
          % (box * 100.0 / area, left, right, middle))
    if box < area * 0.2 or left < 500 or right < 500 or middle > 0:
        print("screenshot check: %s shows no failure panel with two buttons" % sys.argv[1], file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
