#!/usr/bin/env bash
# Timed start-up runs of the real game (outside the tests): frames and seconds from process start to EnterGame.
# Usage: tools/measure-startup.sh [runs]   (window runs need a display; they go under xvfb-run when none is set)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
dotnet build src/Quilmere.App -c Release 2>&1 | tail -n 1
app=src/Quilmere.App/bin/Release/net10.0/Quilmere.App.dll
window=(dotnet "$app")
if [ -z "${DISPLAY:-}" ]; then window=(xvfb-run -a dotnet "$app"); fi
for mode in headless window; do
  for i in $(seq "$runs"); do
    dir=$(mktemp -d)
    if [ "$mode" = headless ]; then dotnet "$app" --headless --data-dir "$dir" --exit-after-frames 300 >/dev/null 2>&1
    else "${window[@]}" --data-dir "$dir" --exit-after-frames 300 >/dev/null 2>&1; fi
    echo "$mode: $(grep -o 'EnterGame at frame [0-9]*.*process started)' "$dir/quilmere.log" || echo 'did not enter the game')"
    rm -rf "$dir"
  done
done
