#!/usr/bin/env python3
"""Checks that outlined text shows its outline: the session panel's skill names are white text with a black outline
(the scripts add the outline effect to them), so the names' band of each skill button must hold dark pixels right
beside the white glyph pixels; without the outline the glyphs' edges only blend white into the button's colour."""
import re
import sys

from pngcheck import pixels

MIN_PER_BUTTON = 8
MIN_TOTAL = 40


def main():
    if len(sys.argv) != 3:
        print("usage: outlinecheck.py PNG LOG", file=sys.stderr)
        return 2
    try:
        width, height, channels, rows = pixels(sys.argv[1])
        with open(sys.argv[2], encoding="utf-8", errors="replace") as f:
            log = f.read()
    except (OSError, ValueError) as e:
        print("outline check: %s" % e, file=sys.stderr)
        return 1
    buttons = {}
    for m in re.finditer(r"\[Panel\] skill button (\d) \(\d+\) at (\d+),(\d+),(\d+),(\d+)", log):
        buttons[int(m.group(1))] = tuple(int(m.group(i)) for i in range(2, 6))
    if len(buttons) != 3:
        print("outline check: the run logged %d skill buttons, not 3" % len(buttons), file=sys.stderr)
        return 1

    def px(x, y):
        # y from the top.
        row = rows[y]
        i = x * channels
        return row[i], row[i + min(1, channels - 1)], row[i + min(2, channels - 1)]

    counts = []
    for n, (x0, y0, x1, y1) in sorted(buttons.items()):
        # Pixels from the bottom left: the names' band is the button's upper half.
        top, bottom = height - y1, height - (y0 + y1) // 2
        bright = set()
        dark = []
        for y in range(max(0, top), min(height, bottom)):
            for x in range(max(0, x0), min(width, x1)):
                p = px(x, y)
                if min(p) > 170:
                    bright.add((x, y))
                elif max(p) < 70:
                    dark.append((x, y))
        near = sum(1 for (x, y) in dark if any((x + dx, y + dy) in bright for dx in range(-2, 3) for dy in range(-2, 3)))
        counts.append(near)
        print("skill button %d: %d glyph pixels, %d outline pixels beside them" % (n, len(bright), near))
    if sum(counts) < MIN_TOTAL or sum(1 for c in counts if c >= MIN_PER_BUTTON) < 2:
        print("outline check: the outlined skill names show no outline (%s)" % counts, file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
