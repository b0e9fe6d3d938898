#!/usr/bin/env python3
"""Writes the shop's pictures to src/Numbrise.Game/Assets/sprites/ as PNG files.

theme0..theme5.png       the field backgrounds (270x480, drawn stretched over 1080x1920)
theme0_band..5_band.png  the strip behind the top bar in play (540x100)
face1..face8.png         block faces, white on transparent like face0 (made by make-sprites.py), tinted by the game

Standard library only; deterministic (seeded), so the same script always writes the same bytes.
"""
import math
import os
import random
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Numbrise.Game", "Assets", "sprites")


def png(path, width, height, rgba):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + bytes(rgba[y * width * 4:(y + 1) * width * 4]) for y in range(height))
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def hexrgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) / 255 for i in (0, 2, 4))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


class Canvas:
    """An opaque RGB picture in floats; shapes blend in with smooth edges."""

    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [(0.0, 0.0, 0.0)] * (w * h)

    def gradient(self, stops):
        """Top to bottom through (position 0..1, colour) stops."""
        for y in range(self.h):
            t = y / (self.h - 1)
            for i in range(len(stops) - 1):
                if stops[i][0] <= t <= stops[i + 1][0]:
                    a, b = stops[i], stops[i + 1]
                    c = mix(hexrgb(a[1]), hexrgb(b[1]), (t - a[0]) / max(1e-6, b[0] - a[0]))
                    break
            row = y * self.w
            for x in range(self.w):
                self.px[row + x] = c

    def blend(self, x, y, color, a):
        if a <= 0 or not (0 <= x < self.w and 0 <= y < self.h):
            return
        i = y * self.w + x
        self.px[i] = mix(self.px[i], color, min(1.0, a))

    def disc(self, cx, cy, r, color, alpha=1.0, soft=1.0):
        """A filled circle; soft > 1 gives a glow that fades over that many pixels."""
        for y in range(int(cy - r - soft - 1), int(cy + r + soft + 2)):
            for x in range(int(cx - r - soft - 1), int(cx + r + soft + 2)):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                self.blend(x, y, color, alpha * max(0.0, min(1.0, (r - d) / soft + 0.5)))

    def ring(self, cx, cy, r, width, color, alpha=1.0):
        for y in range(int(cy - r - width - 1), int(cy + r + width + 2)):
            for x in range(int(cx - r - width - 1), int(cx + r + width + 2)):
                d = abs(math.hypot(x + 0.5 - cx, y + 0.5 - cy) - r)
                self.blend(x, y, color, alpha * max(0.0, min(1.0, width / 2 - d + 0.5)))

    def skyline(self, heights, color, alpha=1.0):
        """Fills below a height curve: heights(x) gives the top edge's y."""
        for x in range(self.w):
            top = heights(x + 0.5)
            for y in range(max(0, int(top)), self.h):
                self.blend(x, y, color, alpha * max(0.0, min(1.0, y + 1 - top)))

    def stripes(self, angle, period, width, color, alpha):
        ca, sa = math.cos(angle), math.sin(angle)
        for y in range(self.h):
            for x in range(self.w):
                u = (x * ca + y * sa) % period
                d = min(u, period - u)
                self.blend(x, y, color, alpha * max(0.0, min(1.0, width / 2 - d + 0.5)))

    def rgba(self):
        out = bytearray(self.w * self.h * 4)
        for i, (r, g, b) in enumerate(self.px):
            out[i * 4:i * 4 + 4] = bytes((round(r * 255), round(g * 255), round(b * 255), 255))
        return out


def stars(c, rnd, n, color, rmax=1.2, alpha=0.9):
    for _ in range(n):
        c.disc(rnd.uniform(0, c.w), rnd.uniform(0, c.h), rnd.uniform(0.35, rmax), hexrgb(color), rnd.uniform(0.4, alpha))


def night(c, rnd):
    c.gradient([(0, "#15172A"), (0.6, "#1D2036"), (1, "#262A48")])
    stars(c, rnd, int(c.w * c.h / 900), "#C9CFEA", alpha=0.5)


def ocean(c, rnd):
    c.gradient([(0, "#06334A"), (0.5, "#0A4A66"), (1, "#0F2A4F")])
    for i in range(6):
        y0 = c.h * (0.15 + i * 0.15)
        c.skyline(lambda x, y0=y0, i=i: y0 + 4 * math.sin(x / c.w * math.pi * (3 + i) + i), hexrgb("#0E6A8A"), 0.10)
    for _ in range(int(c.w * c.h / 2500)):
        r = rnd.uniform(1.5, c.w / 30)
        c.ring(rnd.uniform(0, c.w), rnd.uniform(0, c.h), r, max(1.0, r / 5), hexrgb("#8FE3FF"), 0.35)


