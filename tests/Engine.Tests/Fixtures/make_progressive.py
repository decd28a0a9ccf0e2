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

# The 4:2:0 one again with restart markers in its DC scans: a restart every 5 MCUs while they are
# read (the interval may change between scans; the AC scans go without). Pillow writes no restart
# markers into a progressive file, so its DC scans are coded again here, with the standard DC
# Huffman tables.
STD_DC = {0: ([0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0], list(range(12))),
          1: ([0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0], list(range(12)))}
INTERVAL = 5


def codes(counts, values):
    table, code, k = {}, 0, 0
    for length in range(1, 17):
        for _ in range(counts[length - 1]):
            table[values[k]] = (code, length)
            code += 1
            k += 1
        code <<= 1
    return table


def segments(d):
    """(marker, payload) in order; a scan's payload is its header and its entropy-coded bytes."""
    out, i = [], 2
    while i < len(d):
        assert d[i] == 0xFF
        m = d[i + 1]
        if m == 0xD9:
            out.append((m, b""))
            break
        n = (d[i + 2] << 8) | d[i + 3]
        head = d[i + 4:i + 2 + n]
        i += 2 + n
        if m == 0xDA:
            j = i
            while not (d[j] == 0xFF and d[j + 1] != 0 and not 0xD0 <= d[j + 1] <= 0xD7):
                j += 1
            out.append((m, (head, d[i:j])))
            i = j
        else:
            out.append((m, head))
    return out


class Reader:
    def __init__(self, data):
        self.bits, self.i = [], 0
        for k, b in enumerate(data):
            if k > 0 and data[k - 1] == 0xFF and b == 0:
                continue
            self.bits.extend((b >> (7 - t)) & 1 for t in range(8))

    def bit(self):
        self.i += 1
        return self.bits[self.i - 1]

    def take(self, n):
        v = 0
        for _ in range(n):
            v = (v << 1) | self.bit()
        return v

    def decode(self, table):
        rev = {v: k for k, v in table.items()}
        code, length = 0, 0
        while True:
            code, length = (code << 1) | self.bit(), length + 1
            if (code, length) in rev:
                return rev[(code, length)]


class Writer:
    def __init__(self):
        self.out, self.acc, self.n = bytearray(), 0, 0

    def put(self, v, n):
        for t in range(n - 1, -1, -1):
            self.acc, self.n = (self.acc << 1) | ((v >> t) & 1), self.n + 1
            if self.n == 8:
                self.out.append(self.acc)
                if self.acc == 0xFF:
                    self.out.append(0)
                self.acc, self.n = 0, 0

    def flush(self):
        if self.n:
            self.put((1 << (8 - self.n)) - 1, 8 - self.n)


