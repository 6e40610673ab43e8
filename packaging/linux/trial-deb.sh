#!/usr/bin/env bash
# Tries the Debian package the way a user gets it: a minimal Debian 12 root made by mmdebstrap (apt and
# nothing else), `apt-get install ./the.deb` inside it (which pulls in exactly what the package
# declares, without what it only recommends: the window must open with the dependencies alone), then,
# as an ordinary user, the installed launcher's --self-check and a short window on a
# virtual screen, saved as out/artifacts/deb-window.png (what the app drew) and deb-screen.png (the
# whole screen); both must show the categories screen. Fails when any step fails.
# Usage: trial-deb.sh DEB   (as root; needs mmdebstrap, Xvfb, xdpyinfo, and ImageMagick for the screen)
set -euo pipefail
# shellcheck source=../common.sh
. "$(dirname "$0")/../common.sh"
deb=$(readlink -f "$1")
mkdir -p "$ARTIFACTS"
rm -f "$ARTIFACTS"/deb-*.png

# The same archive as this machine's own apt sources (the bookworm entries), or Debian's default one.
mirrors=()
while IFS= read -r line; do mirrors+=("$line"); done < <(
  {
    for f in /etc/apt/sources.list.d/*.sources; do [ -f "$f" ] && cat "$f" && echo; done
  } | awk '
    /^[[:space:]]*$/ { if (uri != "" && suites != "") for (i = 1; i <= ns; i++) if (s[i] ~ /^bookworm/) print "deb " uri " " s[i] " " comps
                       uri = ""; suites = ""; comps = ""; next }
    /^URIs:/       { uri = $2 }
    /^Suites:/     { suites = $0; sub(/^Suites:[[:space:]]*/, "", suites); ns = split(suites, s, /[[:space:]]+/) }
    /^Components:/ { comps = $0; sub(/^Components:[[:space:]]*/, "", comps) }'
  if [ -f /etc/apt/sources.list ]; then grep -E '^deb[[:space:]]+[^[]*[[:space:]]bookworm' /etc/apt/sources.list || true; fi
)
[ ${#mirrors[@]} -gt 0 ] || mirrors=("deb http://deb.debian.org/debian bookworm main")
printf 'trial-deb: archive %s\n' "${mirrors[@]}"

# A virtual screen of the trial's own; the root shares this machine's network namespace, so the X
# server's abstract socket is reachable from inside it.
for n in $(seq 120 140); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || break; done
Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
for _ in $(seq 50); do DISPLAY=":$n" xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
export TRIAL_DISPLAY=":$n" TRIAL_ARTIFACTS=$ARTIFACTS

# The whole screen is taken from outside, while the app shows its categories.
# shellcheck disable=SC2016  # the hooks are run by mmdebstrap's shell, with the root as $1
mmdebstrap --variant=apt --quiet bookworm /dev/null "${mirrors[@]}" \
  --customize-hook="copy-in $deb /tmp" \
  --customize-hook='chroot "$1" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends -o Dpkg::Use-Pty=0 /tmp/'"${deb##*/}"' >"$1/tmp/apt.log" 2>&1 || { tail -n 30 "$1/tmp/apt.log"; exit 1; }' \
  --customize-hook='echo "trial-deb: installed; $(grep -c "^Setting up" "$1/tmp/apt.log") packages set up"' \
  --customize-hook='chroot "$1" useradd --create-home child' \
  --customize-hook='chroot "$1" runuser -u child -- env HOME=/home/child timeout 120 picturecards --self-check' \
  --customize-hook='( sleep 10; import -display "$TRIAL_DISPLAY" -window root "$TRIAL_ARTIFACTS/deb-screen.png" 2>/dev/null || true ) & chroot "$1" runuser -u child -- env HOME=/home/child DISPLAY="$TRIAL_DISPLAY" timeout 90 picturecards --no-events --screenshot /home/child/window.png --at 8 --quit-after 12 >"$1/tmp/window.log" 2>&1; rc=$?; wait; grep -E "error|fail|exception" -i "$1/tmp/window.log" | head -n 20; [ $rc -eq 0 ] || { tail -n 30 "$1/tmp/window.log"; exit 1; }' \
  --customize-hook="copy-out /home/child/window.png $ARTIFACTS" \
  --customize-hook='mv "$TRIAL_ARTIFACTS/window.png" "$TRIAL_ARTIFACTS/deb-window.png"'
for shot in deb-window deb-screen; do
  [ -s "$ARTIFACTS/$shot.png" ] || { echo "trial-deb: no $shot.png"; exit 1; }
  shows_categories "$ARTIFACTS/$shot.png" || { echo "trial-deb: $shot.png does not show the categories"; exit 1; }
done
echo "trial-deb: passed; screenshots in $ARTIFACTS/deb-window.png and deb-screen.png"
