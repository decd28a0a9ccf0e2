#!/usr/bin/env python3
"""Draws the sample house-ad and placement pictures of the development server.

Every picture is pixel art made here from code (no outside art): a sky, a motif per sample
application and its name in a 3x5 pixel font. Run from the repository root:

    python3 tools/DevServer/art/make_sample_art.py

It rewrites the PNG files under tools/DevServer/sample; the lists that name them are
remote_config/conf/normal.conf and moxlen/conf/plendor.conf.
"""
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "sample")

FONT = {
    "A": "111101111101101", "B": "110101110101110", "C": "111100100100111", "D": "110101101101110",
    "E": "111100110100111", "F": "111100110100100", "G": "111100101101111", "H": "101101111101101",
    "I": "111010010010111", "J": "001001001101111", "K": "101101110101101", "L": "100100100100111",
    "M": "101111111101101", "N": "110101101101101", "O": "111101101101111", "P": "111101111100100",
    "Q": "111101101111001", "R": "110101110101101", "S": "111100111001111", "T": "111010010010010",
    "U": "101101101101111", "V": "101101101101010", "W": "101101111111101", "X": "101101010101101",
    "Y": "101101010010010", "Z": "111001010100111", " ": "000000000000000", "!": "010010010000010",
}


def png(path, w, h, pixels):
    raw = b"".join(b"\x00" + bytes(c for px in pixels[y * w:(y + 1) * w] for c in px) for y in range(h))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


class Canvas:
    def __init__(self, w, h, colour):
        self.w, self.h = w, h
        self.px = [colour] * (w * h)

    def put(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            self.px[y * self.w + x] = c

    def rect(self, x, y, w, h, c):
        for yy in range(y, y + h):
            for xx in range(x, x + w):
                self.put(xx, yy, c)

    def disc(self, cx, cy, r, c):
        for yy in range(cy - r, cy + r + 1):
            for xx in range(cx - r, cx + r + 1):
                if (xx - cx) ** 2 + (yy - cy) ** 2 <= r * r + r:
                    self.put(xx, yy, c)

    def text(self, s, y, c, shadow, scale=1):
        width = len(s) * 4 * scale - scale
        x0 = (self.w - width) // 2
        for i, ch in enumerate(s):
            bits = FONT[ch]
            for gy in range(5):
                for gx in range(3):
                    if bits[gy * 3 + gx] == "1":
                        for sy in range(scale):
                            for sx in range(scale):
                                px = x0 + (i * 4 + gx) * scale + sx
                                py = y + gy * scale + sy
                                self.put(px + 1, py + 1, shadow)
                                self.put(px, py, c)

    def save(self, path):
        png(path, self.w, self.h, self.px)


def rgb(h, a=255):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)


