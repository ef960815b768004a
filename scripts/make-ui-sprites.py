#!/usr/bin/env python3
"""Draws the viewer's control sprites and toolbar icons as PNG files from simple vector shapes.

Icons are white glyphs on transparent ground (the UI tints them); control sprites are rounded
frames drawn for 9-slice scaling. Run from the repository root; writes src/Viewer/Resources/Sprites.
"""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Viewer", "Resources", "Sprites")
SS = 4  # supersampling per axis
ONLY_CONTROLS = False


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[(0.0, 0.0, 0.0, 0.0) for _ in range(w)] for _ in range(h)]

    def blend(self, x, y, rgb, a):
        if a <= 0 or x < 0 or y < 0 or x >= self.w or y >= self.h:
            return
        r0, g0, b0, a0 = self.px[y][x]
        ao = a + a0 * (1 - a)
        if ao <= 0:
            return
        r = (rgb[0] * a + r0 * a0 * (1 - a)) / ao
        g = (rgb[1] * a + g0 * a0 * (1 - a)) / ao
        b = (rgb[2] * a + b0 * a0 * (1 - a)) / ao
        self.px[y][x] = (r, g, b, ao)

    def shape(self, inside, rgb=(1, 1, 1), alpha=1.0, bbox=None):
        """Fills where inside(x, y) holds (coordinates in pixels, y down), antialiased by supersampling."""
        x0, y0, x1, y1 = bbox or (0, 0, self.w, self.h)
        x0, y0 = max(0, int(x0) - 1), max(0, int(y0) - 1)
        x1, y1 = min(self.w, int(math.ceil(x1)) + 1), min(self.h, int(math.ceil(y1)) + 1)
        for y in range(y0, y1):
            for x in range(x0, x1):
                n = 0
                for sy in range(SS):
                    for sx in range(SS):
                        if inside(x + (sx + 0.5) / SS, y + (sy + 0.5) / SS):
                            n += 1
                if n:
                    self.blend(x, y, rgb, alpha * n / (SS * SS))

    def save(self, path):
        raw = bytearray()
        for row in self.px:
            raw.append(0)
            for r, g, b, a in row:
                raw += bytes((int(r * 255 + 0.5), int(g * 255 + 0.5), int(b * 255 + 0.5), int(a * 255 + 0.5)))
        def chunk(t, d):
            c = struct.pack(">I", len(d)) + t + d
            return c + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png)


# ---- shape tests -------------------------------------------------------------------------------
def rrect(x0, y0, x1, y1, r):
    def f(x, y):
        if x < x0 or x > x1 or y < y0 or y > y1:
            return False
        cx = min(max(x, x0 + r), x1 - r)
        cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return f

def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def ring(cx, cy, r, w):
    return lambda x, y: (r - w / 2) ** 2 <= (x - cx) ** 2 + (y - cy) ** 2 <= (r + w / 2) ** 2

def seg_dist(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    l = dx * dx + dy * dy
    t = 0 if l == 0 else max(0, min(1, ((px - ax) * dx + (py - ay) * dy) / l))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)

def line(ax, ay, bx, by, w):
    return lambda x, y: seg_dist(x, y, ax, ay, bx, by) <= w / 2

def polyline(pts, w, closed=False):
    segs = list(zip(pts, pts[1:] + (pts[:1] if closed else [])))
    return lambda x, y: any(seg_dist(x, y, a[0], a[1], b[0], b[1]) <= w / 2 for a, b in segs)

def polygon(pts):
    def f(x, y):
        inside = False
        n = len(pts)
        for i in range(n):
            x0, y0 = pts[i]; x1, y1 = pts[(i + 1) % n]
            if (y0 > y) != (y1 > y) and x < (x1 - x0) * (y - y0) / (y1 - y0) + x0:
                inside = not inside
        return inside
    return f

def arc(cx, cy, r, w, a0, a1):
    """Stroke of a circle between two angles (degrees, counter-clockwise from +x, y up)."""
    def f(x, y):
        d = math.hypot(x - cx, y - cy)
        if abs(d - r) > w / 2:
            return False
        a = math.degrees(math.atan2(-(y - cy), x - cx)) % 360
        lo, hi = a0 % 360, a1 % 360
        return lo <= a <= hi if lo <= hi else (a >= lo or a <= hi)
    return f

def union(*fs):
    return lambda x, y: any(f(x, y) for f in fs)

def minus(f, g):
    return lambda x, y: f(x, y) and not g(x, y)


W = (1, 1, 1)
S = 64  # icon size
LW = 5  # icon stroke width


