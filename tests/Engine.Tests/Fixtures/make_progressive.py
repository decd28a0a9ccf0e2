#!/usr/bin/python3
"""Makes the progressive JPEG fixtures of the DC-scan reader from a picture drawn here (no outside
picture): gradients, discs and a little noise, at sides that are not multiples of 8 or 16.
Run from this folder with Debian's python3-pil: /usr/bin/python3 make_progressive.py"""
import math, random
from PIL import Image

def scene(w, h):
    rnd = random.Random(5)
    im = Image.new("RGB", (w, h))
    px = im.load()
    for y in range(h):
        for x in range(w):
            r = int(255 * x / (w - 1))
            g = int(128 + 100 * math.sin(y / 45.0))
            b = int(255 * (1 - y / (h - 1)))
            if (x - w * 0.3) ** 2 + (y - h * 0.4) ** 2 < (h * 0.2) ** 2: r, g, b = 230, 40, 60
            if (x - w * 0.7) ** 2 + (y - h * 0.6) ** 2 < (h * 0.25) ** 2: r, g, b = 30, 200 - y % 40, 90
            n = rnd.randint(-12, 12)
            px[x, y] = (max(0, min(255, r + n)), max(0, min(255, g + n)), max(0, min(255, b - n)))
    return im

im = scene(203, 141)
im.save("progressive-444.jpg", quality=90, progressive=True, subsampling=0)
im.save("progressive-422.jpg", quality=85, progressive=True, subsampling=1)
im.save("progressive-420.jpg", quality=75, progressive=True, subsampling=2)
im.convert("L").save("progressive-grey.jpg", quality=90, progressive=True)
# Orientation 6: stored on its side, to be turned a quarter clockwise.
exif = Image.Exif()
exif[0x0112] = 6
im.save("progressive-420-turned.jpg", quality=80, progressive=True, subsampling=2, exif=exif.tobytes())
# A large one (its eighth is 400 x 363) for the photo path, flat shapes so the file stays small.
from PIL import ImageDraw
big = Image.new("RGB", (3200, 2900), (40, 90, 160))
draw = ImageDraw.Draw(big)
draw.ellipse((300, 300, 1500, 1500), fill=(230, 40, 60))
draw.rectangle((1800, 1200, 3000, 2600), fill=(240, 220, 50))
draw.rectangle((0, 0, 800, 700), fill=(20, 20, 20))
big.save("large-progressive.jpg", quality=50, progressive=True)
