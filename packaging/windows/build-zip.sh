#!/usr/bin/env bash
# Builds out/packages/PictureCards-VERSION-win-x64.zip: the trimmed, self-contained, precompiled win-x64
# program (a windowed program with the app's icon and version information) in a PictureCards folder,
# with the licences of everything it carries. A user unpacks it anywhere and starts
# PictureCards\PictureCards.Desktop.exe.
# Usage: build-zip.sh [PUBLISH_DIR]   (without it, publishes into out/publish/win-x64 first)
# Needs: the .NET SDK, zip.
set -euo pipefail
# shellcheck source=../common.sh
. "$(dirname "$0")/../common.sh"
program=${1:-}
if [ -z "$program" ]; then
  program=$ROOT/out/publish/win-x64
  publish win-x64 "$program"
fi
stage=$ROOT/out/stage/win-x64
rm -rf "$stage"
mkdir -p "$stage/PictureCards"
cp -R "$program/." "$stage/PictureCards/"
leave_out "$stage/PictureCards"
cp "$(runtime_notices win-x64 "$program")" "$stage/PictureCards/THIRD-PARTY-NOTICES-dotnet.txt"
"$PACKAGING/copyright.sh" "$stage/PictureCards" "" THIRD-PARTY-NOTICES-dotnet.txt > "$stage/PictureCards/COPYRIGHT.txt"
normalise_modes "$stage"
find "$stage" -exec touch -d "@$SOURCE_DATE_EPOCH" {} +
mkdir -p "$PACKAGES_OUT"
zip=$PACKAGES_OUT/PictureCards-$VERSION-win-x64.zip
rm -f "$zip"
(cd "$stage" && find PictureCards -type f | LC_ALL=C sort | zip -q -X -9 "$zip" -@)
echo "$zip"
