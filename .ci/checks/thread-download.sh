#!/usr/bin/env bash
# Thread download: the downloader's worker threads fetch the content update from the local content server into a
# temporary folder, and every file verifies; with --corrupt the damaged file is reported and the run fails.
# Gets the artifacts folder as $1.
set -euo pipefail
cd "$(dirname "$0")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
art=$(cd "$art" && pwd)

run() {
  set +e
  timeout 300 dotnet run --project tools/Kelvarn.Checks -- thread-download "$@" > "$log" 2>&1
  rc=$?
  set -e
}

log="$art/thread-download.log"
run
last=$(grep '^thread download: .* files, .* bytes, .* verified, .* errors$' "$log" | tail -1 || true)
verified=$(sed -n 's/^thread download: [0-9]* files, [0-9]* bytes, \([0-9]*\) verified, 0 errors$/\1/p' <<< "$last")
if [ "$rc" -ne 0 ] || [ -z "$verified" ] || [ "$verified" -le 0 ]; then
  cat "$log" >&2
  echo "CI thread-download: the normal run failed (exit $rc)" >&2
  exit 1
fi
if grep -q '^thread download error: ' "$log"; then
  cat "$log" >&2
  echo "CI thread-download: the normal run reported errors" >&2
  exit 1
fi

log="$art/thread-download-corrupt.log"
run --corrupt
damaged=$(sed -n 's/^thread download: the content server damages //p' "$log" | head -1)
if [ "$rc" -eq 0 ] || [ -z "$damaged" ] || ! grep -qxF "thread download error: $damaged not verified" "$log" \
  || ! grep -q '^thread download: .* verified, [1-9][0-9]* errors$' "$log"; then
  cat "$log" >&2
  echo "CI thread-download: the damaged file was not reported as an error (exit $rc)" >&2
  exit 1
fi
echo "CI thread-download ok: $last; the damaged $damaged reported"
