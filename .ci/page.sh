#!/usr/bin/env bash
# The leaderboard page in a real browser: the server on a fresh SQLite file with seeded players, headless Chromium's
# screenshots at a desktop and a phone size and its rendered page text, checked for every seeded name and for a
# picture that is not blank. The screenshots stay in $1 when a folder is given.
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v chromium >/dev/null 2>&1; then
    sudo=""
    [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && sudo="sudo"
    $sudo apt-get update
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y --no-install-recommends chromium
fi

dotnet build tools/Tarvolen.Tools -c Release -v quiet -nologo
tools=tools/Tarvolen.Tools/bin/Release/net10.0/Tarvolen.Tools
source tools/leaderboard-server.sh
out=${1:-$work}
mkdir -p "$out"
# The seeded rows are made-up results with no race tapes, so this server takes them unverified.
start_leaderboard --Leaderboard:SqlitePath="$work/leaderboard.db" --Leaderboard:VerifyTapes=false

"$load" seed --url "$url" > "$work/names.txt"

# Root may not sandbox; the page is our own, from loopback.
browser=(chromium --headless --no-sandbox --disable-gpu --hide-scrollbars --user-data-dir="$work/profile")
"${browser[@]}" --dump-dom "$url/?stage=1" > "$work/page.html" 2>/dev/null
while IFS= read -r name; do
    grep -qF "$name" "$work/page.html" || { echo "the page lacks the seeded name '$name'" >&2; exit 1; }
done < "$work/names.txt"
[ "$(grep -c . "$work/names.txt")" -ge 6 ] || { echo "seeding gave no names" >&2; exit 1; }

"${browser[@]}" --window-size=1280,800 --screenshot="$out/leaderboard-page.png" "$url/?stage=1" 2>/dev/null
"$tools" check-png "$out/leaderboard-page.png" 1280 800
"${browser[@]}" --window-size=390,844 --screenshot="$out/leaderboard-page-phone.png" "$url/?stage=2" 2>/dev/null
"$tools" check-png "$out/leaderboard-page-phone.png" 390 844
echo "leaderboard page test passed"
