#!/usr/bin/env python3
"""Draws the launch logos (international and domestic) as PNG files without any image library."""
import struct, sys, zlib, os

W, H = 480, 160
GLYPHS = {  # 5x7 block letters
    'T': ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
    'O': ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    'V': ["10001", "10001", "10001", "10001", "01010", "01010", "00100"],
    'U': ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
}

def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(len(a)))

def draw(top, bottom, letter, accent):
    px = [[(0, 0, 0, 0)] * W for _ in range(H)]
    r = 36
    for y in range(H):
        for x in range(W):
            dx = max(r - x, 0, x - (W - 1 - r)); dy = max(r - y, 0, y - (H - 1 - r))
            d = (dx * dx + dy * dy) ** 0.5
            if d <= r:
                a = 255 if d <= r - 1 else int(255 * (r - d))
                c = mix(top, bottom, y / (H - 1))
                px[y][x] = c + (a,)
    # accent stripe under the letters
    for y in range(H - 34, H - 26):
        for x in range(70, W - 70):
            px[y][x] = accent + (255,)
    cell = 12
    text = "TOVU"
    tw = len(text) * 5 * cell + (len(text) - 1) * cell
    ox, oy = (W - tw) // 2, 22
    for i, ch in enumerate(text):
        for gy, row in enumerate(GLYPHS[ch]):
            for gx, bit in enumerate(row):
                if bit == '1':
                    for y in range(oy + gy * cell, oy + (gy + 1) * cell - 1):
                        for x in range(ox + (i * 6 + gx) * cell, ox + (i * 6 + gx + 1) * cell - 1):
                            px[y][x] = letter + (255,)
    return px

def png(path, px):
    raw = b"".join(b"\0" + b"".join(struct.pack("BBBB", *p) for p in row) for row in px)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

out = sys.argv[1] if len(sys.argv) > 1 else "."
png(os.path.join(out, "LogoInternational.png"), draw((40, 110, 220), (20, 50, 140), (255, 255, 255), (255, 200, 60)))
png(os.path.join(out, "LogoDomestic.png"), draw((210, 40, 40), (130, 15, 20), (255, 230, 150), (255, 255, 255)))
