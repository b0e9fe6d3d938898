#!/usr/bin/env python3
"""Writes the reward icons to src/Numbrise.Game/Assets/sprites/ as PNG files (128x128, full colour).

icon-coin, icon-heart, icon-pushup, icon-magic, icon-quest, icon-check, icon-gift, icon-wheel, icon-calendar: the pictures of the check-in
calendar, the fortune wheel, the ad-reward offer and the free gift. Each pixel is supersampled 4x4
against a few signed shapes; standard library only, so the same script always writes the same bytes.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Numbrise.Game", "Assets", "sprites")
SIZE = 128
SS = 4


def png(path, width, height, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def hexrgb(h):
    return tuple(int(h[i:i + 2], 16) for i in (1, 3, 5))


def render(layers):
    """layers: list of (inside(x, y) -> bool, colour), later layers on top; x, y in 0..1, y down."""
    px = bytearray(SIZE * SIZE * 4)
    for j in range(SIZE):
        for i in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sj in range(SS):
                for si in range(SS):
                    x = (i + (si + 0.5) / SS) / SIZE
                    y = (j + (sj + 0.5) / SS) / SIZE
                    col = None
                    for inside, c in layers:
                        if inside(x, y):
                            col = c
                    if col is not None:
                        acc[0] += col[0]
                        acc[1] += col[1]
                        acc[2] += col[2]
                        acc[3] += 255
            n = SS * SS
            a = acc[3] / n
            k = (j * SIZE + i) * 4
            if a > 0:
                cov = acc[3] / 255
                px[k:k + 4] = bytes([round(acc[0] / cov), round(acc[1] / cov), round(acc[2] / cov), round(a)])
    return px


def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def ring(cx, cy, r0, r1):
    return lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1


def heart_shape(s, cx=0.5, cy=0.54):
    def inside(x, y):
        u = (x - cx) / s
        v = -(y - cy) / s
        return (u * u + v * v - 1) ** 3 - u * u * v ** 3 <= 0
    return inside


def star(cx, cy, r_out, r_in, points=5, turn=-math.pi / 2):
    verts = []
    for k in range(points * 2):
        r = r_out if k % 2 == 0 else r_in
        a = turn + k * math.pi / points
        verts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(verts)


def polygon(verts):
    def inside(x, y):
        hit = False
        n = len(verts)
        for k in range(n):
            x0, y0 = verts[k]
            x1, y1 = verts[(k + 1) % n]
            if (y0 > y) != (y1 > y) and x < (x1 - x0) * (y - y0) / (y1 - y0) + x0:
                hit = not hit
        return hit
    return inside


def sector(cx, cy, r, k, n):
    """Slice k of n of a disc, clockwise from the top."""
    def inside(x, y):
        dx, dy = x - cx, y - cy
        if dx * dx + dy * dy > r * r:
            return False
        a = (math.atan2(dx, -dy) + 2 * math.pi) % (2 * math.pi)
        return k * 2 * math.pi / n <= a < (k + 1) * 2 * math.pi / n
    return inside


def rect(x0, y0, x1, y1):
    return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1


def shifted(shape, dx, dy):
    return lambda x, y: shape(x - dx, y - dy)


ICONS = {
    "icon-coin": [
        (circle(0.5, 0.5, 0.44), hexrgb("#B9801A")),
        (circle(0.5, 0.5, 0.38), hexrgb("#F2B632")),
        (ring(0.5, 0.5, 0.27, 0.31), hexrgb("#C9921F")),
        (star(0.5, 0.5, 0.17, 0.075), hexrgb("#FFE08A")),
    ],
    "icon-heart": [
        (shifted(heart_shape(0.36), 0, 0.02), hexrgb("#A8284E")),
        (heart_shape(0.33), hexrgb("#FF5C8A")),
        (circle(0.36, 0.36, 0.07), hexrgb("#FFB3C8")),
    ],
    "icon-pushup": [
        (circle(0.5, 0.5, 0.44), hexrgb("#1E6E9E")),
        (circle(0.5, 0.5, 0.39), hexrgb("#3FA7E0")),
        (polygon([(0.5, 0.16), (0.8, 0.48), (0.61, 0.48), (0.61, 0.80), (0.39, 0.80), (0.39, 0.48), (0.2, 0.48)]), hexrgb("#F4F1E8")),
    ],
    "icon-magic": [
        (circle(0.5, 0.5, 0.44), hexrgb("#5B2E9E")),
        (circle(0.5, 0.5, 0.39), hexrgb("#9B6BFF")),
        (star(0.5, 0.52, 0.30, 0.09, points=4, turn=0), hexrgb("#F4F1E8")),
        (star(0.72, 0.28, 0.09, 0.03, points=4, turn=0), hexrgb("#FFE08A")),
    ],
    "icon-quest": [
        (star(0.5, 0.54, 0.46, 0.21), hexrgb("#6B3FC9")),
        (star(0.5, 0.54, 0.38, 0.17), hexrgb("#B48CFF")),
        (star(0.5, 0.54, 0.16, 0.07), hexrgb("#F1E6FF")),
    ],
    "icon-check": [
        (circle(0.5, 0.5, 0.44), hexrgb("#1F7A52")),
        (circle(0.5, 0.5, 0.39), hexrgb("#4CC38A")),
        (polygon([(0.24, 0.52), (0.33, 0.42), (0.45, 0.55), (0.68, 0.28), (0.77, 0.37), (0.45, 0.73)]), hexrgb("#F4F1E8")),
    ],
    "icon-wheel": [(circle(0.5, 0.5, 0.46), hexrgb("#F4F1E8"))]
    + [(sector(0.5, 0.5, 0.41, k, 8), hexrgb(c)) for k, c in enumerate(
        ["#F2B632", "#FF5C8A", "#3FA7E0", "#9B6BFF", "#F2B632", "#4CC38A", "#E8615A", "#B48CFF"])]
    + [(circle(0.5, 0.5, 0.10), hexrgb("#F4F1E8")), (circle(0.5, 0.5, 0.05), hexrgb("#3A2600"))],
    "icon-calendar": [
        (rect(0.14, 0.20, 0.86, 0.86), hexrgb("#F4F1E8")),
        (rect(0.14, 0.20, 0.86, 0.38), hexrgb("#E8615A")),
        (rect(0.28, 0.10, 0.36, 0.28), hexrgb("#3C4066")),
        (rect(0.64, 0.10, 0.72, 0.28), hexrgb("#3C4066")),
    ] + [(rect(0.22 + 0.16 * (k % 4), 0.46 + 0.13 * (k // 4), 0.32 + 0.16 * (k % 4), 0.55 + 0.13 * (k // 4)),
          hexrgb("#4CC38A" if k == 5 else "#B9B6C9")) for k in range(12)],
    "icon-gift": [
        (rect(0.16, 0.40, 0.84, 0.88), hexrgb("#1E9E74")),
        (rect(0.10, 0.30, 0.90, 0.44), hexrgb("#2FC08E")),
        (rect(0.44, 0.30, 0.56, 0.88), hexrgb("#FFC94D")),
        (ring(0.38, 0.22, 0.05, 0.11), hexrgb("#FFC94D")),
        (ring(0.62, 0.22, 0.05, 0.11), hexrgb("#FFC94D")),
    ],
}


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, layers in ICONS.items():
        png(os.path.join(OUT, name + ".png"), SIZE, SIZE, render(layers))
        print("wrote", name + ".png")


if __name__ == "__main__":
    main()
