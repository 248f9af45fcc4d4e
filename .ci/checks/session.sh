#!/usr/bin/env bash
# The sample session as a player sees it: the camera keeps the hero in the middle third of the screen after 10 s of
# walking in each direction; the opening view's head titles do not overlap. Sourced by .ci/screenshot with the artifacts folder as $1; exits non-zero when a check fails.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
export LIBGL_ALWAYS_SOFTWARE=1

for key in W A S D; do
  shot="$art/session-walk-$key.png"
  rm -f "$shot"
  set +e
  walk_log=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project tools/Kelvarn.Checks -- press-keys "$key@0.5-10.5" --screenshot "$shot" 2>&1)
  rc=$?
  set -e
  line=$(echo "$walk_log" | grep '^hero on screen:' | tail -1)
  echo "walk $key: $line"
  if [ "$rc" -ne 0 ] || ! python3 .ci/followcheck.py "$line" 1280 720; then
    echo "CI: after walking 10 s with $key the hero is not in the middle third of the screen (exit $rc)" >&2
    exit 1
  fi
done

open_shot="$art/session-opening.png"
rm -f "$open_shot"
set +e
open_log=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project tools/Kelvarn.Checks -- play-for 3 --press-keys "F@0.1" --screenshot "$open_shot" 2>&1)
rc=$?
set -e
rects=$(echo "$open_log" | grep '^title rects:' | tail -1)
if [ "$rc" -ne 0 ] || ! python3 .ci/titleoverlapcheck.py "$rects"; then
  echo "CI: head titles of the session's opening view overlap (exit $rc)" >&2
  exit 1
fi
