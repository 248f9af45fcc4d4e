#!/usr/bin/env python3
"""Checks the UI demo's screenshot against the layout the headless host printed: the two buttons and the panel
must show their colours where the layout puts them, and the screen outside the panel the clear colour."""
import re
import sys

from pngcheck import pixels


def rect(layout, name):
    m = re.search(r"\b%s (-?[\d.]+),(-?[\d.]+)\.\.(-?[\d.]+),(-?[\d.]+)" % re.escape(name), layout)
    if not m:
        raise ValueError("no %s in the layout line" % name)
    return tuple(float(v) for v in m.groups())


def main():
    if len(sys.argv) != 3:
        print("usage: uicheck.py PNG LAYOUT", file=sys.stderr)
        return 2
    png, layout = sys.argv[1], sys.argv[2]
    try:
        width, height, channels, rows = pixels(png)
        panel, sure, cancel = rect(layout, "msgPanel"), rect(layout, "sureBtn"), rect(layout, "cancelBtn")
    except (OSError, ValueError) as e:
        print("UI check: %s" % e, file=sys.stderr)
        return 1

    def at(x, y):
        # Layout points are pixels from the bottom-left corner; PNG rows run from the top.
        row = rows[height - 1 - int(y)]
        i = int(x) * channels
        return tuple(row[i:i + 3])

    def mid(r):
        return (r[1] + r[3]) / 2

    checks = [
        ("sure button", (sure[0] + 10, mid(sure)), (51, 140, 77), 40),
        ("cancel button", (cancel[0] + 10, mid(cancel)), (153, 64, 51), 40),
        ("panel", (panel[0] + 0.08 * (panel[2] - panel[0]), mid(panel)), (29, 37, 67), 30),
        ("outside the panel", (panel[0] / 2, panel[1] / 2), (0, 0, 0), 12),
    ]
    failed = 0
    for what, (x, y), want, tol in checks:
        got = at(x, y)
        ok = all(abs(g - w) <= tol for g, w in zip(got, want))
        print("UI check: %-18s at %4d,%4d: %s, want %s ~%d: %s" % (what, x, y, got, want, tol, "ok" if ok else "WRONG"))
        failed += not ok
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
