#!/usr/bin/env python3
"""Fails unless the PNG is readable, has the expected size if given, and shows more than one flat colour."""
import struct
import sys
import zlib

MIN_COLOURS = 3
MAX_SHARE = 0.98  # the most common colour may not cover nearly all pixels


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, header = 8, bytearray(), None
    while pos + 8 <= len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
        pos += 12 + length
    if header is None:
        raise ValueError("no image header")
    width, height, depth, colour_type, _, _, interlace = header
    channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour_type)
    if depth != 8 or channels is None or interlace != 0:
        raise ValueError(f"unsupported PNG layout (depth {depth}, colour type {colour_type}, interlace {interlace})")
    raw = zlib.decompress(bytes(idat))
    stride = width * channels
    rows, previous = [], bytearray(stride)
    for r in range(height):
        start = r * (stride + 1)
        kind, row = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            left = row[i - channels] if i >= channels else 0
            up = previous[i]
            up_left = previous[i - channels] if i >= channels else 0
            if kind == 1:
                row[i] = (row[i] + left) & 0xFF
            elif kind == 2:
                row[i] = (row[i] + up) & 0xFF
            elif kind == 3:
                row[i] = (row[i] + (left + up) // 2) & 0xFF
            elif kind == 4:
                p = left + up - up_left
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - up_left)
                row[i] = (row[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else up_left)) & 0xFF
        rows.append(bytes(row))
        previous = row
    return width, height, channels, rows


def main():
    args = sys.argv[1:]
    expected = None
    if len(args) == 3 and args[1] == "--size":
        expected = tuple(int(v) for v in args[2].lower().split("x"))
        args = args[:1]
    if len(args) != 1:
        print("usage: png_not_flat.py FILE.png [--size WxH]", file=sys.stderr)
        return 2
    path = args[0]
    try:
        width, height, channels, rows = read_png(path)
    except (OSError, ValueError, zlib.error) as e:
        print(f"{path}: unreadable: {e}", file=sys.stderr)
        return 1
    if expected is not None and (width, height) != expected:
        print(f"{path}: is {width}x{height}, expected {expected[0]}x{expected[1]}", file=sys.stderr)
        return 1
    counts = {}
    for row in rows:
        for x in range(0, len(row), channels):
            pixel = row[x:x + channels]
            counts[pixel] = counts.get(pixel, 0) + 1
    total = width * height
    share = max(counts.values()) / total if total else 1.0
    if total == 0 or len(counts) < MIN_COLOURS or share > MAX_SHARE:
        print(f"{path}: looks blank ({width}x{height}, {len(counts)} colours, top colour {share:.1%})", file=sys.stderr)
        return 1
    print(f"{path}: {width}x{height}, {len(counts)} colours, top colour {share:.1%}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
