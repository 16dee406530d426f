"""Draws the four disaster icons (128x128 RGBA PNG) with a tiny supersampled rasteriser; no imaging library needed."""
import math, struct, zlib, os

S = 128
SS = 3  # supersampling per axis

def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)
    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", S, S, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    open(path, "wb").write(data)

def inside_poly(x, y, pts):
    c = False
    j = len(pts) - 1
    for i in range(len(pts)):
        xi, yi = pts[i]; xj, yj = pts[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi + 1e-9) + xi:
            c = not c
        j = i
    return c

def render(shapes):
    rows = []
    for py in range(S):
        row = []
        for px in range(S):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    x = (px + (sx + 0.5) / SS) / S
                    y = (py + (sy + 0.5) / SS) / S
                    col = None
                    for test, color in shapes:
                        if test(x, y):
                            col = color
                    if col:
                        a = col[3] / 255
                        for k in range(3):
                            acc[k] += col[k] * a
                        acc[3] += a
            n = SS * SS
            a = acc[3] / n
            if a > 0:
                row += [int(acc[0] / acc[3]), int(acc[1] / acc[3]), int(acc[2] / acc[3]), int(a * 255)]
            else:
                row += [0, 0, 0, 0]
        rows.append(row)
    return rows

circle = lambda cx, cy, r: (lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r)
ellipse = lambda cx, cy, rx, ry: (lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1)
poly = lambda pts: (lambda x, y: inside_poly(x, y, pts))

def wave(x, y):
    top = 0.55 + 0.12 * math.sin(x * 9.0 + 0.6)
    return y >= top and (x - 0.5) ** 2 + (y - 0.5) ** 2 <= 0.47 ** 2

icons = {
    "tsunami": [
        (circle(0.5, 0.5, 0.47), (227, 242, 253, 255)),
        (ellipse(0.45, 0.5, 0.34, 0.3), (30, 136, 229, 255)),
        (ellipse(0.6, 0.43, 0.2, 0.17), (227, 242, 253, 255)),
        (wave, (21, 101, 192, 255)),
        (ellipse(0.33, 0.27, 0.13, 0.07), (255, 255, 255, 255)),
    ],
    "volcano": [
        (circle(0.5, 0.5, 0.47), (255, 243, 224, 255)),
        (poly([(0.12, 0.88), (0.4, 0.35), (0.6, 0.35), (0.88, 0.88)]), (93, 64, 55, 255)),
        (poly([(0.4, 0.35), (0.6, 0.35), (0.56, 0.5), (0.5, 0.44), (0.44, 0.52)]), (255, 87, 34, 255)),
        (circle(0.5, 0.22, 0.09), (255, 112, 67, 255)),
        (circle(0.36, 0.14, 0.05), (255, 167, 38, 255)),
        (circle(0.64, 0.16, 0.05), (255, 167, 38, 255)),
    ],
    "tornado": [
        (circle(0.5, 0.5, 0.47), (236, 239, 241, 255)),
    ] + [
        (ellipse(0.5 + 0.04 * math.sin(i * 1.4), 0.18 + i * 0.11, 0.36 - i * 0.045, 0.045), (96 + i * 8, 110 + i * 8, 120 + i * 8, 255))
        for i in range(7)
    ],
    "lightning": [
        (circle(0.5, 0.5, 0.47), (55, 71, 79, 255)),
        (ellipse(0.5, 0.3, 0.3, 0.14), (120, 144, 156, 255)),
        (ellipse(0.36, 0.27, 0.15, 0.11), (144, 164, 174, 255)),
        (poly([(0.52, 0.36), (0.36, 0.62), (0.48, 0.62), (0.4, 0.88), (0.66, 0.54), (0.53, 0.54), (0.62, 0.36)]), (255, 235, 59, 255)),
    ],
}

out = os.path.join(os.path.dirname(__file__), "..", "src", "DisasterGame", "content", "icons")
os.makedirs(out, exist_ok=True)
for name, shapes in icons.items():
    png(os.path.join(out, name + ".png"), render(shapes))
    print("wrote", name)
