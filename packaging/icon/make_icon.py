#!/usr/bin/env python3
"""
Draws the game's icon: a white quill on an orange rounded square, its ink nib finishing a doodle. Writes
png/quill-<size>.png at the sizes desktops ask for (16 to 512), quill.ico (Windows, PNG entries) and quill.icns
(macOS, PNG entries) beside this script. Small sizes leave out the doodle and thicken the lines so they stay legible.
Standard library only; run it after changing the drawing.
"""
import math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SIZES = (16, 24, 32, 48, 64, 128, 256, 512)
ORANGE, DEEP, WHITE, INK, GOLD = (0xFF, 0x7A, 0x59), (0xE8, 0x5F, 0x3F), (0xFF, 0xFF, 0xFF), (0x2D, 0x2A, 0x4A), (0xFF, 0xC9, 0x3C)

NIB, TOP = (0.38, 0.64), (0.84, 0.17)


def rounded_square(inset, radius):
    lo, hi = inset, 1 - inset
    def inside(x, y):
        if not (lo <= x <= hi and lo <= y <= hi):
            return False
        cx = min(max(x, lo + radius), hi - radius); cy = min(max(y, lo + radius), hi - radius)
        return (x - cx) ** 2 + (y - cy) ** 2 <= radius * radius
    return (lo, lo, hi, hi), inside


def axis(x, y):
    """(u, v): position along the quill from nib (0) to top (1), and signed distance across it."""
    ax, ay = TOP[0] - NIB[0], TOP[1] - NIB[1]
    length = math.hypot(ax, ay)
    dx, dy = x - NIB[0], y - NIB[1]
    return (dx * ax + dy * ay) / (length * length), (dx * -ay + dy * ax) / length


def vane(scale):
    def inside(x, y):
        u, v = axis(x, y)
        if not (0.2 <= u <= 1.0):
            return False
        w = 0.15 * scale * math.sin(math.pi * (u - 0.2) / 0.8) ** 0.65
        return -0.8 * w <= v <= w
    return (0.2, 0.05, 0.95, 0.8), inside


def shaft(width):
    def inside(x, y):
        u, v = axis(x, y)
        return 0.12 <= u <= 0.97 and abs(v) <= width / 2
    return (0.2, 0.1, 0.9, 0.8), inside


def nib(width):
    def inside(x, y):
        u, v = axis(x, y)
        return 0.0 <= u <= 0.2 and abs(v) <= width * u / 0.2
    return (0.2, 0.55, 0.45, 0.8), inside


def notch(u0, side, width):
    """A cut in the vane, slanting towards the top, as real feathers have."""
    def inside(x, y):
        u, v = axis(x, y)
        t = v * side
        return 0.02 < t < 0.2 and abs(u - (u0 + t * 0.6)) <= width / 2
    return (0.0, 0.0, 1.0, 1.0), inside


def stroke(points, width):
    """A polyline with round joins, as a union of capsules."""
    xs, ys = [p[0] for p in points], [p[1] for p in points]
    pad = width
    r2 = (width / 2) ** 2
    segments = list(zip(points, points[1:]))
    def inside(x, y):
        for (x0, y0), (x1, y1) in segments:
            dx, dy = x1 - x0, y1 - y0
            t = max(0.0, min(1.0, ((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy)))
            if (x - x0 - t * dx) ** 2 + (y - y0 - t * dy) ** 2 <= r2:
                return True
        return False
    return (min(xs) - pad, min(ys) - pad, max(xs) + pad, max(ys) + pad), inside


def doodle():
    """A wavy line that ends at the nib: the drawing being made."""
    pts = []
    x0, y0 = 0.14, 0.80
    for i in range(49):
        s = i / 48
        x = x0 + (NIB[0] - x0) * s
        y = y0 + (NIB[1] - y0) * s * s - 0.06 * math.sin(2 * math.pi * 1.5 * s) * (1 - s)
        pts.append((x, y))
    return stroke(pts, 0.035)


def shapes(size):
    small = size <= 32
    out = [(rounded_square(0.03, 0.2), ORANGE)]
    if not small:
        out.append((doodle(), INK))
    out.append((vane(1.25 if small else 1.0), WHITE))
    if not small:
        for u0, side in ((0.45, 1), (0.62, -1), (0.75, 1)):
            out.append((notch(u0, side, 0.018), ORANGE))
    out.append((shaft(0.05 if small else 0.022), GOLD if not small else DEEP))
    out.append((nib(0.06 if small else 0.04), INK))
    return out


def render(size):
    ss = 4 if size <= 64 else 2
    drawn = shapes(size)
    rows = []
    for py in range(size):
        row = bytearray([0])
        for px in range(size):
            acc = [0, 0, 0, 0]
            for sy in range(ss):
                for sx in range(ss):
                    x, y = (px + (sx + 0.5) / ss) / size, (py + (sy + 0.5) / ss) / size
                    colour = None
                    for (bbox, inside), c in drawn:
                        if bbox[0] <= x <= bbox[2] and bbox[1] <= y <= bbox[3] and inside(x, y):
                            colour = c
                    if colour is not None:
                        acc[0] += colour[0]; acc[1] += colour[1]; acc[2] += colour[2]; acc[3] += 255
            a = acc[3] // (ss * ss)
            row += bytes([acc[0] * 255 // acc[3], acc[1] * 255 // acc[3], acc[2] * 255 // acc[3], a]) if a else bytes(4)
        rows.append(bytes(row))
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b""))


def write_ico(pngs, path):
    sizes = [s for s in (16, 24, 32, 48, 64, 128, 256) if s in pngs]
    header = struct.pack("<HHH", 0, 1, len(sizes))
    offset = 6 + 16 * len(sizes)
    entries, blobs = b"", b""
    for s in sizes:
        data = pngs[s]
        entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    with open(path, "wb") as f:
        f.write(header + entries + blobs)


def write_icns(pngs, path):
    body = b""
    for tag, s in ((b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512)):
        body += tag + struct.pack(">I", 8 + len(pngs[s])) + pngs[s]
    with open(path, "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)


if __name__ == "__main__":
    os.makedirs(os.path.join(HERE, "png"), exist_ok=True)
    pngs = {}
    for s in SIZES:
        pngs[s] = render(s)
        with open(os.path.join(HERE, "png", f"quill-{s}.png"), "wb") as f:
            f.write(pngs[s])
    write_ico(pngs, os.path.join(HERE, "quill.ico"))
    write_icns(pngs, os.path.join(HERE, "quill.icns"))
