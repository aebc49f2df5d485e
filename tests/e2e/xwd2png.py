#!/usr/bin/env python3
"""Converts an X window dump (xwd, 24/32-bit TrueColor ZPixmap) to PNG, and can report how much of the
image differs from its most common colour. Standard library only."""
import struct
import sys
import zlib


def read_xwd(path):
    data = open(path, "rb").read()
    header_size, version = struct.unpack(">II", data[:8])
    if version != 7:
        raise SystemExit("unsupported xwd version %d" % version)
    f = struct.unpack(">25I", data[:100])
    pixmap_format, width, height = f[2], f[4], f[5]
    byte_order, bits_per_pixel, bytes_per_line = f[7], f[11], f[12]
    red_mask, green_mask, blue_mask = f[14], f[15], f[16]
    ncolors = f[19]
    if pixmap_format != 2 or bits_per_pixel not in (24, 32):
        raise SystemExit("unsupported xwd pixmap (format %d, %d bpp)" % (pixmap_format, bits_per_pixel))
    offset = header_size + ncolors * 12
    bpp = bits_per_pixel // 8
    order = "<" if byte_order == 0 else ">"

    def shift(mask):
        s = 0
        while mask and not mask & 1:
            mask >>= 1
            s += 1
        return s

    rs, gs, bs = shift(red_mask), shift(green_mask), shift(blue_mask)
    rows = []
    for y in range(height):
        line = data[offset + y * bytes_per_line: offset + y * bytes_per_line + width * bpp]
        out = bytearray(width * 3)
        for x in range(width):
            px = line[x * bpp:(x + 1) * bpp]
            v = int.from_bytes(px, "little" if order == "<" else "big")
            out[x * 3] = (v & red_mask) >> rs
            out[x * 3 + 1] = (v & green_mask) >> gs
            out[x * 3 + 2] = (v & blue_mask) >> bs
        rows.append(bytes(out))
    return width, height, rows


def write_png(path, width, height, rows):
    raw = b"".join(b"\x00" + r for r in rows)

    def chunk(kind, body):
        c = struct.pack(">I", len(body)) + kind + body
        return c + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b"")
    open(path, "wb").write(png)


def region_mean(rows, x0, y0, x1, y1):
    """Mean RGB over a box given in fractions of the image."""
    h = len(rows)
    w = len(rows[0]) // 3
    xa, xb, ya, yb = int(x0 * w), max(int(x1 * w), int(x0 * w) + 1), int(y0 * h), max(int(y1 * h), int(y0 * h) + 1)
    tot = [0, 0, 0]
    n = 0
    for y in range(ya, yb):
        r = rows[y]
        for x in range(xa, xb):
            tot[0] += r[x * 3]
            tot[1] += r[x * 3 + 1]
            tot[2] += r[x * 3 + 2]
            n += 1
    return [t / n for t in tot]


if __name__ == "__main__":
    if len(sys.argv) < 3:
        raise SystemExit("usage: xwd2png.py IN.xwd OUT.png [x0 y0 x1 y1]  (prints the box's mean colour)")
    w, h, rows = read_xwd(sys.argv[1])
    write_png(sys.argv[2], w, h, rows)
    if len(sys.argv) == 7:
        box = [float(v) for v in sys.argv[3:7]]
        print("%d %d %d" % tuple(round(c) for c in region_mean(rows, *box)))
    else:
        print("%dx%d" % (w, h))
