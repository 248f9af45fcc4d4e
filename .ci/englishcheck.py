#!/usr/bin/env python3
"""Reads a failed run's log: the "text rows: {json}" lines of the drawn labels and the "not playable ..." line. Fails
unless a message panel's labels were drawn and every glyph of their texts (message and buttons) is Latin, so that
the failure panels speak the default language."""
import json
import sys


def latin(text):
    return all(ord(ch) < 0x250 or ch in "\u2018\u2019\u201c\u201d\u2026" for ch in text)


def main():
    if len(sys.argv) != 2:
        print("usage: englishcheck.py LOG", file=sys.stderr)
        return 2
    panel_texts = []
    with open(sys.argv[1], encoding="utf-8", errors="replace") as f:
        for line in f:
            if line.startswith("text rows: "):
                label = json.loads(line[len("text rows: "):])
                if "msgPanel" in label["label"]:
                    panel_texts.append((label["label"], label["text"]))
            elif line.startswith("not playable after ") and "; panel: " in line:
                panel_texts.append(("failure line", line.split("; panel: ", 1)[1].strip()))
    if not any(name != "failure line" for name, _ in panel_texts):
        print("english check: no message panel label was drawn", file=sys.stderr)
        return 1
    bad = [(name, text) for name, text in panel_texts if not latin(text)]
    for name, text in panel_texts:
        print("english check: %s: %s" % (name, text))
    for name, text in bad:
        print("english check: %s is not in Latin letters: %s" % (name, text), file=sys.stderr)
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
