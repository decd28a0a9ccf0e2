#!/usr/bin/python3
"""Compares photo levels' colours with libimagequant (Pillow's quantize(method=3)).

Reads levels.tsv written by `Tessera.Bench photo-colours`, quantises each grid with
libimagequant to the same number of colours, and prints a Markdown table: the mean squared
error per channel of both (libimagequant's palette with every cell mapped to its nearest
colour, as the game maps cells, and as libimagequant's own dithered remap), their ratio and the
closest pair of colours of each (Delta E 1976)."""
import csv, math, sys
from PIL import Image, features

assert features.check("libimagequant"), "Pillow is built without libimagequant"


def lab(c):
    def lin(v):
        v /= 255.0
        return v / 12.92 if v <= 0.04045 else ((v + 0.055) / 1.055) ** 2.4
    r, g, b = (lin(v) for v in c)
    x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047
    y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b
    z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883
    f = lambda t: t ** (1 / 3) if t > 216 / 24389 else (24389 / 27 * t + 16) / 116
    fx, fy, fz = f(x), f(y), f(z)
    return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz))


def closest(colours):
    labs = [lab(c) for c in colours]
    best = math.inf
    for i in range(len(labs)):
        for j in range(i + 1, len(labs)):
            best = min(best, math.dist(labs[i], labs[j]))
    return best


def main(tsv):
    rows = list(csv.DictReader(open(tsv), delimiter="\t"))
    print("| photo | grid | colours | ours MSE | libimagequant MSE | ratio | dithered MSE | ours closest ΔE | libimagequant closest ΔE | NeuQuant + k-means only: colours, MSE, closest ΔE |")
    print("|---|---|---|---|---|---|---|---|---|---|")
    ratios = []
    for r in rows:
        grid = Image.open(r["grid_png"]).convert("RGBA")
        cells = [p[:3] for p in grid.getdata() if p[3] != 0]
        k = int(r["colours"])
        rgb = Image.new("RGB", grid.size)
        rgb.putdata([p[:3] for p in grid.getdata()])
        q = rgb.quantize(colors=k, method=3)
        palette = sorted(set(q.convert("RGB").getdata()))
        sse = 0
        for c in cells:
            sse += min((c[0] - p[0]) ** 2 + (c[1] - p[1]) ** 2 + (c[2] - p[2]) ** 2 for p in palette)
        ref = sse / (3 * len(cells))
        dith = q.convert("RGB").getdata()
        dsse = sum((a[0] - b[0]) ** 2 + (a[1] - b[1]) ** 2 + (a[2] - b[2]) ** 2 for a, b, g in zip(dith, rgb.getdata(), grid.getdata()) if g[3] != 0)
        ours = float(r["mse"])
        ratio = ours / ref if ref > 0 else 1.0
        ratios.append(ratio)
        print(f"| {r['photo']} | {r['grid']} | {k} | {ours:.1f} | {ref:.1f} | {ratio:.3f} | {dsse / (3 * len(cells)):.1f} | {float(r['min_delta_e']):.1f} | {closest(palette):.1f} | {r['plain_colours']}, {float(r['plain_mse']):.1f}, {float(r['plain_min_delta_e']):.1f} |")
    print()
    print(f"levels: {len(ratios)}; ratio of MSE to libimagequant's: mean {sum(ratios) / len(ratios):.3f}, worst {max(ratios):.3f}, best {min(ratios):.3f}")


if __name__ == "__main__":
    main(sys.argv[1])
