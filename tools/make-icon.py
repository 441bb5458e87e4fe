"""Draws the game's icon, a rifle scope's view over a dusk sky: assets/icons/varnhold.png (256 x 256)."""
import math
import os
import struct
import zlib

SIZE = 256
here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, "..", "assets", "icons", "varnhold.png")


def pixel(x, y):
    cx = cy = (SIZE - 1) / 2
    dx, dy = x - cx, y - cy
    r = math.hypot(dx, dy)
    outer, ring = 120, 104
    if r > outer + 0.5:
        return (0, 0, 0, 0)
    # Soft edge so the disc is not jagged.
    alpha = 255 if r <= outer - 0.5 else int(255 * (outer + 0.5 - r))
    if r > ring:
        return (38, 34, 30, alpha)  # the scope's dark rim
    # Inside: a dusk sky over a dark ridge.
    t = y / SIZE
    sky = (int(222 - 90 * t), int(140 - 70 * t), int(70 - 20 * t))
    ridge = cy + 30 + 14 * math.sin(x / 23.0) + 8 * math.sin(x / 9.0)
    colour = (46, 52, 40) if y > ridge else sky
    # Crosshair: thin lines, thick posts towards the rim, a centre dot.
    line = abs(dx) < 1.6 or abs(dy) < 1.6
    post = (abs(dx) < 5 and abs(dy) > 52) or (abs(dy) < 5 and abs(dx) > 52)
    if (line and r < ring) or post or r < 4:
        colour = (16, 14, 12)
    # A red dot at the heart of the sight.
    if r < 2.5:
        colour = (200, 30, 24)
    return (*colour, alpha)


rows = b"".join(b"\x00" + bytes(c for x in range(SIZE) for c in pixel(x, y)) for y in range(SIZE))


def chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)


png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)) \
    + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
os.makedirs(os.path.dirname(out), exist_ok=True)
open(out, "wb").write(png)
print(f"wrote {os.path.normpath(out)} ({len(png)} bytes)")