def icon(name, *shapes):
    c = Canvas(S, S)
    for s in shapes:
        if isinstance(s, tuple):
            c.shape(s[0], alpha=s[1])
        else:
            c.shape(s)
    c.save(os.path.join(OUT, name + ".png"))


def arrow_head(tx, ty, dx, dy, size=9):
    # a filled triangle pointing along (dx, dy) with its tip at (tx, ty)
    l = math.hypot(dx, dy); dx /= l; dy /= l
    bx, by = tx - dx * size, ty - dy * size
    return polygon([(tx, ty), (bx - dy * size * 0.7, by + dx * size * 0.7), (bx + dy * size * 0.7, by - dx * size * 0.7)])


def cube(cx, cy, s, fill_face=None):
    """Isometric cube outline; fill_face 'top'|'front'|'right'|'left'|'back'|'bottom' highlights a face."""
    h = s * 0.5
    top = [(cx, cy - s), (cx + s * 0.87, cy - h), (cx, cy), (cx - s * 0.87, cy - h)]
    left = [(cx - s * 0.87, cy - h), (cx, cy), (cx, cy + s), (cx - s * 0.87, cy + h)]
    right = [(cx, cy), (cx + s * 0.87, cy - h), (cx + s * 0.87, cy + h), (cx, cy + s)]
    shapes = []
    faces = {"top": top, "front": left, "right": right, "left": left, "back": right, "bottom": top}
    if fill_face:
        shapes.append((polygon(faces[fill_face]), 0.75))
    shapes.append(polyline(top, 3.5, True))
    shapes.append(polyline(left, 3.5, True))
    shapes.append(polyline(right, 3.5, True))
    return shapes


def controls():
    # Frame of buttons, fields, boxes: white with a soft grey edge, 9-sliced.
    c = Canvas(32, 32)
    c.shape(rrect(0.5, 0.5, 31.5, 31.5, 4.5), rgb=(0.72, 0.72, 0.72))
    c.shape(rrect(1.5, 1.5, 30.5, 30.5, 3.5), rgb=W)
    c.save(os.path.join(OUT, "ComponentUI", "udefUISprite.png"))
    # Tracks and list grounds: flat rounded.
    c = Canvas(32, 32)
    c.shape(rrect(0.5, 0.5, 31.5, 31.5, 7), rgb=(0.62, 0.62, 0.62))
    c.save(os.path.join(OUT, "ComponentUI", "udefBackground.png"))
    c = Canvas(32, 32)
    c.shape(rrect(0.5, 0.5, 31.5, 31.5, 6), rgb=W)
    c.save(os.path.join(OUT, "ComponentUI", "udefUIMask.png"))
    if ONLY_CONTROLS:
        return
    # Tick in the accent colour.
    c = Canvas(S, S)
    c.shape(polyline([(14, 33), (27, 46), (50, 19)], 8), rgb=(0.0, 0.592, 0.757))
    c.save(os.path.join(OUT, "ComponentUI", "udefCheckmark.png"))
    c = Canvas(S, S)
    c.shape(polyline([(18, 25), (32, 39), (46, 25)], 6.5))
    c.save(os.path.join(OUT, "ComponentUI", "udefDropdownArrow.png"))
    # Knob: white disc, grey rim.
    c = Canvas(S, S)
    c.shape(circle(32, 33.5, 27), rgb=(0, 0, 0), alpha=0.25)
    c.shape(circle(32, 32, 27), rgb=(0.70, 0.70, 0.70))
    c.shape(circle(32, 32, 25), rgb=W)
    c.save(os.path.join(OUT, "ComponentUI", "udefKnob.png"))


