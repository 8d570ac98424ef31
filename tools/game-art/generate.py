#!/usr/bin/env python3
"""Draws the demo game's sprites and writes them as PNG files into content/ (version 1) and
content-published/ (what version 2 changes or adds). Standard library only; the same run always
writes the same bytes, so the files are committed and regenerated only when this script changes:

    python3 tools/game-art/generate.py
"""
import math
import os
import random
import struct
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), '..', '..'))
V1 = os.path.join(ROOT, 'content', 'Main', 'Assets', 'HotUpdateResources', 'Texture')
V2 = os.path.join(ROOT, 'content-published', 'Main', 'Assets', 'HotUpdateResources', 'Texture')


class Image:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[(0, 0, 0, 0)] * w for _ in range(h)]

    def blend(self, x, y, rgba):
        if not (0 <= x < self.w and 0 <= y < self.h):
            return
        r, g, b, a = rgba
        if a <= 0:
            return
        pr, pg, pb, pa = self.px[y][x]
        fa = a / 255.0
        out_a = fa + pa / 255.0 * (1 - fa)
        if out_a <= 0:
            return
        mix = lambda c, p: int(round((c * fa + p * (pa / 255.0) * (1 - fa)) / out_a))
        self.px[y][x] = (mix(r, pr), mix(g, pg), mix(b, pb), int(round(out_a * 255)))

    def shade(self, inside, colour):
        """Paints every pixel whose 4×4 subsamples fall inside the shape, anti-aliased by coverage."""
        for y in range(self.h):
            for x in range(self.w):
                hits = sum(1 for sy in range(4) for sx in range(4) if inside(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4))
                if hits:
                    c = colour(x + 0.5, y + 0.5) if callable(colour) else colour
                    self.blend(x, y, (c[0], c[1], c[2], int(c[3] * hits / 16)))

    def save(self, path):
        raw = b''.join(b'\x00' + b''.join(struct.pack('4B', *p) for p in row) for row in self.px)
        chunk = lambda t, d: struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
        data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', self.w, self.h, 8, 6, 0, 0, 0)) \
            + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, 'wb') as f:
            f.write(data)


def polygon(points):
    def inside(x, y):
        c = False
        for i in range(len(points)):
            (x1, y1), (x2, y2) = points[i], points[i - 1]
            if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1:
                c = not c
        return c
    return inside


def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def lerp(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(len(a)))


def ship(body, trim, flame):
    img = Image(64, 64)
    img.shade(polygon([(32, 60), (44, 48), (40, 58)]), flame)         # exhaust
    img.shade(polygon([(32, 60), (20, 48), (24, 58)]), flame)
    img.shade(polygon([(32, 3), (54, 54), (32, 44), (10, 54)]),
              lambda x, y: lerp(body, (255, 255, 255, 255), max(0.0, 0.45 - y / 120)))
    img.shade(polygon([(32, 10), (44, 46), (32, 40), (20, 46)]), trim)
    img.shade(ellipse(32, 26, 5, 9), (235, 250, 255, 255))           # cockpit
    return img


def rock():
    rnd = random.Random(7)
    img = Image(64, 64)
    pts = []
    for i in range(13):
        a = i / 13 * 2 * math.pi
        r = 26 + rnd.uniform(-5, 3)
        pts.append((32 + r * math.cos(a), 32 + r * math.sin(a)))
    img.shade(polygon(pts), lambda x, y: lerp((150, 126, 104, 255), (86, 70, 60, 255), min(1.0, ((x - 20) ** 2 + (y - 18) ** 2) ** 0.5 / 44)))
    for cx, cy, r in [(22, 24, 6), (40, 38, 8), (36, 18, 4), (20, 42, 4)]:
        img.shade(circle(cx, cy, r), (70, 58, 50, 200))
        img.shade(circle(cx - 1.5, cy - 1.5, r * 0.6), (110, 94, 80, 160))
    return img


def star(colour):
    img = Image(40, 40)
    pts = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        r = 18 if i % 2 == 0 else 7.5
        pts.append((20 + r * math.cos(a), 20 + r * math.sin(a)))
    img.shade(polygon(pts), lambda x, y: lerp((255, 255, 230, 255), colour, min(1.0, ((x - 20) ** 2 + (y - 20) ** 2) ** 0.5 / 16)))
    return img


