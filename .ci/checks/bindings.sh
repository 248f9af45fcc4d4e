#!/usr/bin/env bash
# CI, sourced by .ci/screenshot with the artifacts folder as $1: the session run with the sample scripts' player
# panel. Its last frame must show the hit-point bar (shortened by the ogre's strikes, as far as the run's log says)
# and the three skill buttons in their colours, and the log must show the schedule's tap on the strike button
# reaching the logic server as that skill with a target.
panel_dir="${1:-artifacts}"
mkdir -p "$panel_dir"
panel_png="$panel_dir/screenshot-panel.png"
panel_log="$panel_dir/panel.log"
rm -f "$panel_png"
set +e
LIBGL_ALWAYS_SOFTWARE=1 timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project tools/Kelvarn.Checks -- play-for 20 --verbose --server-log --screenshot "$panel_png" >"$panel_log" 2>&1
panel_rc=$?
set -e
if [ "$panel_rc" -ne 0 ] || [ ! -s "$panel_png" ] || ! python3 .ci/panelcheck.py "$panel_png" "$panel_log"; then
  echo "CI: the session's player panel is missing, or its strike tap or the hero's hits are not shown (exit $panel_rc)" >&2
  exit 1
fi
