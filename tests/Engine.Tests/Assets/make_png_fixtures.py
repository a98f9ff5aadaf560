#!/usr/bin/env python3
"""Writes the tiny PNG fixtures of ImageCodecTests into Png/, filtered and packed here (not by our encoder).

Prints one C# entry per image: name and expected RGBA as hex."""
import os, random, struct, zlib

def chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

def paeth(a, b, c):
    p = a + b - c
    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
    return a if pa <= pb and pa <= pc else (b if pb <= pc else c)

def filt(rows, bpp, filters):
    out, prev = b"", bytes(len(rows[0]))
    for row, f in zip(rows, filters):
        line = bytearray([f])
        for i, v in enumerate(row):
            a = row[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            pred = [0, a, b, (a + b) >> 1, paeth(a, b, c)][f]
            line.append((v - pred) & 0xFF)
        out += bytes(line)
        prev = row
    return out

def pack(samples, depth):
    if depth == 8:
        return bytes(samples)
    if depth == 16:
        return b"".join(struct.pack(">H", s) for s in samples)
    bits, out = "", bytearray()
    for s in samples:
        bits += format(s, "0%db" % depth)
    bits += "0" * (-len(bits) % 8)
    return bytes(int(bits[i:i + 8], 2) for i in range(0, len(bits), 8))

def png(w, h, depth, ctype, rows, bpp, filters, extra=b"", interlace=0, scanlines=None):
    ihdr = struct.pack(">IIBBBBB", w, h, depth, ctype, 0, 0, interlace)
    data = zlib.compress(scanlines if scanlines is not None else filt(rows, bpp, filters), 9)
    # split the image data over two IDAT chunks
    half = len(data) // 2
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"tEXt", b"Comment\x00fixture") + extra
            + chunk(b"IDAT", data[:half]) + chunk(b"IDAT", data[half:]) + chunk(b"IEND", b""))

rnd = random.Random(7)
cases = []

# RGBA 8-bit, 5x5, row y uses filter y
w, h = 5, 5
px = [[tuple(rnd.randrange(256) for _ in range(4)) for _ in range(w)] for _ in range(h)]
rows = [pack([c for p in r for c in p], 8) for r in px]
cases.append(("Rgba8AllFilters", png(w, h, 8, 6, rows, 4, [0, 1, 2, 3, 4]), [p for r in px for p in r]))

# RGB 8-bit, 4x3, smooth values so filters matter
w, h = 4, 3
px = [[(10 * x + 40 * y, 200 - 30 * x, 17 * x * y) for x in range(w)] for y in range(h)]
rows = [pack([c for p in r for c in p], 8) for r in px]
cases.append(("Rgb8", png(w, h, 8, 2, rows, 3, [4, 3, 1]), [p + (255,) for r in px for p in r]))

# grey 8-bit, 3x3
w, h = 3, 3
g = [[rnd.randrange(256) for _ in range(w)] for _ in range(h)]
rows = [pack(r, 8) for r in g]
cases.append(("Grey8", png(w, h, 8, 0, rows, 1, [2, 3, 4]), [(v, v, v, 255) for r in g for v in r]))

# grey+alpha 8-bit, 2x2
w, h = 2, 2
ga = [[(rnd.randrange(256), rnd.randrange(256)) for _ in range(w)] for _ in range(h)]
rows = [pack([c for p in r for c in p], 8) for r in ga]
cases.append(("GreyAlpha8", png(w, h, 8, 4, rows, 2, [1, 4]), [(p[0], p[0], p[0], p[1]) for r in ga for p in r]))

# palette 4-bit, 5x2 (rows end mid-byte), tRNS on the first two entries
pal = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (250, 200, 10)]
alpha = [0, 128]
idx = [[0, 1, 2, 3, 1], [3, 3, 2, 0, 2]]
rows = [pack(r, 4) for r in idx]
extra = chunk(b"PLTE", bytes(c for p in pal for c in p)) + chunk(b"tRNS", bytes(alpha))
exp = [pal[i] + ((alpha[i] if i < len(alpha) else 255),) for r in idx for i in r]
cases.append(("Palette4Transparent", png(5, 2, 4, 3, rows, 1, [0, 2], extra), exp))

# grey 1-bit, 10x1
bits = [1, 0, 1, 1, 0, 0, 1, 0, 1, 1]
cases.append(("Grey1", png(10, 1, 1, 0, [pack(bits, 1)], 1, [1]), [(255 * b,) * 3 + (255,) for b in bits]))

# RGBA 16-bit, 2x1 (decoded to the high bytes)
s = [0x1234, 0xABCD, 0xFF00, 0x8001, 0x0001, 0x7F7F, 0xFFFF, 0x0000]
cases.append(("Rgba16", png(2, 1, 16, 6, [pack(s, 16)], 8, [4]), [tuple(v >> 8 for v in s[:4]), tuple(v >> 8 for v in s[4:])]))

# RGB 8-bit with a tRNS colour key, 2x1
extra = chunk(b"tRNS", struct.pack(">HHH", 1, 2, 3))
cases.append(("RgbColourKey", png(2, 1, 8, 2, [bytes([1, 2, 3, 1, 2, 4])], 3, [0], extra), [(1, 2, 3, 0), (1, 2, 4, 255)]))

# Adam7: seven passes of sub-images, each filtered on its own; a pass with no pixels is left out
PASSES = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]

def adam7(w, h, samples, depth, channels, bpp):
    """samples[y][x] is a tuple of channel values; rows use filters 0..4 in turn."""
    out, f = b"", 0
    for x0, y0, dx, dy in PASSES:
        xs, ys = range(x0, w, dx), range(y0, h, dy)
        if not xs or not ys:
            continue
        rows = [pack([c for x in xs for c in samples[y][x]], depth) for y in ys]
        filters = [(f + i) % 5 for i in range(len(rows))]
        f += len(rows)
        out += filt(rows, bpp, filters)
    return out

# RGBA 8-bit interlaced, 9x7: every pass has pixels
w, h = 9, 7
px = [[tuple(rnd.randrange(256) for _ in range(4)) for _ in range(w)] for _ in range(h)]
cases.append(("Rgba8Interlaced", png(w, h, 8, 6, None, 4, None, interlace=1, scanlines=adam7(w, h, px, 8, 4, 4)),
              [p for r in px for p in r]))

# palette 2-bit interlaced, 6x5: pass rows end mid-byte
pal = [(10, 20, 30), (200, 100, 0), (0, 128, 255), (255, 255, 255)]
idx = [[rnd.randrange(4) for _ in range(6)] for _ in range(5)]
extra = chunk(b"PLTE", bytes(c for p in pal for c in p))
cases.append(("Palette2Interlaced", png(6, 5, 2, 3, None, 1, None, extra, interlace=1,
              scanlines=adam7(6, 5, [[(i,) for i in r] for r in idx], 2, 1, 1)), [pal[i] + (255,) for r in idx for i in r]))

here = os.path.join(os.path.dirname(os.path.abspath(__file__)), "Png")
os.makedirs(here, exist_ok=True)
for name, data, pixels in cases:
    with open(os.path.join(here, name + ".png"), "wb") as f:
        f.write(data)
    print('        { "%s", "%s" },' % (name, bytes(c for p in pixels for c in p).hex()))
