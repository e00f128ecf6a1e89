#!/usr/bin/env bash
# The game against a leaderboard server of its own: the real server on a fresh SQLite file on a loopback port, the
# real executable on a fresh data folder racing its first stage on the autopilot to the results, then the server's
# boards checked for the player, then the game started again in a window and the world board opened in the panel
# with xdotool. Every wait is bounded; the server and the window are stopped on exit. Screenshots go to $SHOTS.
#   .ci/online-play.sh [EXE]        (the Release build by default; needs xvfb-run's Xvfb, xdotool, ImageMagick's import and curl)
set -euo pipefail
cd "$(dirname "$0")/.."

if [ $# -eq 0 ]; then
    dotnet build src/Tarvolen.Desktop -c Release -v quiet -nologo >/dev/null
    set -- src/Tarvolen.Desktop/bin/Release/net10.0/Tarvolen.Desktop
fi
exe=$(realpath "$1")
dotnet build tools/Tarvolen.Tools -c Release -v quiet -nologo >/dev/null
tools=tools/Tarvolen.Tools/bin/Release/net10.0/Tarvolen.Tools
source tools/leaderboard-server.sh
source tools/window-steps.sh
data="$work/data"
shots="${SHOTS:-$work/shots}"
mkdir -p "$data" "$shots"
game_pid=""
xvfb_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
    stop_leaderboard
    rm -rf "$work"
}
trap cleanup EXIT

fail() {
    echo "online-play: $*" >&2
    tail -20 "$data/player.log" >&2 2>/dev/null || true
    tail -20 "$work/first-run.log" >&2 2>/dev/null || true
    tail -20 "$work/server.log" >&2 2>/dev/null || true
    exit 1
}

# The rivals seeded below are made-up results with no race tapes, so this server takes results unverified (the
# server's own tests verify the tapes).
start_leaderboard --Leaderboard:SqlitePath="$work/leaderboard.db" --Logging:LogLevel:Default=Warning --Leaderboard:VerifyTapes=false
# A null ALSA device gives the audio path a working device to talk to on machines without a sound card.
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/asound.conf"
export ALSA_CONFIG_PATH="$work/asound.conf" TARVOLEN_LEADERBOARD=online
get() { curl -fsS --max-time 5 "$url$1"; }

# 1. A race to its results on the autopilot: the tutorial stage of a fresh data folder, about 40 s of play.
timeout 240 xvfb-run -a -s "-screen 0 1280x720x24" \
    "$exe" --play --autopilot --leaderboard-url "$url" --frames 3600 --screenshot "$shots/online-results.png" --data-dir "$data" \
    > "$work/console.log" 2>&1 || fail "the game ended with exit code $?: $(cat "$work/console.log")"
"$tools" check-png "$shots/online-results.png" 1280 720
grep -qF "Screen: End (placings)" "$data/player.log" || fail "the race did not reach its results"
grep -qF "Score reported" "$data/player.log" || fail "the total was not reported"

# The account: kept for the user alone, and on the server's boards.
account="$data/online-leaderboard.json"
[ -f "$account" ] || fail "no account file"
[ "$(stat -c %a "$account")" = 600 ] || fail "the account file's mode is $(stat -c %a "$account"), not 600"
# sed, not head, takes the first match: a reader that stops early would fail the pipeline under pipefail.
player=$(grep -o '"playerId": *"[A-Za-z0-9_-]*"' "$account" | sed -n '1s/.*"\([A-Za-z0-9_-]*\)"$/\1/p')
[ -n "$player" ] || fail "the account file names no player"
get /v1/boards/total/top | grep -F "\"playerId\":\"$player\"" >/dev/null || fail "the total board lacks the player: $(get /v1/boards/total/top)"
stage=$(get "/v1/players/$player/ranks" | grep -o '"board":"stage-[0-9]*"' | sed -n '1s/.*"\(stage-[0-9]*\)"$/\1/p')
[ -n "$stage" ] || fail "the player is on no stage's board: $(get "/v1/players/$player/ranks")"
get "/v1/boards/$stage/top" | grep -F "\"playerId\":\"$player\"" >/dev/null || fail "the $stage board lacks the player"

# 2. Rivals on the board, then the game in a window of its own: the menu, the leaderboard button, the world board.
"$load" seed --url "$url" > "$work/names.txt"
start_display

# The first run's log moved aside, so the waits below read this run's alone.
mv "$data/player.log" "$work/first-run.log"
(cd "$work" && exec "$exe" --leaderboard-url "$url" --data-dir "$data" > "$work/console.log" 2>&1) &
game_pid=$!

start_mark=$mark
wait_for "Screen: Menu" 30
# Signed in on the account of the first run (the sign-in and the menu come in either order).
mark=$start_mark
wait_for "User aunthenticated" 30
sleep 1.5
shot online-menu
# The leaderboard button beside Upgrades: its first press pays the one-time gift, then opens the panel.
click 200 65
wait_for "Screen: Leaderboards" 15
# The world board's reads go out when the panel opens; they answer within a few seconds or the panel says offline.
sleep 3
shot online-world-board
"$tools" check-png "$shots/online-world-board.png" 1280 720
if grep -qF "[warning] Leaderboard server" "$data/player.log"; then fail "the leaderboard client warned: $(grep -F "[warning] Leaderboard server" "$data/player.log")"; fi

# 3. The server gone mid-run: the panel opened again says the world board is offline, and the game plays on.
click 640 598                      # BACK
wait_for "Screen: Menu" 10
stop_leaderboard
click 200 65
before=$mark
wait_for "Screen: Leaderboards" 10
mark=$before
wait_for "[warning] Leaderboard server $url/: reading the board failed" 15
sleep 1
shot online-world-board-offline
click 640 598
wait_for "Screen: Menu" 10

kill "$game_pid"; wait "$game_pid" 2>/dev/null || true; game_pid=""
echo "online-play: a race reported to a local leaderboard server, the world board shown in the panel, then offline (screenshots in $shots)"
