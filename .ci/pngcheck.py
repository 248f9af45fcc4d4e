#!/usr/bin/env python3
"""Fails unless the PNG given exists, decodes, and is not one flat colour.

With --background, also fails when the top-left corner (where no text is drawn) is one flat colour: a picture
must be behind the text, not an empty screen."""
import struct
import sys
import zlib


def pixels(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, width, height, depth, ctype = 8, b"", 0, 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
    channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(ctype)
    if depth != 8 or channels is None:
        raise ValueError("unsupported PNG (depth %d, colour type %d)" % (depth, ctype))
    raw = zlib.decompress(idat)
    stride = width * channels
    prev = bytearray(stride)
    rows = []
    for y in range(height):
        start = y * (stride + 1)
        filt = raw[start]
        line = bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if filt == 1:
                line[i] = (line[i] + a) & 255
            elif filt == 2:
                line[i] = (line[i] + b) & 255
            elif filt == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif filt == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[i] = (line[i] + pred) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


def count_pixels(path, *predicates):
    """How many pixels of the picture each predicate (given an RGB triple) holds for."""
    width, height, channels, rows = pixels(path)
    counts = [0] * len(predicates)
    for row in rows[:height]:
        for x in range(width):
            p = row[x * channels:x * channels + 3]
            for i, holds in enumerate(predicates):
                if holds(p):
                    counts[i] += 1
    return counts


def window(width, height, x, y, half):
    """The (row, column) pairs of a square around a point given from the bottom-left, clipped to the picture."""
    for py in range(max(0, y - half), min(height, y + half)):
        for px in range(max(0, x - half), min(width, x + half)):
            yield height - 1 - py, px


def window_difference(a, b, channels, height, width, x, y, half):
    """Mean difference of the RGB channels of two pictures' rows over the square around a point."""
    total, count = 0.0, 0
    for r, px in window(width, height, x, y, half):
        i = px * channels
        total += sum(abs(p - q) for p, q in zip(a[r][i:i + 3], b[r][i:i + 3]))
        count += 1
    return total / max(count, 1)


def compare_points(label, with_path, without_path, named_points, half, threshold):
    """Around each named point (x,y from the bottom left) the two frames must differ by at least the threshold;
    prints each difference and returns the exit code."""
    width, height, channels, with_rows = pixels(with_path)
    width2, height2, channels2, without_rows = pixels(without_path)
    if (width, height, channels) != (width2, height2, channels2):
        print("%s check: the two frames differ in size" % label, file=sys.stderr)
        return 1
    failed = False
    for name, point in named_points:
        x, y = (int(v) for v in point.split(","))
        diff = window_difference(with_rows, without_rows, channels, height, width, x, y, half)
        print("%s check: %s at %d,%d differs by %.1f" % (label, name, x, y, diff))
        if diff < threshold:
            print("%s check: the %s is not drawn" % (label, name), file=sys.stderr)
            failed = True
    return 1 if failed else 0


def main():
    args = [a for a in sys.argv[1:] if a != "--background"]
    background = "--background" in sys.argv[1:]
    if len(args) != 1:
        print("usage: pngcheck.py [--background] FILE", file=sys.stderr)
        return 2
    try:
        width, height, channels, rows = pixels(args[0])
    except (OSError, ValueError, zlib.error, struct.error) as e:
        print("screenshot check: %s: %s" % (args[0], e), file=sys.stderr)
        return 1
    colours = set()
    for row in rows:
        for x in range(0, len(row), channels):
            colours.add(row[x:x + channels])
        if len(colours) > 64:
            break
    print("screenshot %dx%d, %s colours" % (width, height, "more than 64" if len(colours) > 64 else len(colours)))
    if width == 0 or height == 0 or len(colours) < 2:
        print("screenshot check: the image is one flat colour", file=sys.stderr)
        return 1
    if background:
        corner = set()
        for row in rows[:height // 6]:
            for x in range(0, (width // 6) * channels, channels):
                corner.add(row[x:x + channels])
        print("screenshot background corner: %d colours" % len(corner))
        if len(corner) < 4:
            print("screenshot check: nothing but a flat colour behind the text", file=sys.stderr)
            return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
