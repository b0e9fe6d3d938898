#!/usr/bin/env python3
"""Writes the game's sprites to src/Numbrise.Game/Assets/sprites/ as PNG files.

face0.png: the default block face, white on transparent, meant to be tinted. Drawn with
supersampled signed shapes so edges are smooth; written with the standard library only.
Deterministic: the same script always writes the same bytes.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Numbrise.Game", "Assets", "sprites")


def png(path, width, height, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def face(w, h):
    """Two round eyes with a light in each, and a small smile."""
    def inside(x, y):
        for ex in (0.30, 0.70):
            dx, dy = (x - ex) * w, (y - 0.36) * h
            r = 0.15 * h * 1.6
            if dx * dx + dy * dy <= r * r:
                # the eye's light stays transparent
                lx, ly = dx + r * 0.35, dy + r * 0.35
                return lx * lx + ly * ly > (r * 0.32) ** 2
        # smile: a thick arc below the eyes
        cx, cy = 0.5 * w, 0.40 * h
        d = math.hypot(x * w - cx, y * h - cy)
        ang = math.atan2(y * h - cy, x * w - cx)
        return 0.40 * h <= d <= 0.52 * h and math.radians(55) <= ang <= math.radians(125)

    px = bytearray(w * h * 4)
    n = 4  # supersampling per axis
    for y in range(h):
        for x in range(w):
            hits = sum(inside((x + (i + 0.5) / n) / w, (y + (j + 0.5) / n) / h) for i in range(n) for j in range(n))
            a = round(255 * hits / (n * n))
            o = (y * w + x) * 4
            px[o:o + 4] = bytes((255, 255, 255, a))
    return px


def main():
    os.makedirs(OUT, exist_ok=True)
    w, h = 120, 60
    png(os.path.join(OUT, "face0.png"), w, h, face(w, h))


if __name__ == "__main__":
    main()
