#!/usr/bin/env bash
# The leaderboard page in a real browser: the server on a fresh SQLite file with seeded players, headless Chromium's
# screenshots at a desktop and a phone size and its rendered page text, checked for every seeded name, for today's
# daily stage with its board and yesterday's first three in their sections, and for a picture that is not blank.
# The screenshots stay in $1 when a folder is given.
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
# The seeded stage rows are made-up results with no race tapes, so this server takes them unverified. The daily
# seeds are real races of today's and yesterday's stage with the daily car: the server still holds today's to the
# day, the stage and the car and keeps their tapes; yesterday's go straight into the database file.
start_leaderboard --Leaderboard:SqlitePath="$work/leaderboard.db" --Leaderboard:VerifyTapes=false

"$load" seed --url "$url" > "$work/names.txt"
"$load" seed-daily --url "$url" --sqlite "$work/leaderboard.db" > "$work/daily.txt"

# Root may not sandbox; the page is our own, from loopback.
browser=(chromium --headless --no-sandbox --disable-gpu --hide-scrollbars --user-data-dir="$work/profile")
"${browser[@]}" --dump-dom "$url/?stage=1" > "$work/page.html" 2>/dev/null
while IFS= read -r name; do
    grep -qF "$name" "$work/page.html" || { echo "the page lacks the seeded name '$name'" >&2; exit 1; }
done < "$work/names.txt"
[ "$(grep -c . "$work/names.txt")" -ge 6 ] || { echo "seeding gave no names" >&2; exit 1; }

# Today's board and yesterday's podium, each in its own section of the page.
section() { sed -n "/<section id=\"$1\"/,/<\/section>/p" "$work/page.html"; }
section daily > "$work/today.html"
section yesterday > "$work/yesterday.html"
stage=$(awk -F '\t' '$1 == "stage" { print $2 }' "$work/daily.txt")
[ -n "$stage" ] || { echo "the daily seeding gave no stage" >&2; exit 1; }
grep -qF "Daily stage: map $((stage + 1))" "$work/today.html" || { echo "the page lacks today's daily stage $stage (map $((stage + 1)))" >&2; exit 1; }
grep -qE "A new board starts at midnight UTC, in <strong>[0-9]+ (h [0-9]+ )?min</strong>" "$work/today.html" \
    || { echo "the page lacks the time to the daily reset" >&2; exit 1; }
while IFS=$'\t' read -r kind name; do
    case "$kind" in
        today) file=today; want=1 ;;
        yesterday) file=yesterday; want=1 ;;
        yesterday-off) file=yesterday; want=0 ;;
        *) continue ;;
    esac
    if grep -qF "$name" "$work/$file.html"; then found=1; else found=0; fi
    [ "$found" = "$want" ] || { echo "the page's $file section $([ "$want" = 1 ] && echo lacks || echo shows) '$name'" >&2; exit 1; }
done < "$work/daily.txt"
[ "$(grep -c '^yesterday	' "$work/daily.txt")" -eq 3 ] || { echo "the daily seeding gave no podium" >&2; exit 1; }

"${browser[@]}" --window-size=1280,800 --screenshot="$out/leaderboard-page.png" "$url/?stage=1" 2>/dev/null
"$tools" check-png "$out/leaderboard-page.png" 1280 800
"${browser[@]}" --window-size=390,844 --screenshot="$out/leaderboard-page-phone.png" "$url/?stage=2" 2>/dev/null
"$tools" check-png "$out/leaderboard-page-phone.png" 390 844
echo "leaderboard page test passed"
