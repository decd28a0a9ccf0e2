#!/usr/bin/python3
"""Compares photo levels' colours with libimagequant (Pillow's quantize(method=3)).

Reads levels.tsv written by `Tessera.Bench photo-colours`, quantises each grid with
libimagequant to the same number of colours, and prints a Markdown table: the mean squared
error per channel of both (libimagequant's palette with every cell mapped to its nearest
colour, as the game maps cells, and as libimagequant's own dithered remap), their ratio and the
closest pair of colours of each (Delta E 1976). Then what the least distance (the second argument,
6 unless given) costs libimagequant itself: its palettes of k to 50 colours, the too-close pair
that costs least merged (Ward) until none is closer, the best of them with at most k colours.""" 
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


def nearest_sse(cells, palette):
    sse, owner = 0, []
    for c in cells:
        best, bi = None, 0
        for j, p in enumerate(palette):
            d = (c[0] - p[0]) ** 2 + (c[1] - p[1]) ** 2 + (c[2] - p[2]) ** 2
            if best is None or d < best:
                best, bi = d, j
        sse += best
        owner.append(bi)
    return sse, owner


def kept_apart(cells, palette, least):
    """The palette with the too-close pair whose merging costs least merged into their cells'
    mean (whole bytes) until no pair is closer than least; its colours and summed squared error."""
    pal = [tuple(p) for p in palette]
    _, owner = nearest_sse(cells, pal)
    w = [0] * len(pal)
    for o in owner:
        w[o] += 1
    pal = [p for p, n in zip(pal, w) if n > 0]
    w = [n for n in w if n > 0]
    while True:
        labs = [lab(p) for p in pal]
        pick, cheapest = None, None
        for i in range(len(pal)):
            for j in range(i + 1, len(pal)):
                if math.dist(labs[i], labs[j]) >= least:
                    continue
                cost = w[i] * w[j] / (w[i] + w[j]) * sum((a - b) ** 2 for a, b in zip(pal[i], pal[j]))
                if cheapest is None or cost < cheapest:
                    pick, cheapest = (i, j), cost
        if pick is None:
            break
        i, j = pick
        ws = w[i] + w[j]
        pal[i] = tuple(round((a * w[i] + b * w[j]) / ws) for a, b in zip(pal[i], pal[j]))
        w[i] = ws
        del pal[j], w[j]
    sse, _ = nearest_sse(cells, pal)
    return pal, sse


def main(tsv, least=6.0):
    rows = list(csv.DictReader(open(tsv), delimiter="\t"))
    print("| photo | grid | colours | ours MSE | libimagequant MSE | ratio | dithered MSE | ours closest ΔE | libimagequant closest ΔE | NeuQuant + k-means only: colours, MSE, closest ΔE | libimagequant kept apart: colours, MSE, its ratio to libimagequant, ours to it |")
    print("|---|---|---|---|---|---|---|---|---|---|---|")
    kept_ratios, ours_to_kept = [], []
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
        kept = None
        if least > 0 and len(cells) > 0:
            for big in sorted(set(range(k, 51, max(1, (51 - k) // 8))) | {k, 50}):
                qb = rgb.quantize(colors=big, method=3)
                pal, ksse = kept_apart(cells, sorted(set(qb.convert("RGB").getdata())), least)
                if len(pal) <= k and (kept is None or ksse < kept[1]):
                    kept = (len(pal), ksse)
        if kept is not None:
            kmse = kept[1] / (3 * len(cells))
            kr = kmse / ref if ref > 0 else 1.0
            ok = ours / kmse if kmse > 0 else 1.0
            kept_ratios.append(kr)
            ours_to_kept.append(ok)
            kept_col = f"{kept[0]}, {kmse:.1f}, {kr:.3f}, {ok:.3f}"
        else:
            kept_col = "-"
        print(f"| {r['photo']} | {r['grid']} | {k} | {ours:.1f} | {ref:.1f} | {ratio:.3f} | {dsse / (3 * len(cells)):.1f} | {float(r['min_delta_e']):.1f} | {closest(palette):.1f} | {r['plain_colours']}, {float(r['plain_mse']):.1f}, {float(r['plain_min_delta_e']):.1f} | {kept_col} |", flush=True)
    print()
    print(f"levels: {len(ratios)}; ratio of MSE to libimagequant's: mean {sum(ratios) / len(ratios):.3f}, worst {max(ratios):.3f}, best {min(ratios):.3f}")
    if kept_ratios:
        print(f"libimagequant kept {least:g} apart, to libimagequant: mean {sum(kept_ratios) / len(kept_ratios):.3f}, worst {max(kept_ratios):.3f}, above 1.3: {sum(1 for x in kept_ratios if x > 1.3)}; "
              f"ours to libimagequant kept apart: mean {sum(ours_to_kept) / len(ours_to_kept):.3f}, worst {max(ours_to_kept):.3f}, best {min(ours_to_kept):.3f}")


if __name__ == "__main__":
    main(sys.argv[1], float(sys.argv[2]) if len(sys.argv) > 2 else 6.0)
