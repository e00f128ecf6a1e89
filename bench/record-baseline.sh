#!/usr/bin/env bash
# Records the window's drawing of stage 45828 (--watch, 2400 lockstep frames) as the renderer drew it before the
# window work began (commit 16dd8f0: the recorder added, nothing drawn differently), for bench/window-ratio.sh.
# The recording (about 100 MB) is not kept in git; this script makes the same one again.
#   bench/record-baseline.sh [OUT]     (default bench/recordings/baseline-45828.rec)
set -euo pipefail
BASE=16dd8f0
repo=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
out=${1:-$repo/bench/recordings/baseline-45828.rec}
mkdir -p "$(dirname "$out")"
tree=$(mktemp -d)
trap 'rm -rf "$tree"' EXIT
git -C "$repo" archive "$BASE" | tar -x -C "$tree"
dotnet build "$tree/src/Tarvolen.Desktop" -c Release -nologo -v q >/dev/null
xvfb-run -a -s "-screen 0 1280x720x24" "$tree/src/Tarvolen.Desktop/bin/Release/net10.0/Tarvolen.Desktop" \
  --watch 45828 --bench --frames 2400 --record-frames "$out" 2>/dev/null | grep -E '^frames measured'
echo "recorded $out"