def sky(cv, bands):
    """Horizontal bands, top to bottom, as pixel art skies have."""
    for y in range(cv.h):
        i = min(len(bands) - 1, y * len(bands) // cv.h)
        cv.rect(0, y, cv.w, 1, bands[i])


def harbour(cv, s):
    sky(cv, [rgb("1b2a4a"), rgb("24375e"), rgb("2f4a78"), rgb("3f5f8f")])
    sea = cv.h * 2 // 3
    for y in range(sea, cv.h):
        cv.rect(0, y, cv.w, 1, rgb("16324f") if (y // 2) % 2 else rgb("1d4063"))
    for i in range(0, cv.w, 7):
        cv.put(i, (i * 13) % max(1, sea - 4), rgb("fff6c8"))
    bx = cv.w * 2 // 3
    tower_h = sea // 2
    cv.rect(bx, sea - tower_h, 3 * s, tower_h, rgb("f2efe6"))
    for k in range(0, tower_h, 4 * s):
        cv.rect(bx, sea - tower_h + k, 3 * s, s, rgb("d9453b"))
    cv.rect(bx - s, sea - tower_h - 2 * s, 5 * s, 2 * s, rgb("ffd25a"))
    for k in range(1, cv.w // 3):
        cv.put(bx - k, sea - tower_h - s - k // 4, rgb("ffe9a0", 160))
    cv.rect(cv.w // 5, sea - s, 6 * s, s, rgb("7a4a2a"))
    cv.rect(cv.w // 5 + 2 * s, sea - 5 * s, s, 4 * s, rgb("e8e2d0"))


def garden(cv, s):
    sky(cv, [rgb("bfe6d6"), rgb("a9dcc6"), rgb("94d1b5")])
    ground = cv.h * 3 // 5
    cv.rect(0, ground, cv.w, cv.h - ground, rgb("3f7d4e"))
    for y in range(ground, cv.h, 3):
        for x in range((y * 5) % 4, cv.w, 4):
            cv.put(x, y, rgb("4f9a5f"))
    colours = [rgb("f07c3c"), rgb("f5c542"), rgb("e85d8e"), rgb("ffffff")]
    n = max(3, cv.w // (8 * s))
    for i in range(n):
        x = (i + 1) * cv.w // (n + 1)
        top = ground - (3 + (i * 7) % 5) * s
        cv.rect(x, top, s, ground - top + s, rgb("2e6b3c"))
        cv.disc(x, top, 2 * s, colours[i % len(colours)])
        cv.put(x, top, rgb("fff3b0"))
    cv.disc(cv.w // 6, cv.h // 6, 3 * s, rgb("fff4c4"))


def loom(cv, s):
    sky(cv, [rgb("2b1840"), rgb("3a2157"), rgb("4c2c6e")])
    threads = [rgb("f07c3c"), rgb("1e6e78"), rgb("f5c542"), rgb("e85d8e")]
    top, bottom = cv.h // 4, cv.h * 3 // 4
    for i, x in enumerate(range(cv.w // 8, cv.w * 7 // 8, 2 * s)):
        cv.rect(x, top, s, bottom - top, threads[i % 4])
    for j, y in enumerate(range(top, bottom, 2 * s)):
        for x in range(cv.w // 8 + (j % 2) * 2 * s, cv.w * 7 // 8, 4 * s):
            cv.rect(x, y, 2 * s, s, threads[(j + 1) % 4])
    for k in range(9):
        cv.put((k * 37) % cv.w, (k * 11) % max(1, top), rgb("fff6c8"))
    cv.rect(cv.w // 8 - s, top - s, cv.w * 3 // 4 + 2 * s, s, rgb("8a5a3a"))
    cv.rect(cv.w // 8 - s, bottom, cv.w * 3 // 4 + 2 * s, s, rgb("8a5a3a"))


def gallery(cv, s):
    sky(cv, [rgb("faf6ee"), rgb("f2ebdc")])
    fw, fh = cv.w // 3, cv.h // 3
    for i, c in enumerate([rgb("1e6e78"), rgb("f07c3c"), rgb("f5c542")]):
        x = cv.w // 10 + i * (cv.w * 3 // 10)
        y = cv.h // 3 - (i % 2) * s * 2
        cv.rect(x - s, y - s, fw * 2 // 3 + 2 * s, fh + 2 * s, rgb("6b4a2b"))
        cv.rect(x, y, fw * 2 // 3, fh, c)
        cv.disc(x + fw // 3, y + fh // 2, max(1, fh // 5), rgb("ffffff", 220))
    cv.rect(0, cv.h * 5 // 6, cv.w, cv.h // 6 + 1, rgb("c9b79a"))


APPS = [
    # id, name, drawing, title on the picture, reward, priority
    ("app.tessera.sample.harbour", "Harbour Lights", harbour, "HARBOUR", 3, 3),
    ("app.tessera.sample.garden", "Moss Garden", garden, "GARDEN", 2, 2),
    ("app.tessera.sample.loom", "Star Loom", loom, "LOOM", 2, 1),
    ("app.tessera.sample.gallery", "Sample Gallery", gallery, "GALLERY", 1, 1),
]


def picture(draw, title, w, h, scale, banner=True):
    cv = Canvas(w, h, rgb("000000"))
    draw(cv, scale)
    if banner:
        light = draw is gallery
        ink, shade = (rgb("33333f"), rgb("ffffff", 160)) if light else (rgb("ffffff"), rgb("000000", 140))
        cv.text(title, max(2, h // 12), ink, shade, scale=max(1, min(w, h) // 40))
    return cv


def main():
    for app_id, _name, draw, title, _reward, _prio in APPS:
        short = app_id.rsplit(".", 1)[1]
        picture(draw, title, 90, 160, 2).save(os.path.join(ROOT, "remote_config", "pic", short + "_portrait.png"))
        picture(draw, title, 160, 90, 2).save(os.path.join(ROOT, "remote_config", "pic", short + "_landscape.png"))
        picture(draw, title, 32, 32, 1, banner=False).save(os.path.join(ROOT, "remote_config", "icon", short + ".png"))
        folder = os.path.join(ROOT, "moxlen", app_id)
        picture(draw, title, 110, 60, 1).save(os.path.join(folder, "card.png"))
        picture(draw, title, 80, 80, 1).save(os.path.join(folder, "item.png"))


if __name__ == "__main__":
    main()