def with_restarts(d):
    segs = segments(d)
    frame = next(h for m, h in segs if m == 0xC2)
    height, width = (frame[1] << 8) | frame[2], (frame[3] << 8) | frame[4]
    comps = [(frame[6 + 3 * c], frame[7 + 3 * c] >> 4, frame[7 + 3 * c] & 15) for c in range(frame[5])]
    hmax, vmax = max(c[1] for c in comps), max(c[2] for c in comps)
    mcus = ((width + 8 * hmax - 1) // (8 * hmax)) * ((height + 8 * vmax - 1) // (8 * vmax))
    tables, out = {}, bytearray(b"\xff\xd8")
    dht = bytearray()
    for th, (counts, values) in STD_DC.items():
        dht += bytes([th]) + bytes(counts) + bytes(values)

    def emit(m, payload):
        out.extend(bytes([0xFF, m]) + (len(payload) + 2).to_bytes(2, "big") + payload)

    for m, payload in segs:
        if m == 0xD9:
            out.extend(b"\xff\xd9")
            break
        if m == 0xC4:
            p = 0
            while p < len(payload):
                tc, th = payload[p] >> 4, payload[p] & 15
                counts = list(payload[p + 1:p + 17])
                values = list(payload[p + 17:p + 17 + sum(counts)])
                if tc == 0:
                    tables[th] = codes(counts, values)
                p += 17 + sum(counts)
        if m != 0xDA:
            emit(m, payload)
            continue
        head, data = payload
        ns = head[0]
        sel = [(head[1 + 2 * k], head[2 + 2 * k] >> 4) for k in range(ns)]
        ss, ah, al = head[1 + 2 * ns], head[3 + 2 * ns] >> 4, head[3 + 2 * ns] & 15
        if ss != 0 or ns != len(comps):
            emit(m, head)
            out.extend(data)
            continue
        blocks = [next(c for c in comps if c[0] == cid) for cid, _ in sel]
        r, w = Reader(data), Writer()
        pred, newpred = [0] * ns, [0] * ns
        std = {th: codes(*STD_DC[th]) for th in STD_DC}
        for u in range(mcus):
            if u and u % INTERVAL == 0:
                w.flush()
                w.out.extend(bytes([0xFF, 0xD0 + (u // INTERVAL - 1) % 8]))
                newpred = [0] * ns
            for k, (cid, hs, vs) in enumerate(blocks):
                for _ in range(hs * vs):
                    if ah:
                        w.put(r.bit(), 1)
                        continue
                    t = r.decode(tables[sel[k][1]])
                    diff = r.take(t)
                    if t and diff < 1 << (t - 1):
                        diff -= (1 << t) - 1
                    pred[k] += diff
                    nd = pred[k] - newpred[k]
                    newpred[k] = pred[k]
                    cat = abs(nd).bit_length()
                    code, length = std[0 if k == 0 else 1][cat]
                    w.put(code, length)
                    w.put(nd if nd >= 0 else nd + (1 << cat) - 1, cat)
        w.flush()
        emit(0xDD, INTERVAL.to_bytes(2, "big"))
        if not ah:
            emit(0xC4, bytes(dht))
        newhead = bytearray(head)
        for k in range(ns):
            newhead[2 + 2 * k] = ((0 if k == 0 else 1) << 4) | (head[2 + 2 * k] & 15)
        emit(0xDA, bytes(newhead))
        out.extend(w.out)
        emit(0xDD, (0).to_bytes(2, "big"))
    return bytes(out)


open("progressive-420-restarts.jpg", "wb").write(with_restarts(open("progressive-420.jpg", "rb").read()))
Image.open("progressive-420-restarts.jpg").load()  # a JPEG library reads it


# Samplings Pillow does not write (4:4:0, 4:1:1, and Y at 1 x 2 with chroma at 2 x 1 beside it)
# as progressive files of DC scans alone, coded here: every block flat at its mean, so the
# codec's full decode is that picture and the DC reader must give its 8 x 8 means.
def dc_only(im, sampling, name, q=4):
    w, h = im.size
    planes = [list(p.getdata()) for p in im.convert("YCbCr").split()]
    hmax, vmax = max(s[0] for s in sampling), max(s[1] for s in sampling)
    mx, my = (w + 8 * hmax - 1) // (8 * hmax), (h + 8 * vmax - 1) // (8 * vmax)
    dcs = []
    for c, (hs, vs) in enumerate(sampling):
        # The component's samples: means of hmax/hs x vmax/vs pixels, the edges repeated.
        sx, sy = hmax // hs, vmax // vs
        cw, ch = mx * 8 * hs, my * 8 * vs
        def sample(x, y):
            t = 0
            for yy in range(y * sy, y * sy + sy):
                for xx in range(x * sx, x * sx + sx):
                    t += planes[c][min(yy, h - 1) * w + min(xx, w - 1)]
            return t / (sx * sy)
        # Samples past the component's own picture repeat its last (as encoders pad).
        ow, oh = (w * hs + hmax - 1) // hmax, (h * vs + vmax - 1) // vmax
        grid = [[sample(min(x, ow - 1), min(y, oh - 1)) for x in range(cw)] for y in range(ch)]
        blocks = {}
        for by in range(ch // 8):
            for bx in range(cw // 8):
                m = sum(grid[by * 8 + j][bx * 8 + i] for j in range(8) for i in range(8)) / 64
                blocks[bx, by] = int(round((m - 128) * 8 / q))
        dcs.append(blocks)
    std = {th: codes(*STD_DC[th]) for th in STD_DC}
    wr, pred = Writer(), [0, 0, 0]
    for my_ in range(my):
        for mx_ in range(mx):
            for c, (hs, vs) in enumerate(sampling):
                for by in range(vs):
                    for bx in range(hs):
                        v = dcs[c][mx_ * hs + bx, my_ * vs + by]
                        nd, pred[c] = v - pred[c], v
                        cat = abs(nd).bit_length()
                        code, length = std[0 if c == 0 else 1][cat]
                        wr.put(code, length)
                        wr.put(nd if nd >= 0 else nd + (1 << cat) - 1, cat)
    wr.flush()
    out = bytearray(b"\xff\xd8")
    def emit(m, payload):
        out.extend(bytes([0xFF, m]) + (len(payload) + 2).to_bytes(2, "big") + payload)
    emit(0xDB, bytes([0, q]) + bytes([1] * 63))
    emit(0xC2, bytes([8]) + h.to_bytes(2, "big") + w.to_bytes(2, "big") + bytes([3])
         + b"".join(bytes([c + 1, (hs << 4) | vs, 0]) for c, (hs, vs) in enumerate(sampling)))
    emit(0xC4, b"".join(bytes([th]) + bytes(STD_DC[th][0]) + bytes(STD_DC[th][1]) for th in STD_DC))
    emit(0xDA, bytes([3, 1, 0x00, 2, 0x10, 3, 0x10, 0, 0, 0]))
    out.extend(wr.out)
    out.extend(b"\xff\xd9")
    open(name, "wb").write(bytes(out))
    Image.open(name).load()  # a JPEG library reads it


dc_only(im, [(1, 2), (1, 1), (1, 1)], "dc-only-440.jpg")
dc_only(im, [(4, 1), (1, 1), (1, 1)], "dc-only-411.jpg")
dc_only(im.transpose(Image.Transpose.TRANSPOSE), [(1, 2), (2, 1), (1, 1)], "dc-only-mixed.jpg")
