#!/usr/bin/env python3
"""Checks the widgets demo's screenshot against the boxes the headless run printed: the text link must show green
glyphs in its box, the image link and the inline sprite their sheet's colours in theirs."""
import re
import sys

from pngcheck import pixels


def boxes(line, name):
    found = re.findall(r"\b%s (-?[\d.]+),(-?[\d.]+)\.\.(-?[\d.]+),(-?[\d.]+)" % re.escape(name), line)
    if not found:
        raise ValueError("no %s in the boxes line" % name)
    return [tuple(float(v) for v in m) for m in found]


def main():
    if len(sys.argv) != 3:
        print("usage: widgetcheck.py PNG BOXES", file=sys.stderr)
        return 2
    png, line = sys.argv[1], sys.argv[2]
    try:
        width, height, channels, rows = pixels(png)
        link = boxes(line, "link")[0]
        image = boxes(line, "imagelink")[0]
        sprites = boxes(line, "sprite")
    except (OSError, ValueError) as e:
        print("widget check: %s" % e, file=sys.stderr)
        return 1

    def share(box, want, tol):
        # Boxes are pixels from the bottom-left corner; PNG rows run from the top.
        x0, y0, x1, y1 = (int(round(v)) for v in box)
        hits = total = 0
        for y in range(max(0, y0), min(height, y1)):
            row = rows[height - 1 - y]
            for x in range(max(0, x0), min(width, x1)):
                px = row[x * channels:x * channels + 3]
                total += 1
                hits += all(abs(p - w) <= tol for p, w in zip(px, want))
        return hits / total if total else 0.0

    checks = [
        ("green link", link, (0, 255, 0), 70, 0.05),
        ("image link", image, (240, 90, 40), 40, 0.3),
        ("inline sprite", sprites[-1], (250, 210, 40), 40, 0.3),
    ]
    failed = 0
    for what, box, want, tol, least in checks:
        got = share(box, want, tol)
        ok = got >= least
        print("widget check: %-13s %s: %.2f of its pixels near %s, want >= %.2f: %s" % (what, box, got, want, least, "ok" if ok else "WRONG"))
        failed += not ok
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
