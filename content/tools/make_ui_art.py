#!/usr/bin/env python3
"""Draws the art and sounds of the system's own UI packages (backgrounds, emoji, the button click).

Everything here is generated from code, so the packages carry no borrowed art. Run from anywhere:
    python3 content/tools/make_ui_art.py
It rewrites the PNG and WAV files under content/Assets/Emberveil/UI; the package descriptions are
authored by hand next to them.
"""
import math
import os
import random
import struct
import zlib

UI = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "Emberveil", "UI")


def write_png(path, width, height, rows):
    """rows: list of bytearrays, RGBA, width*4 bytes each."""
    raw = b"".join(b"\x00" + bytes(r) for r in rows)

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def lerp(a, b, t):
    return a + (b - a) * t


def mix(c1, c2, t):
    return tuple(int(round(lerp(c1[i], c2[i], t))) for i in range(3))


# ---------------------------------------------------------------- backgrounds

def background(path, seed, sky_top, sky_low, glow, disc, disc_at, layers, mist):
    w, h = 1334, 834
    rnd = random.Random(seed)
    horizon = 560
    # ridge heights per layer: a few sines of random phase
    ridges = []
    for (base, amp, color) in layers:
        waves = [(rnd.uniform(0.002, 0.012), rnd.uniform(0, 6.28), rnd.uniform(0.3, 1.0)) for _ in range(4)]
        hs = []
        for x in range(w):
            v = sum(a * math.sin(x * f + p) for f, p, a in waves) / sum(a for _, _, a in waves)
            hs.append(base - amp * (0.5 + 0.5 * v))
        ridges.append((hs, color))
    stars = {}
    for _ in range(260):
        sx, sy = rnd.randrange(w), rnd.randrange(int(horizon * 0.75))
        stars[(sx, sy)] = rnd.uniform(0.35, 1.0)
    dx, dy, dr = disc_at
    rows = []
    for y in range(h):
        t = min(1.0, y / horizon)
        sky = mix(sky_top, sky_low, t ** 1.6)
        row = bytearray(w * 4)
        for x in range(w):
            c = sky
            # glow around the disc
            d = math.hypot(x - dx, y - dy)
            if d < dr * 6:
                c = mix(c, glow, max(0.0, 1 - d / (dr * 6)) ** 2 * 0.8)
            if d < dr:
                c = mix(c, disc, min(1.0, (dr - d) / 1.5))
            s = stars.get((x, y))
            if s and d > dr * 2:
                c = mix(c, (255, 250, 235), s * (1 - t))
            for i, (hs, color) in enumerate(ridges):
                if y >= hs[x]:
                    depth = min(1.0, (y - hs[x]) / 260)
                    c = mix(color, tuple(v * 0.55 for v in color), depth)
                    # mist between the ridges
                    if i < len(ridges) - 1:
                        c = mix(c, mist, max(0.0, 1 - (y - hs[x]) / 90) * 0.35)
            o = x * 4
            row[o:o + 4] = bytes((c[0], c[1], c[2], 255))
        rows.append(row)
    write_png(path, w, h, rows)


def card_cover(path, w=360, h=140, seed=5):
    """The scratch card's silver surface: a soft diagonal sheen with a few glints."""
    rnd = random.Random(seed)
    glints = {(rnd.randrange(w), rnd.randrange(h)) for _ in range(90)}
    rows = []
    for y in range(h):
        row = bytearray(w * 4)
        for x in range(w):
            t = 0.5 + 0.5 * math.sin((x + y * 1.7) * 0.035)
            c = mix((150, 148, 156), (214, 212, 220), t)
            if (x, y) in glints:
                c = (250, 250, 255)
            row[x * 4:x * 4 + 4] = bytes((c[0], c[1], c[2], 255))
        rows.append(row)
    write_png(path, w, h, rows)


def star(path, size=16):
    """A soft point of light for the title's twinkling stars; the menu tints its alpha."""
    rows = []
    c = (size - 1) / 2
    for y in range(size):
        row = bytearray(size * 4)
        for x in range(size):
            d = math.hypot(x - c, y - c) / c
            a = max(0.0, 1 - d) ** 2.2
            row[x * 4:x * 4 + 4] = bytes((255, 248, 230, int(255 * a)))
        rows.append(row)
    write_png(path, size, size, rows)


