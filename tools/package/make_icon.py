#!/usr/bin/env python3
"""Draws the game's icon and writes it as PNG (Linux), ICO (Windows) and ICNS (macOS) into src/Gloam/Icon.

A moonlit pool on black with a tall, thin figure standing in it: the game in one picture. Pure Python
(zlib and struct), so the packages need nothing installed to be made. Rerun after changing the drawing.
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "..", "src", "Gloam", "Icon")


def smooth(e0, e1, x):
    t = min(1.0, max(0.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


def figure(u, v):
    """Signed coverage of the figure at (u, v) in [0,1]^2, v down: head, narrow body, long arms, thin legs."""
    d = 1e9
    # head: a slightly long ellipse
    hx, hy = (u - 0.5) / 0.045, (v - 0.29) / 0.06
    d = min(d, (math.hypot(hx, hy) - 1.0) * 0.045)

    def seg(ax, ay, bx, by, r):
        px, py, vx, vy = u - ax, v - ay, bx - ax, by - ay
        t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - vx * t, py - vy * t) - r

    d = min(d, seg(0.5, 0.36, 0.5, 0.62, 0.045))            # body
    d = min(d, seg(0.47, 0.38, 0.39, 0.72, 0.014))          # arms, too long
    d = min(d, seg(0.53, 0.38, 0.62, 0.73, 0.014))
    d = min(d, seg(0.485, 0.6, 0.47, 0.86, 0.016))          # legs
    d = min(d, seg(0.515, 0.6, 0.53, 0.86, 0.016))
    return d


def pixel(u, v):
    # a cold pool of light on the ground behind the figure, a faint moon high up
    glow = math.exp(-(((u - 0.5) / 0.33) ** 2 + ((v - 0.62) / 0.3) ** 2))
    moon = smooth(0.075, 0.06, math.hypot(u - 0.76, v - 0.18))
    halo = 0.25 * math.exp(-(math.hypot(u - 0.76, v - 0.18) / 0.12) ** 2)
    r = 0.02 + 0.55 * glow + 0.78 * moon + 0.3 * halo
    g = 0.02 + 0.5 * glow + 0.8 * moon + 0.32 * halo
    b = 0.03 + 0.42 * glow + 0.84 * moon + 0.38 * halo
    cover = smooth(0.004, -0.004, figure(u, v))
    r, g, b = (c * (1 - cover) + 0.01 * cover for c in (r, g, b))
    # a rounded square, as desktop icons are
    q = max(abs(u - 0.5), abs(v - 0.5))
    corner = math.hypot(max(abs(u - 0.5) - 0.38, 0), max(abs(v - 0.5) - 0.38, 0))
    alpha = smooth(0.5, 0.49, q) * smooth(0.12, 0.11, corner)
    return tuple(int(max(0, min(1, c)) * 255 + 0.5) for c in (r, g, b, alpha))


def png(size):
    rows = []
    for y in range(size):
        row = bytearray([0])
        for x in range(size):
            # 2x2 supersampling keeps the thin limbs smooth at small sizes
            acc = [0, 0, 0, 0]
            for sy in (0.25, 0.75):
                for sx in (0.25, 0.75):
                    p = pixel((x + sx) / size, (y + sy) / size)
                    for i in range(4):
                        acc[i] += p[i]
            row.extend(a // 4 for a in acc)
        rows.append(bytes(row))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    ihdr = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")


def ico(images):
    # ICO entries may hold PNG data (Windows Vista and later)
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, blobs = b"", b""
    for size, data in images:
        dim = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
        blobs += data
    return head + entries + blobs


def icns(images):
    kinds = {32: b"ic11", 64: b"ic12", 128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[s] + struct.pack(">I", len(d) + 8) + d for s, d in images if s in kinds)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def main():
    os.makedirs(OUT, exist_ok=True)
    sizes = [16, 32, 48, 64, 128, 256, 512]
    images = {s: png(s) for s in sizes}
    with open(os.path.join(OUT, "gloam.png"), "wb") as f:
        f.write(images[256])
    with open(os.path.join(OUT, "gloam.ico"), "wb") as f:
        f.write(ico([(s, images[s]) for s in (16, 32, 48, 64, 128, 256)]))
    with open(os.path.join(OUT, "gloam.icns"), "wb") as f:
        f.write(icns([(s, images[s]) for s in (32, 64, 128, 256, 512)]))


if __name__ == "__main__":
    main()
