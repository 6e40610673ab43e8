#!/usr/bin/env bash
# Regenerates every picture, voice clip, effect and the background music of the app
# from src/assets/content/manifest.json. The outputs are committed; the app needs none
# of the tools used here.
#
#   tools/content/build-content.sh                  # everything
#   tools/content/build-content.sh --only voice     # pictures | voice | sounds (comma-separated)
#   tools/content/build-content.sh --stress-report  # how the voice stresses every word
#
# Installs Debian packages (needs root or sudo) and unpacks the emoji sets from the npm
# registry into $CONTENT_WORK (default /tmp/picturecards-content), never into the repository.
# Running it twice gives byte-identical files.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
work="${CONTENT_WORK:-/tmp/picturecards-content}"

# Emoji sets, pinned so a rerun draws the same pictures.
FLUENT="@iconify-json/fluent-emoji@1.2.7"   # Fluent Emoji (colour), MIT
NOTO="@iconify-json/noto@1.2.9"             # Noto Emoji, Apache-2.0
TWEMOJI="@iconify-json/twemoji@1.2.5"       # Twemoji, CC-BY-4.0
EMOJIONE="@iconify-json/emojione@1.2.3"     # Emoji One (colour), CC-BY-4.0
OPENMOJI="@iconify-json/openmoji@1.2.29"    # OpenMoji, CC-BY-SA-4.0
NOTO1="@iconify-json/noto-v1@1.2.5"         # Noto Emoji, first drawings, Apache-2.0
EMOJIONE1="@iconify-json/emojione-v1@1.2.3" # Emoji One, first drawings, CC-BY-SA-4.0

packages=(sox libsox-fmt-all vorbis-tools festival festvox-ru espeak-ng librsvg2-bin imagemagick pngquant python3 python3-numpy)
missing=()
for p in "${packages[@]}"; do
  grep -q 'install ok installed' <<<"$(dpkg-query -W -f='${Status}' "$p" 2>/dev/null)" || missing+=("$p")
done
if ((${#missing[@]})); then
  sudo_cmd=()
  [[ $(id -u) -ne 0 ]] && sudo_cmd=(sudo)
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq "${missing[@]}"
fi

fetch_set() {  # fetch_set DIR PACKAGE@VERSION
  local dir="$work/sets/$1" pkg="$2"
  if [[ -f "$dir/.pkg" && "$(cat "$dir/.pkg")" == "$pkg" ]]; then return; fi
  rm -rf "$dir" && mkdir -p "$dir"
  local tgz
  tgz="$(cd "$dir" && npm pack --silent "$pkg" | tail -n1)"
  tar xzf "$dir/$tgz" -C "$dir" && rm "$dir/$tgz"
  echo "$pkg" >"$dir/.pkg"
}

need_sets=1
[[ "${1:-}" == "--only" && "${2:-}" != *pictures* ]] && need_sets=0
[[ "${1:-}" == "--stress-report" ]] && need_sets=0
if ((need_sets)); then
  fetch_set fluent "$FLUENT"
  fetch_set noto "$NOTO"
  fetch_set twemoji "$TWEMOJI"
  fetch_set emojione "$EMOJIONE"
  fetch_set openmoji "$OPENMOJI"
  fetch_set noto1 "$NOTO1"
  fetch_set emojione1 "$EMOJIONE1"
fi

# Debian's own python3, which has the numpy installed above (another python3 may come first on PATH).
/usr/bin/python3 "$here/build_content.py" "$repo" "$work/sets" "$@"

if [[ "${1:-}" != "--stress-report" ]]; then
  du -sh "$repo/src/assets" "$repo/content-bundles"
fi
