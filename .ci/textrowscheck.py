#!/usr/bin/env python3
"""Reads the "text rows: {json}" lines a failed --until-playable run prints (each drawn label's glyph rows, bottom
and top) and fails when the rows of a label overlap, or when no drawn label contains the expected text (with
--lines N: spread over at least N rows), so that the error the run shows is known to be readable."""
import json
import sys


def main():
    args = sys.argv[1:]
    lines_needed = 1
    if len(args) >= 2 and args[0] == "--lines":
        lines_needed = int(args[1])
        args = args[2:]
    if len(args) != 2:
        print("usage: textrowscheck.py [--lines N] LOG EXPECTED", file=sys.stderr)
        return 2
    log, expected = args
    labels = []
    with open(log, encoding="utf-8", errors="replace") as f:
        for line in f:
            if line.startswith("text rows: "):
                labels.append(json.loads(line[len("text rows: "):]))
    bad = 0
    found = False
    for label in labels:
        rows = label["rows"]
        for i in range(1, len(rows)):
            if rows[i][1] > rows[i - 1][0] + 0.01:
                print("text rows: %s: row %d %s overlaps row %d %s" % (label["label"], i, rows[i], i - 1, rows[i - 1]), file=sys.stderr)
                bad += 1
        if expected in label["text"] and len(rows) >= lines_needed:
            found = True
            print("text rows: %s %r drawn in %d rows: %s" % (label["label"], label["text"], len(rows), rows))
    print("text rows: %d labels, %d overlapping rows" % (len(labels), bad))
    if not found:
        print("text rows: no drawn label holds %r in %d rows or more" % (expected, lines_needed), file=sys.stderr)
        return 1
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
