#!/usr/bin/env bash
# Renders the app's icon from picturecards.svg into every file the packages need, next to this script:
# png/NxN.png (the hicolor sizes and the larger ones the macOS icon takes), picturecards.ico (Windows:
# the program file and its window) and picturecards.icns (macOS). The outputs are kept in the repository
# so that a build needs none of these tools; run this again after changing the drawing.
# Needs: rsvg-convert (librsvg2-bin), icotool (icoutils) and Debian's python3.
set -euo pipefail
cd "$(dirname "$0")"
mkdir -p png
for n in 16 22 24 32 48 64 128 256 512 1024; do
  rsvg-convert -w "$n" -h "$n" picturecards.svg -o "png/${n}x${n}.png"
done
# Windows shows 16 to 48 in lists and title bars and 256 in large views; 256 is stored as PNG.
icotool -c -o picturecards.ico png/16x16.png png/24x24.png png/32x32.png png/48x48.png png/64x64.png -r png/256x256.png
/usr/bin/python3 png2icns.py picturecards.icns png
