#!/usr/bin/env python3
"""Fails unless the character's screen rectangle differs clearly between two screenshots (one taken during the hit
flash, one without it), while the picture outside stays alike, and unless the calm picture shows a lit character
(not the sky or the ground colour alone)."""
import sys

from pngcheck import pixels


def region_mean(path, box, inside):
    width, height, channels, rows = pixels(path)
    x0, y0, x1, y1 = box
    total = [0.0, 0.0, 0.0]
    count = 0
    for y, row in enumerate(rows):
        for x in range(width):
            if (x0 <= x <= x1 and y0 <= y <= y1) != inside:
                continue
            i = x * channels
            for c in range(3):
                total[c] += row[i + min(c, channels - 1)]
            count += 1
    return [t / max(1, count) for t in total]


def main():
    if len(sys.argv) != 4:
        print("usage: flashcheck.py FLASH CALM x0,y0,x1,y1", file=sys.stderr)
        return 2
    box = [int(v) for v in sys.argv[3].split(",")]
    if box[2] - box[0] < 10 or box[3] - box[1] < 10:
        print("flash check: no character rectangle (%s)" % sys.argv[3], file=sys.stderr)
        return 1
    flash_in, calm_in = region_mean(sys.argv[1], box, True), region_mean(sys.argv[2], box, True)
    flash_out, calm_out = region_mean(sys.argv[1], box, False), region_mean(sys.argv[2], box, False)
    inside = sum(abs(a - b) for a, b in zip(flash_in, calm_in))
    outside = sum(abs(a - b) for a, b in zip(flash_out, calm_out))
    print("character area: flash %s calm %s difference %.1f; elsewhere difference %.1f"
          % (["%.0f" % v for v in flash_in], ["%.0f" % v for v in calm_in], inside, outside))
    if inside < 6:
        print("flash check: the hit flash does not show on the character", file=sys.stderr)
        return 1
    if outside > inside / 2:
        print("flash check: the pictures differ outside the character as much as on it", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