def bolt(colour):
    img = Image(8, 24)
    img.shade(lambda x, y: abs(x - 4) <= 3 and 3 <= y <= 21 or circle(4, 4, 3)(x, y) or circle(4, 20, 3)(x, y), (colour[0], colour[1], colour[2], 120))
    img.shade(lambda x, y: abs(x - 4) <= 1.5 and 4 <= y <= 20, (255, 255, 255, 255))
    return img


def spark():
    img = Image(4, 4)
    img.shade(circle(2, 2, 2), (255, 255, 255, 255))
    return img


def logo():
    """The title's emblem: a golden star falling across a blue ring, with a short tail."""
    img = Image(64, 64)
    ring = lambda x, y: 22 <= ((x - 32) ** 2 + (y - 34) ** 2) ** 0.5 <= 27
    img.shade(ring, lambda x, y: lerp((90, 200, 255, 255), (40, 90, 200, 255), y / 64))
    img.shade(polygon([(8, 8), (14, 5), (36, 27), (30, 33)]), (255, 220, 120, 110))   # tail
    pts = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        r = 15 if i % 2 == 0 else 6.5
        pts.append((36 + r * math.cos(a), 31 + r * math.sin(a)))
    img.shade(polygon(pts), lambda x, y: lerp((255, 255, 235, 255), (255, 190, 40, 255), min(1.0, ((x - 36) ** 2 + (y - 31) ** 2) ** 0.5 / 14)))
    return img


def hunter():
    img = Image(64, 48)
    img.shade(ellipse(32, 20, 12, 11), (170, 255, 220, 200))           # dome
    img.shade(ellipse(32, 30, 30, 10), lambda x, y: lerp((255, 90, 80, 255), (150, 20, 40, 255), (y - 20) / 20))
    for cx in (14, 24, 32, 40, 50):
        img.shade(circle(cx, 31, 2.5), (255, 230, 120, 255))
    img.shade(polygon([(18, 38), (46, 38), (40, 44), (24, 44)]), (110, 20, 30, 255))
    return img


def heart():
    img = Image(32, 32)
    inside = lambda x, y: circle(10, 11, 7)(x, y) or circle(22, 11, 7)(x, y) or polygon([(3.5, 13), (28.5, 13), (16, 28)])(x, y)
    img.shade(inside, lambda x, y: lerp((255, 120, 150, 255), (210, 30, 70, 255), y / 30))
    img.shade(circle(10, 9, 2.5), (255, 220, 230, 200))
    return img


def nebula(seed, colours):
    """A soft background of overlapping glows, drawn small and stretched over the screen."""
    rnd = random.Random(seed)
    img = Image(160, 90)
    for y in range(90):
        for x in range(160):
            img.px[y][x] = lerp(colours[0], colours[1], y / 89) + (255,)
    for _ in range(14):
        cx, cy, r = rnd.uniform(0, 160), rnd.uniform(0, 90), rnd.uniform(12, 34)
        c = colours[2 + rnd.randrange(len(colours) - 2)]
        for y in range(90):
            for x in range(160):
                d = ((x - cx) ** 2 + (y - cy) ** 2) ** 0.5 / r
                if d < 1:
                    img.blend(x, y, c + (int(34 * (1 - d) ** 2),))
    return img


def main():
    ship((70, 200, 255, 255), (30, 110, 190, 255), (255, 170, 60, 230)).save(os.path.join(V1, 'Ship.png'))
    rock().save(os.path.join(V1, 'Rock.png'))
    star((255, 200, 40, 255)).save(os.path.join(V1, 'Star.png'))
    logo().save(os.path.join(V1, 'Logo.png'))
    bolt((90, 230, 255, 255)).save(os.path.join(V1, 'Bolt.png'))
    spark().save(os.path.join(V1, 'Spark.png'))
    nebula(3, [(10, 16, 34), (20, 34, 60), (40, 90, 160), (30, 60, 120), (60, 120, 170)]).save(os.path.join(V1, 'Nebula.png'))
    # Version 2: a new ship livery, a warmer sky, and the hunter and the heart it adds.
    ship((255, 120, 200, 255), (160, 50, 140, 255), (120, 230, 255, 230)).save(os.path.join(V2, 'Ship.png'))
    nebula(11, [(26, 10, 34), (50, 18, 52), (150, 50, 120), (110, 40, 150), (200, 90, 80)]).save(os.path.join(V2, 'Nebula.png'))
    hunter().save(os.path.join(V2, 'Hunter.png'))
    heart().save(os.path.join(V2, 'Heart.png'))


if __name__ == '__main__':
    main()
