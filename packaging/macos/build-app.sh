#!/usr/bin/env bash
# Builds out/packages/PictureCards-VERSION-RID.zip for osx-arm64 and osx-x64: PictureCards.app with its
# Info.plist and icon. The program and its runtime are in Contents/MacOS; its content (assets, bundles,
# the default remote settings) is in Contents/Resources, where a signed bundle keeps data, with links
# of the same names beside the program, where it looks for them. Not signed (see packaging/README.md).
# Usage: build-app.sh RID [PUBLISH_DIR]   (RID: osx-arm64 or osx-x64; without PUBLISH_DIR, publishes
# into out/publish/RID first)
# Needs: the .NET SDK, zip; python3 to check the Info.plist when it is there.
set -euo pipefail
# shellcheck source=../common.sh
. "$(dirname "$0")/../common.sh"
rid=$1
case $rid in osx-arm64 | osx-x64) ;; *) echo "build-app.sh: RID must be osx-arm64 or osx-x64" >&2; exit 2 ;; esac
program=${2:-}
if [ -z "$program" ]; then
  program=$ROOT/out/publish/$rid
  publish "$rid" "$program"
fi
stage=$ROOT/out/stage/$rid
app=$stage/PictureCards.app
rm -rf "$stage"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
cp -R "$program/." "$app/Contents/MacOS/"
leave_out "$app/Contents/MacOS"
for data in assets bundles remote-settings.json; do
  mv "$app/Contents/MacOS/$data" "$app/Contents/Resources/$data"
  ln -s "../Resources/$data" "$app/Contents/MacOS/$data"
done
sed -e "s|@VERSION@|$VERSION|g" -e "s|@APP_ID@|$APP_ID|g" "$PACKAGING/macos/Info.plist" > "$app/Contents/Info.plist"
printf 'APPL????' > "$app/Contents/PkgInfo"
cp "$PACKAGING/icon/picturecards.icns" "$app/Contents/Resources/picturecards.icns"
cp "$(runtime_notices "$rid" "$program")" "$app/Contents/Resources/THIRD-PARTY-NOTICES-dotnet.txt"
"$PACKAGING/copyright.sh" "$app/Contents/Resources" "" THIRD-PARTY-NOTICES-dotnet.txt > "$app/Contents/Resources/COPYRIGHT.txt"
if command -v python3 >/dev/null; then
  python3 -c 'import plistlib, sys; d = plistlib.load(open(sys.argv[1], "rb")); assert d["CFBundleExecutable"] and d["CFBundleIdentifier"]' \
    "$app/Contents/Info.plist"
fi
normalise_modes "$app" "$app/Contents/MacOS/PictureCards.Desktop"
[ -x "$app/Contents/MacOS/PictureCards.Desktop" ] || { echo "build-app.sh: the program is missing or not executable" >&2; exit 1; }
find "$stage" -exec touch --no-dereference -d "@$SOURCE_DATE_EPOCH" {} +
mkdir -p "$PACKAGES_OUT"
zip=$PACKAGES_OUT/PictureCards-$VERSION-$rid.zip
rm -f "$zip"
# -y keeps the links as links.
(cd "$stage" && find PictureCards.app \( -type f -o -type l \) | LC_ALL=C sort | zip -q -X -y -9 "$zip" -@)
echo "$zip"
