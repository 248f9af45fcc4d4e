#!/usr/bin/env bash
# Material effects as drawn: every material-effect shader compiles and draws its cube; the session panel's outlined
# skill names show their outline; the hero's part effect changes colour with its material switch (the frame with the
# effect's own materials against the frame after the switch). Sourced by .ci/screenshot with the artifacts folder as
# $1; exits non-zero when a check fails.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
export LIBGL_ALWAYS_SOFTWARE=1
checks=tools/Kelvarn.Checks

sh_out="$art/materials-shaders.png"
rm -f "$sh_out"
set +e
sh_log=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project "$checks" -- demo shaders --frames 20 --screenshot "$sh_out" 2>&1)
rc=$?
set -e
failed=$(echo "$sh_log" | grep '^demo-shaders failed:' | tail -1 || true)
cubes=$(echo "$sh_log" | grep '^demo-shaders cubes:' | tail -1 || true)
if [ "$rc" -ne 0 ] || [ ! -s "$sh_out" ] || [ -z "$failed" ] || ! python3 .ci/shadercubecheck.py "$sh_out" "$failed" "$cubes"; then
  echo "CI: a material-effect shader is missing, did not compile or draws nothing (exit $rc)" >&2
  exit 1
fi

# The frame after the switch, with the panel's outlined text; then the frame with the part effect's own materials.
# The hero stands still in both runs, so the effect stands on the same pixels; a run whose effect landed elsewhere
# (the hero pushed about) is tried again, at most three times.
part_ok=0
for try in 1 2 3; do
  after_out="$art/materials-part-after.png"
  before_out="$art/materials-part-before.png"
  after_log="$art/materials-part-after.log"
  rm -f "$after_out" "$before_out"
  set +e
  timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project "$checks" -- play-for 2 --press-keys "F@0.1" --verbose --screenshot "$after_out" >"$after_log" 2>&1
  rc_after=$?
  before_log=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project "$checks" -- play-for 2 --press-keys "F@0.1" --part-effects-default --screenshot "$before_out" 2>&1)
  rc_before=$?
  set -e
  if [ "$rc_after" -ne 0 ] || [ "$rc_before" -ne 0 ] || [ ! -s "$after_out" ] || [ ! -s "$before_out" ]; then
    echo "CI: the session runs for the material checks failed (exit $rc_after/$rc_before) or left no screenshot" >&2
    exit 1
  fi
  if ! python3 .ci/outlinecheck.py "$after_out" "$after_log"; then
    echo "CI: the outlined text of the session panel shows no outline" >&2
    exit 1
  fi
  after_line=$(grep '^session part effect:' "$after_log" | tail -1 || true)
  before_line=$(echo "$before_log" | grep '^session part effect:' | tail -1 || true)
  if [ -n "$after_line" ] && [ -n "$before_line" ] && python3 .ci/partmaterialcheck.py "$after_out" "$before_out" "$after_line" "$before_line"; then
    part_ok=1
    break
  fi
  echo "materials run $try: the part effect's switch was not seen" >&2
done
if [ "$part_ok" -ne 1 ]; then
  echo "CI: the hero's part effect does not change colour with its material switch" >&2
  exit 1
fi
echo "materials: shaders, outline and part-effect material checks ok"
