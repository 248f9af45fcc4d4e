#!/usr/bin/env bash
# What the user reads: a broken start-up script raises the failure panel (screenshot), the failure panels speak
# English by default (their drawn glyphs are Latin), and the normal run's console stays short and without stack
# traces. Gets the artifacts folder as $1; exits non-zero when a check fails.
set -euo pipefail
cd "$(dirname "$0")/../.."
art="${1:-artifacts}"
mkdir -p "$art"
export LIBGL_ALWAYS_SOFTWARE=1

# Content whose Main.lua does not load.
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r content/source "$work/source"
cp -r content/fonts "$work/fonts"
sed -i '1s/^/local x = = 1\n/' "$work/source/lua/lua_init/Main.lua"
dotnet run --project tools/Kelvarn.ContentTool -- build "$work/source" "$work/broken" > "$work/build.log" 2>&1 \
  || { cat "$work/build.log" >&2; echo "CI messages: the broken content did not build" >&2; exit 1; }

shot="$art/script-error-panel.png"
set +e
timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project tools/Kelvarn.Checks -- until-playable 15 --content "$work/broken" --screenshot "$shot" > "$art/script-error.log" 2>&1
rc=$?
set -e
grep -E '^not playable after|msgPanel' "$art/script-error.log" || true
if [ "$rc" -ne 1 ] || ! grep -q '^not playable after 15 s: waiting in InitLua; panel: ' "$art/script-error.log"; then
  echo "CI messages: the broken script's run did not fail at InitLua with its panel (exit $rc)" >&2
  exit 1
fi
if ! python3 .ci/failurepanelcheck.py "$shot"; then
  echo "CI messages: the broken script's last frame shows no failure panel" >&2
  exit 1
fi
if ! python3 .ci/englishcheck.py "$art/script-error.log"; then
  echo "CI messages: the failure panel is not in the default language (English)" >&2
  exit 1
fi

# A second failure panel, from the logic server refusing the link, in the default language too (its three tries
# take a while under a software renderer).
set +e
timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project tools/Kelvarn.Checks -- until-playable 40 --local-fault logic:connect=refuse > "$art/logic-down.log" 2>&1
set -e
if ! python3 .ci/englishcheck.py "$art/logic-down.log"; then
  echo "CI messages: the logic server's failure panel is not in the default language (English)" >&2
  exit 1
fi

# The normal run for 60 s: at most 100 lines on its console and no stack trace.
dotnet build src/Kelvarn.Desktop -m:4 > "$work/game-build.log" 2>&1 || { cat "$work/game-build.log" >&2; exit 1; }
set +e
timeout 60 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --no-build --project src/Kelvarn.Desktop > "$art/normal-run.out" 2> "$art/normal-run.err"
set -e
lines=$(cat "$art/normal-run.out" | wc -l)
echo "CI messages: the normal run wrote $lines lines to its console in 60 s"
if [ "$lines" -gt 100 ]; then
  echo "CI messages: the normal run wrote $lines lines to stdout in 60 s (at most 100)" >&2
  exit 1
fi
# The sample content is whole: the normal run misses no bundle of it.
if grep -q 'Cant load AB' "$art/normal-run.out"; then
  grep 'Cant load AB' "$art/normal-run.out" | head -5 >&2
  echo "CI messages: the normal run misses a bundle of the sample content" >&2
  exit 1
fi
if grep -Eq '^\s+at [A-Za-z_.`<>]+\(' "$art/normal-run.out" "$art/normal-run.err"; then
  grep -E '^\s+at [A-Za-z_.`<>]+\(' "$art/normal-run.out" "$art/normal-run.err" | head -5 >&2
  echo "CI messages: the normal run printed a stack trace" >&2
  exit 1
fi
