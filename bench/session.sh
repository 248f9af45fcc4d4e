#!/usr/bin/env bash
# The game session under load (the checks program's session-bench), in a virtual display with software GL: the local logic server's crowd of 500
# monsters, 20 players with head titles and 100 live damage numbers, the frame-rate cap lifted. The program prints
# the median and 95th-percentile frame time and the bytes a frame allocates over 30 s once every entity stands,
# and the time from process start to the first playable frame.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-artifacts/session-bench.png}"
mkdir -p "$(dirname "$out")"
dotnet build tools/Kelvarn.Checks -c Release -v q >/dev/null
program=tools/Kelvarn.Checks/bin/Release/net10.0/Kelvarn.Checks.dll
export LIBGL_ALWAYS_SOFTWARE=1
set +e
log=$(timeout 400 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$program" session-bench 180 --screenshot "$out" 2>&1)
rc=$?
set -e
echo "$log" | grep -E '^(first playable frame|session bench)' || true
if [ "$rc" -ne 0 ] || ! echo "$log" | grep -q '^session bench: .* frame time median'; then
  echo "session bench: the run failed (exit $rc) or measured nothing" >&2
  echo "$log" | tail -20 >&2
  exit 1
fi