def sunset(c, rnd):
    c.gradient([(0, "#2B1B4A"), (0.45, "#6B2D5C"), (0.75, "#C2553F"), (1, "#3A1F3D")])
    c.disc(c.w * 0.68, c.h * 0.62, c.w * 0.16, hexrgb("#FFB457"), 0.85, soft=c.w * 0.02)
    c.skyline(lambda x: c.h * 0.70 - c.h * 0.06 * abs(math.sin(x / c.w * 5.1 + 0.7)), hexrgb("#4A2143"))
    c.skyline(lambda x: c.h * 0.80 - c.h * 0.05 * abs(math.sin(x / c.w * 7.3 + 2.0)), hexrgb("#2E1530"))
    stars(c, rnd, int(c.w * c.h / 3000), "#FFE0C2", alpha=0.45)


def forest(c, rnd):
    c.gradient([(0, "#0E2A24"), (0.6, "#164034"), (1, "#0B231D")])
    for layer, (shade, base, size) in enumerate((("#1C5243", 0.62, 0.09), ("#133B30", 0.75, 0.12), ("#0A2620", 0.88, 0.15))):
        xs = [rnd.uniform(0, c.w) for _ in range(9 + layer * 2)]
        def top(x, xs=xs, base=base, size=size):
            best = c.h * base
            for t in xs:
                best = min(best, c.h * base - c.h * size + abs(x - t) * 2.4)
            return best
        c.skyline(top, hexrgb(shade))
    for _ in range(int(c.w * c.h / 4000)):
        c.disc(rnd.uniform(0, c.w), rnd.uniform(0, c.h * 0.6), rnd.uniform(0.6, 1.4), hexrgb("#D9FF8A"), 0.6, soft=1.5)


def candy(c, rnd):
    c.gradient([(0, "#4A2350"), (0.5, "#6A2C63"), (1, "#3B1F4F")])
    c.stripes(math.radians(35), c.w / 5, c.w / 14, hexrgb("#8A3C7E"), 0.45)
    for _ in range(int(c.w * c.h / 1800)):
        col = rnd.choice(("#FFC94D", "#7FE3B0", "#8FD3FF", "#FF8FB8"))
        c.disc(rnd.uniform(0, c.w), rnd.uniform(0, c.h), rnd.uniform(1.2, 3.2), hexrgb(col), 0.7)


def space(c, rnd):
    c.gradient([(0, "#07060F"), (0.5, "#120C26"), (1, "#0A0818")])
    for _ in range(5):
        col = rnd.choice(("#4B2A8A", "#1F4C8A", "#7A2A6A"))
        c.disc(rnd.uniform(0, c.w), rnd.uniform(0, c.h), rnd.uniform(c.w * 0.15, c.w * 0.3), hexrgb(col), 0.25, soft=c.w * 0.2)
    stars(c, rnd, int(c.w * c.h / 350), "#FFFFFF", rmax=1.1)
    c.disc(c.w * 0.22, c.h * 0.28, c.w * 0.09, hexrgb("#E0845A"), 1.0)
    c.ring(c.w * 0.22, c.h * 0.28, c.w * 0.14, 2.0, hexrgb("#F2C29B"), 0.7)
    c.disc(c.w * 0.8, c.h * 0.7, c.w * 0.05, hexrgb("#7FD6F5"), 1.0)


THEMES = [night, ocean, sunset, forest, candy, space]


def face_pixels(w, h, inside):
    px = bytearray(w * h * 4)
    n = 4  # supersampling per axis
    for y in range(h):
        for x in range(w):
            hits = sum(inside((x + (i + 0.5) / n) / w, (y + (j + 0.5) / n) / h) for i in range(n) for j in range(n))
            o = (y * w + x) * 4
            px[o:o + 4] = bytes((255, 255, 255, round(255 * hits / (n * n))))
    return px


# Faces work in a box 2 wide and 1 high (x, y from the top-left, y down), like face0.
W, H = 120, 60


def eye(x, y, cx, cy=0.36, r=0.24):
    dx, dy = (x - cx) * W, (y - cy) * H
    return dx * dx + dy * dy <= (r * H) ** 2


def arc(x, y, cx, cy, r0, r1, a0, a1):
    d = math.hypot(x * W - cx * W, y * H - cy * H)
    ang = math.degrees(math.atan2(y * H - cy * H, x * W - cx * W))
    return r0 * H <= d <= r1 * H and a0 <= ang <= a1


