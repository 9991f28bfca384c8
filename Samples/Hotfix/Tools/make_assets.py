#!/usr/bin/env python3
"""Writes the sample game's sprite atlas and sound effects from code, so every asset is ours.

    python3 Samples/Hotfix/Tools/make_assets.py

Output (committed; run again only after changing this script):
  Assets/GameRes/Art/Sprites.png + Sprites.atlas.json   one 64 px cell per sprite
  Assets/GameRes/Audio/*.wav                            16-bit mono PCM effects
  Assets/GameRes/Audio/Music.ogg                        the music loop, Ogg Vorbis (needs oggenc, Debian's vorbis-tools)
"""
import json
import math
import os
import random
import struct
import subprocess
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
GAME_RES = os.path.join(HERE, "..", "Assets", "GameRes")
CELL = 64


def png(width, height, pixels):
    """pixels: rows of (r, g, b, a) tuples."""
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def coverage(inside, x, y):
    """Anti-aliased coverage of a cell pixel by a shape: 4x4 samples."""
    hits = 0
    for sy in range(4):
        for sx in range(4):
            if inside(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4):
                hits += 1
    return hits / 16


def star_shape(points, outer, inner):
    def inside(x, y):
        dx, dy = x - CELL / 2, y - CELL / 2
        r = math.hypot(dx, dy)
        a = (math.atan2(dy, dx) + math.pi / 2) % (2 * math.pi / points)
        t = abs(a - math.pi / points) / (math.pi / points)  # 1 at a tip, 0 between tips
        return r <= inner + (outer - inner) * t
    return inside


def circle(cx, cy, radius):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2


def rock_shape():
    rng = random.Random(7)
    bumps = [rng.uniform(0.8, 1.0) for _ in range(9)]

    def inside(x, y):
        dx, dy = x - CELL / 2, y - CELL / 2
        a = math.atan2(dy, dx) % (2 * math.pi)
        i = a / (2 * math.pi) * len(bumps)
        k = int(i)
        f = i - k
        r = bumps[k % len(bumps)] * (1 - f) + bumps[(k + 1) % len(bumps)] * f
        return math.hypot(dx, dy) <= 26 * r
    return inside


def heart_shape(x, y):
    u, v = (x - CELL / 2) / 24, (CELL / 2 - y) / 24 + 0.2
    return (u * u + v * v - 1) ** 3 - u * u * v ** 3 <= 0


def ship_shape(x, y):
    # A flat catcher: a wide rounded tray with a cockpit bump.
    tray = 8 <= x <= 56 and 36 <= y <= 50 and not (x < 14 and y > 46) and not (x > 50 and y > 46)
    return tray or circle(32, 36, 12)(x, y)


def gem_shape(x, y):
    return abs(x - 32) / 22 + abs(y - 32) / 28 <= 1


def comet_shape(x, y):
    head = circle(40, 40, 14)(x, y)
    tail = (x - y) ** 2 <= 60 and x < 40 and y < 40 and x + y > 24
    return head or tail


SPRITES = [
    ("player", ship_shape, (90, 200, 255), (20, 60, 120)),
    ("star", star_shape(5, 28, 12), (255, 214, 60), (200, 120, 20)),
    ("rock", rock_shape(), (150, 140, 130), (70, 60, 55)),
    ("heart", heart_shape, (240, 70, 90), (140, 20, 40)),
    ("gem", gem_shape, (90, 240, 200), (20, 120, 110)),
    ("comet", comet_shape, (230, 120, 255), (110, 40, 160)),
]


def make_atlas():
    width, height = CELL * len(SPRITES), CELL
    rows = [[(0, 0, 0, 0)] * width for _ in range(height)]
    rects = []
    for index, (name, inside, light, dark) in enumerate(SPRITES):
        ox = index * CELL
        for y in range(CELL):
            for x in range(CELL):
                c = coverage(inside, x, y)
                if c == 0:
                    continue
                # Lit from the top left: blend light to dark across the cell.
                t = min(1.0, max(0.0, (x + y) / (2 * CELL)))
                colour = tuple(int(l * (1 - t) + d * t) for l, d in zip(light, dark))
                rows[y][ox + x] = colour + (int(255 * c),)
        rects.append({"name": name, "x": ox, "y": 0, "w": CELL, "h": CELL})
    art = os.path.join(GAME_RES, "Art")
    os.makedirs(art, exist_ok=True)
    with open(os.path.join(art, "Sprites.png"), "wb") as f:
        f.write(png(width, height, rows))
    with open(os.path.join(art, "Sprites.atlas.json"), "w", encoding="utf-8") as f:
        json.dump({"sprites": rects}, f, indent=2)
        f.write("\n")


RATE = 22050


def wav(samples):
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples)
    return (b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt "
            + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16) + b"data" + struct.pack("<I", len(data)) + data)


def tone(freq_at, seconds, volume=0.4, square=False):
    out, phase = [], 0.0
    n = int(seconds * RATE)
    for i in range(n):
        t = i / n
        phase += 2 * math.pi * freq_at(t) / RATE
        s = math.sin(phase)
        if square:
            s = 0.6 if s >= 0 else -0.6
        envelope = min(1.0, i / 200) * (1 - t) ** 1.5
        out.append(s * volume * envelope)
    return out


def noise(seconds, volume=0.5):
    rng = random.Random(3)
    n = int(seconds * RATE)
    last = 0.0
    out = []
    for i in range(n):
        last = last * 0.7 + rng.uniform(-1, 1) * 0.3  # a low-passed crunch
        out.append(last * volume * (1 - i / n) ** 2)
    return out


def music():
    # Eight bars of a square-wave tune over a soft bass, looping cleanly.
    notes = [0, 4, 7, 12, 7, 4, 0, 4, 5, 9, 12, 9, 5, 2, 7, 11]
    beat = 0.25
    out = []
    for bar, root in enumerate([57, 60, 62, 55]):
        for step in range(16):
            melody = 440 * 2 ** ((root + notes[step] - 69) / 12)
            bass = 440 * 2 ** ((root - 12 - 69) / 12)
            n = int(beat * RATE)
            for i in range(n):
                t = (bar * 16 + step) * beat + i / RATE
                env = (1 - i / n) ** 0.8
                m = (0.5 if math.sin(2 * math.pi * melody * t) >= 0 else -0.5) * 0.18 * env
                b = math.sin(2 * math.pi * bass * t) * 0.22
                out.append(m + b)
    return out


def make_sounds():
    audio = os.path.join(GAME_RES, "Audio")
    os.makedirs(audio, exist_ok=True)
    sounds = {
        "Coin": tone(lambda t: 880 + 880 * t, 0.15, square=True, volume=0.3),
        "Hit": noise(0.3, 0.8),
        "Wave": tone(lambda t: [523, 659, 784, 1047][min(3, int(t * 4))], 0.5, volume=0.35, square=True),
        "GameOver": tone(lambda t: 440 - 300 * t, 0.9, volume=0.45),
        "Music": music(),
    }
    for name, samples in sounds.items():
        with open(os.path.join(audio, name + ".wav"), "wb") as f:
            f.write(wav(samples))
    # The music streams, so it ships compressed: Ogg Vorbis from the same samples, reproducibly (fixed serial number).
    source = os.path.join(audio, "Music.wav")
    subprocess.run(["oggenc", "-Q", "-q", "2", "--serial", "1", "-o", os.path.join(audio, "Music.ogg"), source], check=True)
    os.remove(source)


if __name__ == "__main__":
    make_atlas()
    make_sounds()
    print("wrote", os.path.normpath(GAME_RES))
