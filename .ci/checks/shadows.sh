#!/usr/bin/env bash
# CI, run by .ci/screenshot with the artifacts folder as $1: the sun's shadows and the camera's depth texture.
# The session run with shadows and with "--shadows off": the hero and the entities stand on darker ground than
# beside them, and the props' shadow points are dark, only with shadows. "demo depth" with, without the camera's
# depth texture and with the shadows off: the soft sheet's edge at the ground differs, the pillar's shadow goes.
set -euo pipefail
shadows_dir="${1:-artifacts}/shadows"
mkdir -p "$shadows_dir"

shadows_run() {
  local name="$1"
  shift
  LIBGL_ALWAYS_SOFTWARE=1 timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project tools/Kelvarn.Checks -- "$@" --screenshot "$shadows_dir/$name.png" >"$shadows_dir/$name.log" 2>&1
}

# The session moves on its own clock: a run whose frame misses the check is tried again, three times at most.
shadows_ok=0
for attempt in 1 2 3; do
  if shadows_run session-on play-for 20 && shadows_run session-off play-for 20 --shadows off \
    && python3 .ci/shadowscheck.py session "$shadows_dir/session-on.png" "$shadows_dir/session-on.log" \
      "$shadows_dir/session-off.png" "$shadows_dir/session-off.log"; then
    shadows_ok=1
    break
  fi
  echo "CI: shadows session attempt $attempt failed" >&2
done
if [ "$shadows_ok" -ne 1 ]; then
  echo "CI: the session shows no shadows under the hero and the entities or at the props, or shows them with shadows off" >&2
  exit 1
fi

shadows_run depth demo depth --frames 60
shadows_run depth-off demo depth --depth-off --frames 60
shadows_run depth-shadows-off demo depth --shadows-off --frames 60
if ! python3 .ci/shadowscheck.py demo "$shadows_dir/depth.png" "$shadows_dir/depth-off.png" "$shadows_dir/depth-shadows-off.png" "$shadows_dir/depth.log"; then
  echo "CI: the soft sheet does not fade where it meets the ground with the camera's depth texture, or the pillar casts no shadow" >&2
  exit 1
fi
echo "CI: shadows and the camera depth texture ok"
