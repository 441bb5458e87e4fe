#!/usr/bin/env python3
"""Writes the showcase's pictures (assets/textures/*.png) from code, so no image editor is needed."""
import math
import os
import random
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "assets", "textures")


def write_png(path, width, height, pixels):
    """pixels: list of rows, each a list of (r, g, b) bytes."""
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def crate(size=128):
    """Wooden planks with a darker frame and a diagonal brace."""
    rng = random.Random(7)
    grain = [rng.uniform(-1, 1) for _ in range(size)]
    rows = []
    for y in range(size):
        row = []
        for x in range(size):
            plank = (y * 4) // size
            shade = 0.85 + 0.1 * math.sin(x * 0.35 + plank * 1.7 + grain[(x + plank * 31) % size] * 0.8)
            shade += 0.05 * grain[(y * 7 + x) % size]
            if y % (size // 4) in (0, 1):
                shade *= 0.55  # gaps between planks
            edge = min(x, y, size - 1 - x, size - 1 - y)
            on_brace = abs(x - y) < size * 0.06
            if edge < size * 0.09 or on_brace:
                shade *= 0.72
                if edge < 2:
                    shade *= 0.7
            r, g, b = 170 * shade, 120 * shade, 70 * shade
            row.append((int(max(0, min(255, r))), int(max(0, min(255, g))), int(max(0, min(255, b)))))
        rows.append(row)
    return rows


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "crate.png"), 128, 128, crate())
    print("wrote", os.path.join(OUT, "crate.png"))
