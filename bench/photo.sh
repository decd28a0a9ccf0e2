#!/usr/bin/env bash
# A 12-megapixel photo to a saved level, baseline and progressive JPEG: the harness makes its own
# baseline JPEG (gradients and noise, harder to decode than a photo), and this script adds a real
# photograph (a wallpaper of Debian's mate-backgrounds, never committed) as a 12 MP baseline and
# progressive JPEG made with Pillow. Installs python3-pil and mate-backgrounds through apt-get when
# missing (needs root).
#   bench/photo.sh [PHOTO]
set -eu
cd "$(dirname "$0")/.."
if ! /usr/bin/python3 -c 'import PIL' 2>/dev/null || [ ! -d /usr/share/backgrounds/mate ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq python3-pil mate-backgrounds >/dev/null
fi
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
/usr/bin/python3 - "$tmp" "${1:-/usr/share/backgrounds/mate/abstract/Elephants_5640x3172.jpg}" <<'PY'
import sys
from PIL import Image
# A real photograph at a camera's 12 megapixels, saved as a camera would (quality 90), both ways.
im = Image.open(sys.argv[2]).convert("RGB").resize((4000, 3000), Image.Resampling.LANCZOS)
im.save(sys.argv[1] + "/baseline-12mp.jpg", quality=90)
im.save(sys.argv[1] + "/progressive-12mp.jpg", quality=90, progressive=True)
PY
dotnet run -c Release --project bench/Tessera.Bench -- photo "$tmp/baseline-12mp.jpg" "$tmp/progressive-12mp.jpg"
