# Sourced by the measure scripts, from the repository's root, with $app set (empty: publish the game now).
# measure_setup "$@": runs the calling script again under xvfb-run when there is no display; then makes the scratch
# folder $work (removed at exit) and, without a published game given, publishes one into $work/app.
measure_setup() {
  if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a "$0" "$@"; fi
  work=$(mktemp -d)
  trap 'rm -rf "$work"' EXIT
  if [ -z "$app" ]; then
    app=$work/app
    dotnet publish src/Quilmere.App -c Release -o "$app" 2>&1 | tail -n 1
  fi
}
