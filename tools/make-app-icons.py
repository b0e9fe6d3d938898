#!/usr/bin/env python3
"""Writes the desktop icon at each size the hicolor theme asks for, to packaging/icons/hicolor/NxN/apps/numbrise.png.

The picture is the window icon's (a blue block with a white 2 and a yellow arrow above), drawn for each
size rather than scaled: the block's edges and the arrow sit on whole pixels, and at 16 and 24 px the 2 is a
pixel glyph, so the small icons stay sharp in menus and task bars. Standard library only; deterministic.
"""
import math
import os
import struct
import zlib

SIZES = (16, 24, 32, 48, 64, 128, 256, 512)
OUT = os.path.join(os.path.dirname(__file__), "..", "packaging", "icons", "hicolor")
BLUE = (47, 111, 181)
YELLOW = (255, 201, 77)
WHITE = (255, 255, 255)
SS = 4

GLYPH_2 = (
    ".###.",
    "#...#",
    "....#",
    "...#.",
    "..#..",
    ".#...",
    "#####",
)


def png(path, n, px):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + bytes(px[y * n * 4:(y + 1) * n * 4]) for y in range(n))
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", n, n, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def icon(n):
    snap = lambda v: round(v * n)
    # Geometry in pixels, on whole pixels.
    x0, x1 = snap(0.10), n - snap(0.10)
    y0, y1 = snap(0.27), n - max(1, snap(0.06))
    r = max(1.5, 0.14 * n)
    ay0, ay1 = max(0, snap(0.03)), max(snap(0.03) + 2, snap(0.21))
    half = max(2, snap(0.24))

    def block(x, y):
        cx = min(max(x, x0 + r), x1 - r)
        cy = min(max(y, y0 + r), y1 - r)
        return math.hypot(x - cx, y - cy) <= r

    def arrow(x, y):
        if not (ay0 <= y <= ay1):
            return False
        w = half * (y - ay0) / max(1, ay1 - ay0)
        return abs(x - n / 2) <= w

    if n <= 24:
        # A pixel glyph, centred on the block, one or more whole pixels a dot.
        dot = max(1, round((y1 - y0) * 0.7 / 7))
        gx = (x0 + x1) // 2 - (5 * dot) // 2
        gy = (y0 + y1) // 2 - (7 * dot) // 2

        def digit(x, y):
            i, j = int((x - gx) // dot), int((y - gy) // dot)
            return 0 <= i < 5 and 0 <= j < 7 and GLYPH_2[j][i] == "#"
    else:
        u = lambda v: v * n
        stroke = max(2.5, 0.085 * n)

        def digit(x, y):
            cx, cy = u(0.5), u(0.50)
            d = math.hypot(x - cx, y - cy)
            top = u(0.19) - stroke <= d <= u(0.19) and y <= u(0.55) and not (x < cx and y > u(0.47))
            # From the bowl's right end down to the base's left end.
            ax, ay, bx, by = u(0.665), u(0.55), u(0.33), u(0.80)
            t = ((x - ax) * (bx - ax) + (y - ay) * (by - ay)) / ((bx - ax) ** 2 + (by - ay) ** 2)
            t = min(1.0, max(0.0, t))
            diag = math.hypot(x - (ax + t * (bx - ax)), y - (ay + t * (by - ay))) <= stroke / 2
            base = u(0.31) <= x <= u(0.70) and u(0.84) - stroke <= y <= u(0.84)
            return top or diag or base

    px = bytearray(n * n * 4)
    for j in range(n):
        for i in range(n):
            acc = [0.0, 0.0, 0.0]
            cover = 0
            for sj in range(SS):
                for si in range(SS):
                    x, y = i + (si + 0.5) / SS, j + (sj + 0.5) / SS
                    col = None
                    if arrow(x, y):
                        col = YELLOW
                    if block(x, y):
                        col = WHITE if digit(x, y) else BLUE
                    if col:
                        cover += 1
                        for c in range(3):
                            acc[c] += col[c]
            if cover:
                k = (j * n + i) * 4
                px[k:k + 4] = bytes([round(acc[0] / cover), round(acc[1] / cover), round(acc[2] / cover), round(255 * cover / (SS * SS))])
    return px


def main():
    for n in SIZES:
        png(os.path.join(OUT, f"{n}x{n}", "apps", "numbrise.png"), n, icon(n))


if __name__ == "__main__":
    main()
