#!/usr/bin/env bash
# Time from process start to the first playable frame of the game, headless through the checks program, over several runs,
# against the bundled local servers and the sample content (built once before the runs).
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
dotnet build tools/Kelvarn.Checks -c Release -v q >/dev/null
program=tools/Kelvarn.Checks/bin/Release/net10.0/Kelvarn.Checks.dll
times=()
for i in $(seq 1 "$runs"); do
  start=$(date +%s.%N)
  line=$(dotnet "$program" until-playable 60 --headless | grep -m1 '^first playable frame' || true)
  end=$(date +%s.%N)
  if [ -z "$line" ]; then
    echo "run $i: not playable" >&2
    exit 1
  fi
  since=$(echo "$line" | sed -E 's/.*, ([0-9.]+) s since the process started.*/\1/')
  times+=("$since")
  awk -v i="$i" -v s="$since" -v a="$start" -v b="$end" 'BEGIN {printf "run %d: %s s to the first playable frame (whole run %.2f s)\n", i, s, b - a}'
done
printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {printf "first playable frame: min %.2f s, median %.2f s, max %.2f s over %d runs\n", a[1], a[int((NR+1)/2)], a[NR], NR}'
