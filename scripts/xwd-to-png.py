#!/usr/bin/env python3
"""Writes an X window dump (xwd, 24/32 bits a pixel) as a PNG, for screenshots where ImageMagick is absent.
Usage: xwd -root -display :N | scripts/xwd-to-png.py out.png [x y width height]"""
import struct, sys, zlib

data = sys.stdin.buffer.read()
h = struct.unpack(">25I", data[:100])
header, width, height, order, bpp, stride, ncolors = h[0], h[4], h[5], h[7], h[11], h[12], h[19]
if bpp not in (24, 32):
    sys.exit(f"{bpp} bits a pixel: only 24 and 32 are read")
pixels = data[header + ncolors * 12:]
x0, y0, w, hh = (int(v) for v in sys.argv[2:6]) if len(sys.argv) >= 6 else (0, 0, width, height)
step = bpp // 8
raw = bytearray()
for y in range(y0, y0 + hh):
    row = pixels[y * stride + x0 * step:y * stride + (x0 + w) * step]
    raw.append(0)
    for i in range(0, len(row), step):
        b, g, r = (row[i], row[i + 1], row[i + 2]) if order == 0 else (row[i + step - 1], row[i + step - 2], row[i + step - 3])
        raw += bytes((r, g, b))

def chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

with open(sys.argv[1], "wb") as f:
    f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, hh, 8, 2, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(bytes(raw), 6)) + chunk(b"IEND", b""))
