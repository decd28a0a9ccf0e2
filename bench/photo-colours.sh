#!/usr/bin/env bash
# Photo levels' colours against libimagequant (Pillow's quantize(method=3)) on real photos: the
# wallpapers of Debian's mate-backgrounds package (installed here, never committed), each at 30,
# 45 and 60 cells. Prints a Markdown table (see bench/PhotoColours.md). Installs python3-pil and
# mate-backgrounds through apt-get when they are missing (needs root).
#   bench/photo-colours.sh [--min-delta-e X] [PHOTO...]   (X: another threshold than the game's, to see its cost)
set -eu
cd "$(dirname "$0")/.."
if ! /usr/bin/python3 -c 'import PIL' 2>/dev/null || [ ! -d /usr/share/backgrounds/mate ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq python3-pil mate-backgrounds >/dev/null
fi
extra=()
least=6
if [ "${1:-}" = "--min-delta-e" ]; then extra=(--min-delta-e "$2"); least=$2; shift 2; fi
if [ $# -eq 0 ]; then
    mapfile -t photos < <(find /usr/share/backgrounds/mate -type f \( -name '*.jpg' -o -name '*.png' \) | sort)
else
    photos=("$@")
fi
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet run -c Release --project bench/Tessera.Bench -- photo-colours "$out" "${extra[@]}" "${photos[@]}" >&2
/usr/bin/python3 bench/photo_colours_ref.py "$out/levels.tsv" "$least"
