#!/usr/bin/env bash
# Builds everything and runs every test project, one after another. Tests that open a real window need an
# X display: when none is set, each project runs under a virtual display of its own (xvfb-run, from Debian's
# xvfb package), so windowed tests of different projects never share a pointer.
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# No sound card on build machines: point ALSA at its null device so the audio path still runs.
export ALSA_CONFIG_PATH="${ALSA_CONFIG_PATH:-$(pwd)/.ci/asound-null.conf}"

dotnet build Quilmere.sln -c Release -warnaserror 2>&1 | tail -n 3

with_display=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  with_display=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi

log=$(mktemp)
rc=0
for project in tests/*/*.csproj; do
  grep -q '<IsTestProject>true</IsTestProject>' "$project" || continue
  set +e
  "${with_display[@]}" dotnet test "$project" -c Release --no-build --logger "console;verbosity=normal" "$@" 2>&1 \
    | tee -a "$log" | grep -vE '^\s+(Passed|Skipped) '
  status=${PIPESTATUS[0]}
  set -e
  [ "$status" -eq 0 ] || rc=$status
done

count() { { grep -oE "$1: +[0-9]+" "$log" || true; } | awk '{s+=$2} END {print s+0}'; }
passed=$(count Passed)
failed=$(count Failed)
skipped=$(count Skipped)
rm -f "$log"
echo "Tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
exit "$rc"
