#!/usr/bin/env bash
# The head titles' text draws an outlined glyph (four shadow copies and the glyph) as one quad of the font mesh:
# the titles demo reports how many quads its text draws its quads as ("demo-titles text: Q quads drawn as D"), and
# the titles must still show where they stand (the title check against the same scene without the HUD).
# Gets the artifacts folder as $1; exits non-zero when the check fails.
set -euo pipefail
cd "$(dirname "$0")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
export LIBGL_ALWAYS_SOFTWARE=1

shot="$art/hud-draw.png"
off="$art/hud-draw-off.png"
rm -f "$shot" "$off"
set +e
log=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project tools/Kelvarn.Checks -- demo titles --frames 90 --screenshot "$shot" 2>&1)
rc=$?
log_off=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project tools/Kelvarn.Checks -- demo titles --titles-off --frames 90 --screenshot "$off" 2>&1)
rc_off=$?
set -e
if [ "$rc" -ne 0 ] || [ "$rc_off" -ne 0 ] || [ ! -s "$shot" ] || [ ! -s "$off" ]; then
  echo "CI hud-draw: the titles demo failed (exit $rc, without the HUD $rc_off)" >&2
  exit 1
fi
text=$(echo "$log" | grep '^demo-titles text:' | tail -1 || true)
quads=$(echo "$text" | sed -nE 's/^demo-titles text: ([0-9]+) quads drawn as ([0-9]+)$/\1/p')
draws=$(echo "$text" | sed -nE 's/^demo-titles text: ([0-9]+) quads drawn as ([0-9]+)$/\2/p')
if [ -z "$quads" ] || [ -z "$draws" ] || [ "$quads" -lt 500 ]; then
  echo "CI hud-draw: no readable text report ('$text')" >&2
  exit 1
fi
# Every title glyph of the demo is outlined: five quads drawn as one.
if [ $((draws * 5)) -ne "$quads" ]; then
  echo "CI hud-draw: the titles' $quads text quads are drawn as $draws, not one for each outlined glyph's five" >&2
  exit 1
fi
points=$(echo "$log" | grep '^demo-titles points:' | sed 's/^demo-titles points: //')
if ! python3 .ci/titlecheck.py "$shot" "$off" "$points"; then
  echo "CI hud-draw: the merged titles do not show where they stand" >&2
  exit 1
fi
echo "ok: the titles' $quads text quads draw as $draws, one for each outlined glyph, and show where they stand"
