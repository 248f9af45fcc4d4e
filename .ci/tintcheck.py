#!/usr/bin/env python3
"""Fails unless the character's screen rectangle takes on the tint's hue against the calm picture: with the frozen
tint (cyan) the red share of the character's area must drop clearly while green and blue hold, and the picture
outside must stay alike."""
import sys

from flashcheck import region_mean


def main():
    if len(sys.argv) != 4:
        print("usage: tintcheck.py TINTED CALM x0,y0,x1,y1", file=sys.stderr)
        return 2
    box = [int(v) for v in sys.argv[3].split(",")]
    if box[2] - box[0] < 10 or box[3] - box[1] < 10:
        print("tint check: no character rectangle (%s)" % sys.argv[3], file=sys.stderr)
        return 1
    tinted, calm = region_mean(sys.argv[1], box, True), region_mean(sys.argv[2], box, True)
    outside = sum(abs(a - b) for a, b in zip(region_mean(sys.argv[1], box, False), region_mean(sys.argv[2], box, False)))
    print("character area: tinted %s calm %s; elsewhere difference %.1f"
          % (["%.0f" % v for v in tinted], ["%.0f" % v for v in calm], outside))
    if calm[0] - tinted[0] < 10:
        print("tint check: the character's red does not drop under the cyan tint", file=sys.stderr)
        return 1
    if tinted[1] < calm[1] - 10 or tinted[2] < calm[2] - 10:
        print("tint check: the character darkens instead of turning cyan", file=sys.stderr)
        return 1
    if outside > 6:
        print("tint check: the pictures differ outside the character", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
