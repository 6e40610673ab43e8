#!/usr/bin/env bash
# Makes one contact sheet per category from the built pictures: a row per card with its
# picture variants and its name, so a person can check at a glance that every drawing
# shows what its name says.
#
#   tools/content/contact-sheet.sh [OUT_DIR]   # default $CONTENT_WORK/contact-sheets
#
# Needs ImageMagick (montage). Labels use the app's own font, which has every Cyrillic letter.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out="${1:-${CONTENT_WORK:-/tmp/picturecards-content}/contact-sheets}"
font="$repo/src/assets/Fonts/Nunito-Bold.ttf"
mkdir -p "$out"

# One line per picture: category number, card index, variant, card name, file, in card order.
/usr/bin/python3 - "$repo" >"$out/pictures.tsv" <<'EOF'
import json, os, sys
repo = sys.argv[1]
with open(os.path.join(repo, "src", "assets", "content", "manifest.json"), encoding="utf-8") as f:
    manifest = json.load(f)
for cat in manifest["categories"]:
    n = cat["number"]
    for i, card in enumerate(cat["cards"]):
        for v, _ in enumerate(card["pictures"]):
            if n == 1:
                path = os.path.join(repo, "src", "assets", "Sprites", "1stSprites", f"{i:02d}.png")
            elif n == 2:
                path = os.path.join(repo, "src", "assets", "Sprites", "2ndSprites", f"{i:02d}_{v}.png")
            else:
                path = os.path.join(repo, "content-bundles", f"{n:02d}", f"card{i:02d}_{v}.png")
            print(f"{n}\t{i}\t{v}\t{card['name']}\t{path}")
    print(f"{n}\t-\t-\tплитка раздела\t{os.path.join(repo, 'src', 'assets', cat['tile'])}")
EOF

for n in $(cut -f1 "$out/pictures.tsv" | sort -un); do
  args=()
  columns=1
  while IFS=$'\t' read -r cat card variant name path; do
    [[ "$cat" == "$n" ]] || continue
    [[ "$variant" =~ ^[0-9]+$ ]] && ((variant + 1 > columns)) && columns=$((variant + 1))
    label="$name"
    [[ "$variant" =~ ^[0-9]+$ ]] && label="$name · $variant"
    args+=(-label "$label" "$path")
  done <"$out/pictures.tsv"
  # Two cards share a row (category 1, with one picture per card: five), which keeps a
  # sheet small enough to look at whole.
  if ((columns == 1)); then columns=5; else columns=$((columns * 2)); fi
  sheet="$out/category-$(printf %02d "$n").png"
  montage -font "$font" -pointsize 15 -background "#fdf6e3" "${args[@]}" \
    -tile "${columns}x" -geometry 180x180+6+6 "$sheet"
  echo "$sheet"
done
