# Steps for driving the game's real window with xdotool under Xvfb, sourced by tools/play-window.sh and
# .ci/online-play.sh. The caller sets $data (the game's data folder), $shots, $game_pid and a fail function.

# Starts an X server on a display whose lock no other server holds and waits until it answers; sets DISPLAY and
# xvfb_pid (the caller's cleanup kills it).
start_display() {
    local first n
    first=$(( 60 + RANDOM % 200 ))
    xvfb_pid=""
    for n in $(seq "$first" $((first + 50))); do
        [ -e "/tmp/.X$n-lock" ] && continue
        Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
        xvfb_pid=$!
        export DISPLAY=":$n"
        for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
        kill -0 "$xvfb_pid" 2>/dev/null && return 0
        xvfb_pid=""
    done
    fail "no X display could be started"
}

# Waits until the game's log holds the line, at most $2 seconds, counting from the mark the step before left; fails
# at once when the game has exited.
mark=0
wait_for() {
    local line=$1 limit=${2:-20} waited=0
    # grep reads to the end (no -q): an early exit would fail tail with SIGPIPE, and the pipeline with it.
    while ! tail -n +"$((mark + 1))" "$data/player.log" 2>/dev/null | grep -F -- "$line" >/dev/null; do
        [ -n "${game_pid:-}" ] && ! kill -0 "$game_pid" 2>/dev/null && fail "the game exited while waiting for '$line': $(tail -5 "$work/console.log" 2>/dev/null)"
        sleep 0.2
        waited=$((waited + 1))
        [ "$waited" -gt $((limit * 5)) ] && fail "waited ${limit}s for '$line'"
    done
    mark=$(wc -l < "$data/player.log")
}

# A screenshot of the whole display, checked not blank: a real frame has many colours.
shot() {
    import -window root "$shots/$1.png"
    local colours
    colours=$(convert "$shots/$1.png" -format %k info:)
    [ "$colours" -gt 50 ] || fail "screenshot $1 has only $colours colours"
}

click() { xdotool mousemove "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.5; }
key() { xdotool keydown "$1"; sleep 0.12; xdotool keyup "$1"; sleep 0.3; }
