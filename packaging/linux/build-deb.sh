#!/usr/bin/env bash
# Builds the Debian package out/packages/picturecards_VERSION_amd64.deb from the trimmed linux-x64
# publish, with plain dpkg-deb: the program in /usr/lib/picturecards, the launcher /usr/bin/picturecards,
# the desktop entry, the icon, the AppStream metainfo, the man page and the copyright file.
# Usage: build-deb.sh [PUBLISH_DIR]   (without it, publishes into out/publish/linux-x64 first)
# Needs: the .NET SDK, dpkg-deb, gzip, binutils (readelf, strip).
set -euo pipefail
# shellcheck source=../common.sh
. "$(dirname "$0")/../common.sh"
here=$PACKAGING/linux
program=${1:-}
if [ -z "$program" ]; then
  program=$ROOT/out/publish/linux-x64
  publish linux-x64 "$program"
fi

stage=$ROOT/out/stage/picturecards_${VERSION}_amd64
rm -rf "$stage"
lib=$stage/usr/lib/picturecards
doc=$stage/usr/share/doc/picturecards
mkdir -p "$lib" "$stage/usr/bin" "$stage/usr/share/applications" "$stage/usr/share/metainfo" \
  "$stage/usr/share/man/man1" "$doc" "$stage/usr/share/lintian/overrides" "$stage/DEBIAN"

cp -R "$program/." "$lib/"
leave_out "$lib"
# raylib arrives with its symbol table; the others are stripped already. grep reads readelf's whole
# output (no -q): under pipefail, a grep that quits at the first match can leave readelf writing into a
# closed pipe, and the test then reads as "no symbol table".
has_symbols() { readelf -S "$1" | grep -E '\.symtab|\.debug_' >/dev/null; }
for so in "$lib"/*.so; do
  if has_symbols "$so"; then strip --strip-unneeded --remove-section=.comment "$so"; fi
  if has_symbols "$so"; then echo "build-deb: $so still has a symbol table after strip" >&2; exit 1; fi
done
# The program finds its runtime and assets beside the file the link resolves to.
ln -s ../lib/picturecards/PictureCards.Desktop "$stage/usr/bin/picturecards"

subst() { sed -e "s|@VERSION@|$VERSION|g" -e "s|@DATE@|$RELEASE_DATE|g" -e "s|@HOMEPAGE@|$HOMEPAGE|g" "$1"; }
cp "$here/$APP_ID.desktop" "$stage/usr/share/applications/"
subst "$here/$APP_ID.metainfo.xml" > "$stage/usr/share/metainfo/$APP_ID.metainfo.xml"
subst "$here/picturecards.1" | gzip -9n > "$stage/usr/share/man/man1/picturecards.1.gz"
for png in "$PACKAGING"/icon/png/*.png; do
  size=$(basename "$png" .png)
  case $size in 1024x1024) continue ;; esac  # hicolor stops at 512
  mkdir -p "$stage/usr/share/icons/hicolor/$size/apps"
  cp "$png" "$stage/usr/share/icons/hicolor/$size/apps/$APP_ID.png"
done
mkdir -p "$stage/usr/share/icons/hicolor/scalable/apps"
cp "$PACKAGING/icon/picturecards.svg" "$stage/usr/share/icons/hicolor/scalable/apps/$APP_ID.svg"

cp "$(runtime_notices linux-x64 "$program")" "$doc/dotnet-THIRD-PARTY-NOTICES.txt"
"$PACKAGING/copyright.sh" "$lib" usr/lib/picturecards/ /usr/share/doc/picturecards/dotnet-THIRD-PARTY-NOTICES.txt > "$doc/copyright"
{
  printf 'picturecards (%s) stable; urgency=medium\n\n  * Release %s.\n\n' "$VERSION" "$VERSION"
  printf ' -- PictureCards maintainers <maintainers@picturecards.example>  %s\n' "$(date -u -R -d "@$SOURCE_DATE_EPOCH")"
} | gzip -9n > "$doc/changelog.gz"
cp "$here/lintian-overrides" "$stage/usr/share/lintian/overrides/picturecards"

# NuGet's native libraries arrive as 0744 and the rest as the build left it: directories 0755, files
# 0644, only the program 0755 (shared libraries are not executables).
find "$stage" -type d -exec chmod 0755 {} +
find "$stage" -type f -exec chmod 0644 {} +
chmod 0755 "$lib/PictureCards.Desktop"

installed_size=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
subst "$here/control" | sed "s|@INSTALLED_SIZE@|$installed_size|" > "$stage/DEBIAN/control"
(cd "$stage" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) > "$stage/DEBIAN/md5sums"
chmod 0644 "$stage/DEBIAN/control" "$stage/DEBIAN/md5sums"
find "$stage" -exec touch --no-dereference -d "@$SOURCE_DATE_EPOCH" {} +

mkdir -p "$PACKAGES_OUT"
deb=$PACKAGES_OUT/picturecards_${VERSION}_amd64.deb
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
echo "$deb"
