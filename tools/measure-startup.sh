#!/usr/bin/env bash
# Paired start-up runs in a window: the published game against the start-up floor (tools/StartupFloor, a bare
# Raylib-cs program that opens the same window and draws one frame per start-up task), alternating start by start
# so both see the same machine load. Prints every start, the medians and the ratio game/floor.
# Usage: tools/measure-startup.sh [starts=10] [app-folder]   (app-folder: an already published game to measure)
# Needs a display; without one it runs itself again under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
starts=${1:-10}
app=${2:-}
. tools/measure-common.sh
measure_setup "$@"
dotnet publish tools/StartupFloor -c Release -o "$work/floor" 2>&1 | tail -n 1
# One start makes a data folder past the first entry (the opening story waits for a tap); every measured start
# runs on a fresh copy of it, so it reaches the home screen on its own.
seed=$work/seed
"$app/Quilmere.App" --data-dir "$seed" --exit-after-frames 240 >/dev/null 2>&1 || true
rm -f "$seed"/quilmere.log*
game=()
floor=()
frames=()
home=()
lp50=()
lp99=()
lbytes=()
secs() { sed -n 's/.*(\([0-9.]*\)s since the process started).*/\1/p' | head -n 1; }
for i in $(seq "$starts"); do
  f=$("$work/floor/StartupFloor" 35 2>/dev/null | secs)
  dir=$(mktemp -d)
  cp -a "$seed/." "$dir/"
  "$app/Quilmere.App" --data-dir "$dir" --exit-after-frames 240 >/dev/null 2>&1 || true
  line=$(grep -o 'EnterGame at frame [0-9]*.*process started)' "$dir/quilmere.log" || true)
  g=$(echo "$line" | secs)
  n=$(echo "$line" | sed -n 's/EnterGame at frame \([0-9]*\).*/\1/p')
  h=$(grep -o 'home screen interactive at frame [0-9]*.*process started)' "$dir/quilmere.log" | secs || true)
  # The loading screen's frames: update+draw p50 and p99 (ms) and the median bytes allocated a frame.
  lc=$(grep -o 'frame cost, loading screen.*' "$dir/quilmere.log" || true)
  if [ -n "$lc" ]; then
    lp50+=("$(echo "$lc" | sed -n 's/.*update+draw p50 \([0-9.]*\) ms.*/\1/p')")
    lp99+=("$(echo "$lc" | sed -n 's/.*p50 [0-9.]* ms, p99 \([0-9.]*\) ms.*/\1/p')")
    lbytes+=("$(echo "$lc" | sed -n 's/.*allocated median \([0-9]*\) B.*/\1/p')")
  fi
  rm -rf "$dir"
  echo "start $i: floor ${f:-?} s, game EnterGame ${g:-?} s at frame ${n:-?}, home interactive ${h:--} s"
  [ -n "$f" ] && floor+=("$f")
  [ -n "$g" ] && game+=("$g") && frames+=("$n")
  [ -n "$h" ] && home+=("$h")
done
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {if (NR==0) print "-"; else if (NR%2) print a[(NR+1)/2]; else printf "%.3f\n", (a[NR/2]+a[NR/2+1])/2}'; }
mf=$(median "${floor[@]}")
mg=$(median "${game[@]}")
mn=$(median "${frames[@]}")
mh=$(median "${home[@]:-}")
echo "medians over $starts paired starts: floor $mf s, EnterGame $mg s (frame $mn), home interactive $mh s"
[ ${#lp50[@]} -gt 0 ] && echo "loading screen frames (medians over the starts): update+draw p50 $(median "${lp50[@]}") ms, p99 $(median "${lp99[@]}") ms, allocated $(median "${lbytes[@]}") B a frame"
awk -v g="$mg" -v f="$mf" -v h="$mh" 'BEGIN { printf "ratio EnterGame/floor %.2f", g / f; if (h != "-" && h != "") printf ", home/floor %.2f", h / f; print "" }'
