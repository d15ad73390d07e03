#!/usr/bin/env python3
"""Checks the window smoke test's screenshots: right size, a real picture, and per screen what a
player must see.

  --screen smoke (default): the demo; text in the message window.
  --screen title: the title; the logo and each of the three buttons is a drawn picture, not a flat box.
  --screen hud: a map with the heads-up display; each of its nine buttons shows an icon, not one flat colour.
  --screen devmenu: the developer menu; the scene list's names ("MainMap_101_Daytime") are drawn whole,
    underscores included, with no blank gap between their parts.

Usage: python3 tools/smokecheck.py artifacts/smoke.png [--screen smoke|title|hud] [--width 960] [--height 540]
Exit code 0 when every check passes, 1 otherwise (each failed check is printed).
Standard library only: the PNG is decoded with zlib and struct.
"""
import argparse
import struct
import sys
import zlib

# The demo's message window in 1920x1080 reference pixels (left, top, right, bottom), y down.
MESSAGE_WINDOW = (120, 780, 1800, 1020)
MIN_COLOURS = 256
MIN_TEXT_PIXELS = 250
MIN_TEXT_COLUMNS = 12

# Regions in 1920x1080 reference pixels as (name, centre x, centre y, width, height), y down.
HUD_BUTTONS = [
    ("hint", 1440, 70, 120, 120),
    ("camera left", 100, 790, 140, 140),
    ("camera right", 1820, 790, 140, 140),
    ("photo", 1820, 620, 140, 140),
    ("character", 240, 1000, 260, 140),
    ("mystery", 600, 1000, 260, 140),
    ("collection", 960, 1000, 260, 140),
    ("save", 1320, 1000, 260, 140),
    ("option", 1680, 1000, 260, 140),
]
TITLE_PARTS = [
    ("logo emblem", 580, 320, 260, 260),
    ("new game button", 960, 630, 560, 104),
    ("continue button", 960, 760, 560, 104),
    ("load button", 960, 890, 560, 104),
]
# The first two rows of the developer menu's scene list (left, top, right, bottom), y down.
DEV_SCENE_ROWS = [(1184, 286, 1776, 342), (1184, 358, 1776, 414)]
# Inside one name the widest ink-free gap, in 1920-wide pixels: a gap between letters is a few
# pixels, a missing underscore leaves one the width of a whole character.
MAX_NAME_GAP = 10

# A region is a drawn picture when no single colour covers most of it and it spans light and dark.
MAX_FLAT_SHARE = 0.7
MIN_REGION_COLOURS = 24
MIN_LUMA_RANGE = 60


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, header = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if header is None:
        raise ValueError("PNG without a header")
    width, height, depth, colour_type, _, _, interlace = header
    channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour_type)
    if depth != 8 or channels is None or interlace != 0:
        raise ValueError("unsupported PNG (depth %d, colour type %d, interlace %d)" % (depth, colour_type, interlace))
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        kind = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if kind == 1:
                line[x] = (line[x] + a) & 255
            elif kind == 2:
                line[x] = (line[x] + b) & 255
            elif kind == 3:
                line[x] = (line[x] + ((a + b) >> 1)) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def rgb(rows, channels, x, y):
    line = rows[y]
    o = x * channels
    if channels < 3:
        return (line[o], line[o], line[o])
    return (line[o], line[o + 1], line[o + 2])


