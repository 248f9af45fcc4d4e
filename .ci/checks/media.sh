#!/usr/bin/env bash
# Media: the sample video clip plays through the decoder (its pictures change over time, each is the clip's frame
# as ffmpeg decodes it on its own, and the screen shows it), and the game draws its cursor image at the pointer
# (Xvfb puts the pointer in the middle of the screen). Gets the artifacts folder as $1.
set -euo pipefail
cd "$(dirname "$0")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
art=$(cd "$art" && pwd)
export LIBGL_ALWAYS_SOFTWARE=1
command -v ffmpeg >/dev/null 2>&1 || { echo "CI media: ffmpeg is not installed" >&2; exit 1; }

video_ok=0
for try in 1 2 3; do
  shot="$art/media-video.png"
  rm -f "$shot"
  set +e
  timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project tools/Kelvarn.Checks -- demo video --frames 60 --screenshot "$shot" > "$art/media-video.log" 2>&1
  rc=$?
  set -e
  clip=$(sed -n 's/^demo-video file: //p' "$art/media-video.log" | head -1)
  if [ "$rc" -eq 0 ] && [ -n "$clip" ] && [ -s "$shot" ] && (cd .ci && python3 mediacheck.py video "$art/media-video.log" "$shot" "$clip"); then
    video_ok=1
    break
  fi
  echo "CI media: video try $try failed (exit $rc)" >&2
done
if [ "$video_ok" -ne 1 ]; then
  grep '^demo-video' "$art/media-video.log" >&2 || true
  echo "CI media: the video check failed" >&2
  exit 1
fi

cursor_ok=0
for try in 1 2 3; do
  shot="$art/media-cursor.png"
  rm -f "$shot"
  set +e
  timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project tools/Kelvarn.Checks -- play --frames 90 --screenshot "$shot" > "$art/media-cursor.log" 2>&1
  rc=$?
  set -e
  if [ "$rc" -eq 0 ] && [ -s "$shot" ] && (cd .ci && python3 mediacheck.py cursor "$shot" 640 360); then
    cursor_ok=1
    break
  fi
  echo "CI media: cursor try $try failed (exit $rc)" >&2
done
if [ "$cursor_ok" -ne 1 ]; then
  echo "CI media: the cursor check failed" >&2
  exit 1
fi
echo "CI media: ok"
