#!/usr/bin/env bash
# The login server's failure panel offers retry and quit: the run with the login server refusing ends on a frame
# with the panel and its two buttons. Gets the artifacts folder as $1 (and, for a check of other content, a content
# folder as $2); exits non-zero when the check fails.
set -euo pipefail
cd "$(dirname "$0")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
export LIBGL_ALWAYS_SOFTWARE=1
content=()
if [ -n "${2:-}" ]; then
  content=(--content "$2")
fi

shot="$art/login-down-panel.png"
for try in 1 2 3; do
  set +e
  timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project tools/Kelvarn.Checks -- until-playable 15 --local-fault login:connect=refuse "${content[@]}" \
    --screenshot "$shot" > "$art/login-down.log" 2>&1
  rc=$?
  set -e
  if [ "$rc" -eq 1 ] && [ -f "$shot" ]; then
    break
  fi
done
if [ "$rc" -ne 1 ] || [ ! -f "$shot" ]; then
  tail -5 "$art/login-down.log" >&2
  echo "CI seams: the login-down run did not end on its failure panel (exit $rc)" >&2
  exit 1
fi
if ! python3 .ci/failurepanelcheck.py "$shot"; then
  echo "CI seams: the login server's failure panel lacks its retry and quit buttons" >&2
  exit 1
fi
echo "CI seams: ok, the login server's failure panel offers retry and quit"
