#!/usr/bin/env python3
"""Checks the shadows and the camera depth texture.

session ON.png ON.log OFF.png OFF.log: the session run with shadows and with "--shadows off". Under the feet of
the hero and of most entities on the screen ("session feet:" lines) the ground is darker than beside them in the
run with shadows, and not in the run without; the ground at the props' shadow points ("session shadow probes:")
is dark with shadows and not without.

demo ON.png DEPTHOFF.png SHADOWSOFF.png LOG: "demo depth" three times. Where the soft sheet meets the ground its
pixels differ from the same frame without the camera's depth texture, while higher up they match; the ground in
the pillar's shadow is dark, and not with the shadows off."""
import re
import sys

from pngcheck import pixels


class Shot:
    def __init__(self, path):
        self.width, self.height, self.channels, self.rows = pixels(path)

    def rgb(self, x, y):
        """The pixel at (x, y) counted from the bottom-left; None outside."""
        if x < 0 or y < 0 or x >= self.width or y >= self.height:
            return None
        row = self.rows[self.height - 1 - y]
        i = x * self.channels
        return row[i], row[i + 1], row[i + 2]

    def lum(self, x0, y0, x1, y1):
        """Mean luminance of the rectangle (inclusive), None when it leaves the picture."""
        total, n = 0.0, 0
        for y in range(y0, y1 + 1):
            for x in range(x0, x1 + 1):
                p = self.rgb(x, y)
                if p is None:
                    return None
                total += 0.299 * p[0] + 0.587 * p[1] + 0.114 * p[2]
                n += 1
        return total / n

    def green(self, x0, y0, x1, y1):
        """Whether the rectangle is mostly the green ground."""
        n = g = 0
        for y in range(y0, y1 + 1):
            for x in range(x0, x1 + 1):
                p = self.rgb(x, y)
                n += 1
                if p is not None and p[1] > 80 and p[1] > 1.3 * p[0] and p[1] > 1.3 * p[2]:
                    g += 1
        return n > 0 and g * 2 > n

    def grass(self):
        """The median luminance of the green ground."""
        values = []
        for y in range(0, self.height, 4):
            for x in range(0, self.width, 4):
                r, g, b = self.rgb(x, y)
                if g > 80 and g > 1.3 * r and g > 1.3 * b:
                    values.append(0.299 * r + 0.587 * g + 0.114 * b)
        values.sort()
        return values[len(values) // 2] if values else 0.0


def points(log, prefix):
    for line in log.splitlines():
        if line.startswith(prefix):
            return re.findall(r"(?:([\w]+)@)?(-?\d+),(-?\d+)", line[len(prefix):])
    return None


# The panels of the session's screen: the hit points and chat at the top, the skill buttons at the bottom left.
def under_panel(x, y):
    return y > 560 or (x < 280 and y < 110)


def shadowed_under(shot, x, y):
    """True, False, or None (too close to an edge): the ground just below the feet against the ground beside."""
    under = shot.lum(x - 10, y - 10, x + 10, y - 3)
    sides = [(x - 62, y - 10, x - 48, y - 3), (x + 48, y - 10, x + 62, y - 3)]
    if under is None or any(shot.lum(*r) is None for r in sides):
        return None
    # Only the green ground beside tells what the ground under the feet would be unshadowed: an entity standing on
    # the mirror pool or a prop has nothing to compare with.
    beside = [shot.lum(*r) for r in sides if shot.green(*r)]
    if not beside:
        return None
    return max(beside) > 1 and under < 0.75 * max(beside)


def feet_report(shot, log):
    feet = points(log, "session feet:")
    if feet is None:
        raise ValueError("no \"session feet:\" line")
    hero, others, dark = None, 0, 0
    for name, xs, ys in feet:
        x, y = int(xs), int(ys)
        if under_panel(x, y):
            continue
        s = shadowed_under(shot, x, y)
        if s is None:
            continue
        if name == "hero":
            hero = s
        else:
            others += 1
            dark += 1 if s else 0
    return hero, others, dark


def probe_report(shot, log):
    probes = points(log, "session shadow probes:") or []
    grass = shot.grass()
    dark = 0
    for _, xs, ys in probes:
        x, y = int(xs), int(ys)
        value = shot.lum(x - 1, y - 1, x + 1, y + 1)
        if value is not None and value < 0.75 * grass:
            dark += 1
    return len(probes), dark


def session(on_png, on_log, off_png, off_log):
    on, off = Shot(on_png), Shot(off_png)
    on_text, off_text = open(on_log, encoding="utf-8", errors="replace").read(), open(off_log, encoding="utf-8", errors="replace").read()
    hero, others, dark = feet_report(on, on_text)
    hero_off, others_off, dark_off = feet_report(off, off_text)
    probes, probes_dark = probe_report(on, on_text)
    probes_off, probes_dark_off = probe_report(off, off_text)
    # The hero is None where it stands off the green ground (on the mirror pool): the entities and props decide.
    print("shadows: hero %s, %d of %d entities shadowed, %d of %d prop shadow points dark; off: hero %s, %d of %d, %d of %d"
          % (hero, dark, others, probes_dark, probes, hero_off, dark_off, others_off, probes_dark_off, probes_off))
    failures = []
    if hero is False:
        failures.append("no shadow under the hero's feet")
    if others < 3 or dark * 2 < others:
        failures.append("shadows under %d of %d entities' feet (need half)" % (dark, others))
    if probes == 0 or probes_dark * 2 < probes:
        failures.append("%d of %d prop shadow points dark (need half)" % (probes_dark, probes))
    if hero_off:
        failures.append("a shadow under the hero's feet with shadows off")
    if others_off and dark_off * 4 > others_off:
        failures.append("shadows under %d of %d entities' feet with shadows off" % (dark_off, others_off))
    if probes_dark_off:
        failures.append("%d prop shadow points dark with shadows off" % probes_dark_off)
    return failures


def distance(a, b):
    return max(abs(a[0] - b[0]), abs(a[1] - b[1]), abs(a[2] - b[2]))


def demo(on_png, depth_off_png, shadows_off_png, log):
    on, depth_off, shadows_off = Shot(on_png), Shot(depth_off_png), Shot(shadows_off_png)
    found = points(open(log, encoding="utf-8", errors="replace").read(), "demo-depth points:")
    if not found or len(found) != 4:
        raise ValueError("no \"demo-depth points:\" line of four points")
    (_, ex, ey), (_, tx, ty), (_, sx, sy), (_, lx, ly) = [(n, int(x), int(y)) for n, x, y in found]
    edge, edge_off = on.rgb(ex, ey), depth_off.rgb(ex, ey)
    top, top_off = on.rgb(tx, ty), depth_off.rgb(tx, ty)
    shade, shade_off = on.lum(sx - 1, sy - 1, sx + 1, sy + 1), shadows_off.lum(sx - 1, sy - 1, sx + 1, sy + 1)
    lit = on.lum(lx - 1, ly - 1, lx + 1, ly + 1)
    print("depth: edge %s against %s without depth, top %s against %s; shadow %.0f (lit ground %.0f), %.0f with shadows off"
          % (edge, edge_off, top, top_off, shade, lit, shade_off))
    failures = []
    if distance(edge, edge_off) < 40:
        failures.append("the soft sheet's edge at the ground looks the same with and without the depth texture")
    if distance(top, top_off) > 12:
        failures.append("the soft sheet away from the ground changed without the depth texture")
    if shade > 0.75 * lit:
        failures.append("the ground in the pillar's shadow is not dark")
    if shade_off < 0.9 * lit:
        failures.append("the ground in the pillar's shadow is dark with shadows off")
    return failures


def main():
    try:
        if len(sys.argv) == 6 and sys.argv[1] == "session":
            failures = session(*sys.argv[2:])
        elif len(sys.argv) == 6 and sys.argv[1] == "demo":
            failures = demo(*sys.argv[2:])
        else:
            print("usage: shadowscheck.py session ON.png ON.log OFF.png OFF.log | demo ON.png DEPTHOFF.png SHADOWSOFF.png LOG", file=sys.stderr)
            return 2
    except (OSError, ValueError) as e:
        print("shadows check: %s" % e, file=sys.stderr)
        return 1
    for f in failures:
        print("shadows check: " + f, file=sys.stderr)
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
