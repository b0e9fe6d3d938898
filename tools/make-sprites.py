#!/usr/bin/env python3
"""Writes the game's sprites to src/Numbrise.Game/Assets/sprites/ as PNG files, and the
application icon to src/Numbrise.Game/Assets/numbrise.png.

face0.png: the default block face, white on transparent, meant to be tinted.
sound-on.png, sound-off.png, settings.png: the icons of the sound and settings buttons, white.
numbrise.png: the window and desktop icon, a numbered block rising. Drawn with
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


def shape(w, h, inside, color=lambda x, y: (255, 255, 255)):
    """Supersampled coverage of inside(x, y) over unit coordinates, coloured by color(x, y)."""
    px = bytearray(w * h * 4)
    n = 4
    for y in range(h):
        for x in range(w):
            hits = sum(inside((x + (i + 0.5) / n) / w, (y + (j + 0.5) / n) / h) for i in range(n) for j in range(n))
            o = (y * w + x) * 4
            r, g, b = color(x / w, y / h)
            px[o:o + 4] = bytes((r, g, b, round(255 * hits / (n * n))))
    return px


def speaker(x, y):
    if 0.12 <= x <= 0.32 and 0.36 <= y <= 0.64:
        return True
    # the cone widens to the right
    if 0.32 <= x <= 0.52:
        half = 0.14 + (x - 0.32) / 0.20 * 0.22
        return abs(y - 0.5) <= half
    return False


def sound_on(x, y):
    if speaker(x, y):
        return True
    d = math.hypot(x - 0.50, y - 0.5)
    ang = abs(math.atan2(y - 0.5, x - 0.50))
    return ang <= math.radians(48) and (0.17 <= d <= 0.23 or 0.31 <= d <= 0.37)


def sound_off(x, y):
    if speaker(x, y):
        return True
    cx, cy = 0.76, 0.5
    if abs(x - cx) > 0.15 or abs(y - cy) > 0.15:
        return False
    return abs((x - cx) - (y - cy)) <= 0.05 or abs((x - cx) + (y - cy)) <= 0.05


def gear(x, y):
    d = math.hypot(x - 0.5, y - 0.5)
    ang = math.atan2(y - 0.5, x - 0.5)
    teeth = 0.40 if math.cos(ang * 8) > 0.35 else 0.31
    return 0.13 <= d <= teeth


def icon(x, y):
    """A rounded block with a white 2 on it and an arrow above: the game in one picture."""
    def rounded(px, py, x0, y0, x1, y1, r):
        cx = min(max(px, x0 + r), x1 - r)
        cy = min(max(py, y0 + r), y1 - r)
        return math.hypot(px - cx, py - cy) <= r
    return rounded(x, y, 0.10, 0.26, 0.90, 0.94, 0.14) or (abs(x - 0.5) <= 0.24 - (0.20 - y) * 1.2 and 0.04 <= y <= 0.20)


def icon_color(x, y):
    return (255, 201, 77) if y < 0.22 else (47, 111, 181)


def icon_digit(w, h, px):
    """Paints a thick white "2" over the block."""
    n = 4
    def inside(x, y):
        d = math.hypot(x - 0.5, y - 0.50)
        ang = math.atan2(y - 0.50, x - 0.5)
        top = 0.11 <= d <= 0.19 and y <= 0.56 and not (x < 0.5 and y > 0.47)
        diag = abs((x - 0.34) + (y - 0.80) * 0.9) <= 0.06 and 0.52 <= y <= 0.80 and x <= 0.66
        base = 0.32 <= x <= 0.70 and 0.76 <= y <= 0.84
        return top or diag or base
    for y in range(h):
        for x in range(w):
            hits = sum(inside((x + (i + 0.5) / n) / w, (y + (j + 0.5) / n) / h) for i in range(n) for j in range(n))
            if hits:
                o = (y * w + x) * 4
                k = hits / (n * n)
                for c in range(3):
                    px[o + c] = round(px[o + c] * (1 - k) + 255 * k)
    return px


def main():
    os.makedirs(OUT, exist_ok=True)
    w, h = 120, 60
    png(os.path.join(OUT, "face0.png"), w, h, face(w, h))
    for name, fn in (("sound-on", sound_on), ("sound-off", sound_off), ("settings", gear)):
        png(os.path.join(OUT, name + ".png"), 96, 96, shape(96, 96, fn))
    png(os.path.join(OUT, "..", "numbrise.png"), 256, 256, icon_digit(256, 256, shape(256, 256, icon, icon_color)))


if __name__ == "__main__":
    main()