def flat_region(rows, channels, width, height, region, inner=0.7):
    """None when the region holds a drawn picture, else why it does not."""
    _, cx, cy, w, h = region
    sx, sy = width / 1920.0, height / 1080.0
    x0, x1 = int((cx - w * inner / 2) * sx), int((cx + w * inner / 2) * sx)
    y0, y1 = int((cy - h * inner / 2) * sy), int((cy + h * inner / 2) * sy)
    counts, lumas = {}, []
    for y in range(max(0, y0), min(height, y1)):
        for x in range(max(0, x0), min(width, x1)):
            c = rgb(rows, channels, x, y)
            counts[c] = counts.get(c, 0) + 1
            lumas.append((299 * c[0] + 587 * c[1] + 114 * c[2]) // 1000)
    total = sum(counts.values())
    if total == 0:
        return "outside the picture"
    share = max(counts.values()) / total
    span = max(lumas) - min(lumas)
    if share > MAX_FLAT_SHARE or len(counts) < MIN_REGION_COLOURS or span < MIN_LUMA_RANGE:
        return "one flat colour (%.0f%% one colour, %d colours, luma range %d)" % (share * 100, len(counts), span)
    return None


def widest_gap(rows, channels, width, height, region):
    """The widest run of columns without ink inside the text of the region, in screen pixels; None without text."""
    sx, sy = width / 1920.0, height / 1080.0
    x0, y0, x1, y1 = int(region[0] * sx), int(region[1] * sy), int(region[2] * sx), int(region[3] * sy)

    def luma(x, y):
        r, g, b = rgb(rows, channels, x, y)
        return (299 * r + 587 * g + 114 * b) // 1000

    lumas = sorted(luma(x, y) for y in range(y0, y1) for x in range(x0, x1))
    if not lumas:
        return None
    # Light text on the row's button: a faint, thin stroke still counts as ink.
    threshold = lumas[len(lumas) // 2] + 30
    ink = [any(luma(x, y) >= threshold for y in range(y0, y1)) for x in range(x0, x1)]
    columns = [i for i, v in enumerate(ink) if v]
    if not columns:
        return None
    widest = run = 0
    for v in ink[columns[0]:columns[-1] + 1]:
        run = 0 if v else run + 1
        widest = max(widest, run)
    return widest


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("png")
    parser.add_argument("--width", type=int, default=960)
    parser.add_argument("--height", type=int, default=540)
    parser.add_argument("--screen", choices=["smoke", "title", "hud", "devmenu"], default="smoke")
    args = parser.parse_args()
    try:
        width, height, channels, rows = read_png(args.png)
    except (OSError, ValueError, zlib.error) as e:
        print("smokecheck: cannot read %s: %s" % (args.png, e))
        return 1

    failures = []
    if (width, height) != (args.width, args.height):
        failures.append("size is %dx%d, expected %dx%d" % (width, height, args.width, args.height))

    colours = set()
    for y in range(0, height, 2):
        for x in range(0, width, 2):
            colours.add(rgb(rows, channels, x, y))
    if len(colours) < MIN_COLOURS:
        failures.append("only %d distinct colours (need %d): no real picture" % (len(colours), MIN_COLOURS))

    if args.screen == "devmenu":
        limit = MAX_NAME_GAP * width / 1920.0
        for i, region in enumerate(DEV_SCENE_ROWS):
            gap = widest_gap(rows, channels, width, height, region)
            if gap is None:
                failures.append("scene list row %d: no name drawn" % (i + 1))
            elif gap > limit:
                failures.append("scene list row %d: a %d px blank gap inside the name (a character not drawn)" % (i + 1, gap))
        for f in failures:
            print("smokecheck: " + f)
        if failures:
            return 1
        print("smokecheck: %s ok (devmenu: scene names drawn whole)" % args.png)
        return 0

    if args.screen != "smoke":
        parts = HUD_BUTTONS if args.screen == "hud" else TITLE_PARTS
        for region in parts:
            why = flat_region(rows, channels, width, height, region)
            if why:
                failures.append("%s: %s" % (region[0], why))
        for f in failures:
            print("smokecheck: " + f)
        if failures:
            return 1
        print("smokecheck: %s ok (%s: %d regions drawn, %d colours)" % (args.png, args.screen, len(parts), len(colours)))
        return 0

    sx, sy = width / 1920.0, height / 1080.0
    left, top = int(MESSAGE_WINDOW[0] * sx), int(MESSAGE_WINDOW[1] * sy)
    right, bottom = int(MESSAGE_WINDOW[2] * sx), int(MESSAGE_WINDOW[3] * sy)
    lumas, bright, columns = [], 0, set()
    for y in range(top, min(bottom, height)):
        for x in range(left, min(right, width)):
            r, g, b = rgb(rows, channels, x, y)
            luma = (299 * r + 587 * g + 114 * b) // 1000
            lumas.append(luma)
    lumas.sort()
    median = lumas[len(lumas) // 2] if lumas else 255
    # Text is light glyphs on the window's dark panel: count pixels well above the panel.
    threshold = max(median + 90, 150)
    margin = int(8 * sx)
    for y in range(top + margin, min(bottom, height) - margin):
        for x in range(left + margin, min(right, width) - margin):
            r, g, b = rgb(rows, channels, x, y)
            if (299 * r + 587 * g + 114 * b) // 1000 >= threshold:
                bright += 1
                columns.add(x // 16)
    if median >= 110:
        failures.append("message window region is not a dark panel (median luma %d)" % median)
    if bright < MIN_TEXT_PIXELS or len(columns) < MIN_TEXT_COLUMNS:
        failures.append("no text in the message window (%d light pixels in %d columns)" % (bright, len(columns)))

    for f in failures:
        print("smokecheck: " + f)
    if failures:
        return 1
    print("smokecheck: %s ok (%dx%d, %d colours, %d text pixels)" % (args.png, width, height, len(colours), bright))
    return 0


if __name__ == "__main__":
    sys.exit(main())
