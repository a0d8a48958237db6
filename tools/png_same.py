#!/usr/bin/env python3
"""Fails unless two PNGs of one size have the same pixels inside each region given as X,Y,W,H (from the top-left)."""
import os
import sys
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from png_not_flat import read_png  # noqa: E402


def main():
    if len(sys.argv) < 4:
        print("usage: png_same.py A.png B.png X,Y,W,H [X,Y,W,H ...]", file=sys.stderr)
        return 2
    a_path, b_path, regions = sys.argv[1], sys.argv[2], sys.argv[3:]
    try:
        a, b = read_png(a_path), read_png(b_path)
    except (OSError, ValueError, zlib.error) as e:
        print(f"png_same: unreadable: {e}", file=sys.stderr)
        return 1
    if a[:3] != b[:3]:
        print(f"png_same: {a_path} is {a[0]}x{a[1]}x{a[2]}, {b_path} is {b[0]}x{b[1]}x{b[2]}", file=sys.stderr)
        return 1
    channels = a[2]
    for region in regions:
        x, y, w, h = (int(v) for v in region.split(","))
        differing = sum(
            1
            for row in range(y, min(y + h, a[1]))
            for col in range(x, min(x + w, a[0]))
            if a[3][row][col * channels:(col + 1) * channels] != b[3][row][col * channels:(col + 1) * channels])
        if differing:
            print(f"png_same: {differing} pixels differ in {region} between {a_path} and {b_path}", file=sys.stderr)
            return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
