#!/usr/bin/env python3
"""Draws Wyrm's icon: a red dragon coiled on the round arena, lava at its edge, glowing food around it.

Written with the standard library alone (the packages are made on machines without an image library):
each size is drawn on its own from the same shapes, so the small ones stay sharp, then stored as PNG
files, a Windows .ico and a macOS .icns.

    icon.py OUT_DIR      writes wyrm-SIZE.png for every size, wyrm.png (256), wyrm.ico and wyrm.icns
"""
import math
import os
import struct
import sys
import zlib

SIZES = [16, 32, 48, 64, 128, 256, 512]

# The arena and its lava edge, the dragon's two section colours (as in the game's default dragon), the food.
FLOOR_CENTRE = (0.20, 0.25, 0.32)
FLOOR_EDGE = (0.09, 0.11, 0.16)
LAVA = (1.00, 0.42, 0.08)
OUTLINE = (0.25, 0.03, 0.03)
SECTION_A = (0.86, 0.16, 0.13)
SECTION_B = (0.98, 0.36, 0.18)
EYE = (1.00, 0.86, 0.20)
FOOD = [((0.25, 0.95, 0.85), 0.22, 0.27), ((1.00, 0.85, 0.25), 0.80, 0.30), ((0.55, 1.00, 0.35), 0.76, 0.78)]


class Canvas:
    def __init__(self, size):
        self.size = size
        self.rgba = [[0.0, 0.0, 0.0, 0.0] for _ in range(size * size)]

    def blend(self, x, y, colour, alpha):
        if alpha <= 0.0:
            return
        p = self.rgba[y * self.size + x]
        a = min(alpha, 1.0)
        out_a = a + p[3] * (1.0 - a)
        for i in range(3):
            p[i] = (colour[i] * a + p[i] * p[3] * (1.0 - a)) / out_a
        p[3] = out_a

    def disc(self, cx, cy, radius, shade, fade=None):
        """
        A disc whose edge is smoothed over one pixel; shade(d) gives the colour at distance d from the centre,
        fade(d), when given, its opacity.
        """
        s = self.size
        x0, x1 = max(0, int(cx - radius - 1)), min(s - 1, int(cx + radius + 1))
        y0, y1 = max(0, int(cy - radius - 1)), min(s - 1, int(cy + radius + 1))
        for y in range(y0, y1 + 1):
            dy = y + 0.5 - cy
            for x in range(x0, x1 + 1):
                dx = x + 0.5 - cx
                d = math.sqrt(dx * dx + dy * dy)
                coverage = radius + 0.5 - d
                if coverage > 0.0:
                    self.blend(x, y, shade(d), min(coverage, 1.0) * (fade(d) if fade else 1.0))

    def png(self):
        rows = bytearray()
        for y in range(self.size):
            rows.append(0)
            for p in self.rgba[y * self.size:(y + 1) * self.size]:
                rows.extend(int(max(0.0, min(1.0, c)) * 255 + 0.5) for c in p)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        header = struct.pack(">IIBBBBB", self.size, self.size, 8, 6, 0, 0, 0)
        return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def body_point(t):
    """The dragon's spine from the tail (t = 0) to the head (t = 1): a spiral that tightens towards the centre."""
    angle = math.pi * 0.15 + t * math.pi * 2.45
    radius = 0.33 - 0.20 * t
    return 0.5 + radius * math.cos(angle), 0.5 + radius * math.sin(angle)


def draw(size):
    c = Canvas(size)
    s = float(size)

    # The arena: a dark floor lighter at the centre, the lava ring at its edge.
    arena = 0.47 * s
    c.disc(s / 2, s / 2, arena, lambda d: mix(LAVA, (0.75, 0.12, 0.02), min(1.0, (arena - d) / (0.05 * s))) if d > arena - 0.05 * s
           else mix(FLOOR_CENTRE, FLOOR_EDGE, d / arena))

    # Food, each with a soft glow.
    for colour, fx, fy in FOOD:
        glow = 0.075 * s
        c.disc(fx * s, fy * s, glow, lambda d, col=colour: col, lambda d, g=glow: 0.85 * (1.0 - d / g) ** 2)
        c.disc(fx * s, fy * s, max(0.8, 0.022 * s), lambda d, col=colour: mix(col, (1.0, 1.0, 1.0), 0.6))

    # The body: discs along the spine, thicker towards the head; the outline first, then the sections.
    steps = max(40, int(size * 0.9))
    spine = []
    for i in range(steps + 1):
        t = i / steps
        x, y = body_point(t)
        spine.append((x * s, y * s, (0.028 + 0.050 * t) * s, t))
    outline = max(1.0, 0.012 * s)
    for x, y, r, _ in spine:
        c.disc(x, y, r + outline, lambda d: OUTLINE)
    for x, y, r, t in spine:
        colour = SECTION_A if int(t * 14) % 2 == 0 else SECTION_B
        c.disc(x, y, r, lambda d, col=colour, rr=r: mix(col, (1.0, 0.9, 0.8), 0.35 * max(0.0, 1.0 - d / rr) ** 2))

    # The head at the spine's end, looking along it, with two eyes.
    hx, hy, hr, _ = spine[-1]
    px, py = body_point(0.98)
    dx, dy = hx - px * s, hy - py * s
    n = math.hypot(dx, dy) or 1.0
    dx, dy = dx / n, dy / n
    head = 0.095 * s
    c.disc(hx + dx * head * 0.3, hy + dy * head * 0.3, head + outline, lambda d: OUTLINE)
    c.disc(hx + dx * head * 0.3, hy + dy * head * 0.3, head, lambda d: mix(SECTION_A, (1.0, 0.85, 0.7), 0.3 * max(0.0, 1.0 - d / head)))
    for side in (-1, 1):
        ex = hx + dx * head * 0.7 - dy * head * 0.5 * side
        ey = hy + dy * head * 0.7 + dx * head * 0.5 * side
        c.disc(ex, ey, max(0.8, 0.022 * s), lambda d: EYE)
    return c


def ico(pngs):
    header = struct.pack("<HHH", 0, 1, len(pngs))
    offset = 6 + 16 * len(pngs)
    entries, data = b"", b""
    for size, png in pngs:
        side = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(png), offset + len(data))
        data += png
    return header + entries + data


def icns(pngs):
    kinds = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[size] + struct.pack(">I", len(png) + 8) + png for size, png in pngs if size in kinds)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def main():
    if len(sys.argv) != 2:
        sys.exit("usage: icon.py OUT_DIR")
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    pngs = [(size, draw(size).png()) for size in SIZES]
    for size, png in pngs:
        with open(os.path.join(out, f"wyrm-{size}.png"), "wb") as f:
            f.write(png)
    with open(os.path.join(out, "wyrm.png"), "wb") as f:
        f.write(dict(pngs)[256])
    with open(os.path.join(out, "wyrm.ico"), "wb") as f:
        f.write(ico([p for p in pngs if p[0] <= 256]))
    with open(os.path.join(out, "wyrm.icns"), "wb") as f:
        f.write(icns(pngs))


if __name__ == "__main__":
    main()
