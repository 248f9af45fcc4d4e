#!/usr/bin/env python3
"""Checks what the 3D demo's screenshot shows: most of the nearest monsters and most props stand out from the grass,
the bare ground and the sky at their points, and the render-texture view's rectangle shows its own dark background."""
import sys

from pngcheck import pixels, window

DIFFERENT = 60
VIEW_BACKGROUND = (38, 31, 51)


def mean(image, x, y, half):
    width, height, channels, rows = image
    total, count = [0, 0, 0], 0
    for r, px in window(width, height, x, y, half):
        for k in range(3):
            total[k] += rows[r][px * channels + k]
        count += 1
    return [t / max(count, 1) for t in total]


def distance(a, b):
    return sum(abs(a[k] - b[k]) for k in range(3))


def points(text):
    return [tuple(int(v) for v in p.split(",")) for p in text.split(";") if p]


def stands_out(colour, ground, sky):
    """Neither grass (green well above red and blue, however lit) nor sky-like nor like the sampled ground."""
    grass = colour[1] - max(colour[0], colour[2]) > 25
    return not grass and distance(colour, sky) > DIFFERENT and distance(colour, ground) > DIFFERENT


def share_standing_out(image, spots, ground, sky):
    if not spots:
        return 0.0
    return sum(1 for x, y in spots if stands_out(mean(image, x, y, 3), ground, sky)) / len(spots)


def main():
    if len(sys.argv) != 6:
        print("usage: scenecheck.py SHOT.png GROUND_X,Y CROWD PROPS VIEW_X0,Y0,X1,Y1", file=sys.stderr)
        return 2
    try:
        image = pixels(sys.argv[1])
        width, height = image[0], image[1]
        gx, gy = points(sys.argv[2])[0]
        ground = mean(image, gx, gy, 10)
        sky = mean(image, width // 2, height - 6, 4)
        crowd = share_standing_out(image, points(sys.argv[3]), ground, sky)
        props = share_standing_out(image, points(sys.argv[4]), ground, sky)
        x0, y0, x1, y1 = (int(v) for v in sys.argv[5].split(","))
        inside, dark = 0, 0
        for r, px in window(width, height, (x0 + x1) // 2, (y0 + y1) // 2, max(1, min(x1 - x0, y1 - y0) // 2 - 2)):
            i = px * image[2]
            inside += 1
            if distance(image[3][r][i:i + 3], VIEW_BACKGROUND) < 30:
                dark += 1
        view = dark / max(inside, 1)
    except (OSError, ValueError, IndexError) as e:
        print("scene check: %s" % e, file=sys.stderr)
        return 1
    failures = []
    if crowd < 0.6:
        failures.append("the crowd is not drawn where it walks (%.0f%% of its points stand out)" % (crowd * 100))
    if props < 0.6:
        failures.append("the props are not drawn where they stand (%.0f%% of their points stand out)" % (props * 100))
    if view < 0.05:
        failures.append("the render-texture view is missing (%.1f%% of it shows its background)" % (view * 100))
    print("scene check: crowd %.0f%%, props %.0f%%, view background %.1f%%: %s"
          % (crowd * 100, props * 100, view * 100, "ok" if not failures else "; ".join(failures)))
    return 0 if not failures else 1


if __name__ == "__main__":
    sys.exit(main())
