#!/usr/bin/env bash
# Runs of like small draws (blob shadows, boxes of one material) go to the GPU as one draw each: "demo runs" with
# runs and with "--runs-off" (every draw on its own) must look the same, with far fewer draw calls with runs.
# Gets the artifacts folder as $1; exits non-zero when the check fails.
set -euo pipefail
cd "$(dirname "$0")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
export LIBGL_ALWAYS_SOFTWARE=1

on="$art/hud-tail-runs.png"
off="$art/hud-tail-runs-off.png"
rm -f "$on" "$off"
set +e
log=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project tools/Kelvarn.Checks -- demo runs --frames 30 --screenshot "$on" 2>&1)
rc=$?
log_off=$(timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project tools/Kelvarn.Checks -- demo runs --runs-off --frames 30 --screenshot "$off" 2>&1)
rc_off=$?
set -e
if [ "$rc" -ne 0 ] || [ "$rc_off" -ne 0 ] || [ ! -s "$on" ] || [ ! -s "$off" ]; then
  echo "CI hud-tail: the runs demo failed (exit $rc, one by one $rc_off)" >&2
  exit 1
fi
draws=$(echo "$log" | sed -nE 's/^demo-runs draws: ([0-9]+)$/\1/p' | tail -1)
draws_off=$(echo "$log_off" | sed -nE 's/^demo-runs draws: ([0-9]+)$/\1/p' | tail -1)
if [ -z "$draws" ] || [ -z "$draws_off" ]; then
  echo "CI hud-tail: no draw count in the runs demo's output" >&2
  exit 1
fi
if ! report=$(python3 .ci/drawrunscheck.py "$on" "$draws" "$off" "$draws_off"); then
  echo "CI hud-tail: $report" >&2
  exit 1
fi
echo "ok: ${report#drawrunscheck: }"
