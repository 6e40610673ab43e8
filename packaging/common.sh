# Shared by the package scripts (sourced): where things are, the version, and the publish step.
# shellcheck shell=bash
PACKAGING=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
ROOT=$(cd "$PACKAGING/.." && pwd)
PACKAGES_OUT=${PACKAGES_OUT:-$ROOT/out/packages}
ARTIFACTS=${ARTIFACTS:-$ROOT/out/artifacts}
VERSION=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' "$ROOT/src/desktop/PictureCards.Desktop.csproj" | head -n1)
HOMEPAGE=${PICTURECARDS_HOMEPAGE:-https://picturecards.example/}
APP_ID=ru.picturecards.kids
# File times and the release date come from the last commit, so that two builds of one commit match.
SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git -C "$ROOT" log -1 --format=%ct 2>/dev/null || date +%s)}
export SOURCE_DATE_EPOCH
RELEASE_DATE=$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)

# publish RID DIR: the trimmed, self-contained, precompiled program for RID in DIR (emptied first).
publish() {
  rm -rf "$2"
  dotnet publish "$ROOT/src/desktop" -c Release -r "$1" -o "$2" -nologo -v q >&2
}

# The runtime's notices of the code it carries from other projects, as its NuGet package ships them.
runtime_notices() {
  local rid=$1 program=$2 version packages
  version=$(sed -n 's/.*"version": *"\([^"]*\)".*/\1/p' "$program/PictureCards.Desktop.runtimeconfig.json" | head -n1)
  packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
  echo "$packages/microsoft.netcore.app.runtime.$rid/$version/THIRD-PARTY-NOTICES.TXT"
}

# leave_out DIR: what the installed program does not need: the crash-dump writer, debug symbols, API
# documentation, the tracing provider that needs liblttng, and the symbol reader (no symbols ship).
leave_out() {
  find "$1" -maxdepth 1 \( -name 'createdump' -o -name 'createdump.exe' -o -name '*.pdb' -o -name '*.xml' \
    -o -name 'Microsoft.DiaSymReader.Native.*.dll' \
    -o -name 'libcoreclrtraceptprovider.so' -o -name '*.dbg' -o -name '*.dwarf' \) -delete
}

# shows_categories PNG: true when the picture is the categories screen: two of its tile colours (flat
# fills) each cover at least 1 % of it. The splash, an error or an empty window has neither.
shows_categories() {
  local c share
  for c in '#FFAAA5' '#B5EAD7'; do
    share=$(convert "$1" -alpha off -fill black +opaque "$c" -fill white -opaque "$c" -colorspace gray -format '%[fx:mean]' info:) || return 1
    awk -v s="$share" 'BEGIN { exit !(s >= 0.01) }' || { echo "$1: colour $c covers $share of the picture" >&2; return 1; }
  done
}

# normalise_modes DIR PROGRAM...: directories 0755, files 0644, the given programs and native libraries
# (which NuGet delivers as 0744 or 0644) 0755, as an unpacked zip should show them.
normalise_modes() {
  local dir=$1; shift
  find "$dir" -type d -exec chmod 0755 {} +
  find "$dir" -type f -exec chmod 0644 {} +
  find "$dir" -type f \( -name '*.dylib' -o -name '*.dll' -o -name '*.exe' \) -exec chmod 0755 {} +
  local p; for p in "$@"; do chmod 0755 "$p"; done
}