def smile(x, y, cy=0.40, r=0.46, a=(55, 125)):
    return arc(x, y, 0.5, cy, r - 0.06, r + 0.06, *a)


def bar(x, y, x0, y0, x1, y1, half):
    """A thick segment with round ends between two points."""
    ax, ay, bx, by = x0 * W, y0 * H, x1 * W, y1 * H
    px, py = x * W, y * H
    t = max(0.0, min(1.0, ((px - ax) * (bx - ax) + (py - ay) * (by - ay)) / ((bx - ax) ** 2 + (by - ay) ** 2)))
    return math.hypot(px - ax - t * (bx - ax), py - ay - t * (by - ay)) <= half * H


def wink(x, y):
    # one open eye, one closed as an arc, a wide smile
    return eye(x, y, 0.30) or arc(x, y, 0.70, 0.46, 0.14, 0.26, -160, -20) or smile(x, y)


def surprised(x, y):
    mouth = math.hypot((x - 0.5) * W, (y - 0.80) * H)
    return eye(x, y, 0.30, r=0.20) or eye(x, y, 0.70, r=0.20) or 0.08 * H <= mouth <= 0.17 * H


def happy(x, y):
    # eyes closed in a smile, a big open grin
    grin = math.hypot((x - 0.5) * W, (y - 0.52) * H) <= 0.40 * H and y >= 0.60
    return arc(x, y, 0.30, 0.50, 0.12, 0.24, -165, -15) or arc(x, y, 0.70, 0.50, 0.12, 0.24, -165, -15) or grin


def cool(x, y):
    # dark glasses joined by a bridge, a flat smirk
    lens = lambda cx: abs((x - cx) * W) <= 0.30 * H and 0.18 <= y <= 0.52 and math.hypot((x - cx) * W / 1.2, (y - 0.30) * H) <= 0.36 * H
    return lens(0.31) or lens(0.69) or (0.36 <= x <= 0.64 and 0.22 <= y <= 0.30) or bar(x, y, 0.40, 0.80, 0.62, 0.74, 0.06)


def cat(x, y):
    # narrow eyes and a "w" mouth
    slit = lambda cx: abs((x - cx) * W) <= 0.07 * H and math.hypot((x - cx) * W / 0.4, (y - 0.36) * H) <= 0.26 * H
    w = arc(x, y, 0.42, 0.62, 0.10, 0.20, 20, 160) or arc(x, y, 0.58, 0.62, 0.10, 0.20, 20, 160)
    return eye(x, y, 0.30, r=0.22) and not slit(0.30) or eye(x, y, 0.70, r=0.22) and not slit(0.70) or w


def sleepy(x, y):
    # heavy lids: flat lines for eyes, a small round mouth
    return (bar(x, y, 0.20, 0.40, 0.40, 0.40, 0.07) or bar(x, y, 0.60, 0.40, 0.80, 0.40, 0.07)
            or math.hypot((x - 0.5) * W, (y - 0.80) * H) <= 0.11 * H)


def starry(x, y):
    def star(cx, cy, r):
        dx, dy = (x - cx) * W, (y - cy) * H
        ang = math.atan2(dy, dx) + math.pi / 2
        k = math.cos(2.5 * ang) ** 2
        return math.hypot(dx, dy) <= r * H * (0.45 + 0.55 * k)
    return star(0.30, 0.38, 0.34) or star(0.70, 0.38, 0.34) or smile(x, y, cy=0.42, r=0.44)


def tongue(x, y):
    t = math.hypot((x - 0.58) * W, (y - 0.86) * H) <= 0.14 * H and y >= 0.78
    return eye(x, y, 0.30) or eye(x, y, 0.70) or bar(x, y, 0.36, 0.76, 0.64, 0.76, 0.06) or t


FACES = [wink, surprised, happy, cool, cat, sleepy, starry, tongue]


def main():
    os.makedirs(OUT, exist_ok=True)
    for i, paint in enumerate(THEMES):
        big = Canvas(270, 480)
        paint(big, random.Random(1000 + i))
        png(os.path.join(OUT, f"theme{i}.png"), big.w, big.h, big.rgba())
        band = Canvas(540, 100)
        paint(band, random.Random(2000 + i))
        png(os.path.join(OUT, f"theme{i}_band.png"), band.w, band.h, band.rgba())
    for i, shape in enumerate(FACES, start=1):
        png(os.path.join(OUT, f"face{i}.png"), W, H, face_pixels(W, H, shape))


if __name__ == "__main__":
    main()
