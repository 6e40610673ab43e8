#!/usr/bin/env bash
# Builds every package into out/packages and tries the two that can run here: the Debian package in a
# minimal Debian 12 root, the Windows zip under Wine. The macOS bundles are built and checked for their
# parts only (they cannot run here). Prints each step's time; exits non-zero when any step fails, after
# running the rest. Screenshots and logs of the trials are in out/artifacts.
# Run by .ci/run after the tests; needs what .ci/run installs.
set -uo pipefail
# shellcheck source=common.sh
. "$(dirname "$0")/common.sh"
failed=""
timings=()

# step NAME SECONDS COMMAND...: runs the command bounded by a timeout and notes its time.
step() {
  local name=$1 limit=$2 start rc; shift 2
  echo "== packaging: $name"
  start=$(date +%s)
  timeout --kill-after=10 "$limit" "$@"; rc=$?
  timings+=("$(printf '%-24s %4d s%s' "$name" $(($(date +%s) - start)) "$([ $rc -eq 0 ] || echo "  FAILED ($rc)")")")
  [ $rc -eq 0 ] || failed="$failed $name"
  return $rc
}

rm -rf "$PACKAGES_OUT" "$ARTIFACTS"
mkdir -p "$PACKAGES_OUT" "$ARTIFACTS"
pub=$ROOT/out/publish
for rid in linux-x64 win-x64 osx-arm64 osx-x64; do
  step "publish $rid" 600 bash -c ". '$PACKAGING/common.sh' && publish $rid '$pub/$rid'"
done

deb=$PACKAGES_OUT/picturecards_${VERSION}_amd64.deb
if step "deb build" 300 "$PACKAGING/linux/build-deb.sh" "$pub/linux-x64"; then
  stage=$ROOT/out/stage/picturecards_${VERSION}_amd64
  step "deb lintian" 300 bash -c "lintian --fail-on error,warning '$deb' 2>&1 | grep -v '^running with root privileges'; exit \${PIPESTATUS[0]}"
  step "deb appstream" 60 appstreamcli validate --no-net "$stage/usr/share/metainfo/$APP_ID.metainfo.xml"
  step "deb desktop entry" 60 desktop-file-validate "$stage/usr/share/applications/$APP_ID.desktop"
  step "deb trial" 900 "$PACKAGING/linux/trial-deb.sh" "$deb"
fi

zip=$PACKAGES_OUT/PictureCards-$VERSION-win-x64.zip
if step "windows zip" 300 "$PACKAGING/windows/build-zip.sh" "$pub/win-x64"; then
  step "windows trial (wine)" 600 "$PACKAGING/windows/trial-wine.sh" "$zip"
fi

for rid in osx-arm64 osx-x64; do
  step "macos $rid" 300 "$PACKAGING/macos/build-app.sh" "$rid" "$pub/$rid"
done

echo "== packaging: step times"
printf '  %s\n' "${timings[@]}"
ls -l "$PACKAGES_OUT" | sed 1d | awk '{print "  " $5, $NF}'
echo "packages in $PACKAGES_OUT; trial screenshots and logs in $ARTIFACTS"
if [ -n "$failed" ]; then echo "packaging failed:$failed"; exit 1; fi
