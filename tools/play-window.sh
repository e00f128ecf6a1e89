#!/usr/bin/env bash
# Plays the game through its real window as a person would, with xdotool under Xvfb: a fresh install, the daily
# reward, the tutorial to its end, the first engine upgrade, the menu, stage 1 raced and finished, the menu again,
# then the game closed and started again with the progress kept. Each step waits for the screen the game logs
# ("Screen: …" in player.log) and checks a screenshot is not blank; the data folder is checked at the end.
#   tools/play-window.sh EXE        (needs xvfb-run's Xvfb, xdotool and ImageMagick's import)
set -euo pipefail

exe=$(realpath "${1:?usage: tools/play-window.sh EXE}")
tools=${TOOLS:-}
work=$(mktemp -d)
data="$work/data"
shots="${SHOTS:-$work/shots}"
mkdir -p "$data" "$shots"
game_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

fail() { echo "play-window: $*" >&2; tail -20 "$data/player.log" >&2 2>/dev/null || true; exit 1; }
source "$(dirname "$0")/window-steps.sh"
start_display

start_game() {
    : > "$work/console.log"
    # exec: the pid kept is the game's own, so closing it below closes the game and gives its data folder back.
    (cd "$work" && exec "$exe" --data-dir "$data" >>"$work/console.log" 2>&1) &
    game_pid=$!
    for _ in $(seq 100); do
        xdotool search --name '^Tarvolen Drift$' >/dev/null 2>&1 && return 0
        kill -0 "$game_pid" 2>/dev/null || fail "the game exited at start-up: $(cat "$work/console.log")"
        sleep 0.1
    done
    fail "no window"
}


# Hold and let go of Space in turns: the tutorial waits at each corner for the hold, then for the release.
drift_until() {
    local line=$1 limit=$2 waited=0
    while ! tail -n +"$((mark + 1))" "$data/player.log" | grep -qF "$line"; do
        xdotool keydown space; sleep 1.2; xdotool keyup space; sleep 1.2
        waited=$((waited + 3))
        [ "$waited" -gt "$limit" ] && fail "raced ${limit}s without '$line'"
    done
    mark=$(wc -l < "$data/player.log")
}

# 1. A fresh install: the menu with the day's reward over it.
start_game
wait_for "Screen: Menu" 30
sleep 1.5
shot 01-menu-reward
click 640 510                      # COLLECT
shot 02-menu

# 2. The tutorial race: start with Space, drift through its corners, to the end screen.
key space
wait_for "Screen: Race" 10
drift_until "Screen: End (placings)" 150
shot 03-placings
sleep 0.5; key space
wait_for "Screen: End (statistics)" 10
sleep 2.5
shot 04-statistics

# 3. The tutorial's first upgrade: the only way on from the statistics.
click 640 563                      # Upgrades
wait_for "Screen: Upgrade" 10
click 640 430                      # the Engine card
sleep 0.5
shot 05-upgrade-bought
key Escape                         # back to the statistics
wait_for "Screen: End" 10
sleep 1                            # a page's buttons wake a moment after it appears
key space                          # on to the menu
wait_for "Screen: Menu" 20
sleep 1
shot 06-menu-stage-1

# 4. Stage 1, raced and finished by the player's hand, then back to the menu.
key space
wait_for "Screen: Race" 10
drift_until "Screen: End (placings)" 240
shot 07-stage-1-placings
sleep 0.5; key space               # the statistics, with the coin transfer
sleep 1; key space                 # skips the transfer
sleep 1; key space                 # on to the menu
wait_for "Screen: Menu" 20
shot 08-menu-again

# 5. Closed and started again: the progress is kept.
kill "$game_pid"; wait "$game_pid" 2>/dev/null || true; game_pid=""
grep -q '"MaxStage": 2' "$data/prefs.json" || fail "MaxStage is not 2: $(cat "$data/prefs.json")"
grep -q '"ENGINE_UPGRADE_LEVEL": 2' "$data/prefs.json" || fail "the engine upgrade was not kept"
grep -q '"Seed":1' "$data/records.dat" || fail "stage 1 has no record: $(cat "$data/records.dat")"
mark=0
start_game
wait_for "Screen: Menu" 30
sleep 1.5
shot 09-restarted
[ "$(grep -c '"CurrentStage": 2' "$data/prefs.json")" = 1 ] || fail "the restart lost the selected stage"

# 6. Quit from the menu's own button: the game ends by itself, cleanly, with everything stored (the window's size too).
click 107 573                      # Quit
for _ in $(seq 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game_pid" 2>/dev/null && fail "Quit did not end the game"
wait "$game_pid" || fail "the game ended with exit code $? after Quit"
game_pid=""
for k in '"MaxStage": 2' '"CurrentStage": 2' '"ENGINE_UPGRADE_LEVEL": 2' '"Settings.WindowWidth": 1280' '"Settings.WindowHeight": 720'; do
    grep -qF "$k" "$data/prefs.json" || fail "after Quit prefs.json lacks $k: $(cat "$data/prefs.json")"
done
grep -q '"Seed":1' "$data/records.dat" || fail "after Quit stage 1 has no record"
echo "play-window: the tutorial, the first upgrade, stage 1, a restart and Quit all played in the window ($(ls "$shots" | wc -l) screenshots)"
