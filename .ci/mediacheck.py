#!/usr/bin/env python3
"""Checks of the video and cursor runs.

video LOG SHOT CLIP: the run's log names two pictures the player showed ("demo-video frame N md5 X"); they must
differ, each must equal frame N of CLIP decoded here by ffmpeg on its own, and the last one must be what the
screenshot shows in the 640 x 360 raw image in the middle of the 1280 x 720 window.

cursor SHOT X Y: the cursor image (violet with a white rim, tip on its hot spot at the top-left corner) is drawn
with its tip at the pointer (X, Y from the top left)."""
import hashlib
import re
import subprocess
import sys

from pngcheck import pixels

VIOLET = (200, 40, 255)


def decoded(clip, n):
    raw = subprocess.run(["ffmpeg", "-v", "error", "-nostdin", "-i", clip, "-vf", "select=eq(n\\,%d)" % n,
                          "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "-"], check=True, capture_output=True).stdout
    return raw


def video(log, shot, clip):
    shown = re.findall(r"^demo-video frame (\d+) md5 ([0-9a-f]{32})$", open(log).read(), re.M)
    if len(shown) < 2:
        print("mediacheck: the video run reported %d pictures, not 2" % len(shown))
        return 1
    (n1, m1), (n2, m2) = shown[0], shown[-1]
    if n1 == n2 or m1 == m2:
        print("mediacheck: the video's picture did not change over time (frames %s and %s)" % (n1, n2))
        return 1
    last = None
    for n, m in shown:
        raw = decoded(clip, int(n))
        if hashlib.md5(raw).hexdigest() != m:
            print("mediacheck: the player's frame %s is not the clip's frame %s decoded on its own" % (n, n))
            return 1
        last = raw
    width, height, channels, rows = pixels(shot)
    if (width, height) != (1280, 720):
        print("mediacheck: the screenshot is %dx%d, not 1280x720" % (width, height))
        return 1
    # Each clip pixel covers 4 x 4 screen pixels; the middle of each block is compared, every 8th clip pixel.
    bad = 0
    total = 0
    for cy in range(2, 90, 8):
        for cx in range(2, 160, 8):
            i = (cy * 160 + cx) * 4
            want = last[i:i + 3]
            sx, sy = 320 + cx * 4 + 2, 180 + cy * 4 + 2
            got = rows[sy][sx * channels:sx * channels + 3]
            total += 1
            if max(abs(a - b) for a, b in zip(want, got)) > 24:
                bad += 1
    if bad > total // 20:
        print("mediacheck: %d of %d sampled points of the screen differ from the clip's frame %s" % (bad, total, shown[-1][0]))
        return 1
    print("mediacheck video: ok (frames %s and %s match the clip; screen matches frame %s)" % (n1, n2, shown[-1][0]))
    return 0


def cursor(shot, x, y):
    width, height, channels, rows = pixels(shot)
    found = []
    for sy in range(max(0, y - 40), min(height, y + 40)):
        row = rows[sy]
        for sx in range(max(0, x - 40), min(width, x + 40)):
            p = row[sx * channels:sx * channels + 3]
            if max(abs(a - b) for a, b in zip(p, VIOLET)) <= 30:
                found.append((sx, sy))
    if len(found) < 60:
        print("mediacheck: no cursor image at the pointer (%d, %d): %d violet pixels" % (x, y, len(found)))
        return 1
    left = min(p[0] for p in found)
    top = min(p[1] for p in found)
    # The rim is one pixel; the fill starts just inside it.
    if not (x <= left <= x + 3 and y <= top <= y + 3):
        print("mediacheck: the cursor image's tip is at (%d, %d), not at the pointer (%d, %d)" % (left - 1, top - 1, x, y))
        return 1
    print("mediacheck cursor: ok (%d violet pixels, tip at the pointer %d, %d)" % (len(found), x, y))
    return 0


def main():
    if len(sys.argv) == 5 and sys.argv[1] == "video":
        return video(sys.argv[2], sys.argv[3], sys.argv[4])
    if len(sys.argv) == 5 and sys.argv[1] == "cursor":
        return cursor(sys.argv[2], int(sys.argv[3]), int(sys.argv[4]))
    print(__doc__)
    return 2


if __name__ == "__main__":
    sys.exit(main())
