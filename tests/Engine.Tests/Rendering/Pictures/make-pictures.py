#!/usr/bin/env python3
"""Writes the picture corpus the decoder is checked against, and each picture's reference pixels.

PNG files come from the small encoder below (every colour type at every bit depth it allows, palettes,
tRNS, Adam7, all five row filters, odd sizes, pixel data split over several IDAT chunks, no gAMA). JPEG,
WebP and GIF files are made from one PNG with ImageMagick and cwebp. The reference pixels are ImageMagick's
decode of each file (libwebp's dwebp for WebP) as 8-bit RGBA (first frame), gzip-compressed, listed in reference.tsv with the size and
whether the kind is lossy (JPEG, lossy WebP: decoders may differ a little there).

Run from this folder: python3 make-pictures.py   (needs Debian's imagemagick and webp)
"""

import gzip
import os
import struct
import subprocess
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "corpus")

ADAM7 = [(0, 0, 8, 8), (0, 4, 8, 8), (4, 0, 8, 4), (0, 2, 4, 4), (2, 0, 4, 2), (0, 1, 2, 2), (1, 0, 2, 1)]
CHANNELS = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}


def chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)


def sample(x, y, c, depth, seed):
    """A value that walks the whole range of the depth across the picture."""
    top = (1 << depth) - 1
    v = (x * (3 + c * 5) + y * (7 + c * 3) + seed * 11 + c * 29) * (1 if depth < 8 else 37 if depth == 16 else 9)
    v ^= (x * y * 13) if depth == 16 else 0
    return v % (top + 1)


def pack_row(values, depth):
    if depth == 8:
        return bytes(values)
    if depth == 16:
        return b"".join(struct.pack(">H", v) for v in values)
    out = bytearray()
    per = 8 // depth
    for i in range(0, len(values), per):
        b = 0
        group = values[i:i + per]
        for j, v in enumerate(group):
            b |= v << (8 - depth * (j + 1))
        out.append(b)
    return bytes(out)


def paeth(a, b, c):
    p = a + b - c
    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
    return a if pa <= pb and pa <= pc else b if pb <= pc else c


def filter_rows(rows, bpp):
    out = bytearray()
    prev = bytes(len(rows[0])) if rows else b""
    for y, row in enumerate(rows):
        kind = y % 5
        out.append(kind)
        for i, v in enumerate(row):
            a = row[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            pred = [0, a, b, (a + b) >> 1, paeth(a, b, c)][kind]
            out.append((v - pred) & 0xFF)
        prev = row
    return bytes(out)


def png(width, height, colour, depth, interlace=False, palette=None, trns=None, seed=0, values=None):
    """values(x, y) -> tuple of samples; by default the walking pattern."""
    channels = CHANNELS[colour]
    bpp = max(1, channels * depth // 8)
    if values is None:
        def values(x, y):
            return tuple(sample(x, y, c, depth, seed) for c in range(channels))

    def image_rows(xs, ys):
        return [pack_row([s for x in xs for s in values(x, y)], depth) for y in ys]

    if interlace:
        raw = b""
        for sy, sx, dy, dx in ADAM7:
            xs = range(sx, width, dx)
            ys = range(sy, height, dy)
            if len(xs) and len(ys):
                raw += filter_rows(image_rows(xs, ys), bpp)
    else:
        raw = filter_rows(image_rows(range(width), range(height)), bpp)

    data = zlib.compress(raw, 9)
    parts = [data[i:i + 97] for i in range(0, len(data), 97)] or [b""]
    out = b"\x89PNG\r\n\x1a\n"
    out += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, depth, colour, 0, 0, 1 if interlace else 0))
    if palette is not None:
        out += chunk(b"PLTE", bytes(v for rgb in palette for v in rgb))
    if trns is not None:
        out += chunk(b"tRNS", trns)
    for part in parts:
        out += chunk(b"IDAT", part)
    out += chunk(b"IEND", b"")
    return out


def palette_of(n, seed):
    return [((i * 67 + seed) % 256, (i * 151 + 40) % 256, (255 - i * 29) % 256) for i in range(n)]


