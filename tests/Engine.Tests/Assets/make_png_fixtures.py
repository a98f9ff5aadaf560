#!/usr/bin/env python3
"""Writes the tiny PNG fixtures of PngCodecTests, filtered and packed here (not by our encoder).

Prints one C# entry per image: name, base64 PNG, expected RGBA as hex."""
import base64, random, struct, zlib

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

def png(w, h, depth, ctype, rows, bpp, filters, extra=b""):
    ihdr = struct.pack(">IIBBBBB", w, h, depth, ctype, 0, 0, 0)
    data = zlib.compress(filt(rows, bpp, filters), 9)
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

for name, data, pixels in cases:
    print('        { "%s", "%s", "%s" },' % (name, base64.b64encode(data).decode(), bytes(c for p in pixels for c in p).hex()))
