#!/usr/bin/env bash
# CI, with the artifacts folder as $1: the crowd run's extra shots. A crowd monster killed in the run fades out
# see-through (the ground shows through it at its place), and a crowd monster half way through a cross-fade
# differs from the same monster in either clip. The fade is caught in whichever frame it has got far enough, so
# the run is tried up to three times.
set -euo pipefail
cd "$(dirname "$0")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
export LIBGL_ALWAYS_SOFTWARE=1
shot="$art/screenshot-crowd-shots.png"
base="${shot%.png}"
for attempt in 1 2 3; do
  rm -f "$base"*.png
  set +e
  log=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project tools/Kelvarn.Checks -- crowd 200 --shots --screenshot "$shot" 2>&1)
  rc=$?
  set -e
  echo "$log" > "$art/crowd-shots.log"
  point() { echo "$log" | grep "^crowd $1:" | sed "s/^crowd $1: //" | tail -1; }
  echo "$log" | grep -E '^crowd (fade alpha|corpse|blend):' || true
  if [ "$rc" -eq 0 ] && [ -s "$base-fade.png" ] && [ -s "$base-blend.png" ] \
    && python3 .ci/crowdfadecheck.py "$base" "$(point corpse)" "$(point blend)"; then
    echo "CI crowd: the dead crowd monster fades see-through and a cross-fade shows both clips (attempt $attempt)"
    exit 0
  fi
  echo "CI crowd: attempt $attempt: exit $rc or no see-through fade or cross-fade in its shots"
done
echo "CI crowd: the crowd run's corpse does not fade see-through, or its cross-fade shows one clip only" >&2
exit 1
