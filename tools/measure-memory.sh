#!/usr/bin/env bash
# Resident memory of the published game at the home screen, in a window. Seeds a data folder past the opening
# story, starts the game on a fresh copy, waits for "home screen interactive" and a few settled seconds, then
# prints the peak (VmHWM) and current resident memory, and with --breakdown the largest mappings by kind.
# Usage: [FIRST_HOME=1] tools/measure-memory.sh [starts=3] [app-folder] [--breakdown] [--offline]
# Needs a display; without one it runs itself again under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
starts=3; app=""; breakdown=0; extra=()
for a in "$@"; do
  case "$a" in
    --breakdown) breakdown=1 ;;
    --offline) extra+=(--offline) ;;
    [0-9]*) starts=$a ;;
    *) app=$a ;;
  esac
done
. tools/measure-common.sh
measure_setup "$@"
seed=$work/seed
"$app/Quilmere.App" --data-dir "$seed" --exit-after-frames 240 >/dev/null 2>&1 || true
# A returning player's start: the game has been to the home screen before and kept what it learnt there (which
# pictures to decode ahead). FIRST_HOME=1 measures the first start that reaches the home screen instead.
[ "${FIRST_HOME:-0}" = 1 ] || "$app/Quilmere.App" --data-dir "$seed" --exit-after-frames 240 >/dev/null 2>&1 || true
rm -f "$seed"/quilmere.log*
settle=${SETTLE_SECONDS:-5}
peaks=()
kb() { awk -v k="$1" '$1 == k":" {print $2}' "$2"; }
for i in $(seq "$starts"); do
  dir=$(mktemp -d)
  cp -a "$seed/." "$dir/"
  "$app/Quilmere.App" --data-dir "$dir" "${extra[@]}" --exit-after-frames 100000 >/dev/null 2>&1 &
  pid=$!
  for _ in $(seq 600); do
    grep -q 'home screen interactive' "$dir/quilmere.log" 2>/dev/null && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  sleep "$settle"
  if ! kill -0 "$pid" 2>/dev/null; then echo "start $i: the game ended before the home screen"; rm -rf "$dir"; continue; fi
  cp "/proc/$pid/status" "$work/status"
  # The built-in game server runs as a child process: its memory is its own, shown apart.
  for child in $(cat "/proc/$pid/task/"*/children 2>/dev/null); do
    [ -r "/proc/$child/status" ] || continue
    echo "start $i: child $(tr -d '\0' < "/proc/$child/comm" 2>/dev/null): peak $(( $(kb VmHWM "/proc/$child/status") / 1024 )) MiB, now $(( $(kb VmRSS "/proc/$child/status") / 1024 )) MiB"
  done
  [ "$breakdown" = 1 ] && cp "/proc/$pid/smaps" "$work/smaps"
  kill -9 "$pid" 2>/dev/null || true  # the built-in server ends with the game
  wait "$pid" 2>/dev/null || true
  hwm=$(kb VmHWM "$work/status"); rss=$(kb VmRSS "$work/status")
  anon=$(kb RssAnon "$work/status"); file=$(kb RssFile "$work/status")
  echo "start $i: peak $((hwm / 1024)) MiB, now $((rss / 1024)) MiB (anonymous $((anon / 1024)), file-backed $((file / 1024)))"
  grep -o "memory at the home screen.*" "$dir/quilmere.log" | head -n 3 || true
  [ -n "${LOG_OUT:-}" ] && cp "$dir/quilmere.log" "$LOG_OUT"
  peaks+=("$((hwm / 1024))")
  if [ "$breakdown" = 1 ]; then
    # Rss per mapping, grouped: named files by base name, anonymous regions by size class.
    awk '
      /^[0-9a-f]+-[0-9a-f]+ / { split($1, r, "-"); name = (NF >= 6) ? $6 : "[anon]"; size = 0 }
      /^Rss:/ { rss = $2; n = name; sub(/.*\//, "", n); if (n == "[anon]") n = "[anon]"; tot[n] += rss }
      END { for (n in tot) if (tot[n] >= 1024) printf "%8.1f MiB  %s\n", tot[n] / 1024, n }' "$work/smaps" | sort -rn | head -n 25
    cp "$work/smaps" "${SMAPS_OUT:-/dev/null}" 2>/dev/null || true
  fi
  rm -rf "$dir"
done
printf '%s\n' "${peaks[@]}" | sort -n | awk '{a[NR]=$1} END {if (NR) print "median peak at the home screen: " a[int((NR+1)/2)] " MiB over " NR " starts"}'