def cloud(path, w=420, h=70, seed=41):
    """A thin band of dusk cloud, soft at every edge, that drifts over the title's sky."""
    rnd = random.Random(seed)
    bumps = [(rnd.uniform(0.1, 0.9), rnd.uniform(0.08, 0.2), rnd.uniform(0.4, 1.0)) for _ in range(6)]
    rows = []
    for y in range(h):
        row = bytearray(w * 4)
        for x in range(w):
            u, v = x / w, y / h
            a = 0.0
            for cx, r, k in bumps:
                d = math.hypot((u - cx) / r, (v - 0.55) / 0.42)
                a = max(a, k * max(0.0, 1 - d) ** 1.5)
            row[x * 4:x * 4 + 4] = bytes((255, 196, 178, int(120 * min(1.0, a))))
        rows.append(row)
    write_png(path, w, h, rows)


# ---------------------------------------------------------------- emoji

def emoji(path, shapes, size=64, ss=3):
    """shapes(x, y) -> RGBA for a point in 0..1 square; supersampled."""
    rows = []
    for py in range(size):
        row = bytearray(size * 4)
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(ss):
                for sx in range(ss):
                    x = (px + (sx + 0.5) / ss) / size
                    y = (py + (sy + 0.5) / ss) / size
                    r, g, b, a = shapes(x, y)
                    acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
            n = ss * ss
            a = acc[3] / n
            if a > 0:
                row[px * 4:px * 4 + 4] = bytes((int(acc[0] / acc[3]), int(acc[1] / acc[3]), int(acc[2] / acc[3]), int(a * 255)))
        rows.append(row)
    write_png(path, size, size, rows)


FACE, RIM, DARK = (255, 204, 51), (214, 140, 20), (92, 52, 18)


def face(extra):
    def shapes(x, y):
        d = math.hypot(x - 0.5, y - 0.5)
        if d > 0.47:
            return (0, 0, 0, 0)
        col = RIM if d > 0.43 else FACE
        over = extra(x, y)
        return (*(over if over else col), 1.0)
    return shapes


def in_ellipse(x, y, cx, cy, rx, ry):
    return ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def grin(x, y):
    if in_ellipse(x, y, 0.35, 0.38, 0.05, 0.08) or in_ellipse(x, y, 0.65, 0.38, 0.05, 0.08):
        return DARK
    if y > 0.56 and in_ellipse(x, y, 0.5, 0.56, 0.24, 0.2):
        return (255, 255, 255) if y < 0.63 else DARK
    return None


def joy(x, y):
    # closed laughing eyes, open mouth, tears
    for cx in (0.34, 0.66):
        if abs(math.hypot(x - cx, y - 0.42) - 0.07) < 0.018 and y < 0.42:
            return DARK
    if in_ellipse(x, y, 0.16, 0.55, 0.06, 0.11) or in_ellipse(x, y, 0.84, 0.55, 0.06, 0.11):
        return (90, 170, 240)
    if y > 0.56 and in_ellipse(x, y, 0.5, 0.56, 0.22, 0.2):
        return (255, 255, 255) if y < 0.62 else (200, 60, 60)
    return None


def heart_at(x, y, cx, cy, s):
    u, v = (x - cx) / s, -(y - cy) / s
    return (u * u + v * v - 1) ** 3 - u * u * v ** 3 <= 0


def love(x, y):
    if heart_at(x, y, 0.34, 0.40, 0.1) or heart_at(x, y, 0.66, 0.40, 0.1):
        return (230, 40, 60)
    if abs(math.hypot(x - 0.5, y - 0.5) - 0.22) < 0.025 and y > 0.6:
        return DARK
    return None


def cry(x, y):
    if in_ellipse(x, y, 0.35, 0.40, 0.05, 0.07) or in_ellipse(x, y, 0.65, 0.40, 0.05, 0.07):
        return DARK
    if in_ellipse(x, y, 0.30, 0.60, 0.05, 0.12):
        return (90, 170, 240)
    if abs(math.hypot(x - 0.5, y - 0.86) - 0.18) < 0.025 and y < 0.78:
        return DARK
    return None


