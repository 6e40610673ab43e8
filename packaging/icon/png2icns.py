#!/usr/bin/python3
"""Writes a macOS .icns file from the PNG renderings, each element holding a PNG as Apple's own tools
write them (icnsutils re-encodes the large sizes as JPEG 2000 and the small ones as packed bitmaps).
Usage: png2icns.py OUT.icns PNG_FOLDER (the folder holds NxN.png)."""
import struct
import sys
from pathlib import Path

# Element type, then the pixel size of the PNG it holds (the @2x types hold twice their point size).
ELEMENTS = [
    ("icp4", 16), ("icp5", 32), ("ic11", 32),
    ("ic12", 64), ("ic07", 128), ("ic13", 256),
    ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
]


def main(out: str, folder: str) -> None:
    body = b""
    for kind, size in ELEMENTS:
        png = (Path(folder) / f"{size}x{size}.png").read_bytes()
        if png[:8] != b"\x89PNG\r\n\x1a\n":
            raise SystemExit(f"{size}x{size}.png is not a PNG")
        body += kind.encode("ascii") + struct.pack(">I", 8 + len(png)) + png
    Path(out).write_bytes(b"icns" + struct.pack(">I", 8 + len(body)) + body)


if __name__ == "__main__":
    if len(sys.argv) != 3:
        raise SystemExit(__doc__)
    main(sys.argv[1], sys.argv[2])
