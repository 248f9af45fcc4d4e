#!/usr/bin/env python3
"""Checks the session run's player panel, built by the sample scripts: the run's log must place the hit-point bar
and the three skill buttons, show the strike button's tap reaching the server as that skill with a target, and the
hero's hit points going down; the last frame must show the bar's fill ending where those hit points put it (the
track beyond it) and each button in its own colour."""
import re
import sys

from pngcheck import pixels

# The buttons' colours of the sample panel (content/source/lua/config_ingame/GameConfig.lua), 0-255.
BUTTON_COLOURS = {1: (51, 97, 199), 2: (199, 115, 26), 3: (128, 56, 189)}
FILL = (219, 31, 26)
TRACK = (51, 51, 56)


def box(text):
    return tuple(int(v) for v in text.split(","))


def main():
    if len(sys.argv) != 3:
        print("usage: panelcheck.py PNG LOG", file=sys.stderr)
        return 2
    png, log_path = sys.argv[1], sys.argv[2]
    try:
        width, height, channels, rows = pixels(png)
        with open(log_path, encoding="utf-8", errors="replace") as f:
            log = f.read().splitlines()
    except (OSError, ValueError) as e:
        print("panel check: %s" % e, file=sys.stderr)
        return 1

    def first(pattern):
        for line in log:
            m = re.search(pattern, line)
            if m:
                return m
        return None

    problems = []
    bar = first(r"\[Panel\] hp bar at (\d+,\d+,\d+,\d+)")
    buttons = {}
    for line in log:
        m = re.search(r"\[Panel\] skill button (\d) \((\d+)\) at (\d+,\d+,\d+,\d+)", line)
        if m:
            buttons[int(m.group(1))] = (int(m.group(2)), box(m.group(3)))
    if bar is None or len(buttons) != 3:
        print("panel check: the run built no panel (bar %s, %d buttons)" % (bar is not None, len(buttons)), file=sys.stderr)
        return 1

    # The tap on the strike button, then the server's skill with a target.
    strike_id = buttons[2][0]
    tapped = next((i for i, l in enumerate(log) if "[Panel] skill button 2: skill %d used true" % strike_id in l), None)
    if tapped is None:
        problems.append("no tap of skill button 2 used skill %d" % strike_id)
    elif not any(re.search(r"\] skill %d .*targets \d+" % strike_id, l) for l in log[tapped:]):
        problems.append("the server logged no skill %d with a target after the tap" % strike_id)

    hits = [(int(m.group(1)), int(m.group(2))) for m in (re.search(r"\[Panel\] hero hp (\d+)/(\d+) after", l) for l in log) if m]
    if not hits:
        problems.append("the hero's bar never shortened")

    def close(px, want, tol):
        return all(abs(p - w) <= tol for p, w in zip(px, want))

    def at(x, y):
        row = rows[height - 1 - y]
        return row[x * channels:x * channels + 3]

    # The bar's middle row: fill from its left end to the hero's share of hit points, track after it.
    x0, y0, x1, y1 = box(bar.group(1))
    y = (y0 + y1) // 2
    if not (0 <= x0 < x1 <= width and 0 <= y < height):
        problems.append("the bar lies off the frame")
    else:
        filled = sum(close(at(x, y), FILL, 40) for x in range(x0, x1))
        track = sum(close(at(x, y), TRACK, 30) for x in range(x0, x1))
        span = x1 - x0
        if hits:
            hp, hp_max = hits[-1]
            want = span * hp / hp_max
            if abs(filled - want) > max(4, span * 0.03) or track < (span - want) * 0.7 or track < 2:
                problems.append("the bar shows %d fill and %d track pixels of %d, not the hero's %d/%d" % (filled, track, span, hp, hp_max))
        elif filled < span * 0.9:
            problems.append("the bar shows %d fill pixels of %d" % (filled, span))

    # Each button's lower-left quarter (below its name) in its own colour, or darker under a cooldown's cover.
    for n, (skill, (bx0, by0, bx1, by1)) in sorted(buttons.items()):
        want = BUTTON_COLOURS[n]
        dark = tuple(int(c * 0.4) for c in want)
        total = good = 0
        for yy in range(by0 + 2, (by0 + by1) // 2):
            for xx in range(bx0 + 2, bx0 + (bx1 - bx0) // 4):
                if 0 <= xx < width and 0 <= yy < height:
                    total += 1
                    good += close(at(xx, yy), want, 30) or close(at(xx, yy), dark, 25)
        if total == 0 or good < total * 0.8:
            problems.append("button %d (skill %d) shows its colour in %d of %d pixels" % (n, skill, good, total))

    if problems:
        for p in problems:
            print("panel check: " + p, file=sys.stderr)
        return 1
    print("panel check: bar, 3 buttons, the strike tap and the hero's hits all shown")
    return 0


if __name__ == "__main__":
    sys.exit(main())
