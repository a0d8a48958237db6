#!/usr/bin/env python3
"""Writes the four built-in shine masks (white, the light in alpha) as 64x64 PNGs under assets/Resources."""
import math
import os
import struct
import zlib

SIZE = 64


def png(path, alpha):
    rows = b"".join(b"\x00" + b"".join(bytes((255, 255, 255, a)) for a in row) for row in alpha)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def band(distance, width):
    """Soft band: full light at the centre line, none beyond width."""
    return int(round(255 * max(0.0, 1.0 - abs(distance) / width) ** 2))


def main():
    root = os.path.join(os.path.dirname(__file__), "..", "assets", "Resources")
    c = (SIZE - 1) / 2
    masks = {
        # a slanted stripe, the usual sweeping highlight
        "ShinyClassic": lambda x, y: band((x - c) + (y - c) * 0.5, SIZE * 0.16),
        # an upright stripe that sweeps from the left
        "ShinyLeft": lambda x, y: band(x - c, SIZE * 0.14),
        # a level stripe
        "ShinyTop": lambda x, y: band(y - c, SIZE * 0.14),
        # a round glow
        "ShinyCenter": lambda x, y: band(math.hypot(x - c, y - c), SIZE * 0.45),
    }
    for name, f in masks.items():
        png(os.path.join(root, name + ".png"), [[f(x, y) for x in range(SIZE)] for y in range(SIZE)])


if __name__ == "__main__":
    main()
