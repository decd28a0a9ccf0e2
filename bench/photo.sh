#!/usr/bin/env bash
# A 12-megapixel photo to a saved level, baseline and progressive JPEG: the harness makes its own
# baseline JPEG, and this script adds a progressive one made with Pillow (python3-pil, installed
# through apt-get when missing; needs root).
#   bench/photo.sh
set -eu
cd "$(dirname "$0")/.."
if ! /usr/bin/python3 -c 'import PIL' 2>/dev/null; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq python3-pil >/dev/null
fi
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
/usr/bin/python3 - "$tmp" <<'PY'
import random, sys
from PIL import Image, ImageDraw, ImageFilter
random.seed(3)
w, h = 4000, 3000
im = Image.linear_gradient("L").resize((w, h)).convert("RGB")
im = Image.merge("RGB", (im.getchannel(0), im.getchannel(0).transpose(Image.Transpose.ROTATE_180), Image.effect_noise((w, h), 40)))
d = ImageDraw.Draw(im)
for _ in range(60):
    x, y, r = random.randrange(w), random.randrange(h), random.randrange(40, 400)
    d.ellipse((x - r, y - r, x + r, y + r), fill=tuple(random.randrange(256) for _ in range(3)))
im = im.filter(ImageFilter.GaussianBlur(2))
im.save(sys.argv[1] + "/baseline-12mp.jpg", quality=90)
im.save(sys.argv[1] + "/progressive-12mp.jpg", quality=90, progressive=True)
PY
dotnet run -c Release --project bench/Tessera.Bench -- photo "$tmp/baseline-12mp.jpg" "$tmp/progressive-12mp.jpg"