def icons():
    icon("close_button", line(18, 18, 46, 46, 6), line(46, 18, 18, 46, 6))
    icon("select_models", rrect(8, 10, 56, 18, 2), rrect(8, 28, 56, 36, 2), rrect(8, 46, 40, 54, 2),
         polyline([(44, 49), (49, 54), (58, 42)], 4.5))
    icon("layers", polyline([(32, 10), (56, 22), (32, 34), (8, 22)], LW, True),
         polyline([(8, 32), (32, 44), (56, 32)], LW), polyline([(8, 42), (32, 54), (56, 42)], LW))
    icon("selection", polygon([(16, 8), (16, 50), (26, 40), (33, 56), (40, 53), (33, 37), (47, 37)]))
    icon("bim_info", ring(32, 32, 24, LW), circle(32, 19, 3.8), rrect(28.5, 27, 35.5, 47, 2))
    icon("hide_object", *cube(32, 33, 19), line(10, 54, 54, 10, LW))
    icon("isolate_object", *cube(32, 33, 19, "front"))
    icon("hide_cathegory", rrect(8, 10, 28, 30, 3), rrect(36, 10, 56, 30, 3), rrect(8, 36, 28, 56, 3),
         line(38, 38, 54, 54, LW), line(54, 38, 38, 54, LW))
    icon("isolate_cathegory", (rrect(8, 10, 28, 30, 3), 0.35), rrect(36, 10, 56, 30, 3), (rrect(8, 36, 28, 56, 3), 0.35),
         (rrect(36, 36, 56, 56, 3), 0.35))
    icon("reset_objects_own_visibility", arc(32, 32, 20, LW, 40, 320), arrow_head(48, 20, 4, 6, 10),
         circle(32, 32, 6))
    icon("restore_categories", arc(32, 32, 20, LW, 40, 320), arrow_head(48, 20, 4, 6, 10),
         rrect(25, 25, 39, 39, 2))
    icon("section_plane", *cube(32, 33, 17), (polygon([(6, 30), (40, 14), (58, 30), (24, 46)]), 0.6))
    # Section plane choices: the cube with the cutting plane across it, perpendicular to one axis.
    for name, dx, dy, face in (("x_axis", 0.435, -0.25, "left"), ("y_axis", -0.435, -0.25, "right"), ("z_axis", 0, 0.5, "top")):
        s0 = 19
        base = {"left": [(32 - s0 * 0.87, 33 - s0 * 0.5), (32, 33), (32, 33 + s0), (32 - s0 * 0.87, 33 + s0 * 0.5)],
                "right": [(32, 33), (32 + s0 * 0.87, 33 - s0 * 0.5), (32 + s0 * 0.87, 33 + s0 * 0.5), (32, 33 + s0)],
                "top": [(32, 33 - s0), (32 + s0 * 0.87, 33 - s0 * 0.5), (32, 33), (32 - s0 * 0.87, 33 - s0 * 0.5)]}[face]
        plane = [(x + dx * s0, y + dy * s0) for x, y in base]
        icon(name, *cube(32, 33, s0), (polygon(plane), 0.6), polyline(plane, 2.5, True))
    icon("set_view", *cube(32, 33, 20, "top"))
    icon("view_top", *cube(32, 33, 20, "top"))
    icon("view_bottom", *cube(32, 33, 20, "bottom"), line(12, 58, 52, 58, 3))
    icon("view_front", *cube(32, 33, 20, "front"))
    icon("view_back", *cube(32, 33, 20, "back"), line(58, 12, 58, 52, 3))
    icon("view_left", *cube(32, 33, 20, "left"), line(6, 12, 6, 52, 3))
    icon("view_right", *cube(32, 33, 20, "right"))
    icon("zoom_fit", polyline([(8, 22), (8, 8), (22, 8)], LW), polyline([(42, 8), (56, 8), (56, 22)], LW),
         polyline([(56, 42), (56, 56), (42, 56)], LW), polyline([(22, 56), (8, 56), (8, 42)], LW),
         rrect(22, 22, 42, 42, 3))
    icon("zoom_home", polyline([(10, 32), (32, 12), (54, 32)], LW), polyline([(17, 27), (17, 54), (47, 54), (47, 27)], LW),
         rrect(28, 38, 36, 54, 1))
    icon("zoom_rect", ring(27, 27, 15, LW), line(38, 38, 54, 54, 7),
         polyline([(6, 6), (16, 6)], 2.5), polyline([(6, 6), (6, 16)], 2.5))
    icon("orbitp", arc(32, 32, 23, LW, 200, 340), arrow_head(54, 40, 2, 6, 10), arc(32, 32, 23, LW, 20, 160),
         arrow_head(10, 24, -2, -6, 10), circle(32, 32, 6))
    icon("steps", polygon([(18, 8), (26, 8), (28, 26), (16, 26)]), circle(22, 31, 6),
         polygon([(38, 26), (46, 26), (48, 44), (36, 44)]), circle(42, 49, 6))
    icon("shadow_study", circle(32, 26, 10), *[line(32 + 15 * math.cos(a), 26 + 15 * math.sin(a),
                                                    32 + 21 * math.cos(a), 26 + 21 * math.sin(a), 4)
                                               for a in [i * math.pi / 4 for i in range(8)]],
         (polygon([(10, 54), (54, 54), (46, 60), (2, 60)]), 0.6))
    icon("quality_settings", minus(union(circle(32, 32, 18), *[
        polygon([(32 + 24 * math.cos(a - 0.22), 32 + 24 * math.sin(a - 0.22)), (32 + 24 * math.cos(a + 0.22), 32 + 24 * math.sin(a + 0.22)),
                 (32 + 15 * math.cos(a + 0.4), 32 + 15 * math.sin(a + 0.4)), (32 + 15 * math.cos(a - 0.4), 32 + 15 * math.sin(a - 0.4))])
        for a in [i * math.pi / 4 for i in range(8)]]), circle(32, 32, 8)))
    icon("share", circle(46, 14, 7), circle(18, 32, 7), circle(46, 50, 7), line(46, 14, 18, 32, 4), line(18, 32, 46, 50, 4))
    icon("fullscreen", polyline([(8, 22), (8, 8), (22, 8)], LW), polyline([(42, 8), (56, 8), (56, 22)], LW),
         polyline([(56, 42), (56, 56), (42, 56)], LW), polyline([(22, 56), (8, 56), (8, 42)], LW),
         line(14, 14, 26, 26, 4), line(50, 14, 38, 26, 4), line(50, 50, 38, 38, 4), line(14, 50, 26, 38, 4))
    icon("exit", polyline([(36, 14), (36, 8), (10, 8), (10, 56), (36, 56), (36, 50)], LW),
         line(22, 32, 54, 32, LW), arrow_head(58, 32, 1, 0, 11))
    icon("animate_play", polygon([(20, 12), (52, 32), (20, 52)]))
    icon("animate_stop", rrect(16, 16, 48, 48, 4))
    icon("ar_arrow_up", line(32, 54, 32, 20, 6), arrow_head(32, 8, 0, -1, 14))
    icon("ar_arrow_down", line(32, 10, 32, 44, 6), arrow_head(32, 56, 0, 1, 14))
    icon("ar_rotation", arc(32, 32, 21, LW, 60, 330), arrow_head(46, 12, 6, 2, 11))
    icon("ar_scale", rrect(8, 28, 36, 56, 3), polyline([(8, 28), (8, 56), (36, 56), (36, 28)], LW, True),
         line(30, 34, 52, 12, LW), polyline([(40, 10), (54, 10), (54, 24)], LW))
    icon("ar_set_scale", polyline([(8, 28), (8, 56), (36, 56), (36, 28)], LW, True), polyline([(40, 10), (54, 10), (54, 24)], LW),
         line(30, 34, 52, 12, LW), polyline([(42, 44), (48, 50), (58, 38)], 4.5))
    icon("ar_translation", line(32, 10, 32, 54, 4), line(10, 32, 54, 32, 4), arrow_head(32, 4, 0, -1, 10),
         arrow_head(32, 60, 0, 1, 10), arrow_head(4, 32, -1, 0, 10), arrow_head(60, 32, 1, 0, 10))
    # Help: a question mark in a ring.
    icon("help2", ring(32, 32, 25, LW), arc(32, 25, 9, 5.5, 315, 180), line(32 + 9 * math.cos(math.radians(45)), 25 + 9 * math.sin(math.radians(45)), 32, 38, 5.5),
         line(32, 38, 32, 40, 5.5), circle(32, 48, 3.8))
    # Model tree: the carets of a collaboration's row and the header's collapse-all / expand-all.
    icon("TreeView/tree-caret-up", polygon([(16, 42), (32, 24), (48, 42)]))
    icon("TreeView/tree-caret-down", polygon([(16, 24), (32, 42), (48, 24)]))
    icon("TreeView/expand_list_models", line(10, 12, 54, 12, 4.5), line(10, 52, 54, 52, 4.5),
         polyline([(20, 22), (32, 32), (44, 22)], 5), polyline([(20, 42), (32, 32), (44, 42)], 5))
    icon("TreeView/contract_list_models", line(10, 32, 54, 32, 4.5),
         polyline([(20, 18), (32, 8), (44, 18)], 5), polyline([(20, 46), (32, 56), (44, 46)], 5))
    c = Canvas(S, S)
    c.shape(rrect(8, 16, 56, 50, 5), rgb=(0.36, 0.80, 0.42))
    c.shape(polyline([(20, 33), (29, 42), (45, 24)], 6), rgb=W)
    c.save(os.path.join(OUT, "TreeView", "model_loaded.png"))
    c = Canvas(S, S)
    c.shape(rrect(8, 16, 56, 50, 5), rgb=(0.55, 0.55, 0.55))
    c.shape(ring(32, 33, 9, 4), rgb=W)
    c.save(os.path.join(OUT, "TreeView", "model_not_loaded.png"))


if __name__ == "__main__":
    controls()
    icons()
