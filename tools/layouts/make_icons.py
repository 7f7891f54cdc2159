#!/usr/bin/env python3
"""Draws the screens' small icons (128 x 128 RGBA PNG) into src/Quill/assets/Icons (and the white, tintable star of
src/Quill/assets/UI/Icons). Standard library only. With --check it writes nothing and fails when a shipped icon's
pixels are not what the drawing below makes."""
import math, os, struct, sys, zlib

SIZE, SS = 128, 4
ASSETS = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Quill", "assets"))
OUT = os.path.join(ASSETS, "Icons")
UI_OUT = os.path.join(ASSETS, "UI", "Icons")
CHECK = "--check" in sys.argv[1:]
STALE = []


def png_pixels(path):
    """The filtered scanlines of a PNG written by this script (its IDAT chunks, inflated); None when unreadable."""
    try:
        with open(path, "rb") as f:
            data = f.read()
    except OSError:
        return None
    pos, idat = 8, b""
    while pos + 8 <= len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        if kind == b"IDAT":
            idat += data[pos + 8:pos + 8 + length]
        pos += 12 + length
    try:
        return zlib.decompress(idat)
    except zlib.error:
        return None
INK = (0x2D, 0x2A, 0x4A)


def poly_inside(px, py, pts):
    inside = False
    j = len(pts) - 1
    for i in range(len(pts)):
        xi, yi = pts[i]; xj, yj = pts[j]
        if (yi > py) != (yj > py) and px < (xj - xi) * (py - yi) / (yj - yi) + xi:
            inside = not inside
        j = i
    return inside


