#!/usr/bin/env python3
"""drawrunscheck.py ON.png ON_DRAWS OFF.png OFF_DRAWS: the still stage of "demo runs" drawn with runs of like draws
and with every draw on its own. Fails unless the runs cut the GPU draw calls to a few, and the two pictures are
the same to the eye (a few pixels may differ by rounding, by a few levels at most), with the quads on screen."""
import sys

import pngcheck


def main():
    on_path, on_draws, off_path, off_draws = sys.argv[1], int(sys.argv[2]), sys.argv[3], int(sys.argv[4])
    if off_draws < 80 or on_draws * 10 > off_draws:
        print("drawrunscheck: %d draw calls with runs against %d without: the like draws were not sent as runs" % (on_draws, off_draws))
        return 1
    w, h, c, a = pngcheck.pixels(on_path)
    w2, h2, _, b = pngcheck.pixels(off_path)
    if (w, h) != (w2, h2):
        print("drawrunscheck: the pictures differ in size")
        return 1
    differ, worst, coloured = 0, 0, 0
    for y in range(h):
        ra, rb = a[y], b[y]
        for i in range(0, w * c, c):
            # The quads' strong reds and blues, which the ground and the boxes do not have.
            if abs(ra[i] - ra[i + 2]) > 60:
                coloured += 1
            if ra[i:i + 3] != rb[i:i + 3]:
                differ += 1
                worst = max(worst, max(abs(ra[i + k] - rb[i + k]) for k in range(3)))
    if coloured < 5000:
        print("drawrunscheck: the blended quads are not on screen (%d pixels)" % coloured)
        return 1
    if differ > w * h // 1000 or worst > 8:
        print("drawrunscheck: %d pixels differ (by up to %d) between the runs and the single draws" % (differ, worst))
        return 1
    print("drawrunscheck: %d draw calls instead of %d, %d pixels differ by up to %d" % (on_draws, off_draws, differ, worst))
    return 0


if __name__ == "__main__":
    sys.exit(main())