def pngs():
    files = {}
    sizes = [(35, 21), (1, 1), (9, 1), (1, 9), (5, 5), (33, 17)]
    for colour, depths in [(0, [1, 2, 4, 8, 16]), (2, [8, 16]), (3, [1, 2, 4, 8]), (4, [8, 16]), (6, [8, 16])]:
        for depth in depths:
            for interlace in (False, True):
                w, h = (35, 21) if not interlace else (37, 23)
                name = f"png-c{colour}-d{depth:02d}{'-adam7' if interlace else ''}.png"
                pal = palette_of(min(1 << depth, 200), depth) if colour == 3 else None
                if colour == 3:
                    n = len(pal)
                    def values(x, y, n=n):
                        return ((x * 5 + y * 3) % n,)
                    files[name] = png(w, h, colour, depth, interlace, palette=pal, values=values)
                else:
                    files[name] = png(w, h, colour, depth, interlace, seed=depth)
    # tRNS: one grey level or one colour transparent, or an alpha table for part of a palette.
    for depth in [1, 2, 4, 8, 16]:
        key = sample(0, 0, 0, depth, depth)
        files[f"png-c0-d{depth:02d}-trns.png"] = png(35, 21, 0, depth, seed=depth, trns=struct.pack(">H", key))
    for depth in [8, 16]:
        key = [sample(0, 0, c, depth, depth) for c in range(3)]
        files[f"png-c2-d{depth:02d}-trns.png"] = png(35, 21, 2, depth, seed=depth, trns=struct.pack(">HHH", *key))
        files[f"png-c2-d{depth:02d}-trns-adam7.png"] = png(37, 23, 2, depth, True, seed=depth, trns=struct.pack(">HHH", *key))
    for depth in [1, 2, 4, 8]:
        pal = palette_of(min(1 << depth, 200), depth)
        alphas = bytes((i * 97) % 256 for i in range(max(1, len(pal) // 2 + 1)))
        n = len(pal)
        files[f"png-c3-d{depth:02d}-trns.png"] = png(35, 21, 3, depth, palette=pal, trns=alphas,
                                                     values=lambda x, y, n=n: ((x * 5 + y * 3) % n,))
    # Odd sizes, where Adam7 leaves passes empty and sub-byte rows end part-way through a byte.
    for w, h in sizes[1:]:
        files[f"png-c6-d08-{w}x{h}-adam7.png"] = png(w, h, 6, 8, True, seed=w + h)
        files[f"png-c0-d01-{w}x{h}.png"] = png(w, h, 0, 1, seed=w)
        files[f"png-c3-d04-{w}x{h}-adam7.png"] = png(w, h, 3, 4, True, palette=palette_of(16, 4),
                                                     values=lambda x, y: ((x + 2 * y) % 16,))
    return files


def run(*args):
    subprocess.run(args, check=True, cwd=OUT)


def others():
    """JPEG, WebP and GIF made from one RGBA picture; returns {name: lossy}."""
    source = "source-rgba.png"

    def rgba(x, y):
        return ((x * 4) % 256, (y * 5) % 256, ((x + y) * 3) % 256, 255 if (x // 8 + y // 8) % 3 else (x * 9) % 256)

    with open(os.path.join(OUT, source), "wb") as f:
        f.write(png(61, 45, 6, 8, values=rgba))
    made = {}
    for name, lossy, args in [
        ("jpeg-baseline.jpg", True, ["-quality", "90"]),
        ("jpeg-progressive.jpg", True, ["-quality", "90", "-interlace", "JPEG"]),
        ("jpeg-grey.jpg", True, ["-quality", "90", "-colorspace", "Gray"]),
        ("jpeg-cmyk.jpg", True, ["-quality", "90", "-colorspace", "CMYK"]),
        ("jpeg-444.jpg", True, ["-quality", "90", "-sampling-factor", "4:4:4"]),
        ("jpeg-420-odd.jpg", True, ["-quality", "90", "-sampling-factor", "4:2:0", "-crop", "33x17+0+0", "+repage"]),
        ("gif-plain.gif", False, ["-alpha", "off", "-colors", "64"]),
        ("gif-transparent.gif", False, ["-colors", "64"]),
        ("gif-interlaced.gif", False, ["-alpha", "off", "-colors", "32", "-interlace", "GIF"]),
    ]:
        run("convert", source, "-strip", *args, name)
        made[name] = lossy
    run("convert", "-delay", "10", source, "-strip", "-colors", "64", "(", source, "-strip", "-negate", "-colors", "64", ")", "gif-animated.gif")
    made["gif-animated.gif"] = False
    run("cwebp", "-quiet", "-q", "80", source, "-o", "webp-lossy.webp")
    made["webp-lossy.webp"] = True
    run("cwebp", "-quiet", "-lossless", source, "-o", "webp-lossless.webp")
    made["webp-lossless.webp"] = False
    run("cwebp", "-quiet", "-q", "80", "-noalpha", source, "-o", "webp-lossy-opaque.webp")
    made["webp-lossy-opaque.webp"] = True
    os.remove(os.path.join(OUT, source))
    return made


def reference(name):
    """The reference decoder's 8-bit RGBA of the first frame, and its size."""
    # dwebp is libwebp's own decoder; the ImageMagick here reads WebP through an older libwebp.
    if name.endswith(".webp"):
        pam = subprocess.run(["dwebp", "-quiet", "-pam", name, "-o", "-"], check=True, cwd=OUT, capture_output=True).stdout
        header, _, body = pam.partition(b"ENDHDR\n")
        fields = dict(line.split(b" ", 1) for line in header.splitlines()[1:])
        return int(fields[b"WIDTH"]), int(fields[b"HEIGHT"]), body
    size = subprocess.run(["identify", "-format", "%w %h", name + "[0]"], check=True, cwd=OUT, capture_output=True).stdout
    w, h = (int(v) for v in size.split())
    # Taken at 16 bits and brought to 8 by keeping each sample's top byte, as the game's decoder (and libpng's
    # strip to 8 bits) does; ImageMagick's own step to 8 bits divides by 257 and so differs by one now and then.
    wide = subprocess.run(["convert", name + "[0]", "-colorspace", "sRGB", "-depth", "16", "rgba:-"],
                          check=True, cwd=OUT, capture_output=True).stdout
    pixels = bytes(v >> 8 for (v,) in struct.iter_unpack("<H", wide))
    return w, h, pixels


def main():
    os.makedirs(OUT, exist_ok=True)
    for old in os.listdir(OUT):
        os.remove(os.path.join(OUT, old))
    kinds = {}
    for name, data in pngs().items():
        with open(os.path.join(OUT, name), "wb") as f:
            f.write(data)
        kinds[name] = False
    kinds.update(others())
    lines = ["file\twidth\theight\tlossy"]
    for name in sorted(kinds):
        w, h, pixels = reference(name)
        assert len(pixels) == w * h * 4, name
        with gzip.GzipFile(os.path.join(OUT, name + ".rgba.gz"), "wb", mtime=0) as f:
            f.write(pixels)
        lines.append(f"{name}\t{w}\t{h}\t{'lossy' if kinds[name] else 'exact'}")
    with open(os.path.join(OUT, "reference.tsv"), "w") as f:
        f.write("\n".join(lines) + "\n")
    print(f"{len(kinds)} pictures")


if __name__ == "__main__":
    main()
