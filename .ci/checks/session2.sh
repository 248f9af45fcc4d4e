#!/usr/bin/env bash
# The sample session's sights a player sees: the mirror pool shows the statue beside it mirrored; the hero walks in
# the streamed level the server sends it to and the streamer loads and releases chunks around the following camera.
# Sourced by .ci/screenshot with the artifacts folder as $1; exits non-zero when a check fails.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
export LIBGL_ALWAYS_SOFTWARE=1

# The quality is held, since a software renderer's slow frames would take it to the lowest level, which draws no
# reflection; the entities walking about may stand in front of the mirror image, so the run is tried three times.
shot="$art/session-mirror.png"
ok=0
for try in 1 2 3; do
  rm -f "$shot"
  set +e
  log=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project tools/Kelvarn.Checks -- play-for 3 --steady-quality --screenshot "$shot" 2>&1)
  rc=$?
  set -e
  line=$(echo "$log" | grep '^reflector:' | tail -1 || true)
  if [ "$rc" -eq 0 ] && [ -f "$shot" ] && python3 .ci/sessionmirrorcheck.py "$shot" "$line"; then
    ok=1
    break
  fi
  echo "mirror try $try: $line (exit $rc)"
done
if [ "$ok" -ne 1 ]; then
  echo "CI: the session's mirror pool shows no mirrored statue" >&2
  exit 1
fi
echo "ok: the session's mirror pool shows the statue mirrored"

# The server sends the hero into the streamed level at 25 s; the sample schedule walks it ahead from 29 s to 38 s.
walk_shot="$art/session-stream-walk.png"
rm -f "$walk_shot"
set +e
walk_log=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project tools/Kelvarn.Checks -- play-for 39 --verbose --server-log --screenshot "$walk_shot" 2>&1)
rc=$?
set -e
if [ "$rc" -ne 0 ] || ! echo "$walk_log" | python3 .ci/streamwalkcheck.py; then
  echo "CI: the hero's walk in the streamed level loads and releases no chunks (exit $rc)" >&2
  exit 1
fi
echo "ok: the hero's walk in the streamed level loads and releases chunks"
