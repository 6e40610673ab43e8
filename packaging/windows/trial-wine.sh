#!/usr/bin/env bash
# Tries the Windows zip under Wine on a virtual screen: unpacked into a fresh folder, --self-check, then
# the window for 15 s, saved as out/artifacts/wine-window.png (what the app drew at 10 s) and
# wine-screen.png (the whole screen at 12 s); both must show the categories screen. The program runs as
# shipped (the runtime's write-xor-execute protection on). Fails when any step fails.
# Usage: trial-wine.sh ZIP   (needs wine, wine64, Xvfb, xdpyinfo, unzip, ImageMagick; the Wine prefix is
# made on first use in $WINEPREFIX, by default out/wine-prefix, about 1.3 GB and 15 s)
set -euo pipefail
# shellcheck source=../common.sh
. "$(dirname "$0")/../common.sh"
zip=$(readlink -f "$1")
mkdir -p "$ARTIFACTS"
rm -f "$ARTIFACTS"/wine-*.png "$ARTIFACTS"/wine-*.log
export WINEPREFIX=${WINEPREFIX:-$ROOT/out/wine-prefix} WINEDEBUG=${WINEDEBUG:--all} WINEARCH=win64
# No Mono or Gecko installers: the program brings its own runtime and opens no web pages.
export WINEDLLOVERRIDES="mscoree,mshtml="
where=$ROOT/out/trial-win
rm -rf "$where"; mkdir -p "$where"
unzip -q "$zip" -d "$where"
program=$where/PictureCards/PictureCards.Desktop.exe

for n in $(seq 141 160); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || break; done
Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
export DISPLAY=":$n"
cleanup() { wineserver -k 2>/dev/null || true; kill "$xvfb" 2>/dev/null || true; }
trap cleanup EXIT
for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done

if [ ! -f "$WINEPREFIX/system.reg" ]; then
  echo "trial-wine: making the Wine prefix $WINEPREFIX"
  timeout 180 wineboot -i >/dev/null 2>&1
  timeout 60 wineserver -w || true
fi

echo "trial-wine: --self-check"
out=$(timeout 180 wine "$program" --self-check 2>&1) || { echo "$out" | tail -n 30; echo "trial-wine: self-check failed"; exit 1; }
grep '^self-check:' <<<"$out"
grep -q '^self-check: passed' <<<"$out" || { echo "trial-wine: self-check did not pass"; exit 1; }

echo "trial-wine: the window for 15 s"
log=$ARTIFACTS/wine-window.log
( sleep 12; import -window root "$ARTIFACTS/wine-screen.png" 2>/dev/null || true ) &
shooter=$!
rc=0
timeout 90 wine "$program" --no-events --screenshot 'Z:'"${ARTIFACTS//\//\\}"'\wine-window.png' --at 10 --quit-after 15 >"$log" 2>&1 || rc=$?
wait "$shooter" || true
if grep -q 'Internal CLR error' "$log"; then
  grep -B2 -A10 'Internal CLR error' "$log" | head -n 30
  echo "trial-wine: the runtime stopped (see $log)"; exit 1
fi
[ "$rc" -eq 0 ] || { tail -n 30 "$log"; echo "trial-wine: the program exited with $rc"; exit 1; }
for shot in wine-window wine-screen; do
  [ -s "$ARTIFACTS/$shot.png" ] || { echo "trial-wine: no $shot.png"; exit 1; }
  shows_categories "$ARTIFACTS/$shot.png" || { echo "trial-wine: $shot.png does not show the categories"; exit 1; }
done
echo "trial-wine: passed; screenshots in $ARTIFACTS/wine-window.png and wine-screen.png, log in $log"
