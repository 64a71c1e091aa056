#!/usr/bin/env bash
# Builds everything and runs every test project. Tests that open a real window need an X display:
# when none is set, the run goes under a virtual one (xvfb-run, from Debian's xvfb package).
set -euo pipefail
cd "$(dirname "$0")"

if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# No sound card on build machines: point ALSA at its null device so the audio path still runs.
export ALSA_CONFIG_PATH="${ALSA_CONFIG_PATH:-$(pwd)/.ci/asound-null.conf}"

dotnet build Quilmere.sln -c Release -warnaserror 2>&1 | tail -n 3
log=$(mktemp)
set +e
dotnet test Quilmere.sln -c Release --no-build --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log" | grep -vE '^\s+(Passed|Skipped) ' 
rc=${PIPESTATUS[0]}
set -e
count() { { grep -oE "$1: +[0-9]+" "$log" || true; } | awk '{s+=$2} END {print s+0}'; }
passed=$(count Passed)
failed=$(count Failed)
skipped=$(count Skipped)
rm -f "$log"
echo "Tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
exit "$rc"
