#!/usr/bin/env bash
# Drives the real window with random X input (clicks held about 100 ms, drags, keys) for a set time,
# then checks that the app is still alive, that its log has no error lines and that its resident memory
# stayed flat. Runs on $DISPLAY when one is set, else under its own virtual screen.
#
#   tools/reliability/soak.sh [SECONDS] [SEED]      (default 60 s, seed 1)
#
# Everything the app writes goes to a temporary folder; nothing under ~/.local or ~/.cache is touched.
# SOAK_KEEP=1 keeps the app's log and a picture of the last screen.
set -uo pipefail
cd "$(dirname "$0")/../.."
SECONDS_TO_RUN=${1:-60}
SEED=${2:-1}
GROWTH_LIMIT_KIB=${SOAK_GROWTH_LIMIT_KIB:-40960}

if [ -z "${DISPLAY:-}" ] && [ -z "${SOAK_UNDER_XVFB:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "soak: xvfb-run is not installed"; exit 1; }
  SOAK_UNDER_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi
for tool in xdotool; do command -v $tool >/dev/null || { echo "soak: $tool is not installed"; exit 1; }; done

# The software renderer starts a thread per core; two are plenty for a soak and leave the machine free.
export LP_NUM_THREADS=${LP_NUM_THREADS:-2}

work=$(mktemp -d /tmp/picturecards-soak.XXXXXX)
out="$work/bin"
dotnet build src/desktop -c Release -o "$out" -v q -nologo >"$work/build.log" 2>&1 || { echo "soak: build failed (see $work/build.log)"; exit 1; }

export XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache" XDG_STATE_HOME="$work/state" XDG_CONFIG_HOME="$work/config"
mkdir -p "$XDG_DATA_HOME" "$XDG_CACHE_HOME" "$XDG_STATE_HOME" "$XDG_CONFIG_HOME"
log="$work/app.log"
"$out/PictureCards.Desktop" >"$log" 2>&1 &
app=$!
cleanup() { kill "$app" 2>/dev/null; }
trap cleanup EXIT

# The window: found by the app's process id.
win=""
for _ in $(seq 100); do
  win=$(xdotool search --pid "$app" --onlyvisible 2>/dev/null | head -1)
  [ -n "$win" ] && break
  kill -0 "$app" 2>/dev/null || break
  sleep 0.1
done
if [ -z "$win" ]; then echo "soak: the window did not open"; cat "$log"; exit 1; fi
sleep 1

rss() { awk '/^VmRSS:/ {print $2}' "/proc/$app/status" 2>/dev/null; }
RANDOM=$SEED
samples=()
actions=0
start=$(date +%s)
next_sample=$start
keys=(Left Right Left Right Escape F11 1 2 3 7 a s k Return space Up Down)
while :; do
  now=$(date +%s)
  [ $((now - start)) -ge "$SECONDS_TO_RUN" ] && break
  kill -0 "$app" 2>/dev/null || break
  if [ "$now" -ge "$next_sample" ]; then samples+=("$(rss)"); next_sample=$((now + 5)); fi
  # The window's size changes with F11, so positions are picked inside whatever size it has now.
  eval "$(xdotool getwindowgeometry --shell "$win" 2>/dev/null)" || break
  [ "${WIDTH:-0}" -gt 0 ] && [ "${HEIGHT:-0}" -gt 0 ] || { sleep 0.1; continue; }
  x=$((RANDOM % WIDTH)); y=$((RANDOM % HEIGHT))
  case $((RANDOM % 10)) in
    0|1|2|3)  # a click, held as long as a person's
      xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep 0.1 mouseup 1 ;;
    4|5|6)    # a drag in any direction
      dx=$(( (RANDOM % 1200) - 600 )); dy=$(( (RANDOM % 700) - 350 ))
      cmd=(xdotool mousemove --window "$win" "$x" "$y" mousedown 1)
      for k in 1 2 3 4 5 6 7 8; do
        mx=$((x + dx * k / 8)); my=$((y + dy * k / 8))
        mx=$((mx < 0 ? 0 : mx >= WIDTH ? WIDTH - 1 : mx)); my=$((my < 0 ? 0 : my >= HEIGHT ? HEIGHT - 1 : my))
        cmd+=(sleep 0.02 mousemove --window "$win" "$mx" "$my")
      done
      cmd+=(sleep 0.05 mouseup 1)
      "${cmd[@]}" ;;
    7|8)      # a key
      key=${keys[$((RANDOM % ${#keys[@]}))]}
      [ "$key" = F11 ] && [ $((RANDOM % 4)) -ne 0 ] && key=Right   # full screen now and then, not all the time
      xdotool key --window "$win" "$key" ;;
    9)        # nothing for a moment: timed tasks and animations run
      sleep 0.$((RANDOM % 9 + 1)) ;;
  esac
  actions=$((actions + 1))
done
samples+=("$(rss)")
# What the screen looked like at the end, for a person to check (kept with SOAK_KEEP=1 or on failure).
command -v import >/dev/null && import -window root "$work/last-screen.png" 2>/dev/null

status=0
if ! kill -0 "$app" 2>/dev/null; then
  wait "$app"; code=$?
  echo "soak: the app died after $(( $(date +%s) - start )) s (exit $code)"; status=1
fi
errors=$(grep -E '^\[error\]|Unhandled exception|Exception:' "$log" | head -20)
if [ -n "$errors" ]; then echo "soak: error lines in the app's log:"; echo "$errors"; status=1; fi

# Resident memory: from the sample a quarter in (start-up and first visits done) to the last.
n=${#samples[@]}
if [ "$n" -ge 4 ]; then
  base=${samples[$((n / 4))]}; last=${samples[$((n - 1))]}
  if [ -n "$base" ] && [ -n "$last" ] && [ $((last - base)) -gt "$GROWTH_LIMIT_KIB" ]; then
    echo "soak: resident memory grew from $((base / 1024)) MiB to $((last / 1024)) MiB"; status=1
  fi
fi
# About twenty of the samples, evenly spread, and the last.
step=$(( (n + 19) / 20 )); [ "$step" -lt 1 ] && step=1
shown=""; for ((k = 0; k < n; k += step)); do [ -n "${samples[$k]}" ] && shown+="$((samples[$k] / 1024)) "; done
[ "$n" -gt 0 ] && [ -n "${samples[$((n - 1))]}" ] && shown+="… $((samples[$((n - 1))] / 1024))"
echo "soak: $actions actions in $SECONDS_TO_RUN s; resident memory (MiB, every $((step * 5)) s): $shown"
kill "$app" 2>/dev/null; wait "$app" 2>/dev/null
if [ $status -eq 0 ] && [ -z "${SOAK_KEEP:-}" ]; then echo "soak: 0 failures"; rm -rf "$work"
elif [ $status -eq 0 ]; then echo "soak: 0 failures; log and last screen kept in $work"; else echo "soak: failed; log and files kept in $work"; fi
exit $status