def angry_shapes(x, y):
    d = math.hypot(x - 0.5, y - 0.5)
    if d > 0.47:
        return (0, 0, 0, 0)
    col = (200, 50, 40) if d > 0.43 else mix((250, 120, 80), (220, 60, 50), y)
    if abs((y - 0.30) - 0.35 * (x - 0.25)) < 0.03 and 0.2 < x < 0.44:
        col = DARK
    if abs((y - 0.30) + 0.35 * (x - 0.75)) < 0.03 and 0.56 < x < 0.8:
        col = DARK
    if in_ellipse(x, y, 0.36, 0.43, 0.045, 0.05) or in_ellipse(x, y, 0.64, 0.43, 0.045, 0.05):
        col = DARK
    if abs(math.hypot(x - 0.5, y - 0.86) - 0.18) < 0.025 and y < 0.76:
        col = DARK
    return (*col, 1.0)


def red_heart(x, y):
    if heart_at(x, y, 0.5, 0.5, 0.4):
        shade = 1 - 0.35 * y
        return (int(235 * shade), int(45 * shade), int(70 * shade), 1.0)
    return (0, 0, 0, 0)


def thumbs_up(x, y):
    skin, edge = (255, 200, 90), (200, 130, 40)
    inside = (0.28 < x < 0.78 and 0.45 < y < 0.88) or in_ellipse(x, y, 0.5, 0.34, 0.1, 0.2)
    cuff = 0.12 < x < 0.28 and 0.48 < y < 0.9
    if cuff:
        return (70, 110, 200, 1.0)
    if inside:
        for ly in (0.58, 0.68, 0.78):
            if abs(y - ly) < 0.012 and x > 0.55:
                return (*edge, 1.0)
        return (*skin, 1.0)
    return (0, 0, 0, 0)


# ---------------------------------------------------------------- click sound

def click_wav(path):
    rate, seconds = 44100, 0.07
    n = int(rate * seconds)
    rnd = random.Random(7)
    data = bytearray()
    for i in range(n):
        t = i / rate
        env = math.exp(-t * 70)
        tone = math.sin(2 * math.pi * 1650 * t) * 0.6 + math.sin(2 * math.pi * 2900 * t) * 0.25
        noise = (rnd.random() * 2 - 1) * math.exp(-t * 400) * 0.5
        v = max(-1.0, min(1.0, (tone * env + noise) * 0.8))
        data += struct.pack("<h", int(v * 32767))
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(data))
    with open(path, "wb") as f:
        f.write(header + data)


def main():
    for sub in ("loading", "title", "Sound", "Emoji"):
        os.makedirs(os.path.join(UI, sub), exist_ok=True)
    background(os.path.join(UI, "loading", "bg_cn.png"), 11,
               sky_top=(44, 10, 30), sky_low=(236, 132, 62), glow=(255, 190, 110), disc=(255, 236, 190),
               disc_at=(930, 470, 46),
               layers=[(560, 150, (150, 62, 70)), (640, 140, (96, 34, 48)), (760, 120, (46, 14, 26))],
               mist=(250, 170, 140))
    background(os.path.join(UI, "loading", "bg_na.png"), 23,
               sky_top=(8, 18, 48), sky_low=(54, 138, 160), glow=(150, 210, 230), disc=(240, 248, 255),
               disc_at=(380, 200, 34),
               layers=[(570, 160, (44, 92, 120)), (650, 130, (24, 58, 84)), (770, 110, (10, 26, 44))],
               mist=(140, 200, 215))
    # the title menu: the same painted isles at dusk, the sun low over the sea
    background(os.path.join(UI, "title", "bg_title.png"), 37,
               sky_top=(26, 14, 52), sky_low=(210, 104, 92), glow=(255, 170, 120), disc=(255, 220, 170),
               disc_at=(667, 548, 58),
               layers=[(600, 90, (92, 48, 84)), (680, 70, (48, 26, 60)), (748, 40, (22, 14, 38))],
               mist=(230, 150, 150))
    card_cover(os.path.join(UI, "title", "card_cover.png"))
    star(os.path.join(UI, "title", "star.png"))
    cloud(os.path.join(UI, "title", "cloud.png"))
    click_wav(os.path.join(UI, "Sound", "Normal_Btn.wav"))
    for code, shapes in (("1f600", face(grin)), ("1f602", face(joy)), ("1f60d", face(love)),
                         ("1f622", face(cry)), ("1f620", angry_shapes), ("2764", red_heart),
                         ("1f44d", thumbs_up)):
        emoji(os.path.join(UI, "Emoji", code + ".png"), shapes)


if __name__ == "__main__":
    main()
