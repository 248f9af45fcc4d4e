#!/usr/bin/env python3
"""Fails when a screenshot still shows a loading window: when most of its pixels match a screenshot of that window
(taken from a start-up held in the window on purpose). Only the progress bar and the labels change while a
start-up waits, so a window stuck at any percent matches almost everywhere, and the game world almost nowhere."""
import sys

from pngcheck import pixels

TOLERANCE = 16
MAX_SHARE = 0.5


def share_alike(a, b):
    wa, ha, ca, ra = pixels(a)
    wb, hb, cb, rb = pixels(b)
    if (wa, ha) != (wb, hb):
        return 0.0
    alike = 0
    for row_a, row_b in zip(ra, rb):
        for x in range(wa):
            pa = row_a[x * ca:x * ca + 3]
            pb = row_b[x * cb:x * cb + 3]
            if all(abs(pa[c] - pb[c]) <= TOLERANCE for c in range(3)):
                alike += 1
    return alike / max(1, wa * ha)


def main():
    if len(sys.argv) < 3:
        print("usage: loadingcheck.py SHOT LOADING_SHOT...", file=sys.stderr)
        return 2
    shot = sys.argv[1]
    worst = 0
    for loading in sys.argv[2:]:
        share = share_alike(shot, loading)
        print("%s against the loading window %s: %.1f %% of the pixels alike" % (shot, loading, share * 100))
        if share >= MAX_SHARE:
            print("screenshot check: %s still shows the loading window of %s" % (shot, loading), file=sys.stderr)
            worst = 1
    return worst


if __name__ == "__main__":
    sys.exit(main())