class Canvas:
    def __init__(self):
        self.shapes = []

    def add(self, fn, colour):
        self.shapes.append((fn, colour))

    def circle(self, cx, cy, r, colour):
        self.add(lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r, colour)

    def ring(self, cx, cy, r0, r1, colour, a0=None, a1=None):
        def f(x, y):
            d = (x - cx) ** 2 + (y - cy) ** 2
            if not (r0 * r0 <= d <= r1 * r1):
                return False
            if a0 is None:
                return True
            a = math.degrees(math.atan2(cy - y, x - cx)) % 360
            return a0 <= a <= a1 if a0 <= a1 else (a >= a0 or a <= a1)
        self.add(f, colour)

    def rect(self, x0, y0, x1, y1, colour, r=0):
        def f(x, y):
            if not (x0 <= x <= x1 and y0 <= y <= y1):
                return False
            if r <= 0:
                return True
            cx = min(max(x, x0 + r), x1 - r); cy = min(max(y, y0 + r), y1 - r)
            return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
        self.add(f, colour)

    def poly(self, pts, colour):
        self.add(lambda x, y: poly_inside(x, y, pts), colour)

    def line(self, x0, y0, x1, y1, w, colour):
        def f(x, y):
            dx, dy = x1 - x0, y1 - y0
            t = max(0, min(1, ((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy)))
            return (x - x0 - t * dx) ** 2 + (y - y0 - t * dy) ** 2 <= (w / 2) ** 2
        self.add(f, colour)

    def save(self, name, folder=None):
        rows = []
        for y in range(SIZE):
            row = bytearray([0])
            for x in range(SIZE):
                acc = [0, 0, 0, 0]
                for sy in range(SS):
                    for sx in range(SS):
                        px, py = x + (sx + 0.5) / SS, y + (sy + 0.5) / SS
                        colour = None
                        for fn, c in self.shapes:
                            if fn(px, py):
                                colour = c
                        if colour is not None and colour != "clear":
                            acc[0] += colour[0]; acc[1] += colour[1]; acc[2] += colour[2]; acc[3] += 255
                n = SS * SS
                a = acc[3] // n
                if a:
                    row += bytes([acc[0] * 255 // acc[3], acc[1] * 255 // acc[3], acc[2] * 255 // acc[3], a])
                else:
                    row += bytes(4)
            rows.append(bytes(row))
        pixels = b"".join(rows)
        path = os.path.join(folder or OUT, name + ".png")
        if CHECK:
            # the pixels, not the file's bytes: another zlib may pack the same picture differently
            if png_pixels(path) != pixels:
                STALE.append(os.path.relpath(path, ASSETS))
            return
        raw = zlib.compress(pixels, 9)
        def chunk(t, d):
            return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(png)


def speaker(c, colour):
    c.rect(22, 48, 46, 80, colour, 6)
    c.poly([(40, 50), (70, 26), (70, 102), (40, 78)], colour)


def sound_on():
    c = Canvas(); speaker(c, INK)
    c.ring(70, 64, 14, 22, INK, 300, 60)
    c.ring(70, 64, 30, 38, INK, 305, 55)
    c.save("sound_on")


def sound_off():
    c = Canvas(); speaker(c, (0x8A, 0x86, 0xA6))
    c.line(82, 46, 110, 82, 10, (0xE8, 0x5A, 0x5A)); c.line(110, 46, 82, 82, 10, (0xE8, 0x5A, 0x5A))
    c.save("sound_off")


def gear():
    c = Canvas()
    for k in range(8):
        a = k * math.pi / 4
        cx, cy = 64 + 42 * math.cos(a), 64 + 42 * math.sin(a)
        c.line(64, 64, cx, cy, 22, INK)
    c.circle(64, 64, 38, INK)
    c.circle(64, 64, 16, "clear")
    c.save("gear")


def bag():
    c = Canvas(); c.ring(64, 44, 18, 26, INK, 0, 180)
    c.rect(20, 44, 108, 112, (0xFF, 0x7A, 0x59), 14)
    c.circle(46, 60, 5, INK); c.circle(82, 60, 5, INK)
    c.save("bag")


def trophy():
    gold, dark = (0xFF, 0xC9, 0x3C), (0xD9, 0x9A, 0x1E)
    c = Canvas()
    c.ring(30, 48, 10, 18, dark); c.ring(98, 48, 10, 18, dark)
    c.poly([(30, 22), (98, 22), (92, 62), (64, 82), (36, 62)], gold)
    c.rect(56, 78, 72, 98, dark)
    c.rect(36, 96, 92, 112, gold, 6)
    c.save("trophy")


def share():
    c = Canvas(); teal = (0x4F, 0xB0, 0xC6)
    c.line(40, 64, 88, 36, 10, INK); c.line(40, 64, 88, 92, 10, INK)
    c.circle(40, 64, 18, teal); c.circle(88, 36, 16, teal); c.circle(88, 92, 16, teal)
    c.save("share")


def help_icon():
    c = Canvas(); c.circle(64, 64, 52, (0x4F, 0xB0, 0xC6))
    c.ring(64, 48, 12, 24, (255, 255, 255), 330, 180)
    c.line(76, 62, 64, 74, 12, (255, 255, 255)); c.line(64, 74, 64, 82, 12, (255, 255, 255))
    c.circle(64, 98, 7, (255, 255, 255))
    c.save("help")


def music():
    c = Canvas()
    c.circle(42, 94, 16, INK); c.circle(94, 82, 16, INK)
    c.rect(52, 26, 60, 94, INK); c.rect(104, 16, 112, 82, INK)
    c.poly([(52, 26), (112, 14), (112, 34), (52, 46)], INK)
    c.save("music")


def close():
    c = Canvas()
    c.line(38, 38, 90, 90, 14, INK); c.line(90, 38, 38, 90, 14, INK)
    c.save("close")


def star_points(cx, cy, r0, r1):
    return [(cx + (r1 if k % 2 == 0 else r0) * math.sin(k * math.pi / 5), cy - (r1 if k % 2 == 0 else r0) * math.cos(k * math.pi / 5)) for k in range(10)]


def star():
    # white, so that the screens tint it
    c = Canvas(); c.poly(star_points(64, 68, 24, 56), (255, 255, 255))
    c.save("star", UI_OUT)


def skip():
    c = Canvas(); teal = (0x4F, 0xB0, 0xC6)
    for x in (34, 66):
        c.poly([(x, 30), (x + 14, 30), (x + 40, 64), (x + 14, 98), (x, 98), (x + 26, 64)], teal)
    c.save("skip")


def new_words():
    c = Canvas(); orange = (0xFF, 0x7A, 0x59)
    c.poly(star_points(64, 68, 24, 56), orange)
    c.save("new_words")


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for f in (sound_on, sound_off, gear, bag, trophy, share, help_icon, music, close, star, skip, new_words):
        f()
    for path in STALE:
        print(f"{path}: not what tools/layouts/make_icons.py draws (run it; change the drawing, not the picture)", file=sys.stderr)
    sys.exit(1 if STALE else 0)
