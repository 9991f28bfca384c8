#!/usr/bin/env python3
"""Draws the tovu-game template's sprites (the catcher and the star) and writes its catch sound, without any library."""
import math, os, struct, sys, wave, zlib

def png(path, w, h, pixel):
    rows = b"".join(b"\0" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))

def coverage(inside, x, y, n=4):
    """Share of an n x n grid of sample points in the pixel that lie inside the shape: smooth edges."""
    return sum(inside(x + (i + 0.5) / n, y + (j + 0.5) / n) for i in range(n) for j in range(n)) / (n * n)

def star_inside(cx, cy, outer, inner):
    points = [(cx + (outer if k % 2 == 0 else inner) * math.sin(k * math.pi / 5),
               cy - (outer if k % 2 == 0 else inner) * math.cos(k * math.pi / 5)) for k in range(10)]
    def inside(x, y):
        hit = False
        for (x1, y1), (x2, y2) in zip(points, points[1:] + points[:1]):
            if (y1 > y) != (y2 > y) and x < x1 + (y - y1) * (x2 - x1) / (y2 - y1):
                hit = not hit
        return hit
    return inside

def star(x, y):
    a = coverage(star_inside(32, 34, 30, 13), x, y)
    shade = 1 - 0.25 * (y / 64)
    return (255, int(214 * shade), int(60 * shade), int(255 * a))

def catcher(x, y, w=160, h=40, r=18):
    def inside(px, py):
        dx = max(r - px, 0, px - (w - r)); dy = max(r - py, 0, py - (h - r))
        return dx * dx + dy * dy <= r * r
    a = coverage(inside, x, y)
    top = y < 8
    return (120, 220, 255, int(255 * a)) if top else (60, 150, 235, int(255 * a))

def catch_sound(path, rate=22050, seconds=0.14):
    frames = bytearray()
    for i in range(int(rate * seconds)):
        t = i / rate
        f = 880 + 1400 * t / seconds
        envelope = min(1, t * 200) * (1 - t / seconds) ** 2
        frames += struct.pack("<h", int(12000 * envelope * math.sin(2 * math.pi * f * t)))
    with wave.open(path, "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate); w.writeframes(bytes(frames))

if __name__ == "__main__":
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "Templates", "tovu-game", "MyGame.Game", "Assets", "GameRes")
    os.makedirs(os.path.join(root, "Art"), exist_ok=True)
    os.makedirs(os.path.join(root, "Audio"), exist_ok=True)
    png(os.path.join(root, "Art", "Star.png"), 64, 64, star)
    png(os.path.join(root, "Art", "Catcher.png"), 160, 40, catcher)
    catch_sound(os.path.join(root, "Audio", "Catch.wav"))
