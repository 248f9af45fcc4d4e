#!/usr/bin/env bash
# The game session under load (the checks program's session-bench) beside the lean reference program, both in a virtual display with software GL.
# The session: the local logic server's crowd of 500 monsters, 20 players with head titles and 100 live damage
# numbers, the frame-rate cap lifted; it prints the median and 95th-percentile frame time and the bytes a frame
# allocates over 30 s once every entity stands, and the time from process start to the first playable frame. The
# reference (bench/Kelvarn.LeanReference): a plain window loop of 500 spheres, 600 billboards and 100 numbers
# over a ground plane, uncapped, measured for 20 s. The last line compares the two medians. Options after the
# screenshot path go to the session (bench/session.sh OUT.png --shadows off measures it without shadows).
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-artifacts/session-bench.png}"
mkdir -p "$(dirname "$out")"
dotnet build tools/Kelvarn.Checks -c Release -v q >/dev/null
dotnet build bench/Kelvarn.LeanReference -c Release -v q >/dev/null
program=tools/Kelvarn.Checks/bin/Release/net10.0/Kelvarn.Checks.dll
reference=bench/Kelvarn.LeanReference/bin/Release/net10.0/Kelvarn.LeanReference.dll
export LIBGL_ALWAYS_SOFTWARE=1
set +e
ref_log=$(timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$reference" 20 2>&1)
ref_rc=$?
log=$(timeout 400 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$program" session-bench 180 --screenshot "$out" "${@:2}" 2>&1)
rc=$?
set -e
echo "$ref_log" | grep -E '^reference' || true
echo "$log" | grep -E '^(first playable frame|session bench)' || true
if [ "$ref_rc" -ne 0 ] || ! echo "$ref_log" | grep -q '^reference: .* frame time median'; then
  echo "reference: the run failed (exit $ref_rc) or measured nothing" >&2
  echo "$ref_log" | tail -10 >&2
  exit 1
fi
if [ "$rc" -ne 0 ] || ! echo "$log" | grep -q '^session bench: .* frame time median'; then
  echo "session bench: the run failed (exit $rc) or measured nothing" >&2
  echo "$log" | tail -20 >&2
  exit 1
fi
ref_median=$(echo "$ref_log" | sed -n 's/^reference: .*frame time median \([0-9.]*\) ms.*/\1/p')
median=$(echo "$log" | sed -n 's/^session bench: .*frame time median \([0-9.]*\) ms.*/\1/p' | head -1)
if [ -n "$ref_median" ] && [ -n "$median" ]; then
  awk -v s="$median" -v r="$ref_median" 'BEGIN { printf "session/reference: median %.2f ms / %.2f ms = %.2f\n", s, r, s / r }'
fi
