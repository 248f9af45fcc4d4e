#!/usr/bin/env bash
# The sample session's server sends the hero into the streamed level at about 25 s: every title of the level left
# behind must stop drawing, and the hero's new title must draw once. The session run watches the title meshes on
# every frame ("title quads worst": quads drawn over the live titles' quads, held for a few frames) and reports the
# last frame's counts ("title quads: D drawn, L live"), which the screenshot shows.
# Sourced by .ci/screenshot with the artifacts folder as $1; exits non-zero when a check fails.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
export LIBGL_ALWAYS_SOFTWARE=1

shot="$art/stale-titles.png"
log=""
rc=1
# Only a run that did not finish is tried again: a frame of stale quads is a failure whenever it shows.
for try in 1 2 3; do
  rm -f "$shot"
  set +e
  log=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project tools/Kelvarn.Checks -- play-for 30 --screenshot "$shot" 2>&1)
  rc=$?
  set -e
  if [ "$rc" -eq 0 ] && [ -f "$shot" ] && echo "$log" | grep -q '^title quads worst:'; then
    break
  fi
  echo "stale-titles try $try: the run did not finish (exit $rc)"
done
if [ "$rc" -ne 0 ] || [ ! -f "$shot" ]; then
  echo "CI: the session run for the stale-title check failed (exit $rc)" >&2
  exit 1
fi

worst=$(echo "$log" | grep '^title quads worst:' | tail -1)
last=$(echo "$log" | grep '^title quads:' | tail -1)
hud=$(echo "$log" | grep '^hud:' | tail -1)
echo "$worst"
echo "$last"
excess=$(echo "$worst" | sed -E 's/^title quads worst: ([0-9]+) over live.*/\1/')
drawn=$(echo "$last" | sed -E 's/^title quads: ([0-9]+) drawn, ([0-9]+) live$/\1/')
live=$(echo "$last" | sed -E 's/^title quads: ([0-9]+) drawn, ([0-9]+) live$/\2/')
titles=$(echo "$hud" | sed -E 's/^hud: ([0-9]+) titles.*/\1/')
if ! [[ "$excess" =~ ^[0-9]+$ && "$drawn" =~ ^[0-9]+$ && "$live" =~ ^[0-9]+$ && "$titles" =~ ^[0-9]+$ ]]; then
  echo "CI: unreadable title quad lines: '$worst' / '$last' / '$hud'" >&2
  exit 1
fi
if [ "$excess" -gt 0 ]; then
  echo "CI: the title meshes drew $excess quads of titles that had left ($worst)" >&2
  exit 1
fi
if [ "$drawn" -ne "$live" ] || [ "$titles" -lt 1 ] || [ "$live" -lt 1 ]; then
  echo "CI: after the scene change the title meshes draw $drawn quads for $live live quads of $titles titles" >&2
  exit 1
fi
echo "ok: after the scene change only the live titles draw ($drawn quads of $titles titles)"
