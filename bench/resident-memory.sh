#!/usr/bin/env bash
# Resident memory of a build over a long automatic play:   bench/resident-memory.sh EXE [SECONDS] [EVERY]
# Starts EXE --play --autopilot on a fresh data folder under its own Xvfb and prints the VmRSS of the process
# (/proc/PID/status, in MB) every EVERY seconds (default 10) for SECONDS (default 1800), then the first, the lowest
# and highest after the first race (from 120 s), and the last sample.
set -euo pipefail
exe=$(realpath "${1:?usage: bench/resident-memory.sh EXE [SECONDS] [EVERY]}")
seconds=${2:-1800}
every=${3:-10}
work=$(mktemp -d)
display=":$(( 300 + RANDOM % 200 ))"
game_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
sleep 1
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/asound.conf"
(cd "$(dirname "$exe")" && DISPLAY=$display ALSA_CONFIG_PATH="$work/asound.conf" \
    exec "$exe" --play --autopilot --data-dir "$work/data" >/dev/null 2>&1) &
game_pid=$!
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
: > "$work/rss"
for ((t = every; t <= seconds; t += every)); do
    sleep "$every"
    kb=$(awk '/^VmRSS/ {print $2}' "/proc/$game_pid/status" 2>/dev/null) || { echo "the game ended at ${t} s" >&2; exit 1; }
    printf '%d %.1f\n' "$t" "$(echo "$kb / 1024" | bc -l)" | tee -a "$work/rss"
done
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
awk 'NR == 1 {first = $2} $1 >= 120 {if (n++ == 0 || $2 < lo) lo = $2; if ($2 > hi) hi = $2} {last = $2}
     END {printf "first %.1f MB; ", first; if (n) printf "from 120 s: lowest %.1f, highest %.1f; ", lo, hi
          printf "last %.1f MB\n", last}' "$work/rss"
