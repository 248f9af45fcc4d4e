#!/usr/bin/env python3
"""Checks, from a session run's console (--verbose --server-log) on stdin, that the hero walked in the streamed
level and the streamer followed: after "[Game] entered scene 1002" the logic server's moves span more than a chunk
(32 m), and at least one of the streamer's lines "chunks around (x, y): L loaded, R released" loads and releases."""
import re
import sys

CHUNK = re.compile(r"chunks around \((-?\d+), (-?\d+)\): (\d+) loaded, (\d+) released")
MOVE = re.compile(r"^\[logic\] move \([-\d.]+, [-\d.]+, ([-\d.]+)\) to")


def main():
    lines = sys.stdin.read().splitlines()
    entered = next((i for i, l in enumerate(lines) if "[Game] entered scene 1002" in l), None)
    if entered is None:
        print("streamwalkcheck: the streamed level was never entered")
        return 1
    after = lines[entered:]
    zs = [float(m.group(1)) for m in (MOVE.match(l) for l in after) if m]
    steps = [(int(m.group(3)), int(m.group(4))) for m in (CHUNK.search(l) for l in after) if m]
    walked = max(zs) - min(zs) if zs else 0.0
    moved = [s for s in steps if s[0] > 0 and s[1] > 0]
    print("streamwalkcheck: the hero walked %.1f m in the streamed level; %d streamer steps loaded and released" % (walked, len(moved)))
    return 0 if walked > 32.0 and moved else 1


if __name__ == "__main__":
    sys.exit(main())
