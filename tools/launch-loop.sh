#!/usr/bin/env bash
# Start-up robustness check: launches the windowed game LAUNCHES times (default 50) under one shared Xvfb while busy
# loops load every core, and counts the exit codes. A launch that dies on start-up shows up as 139 (SIGSEGV) or as a
# refusal to open a window (1); the captured output of every failed launch is kept in the log folder.
#
#   tools/launch-loop.sh [EXE] [-- GAME ARGS...]
#   LAUNCHES=50 LOADERS=45 tools/launch-loop.sh src/Tarvolen.Desktop/bin/Release/net10.0/Tarvolen.Desktop
#
# EXE defaults to the Release build; the game runs a short scripted race (--frames 120 on a throw-away data folder)
# unless other arguments follow "--". LOADERS (default three per core) is the number of busy loops. Exits 0 when every
# launch exited 0.
set -uo pipefail
cd "$(dirname "$0")/.."

exe=${1:-src/Tarvolen.Desktop/bin/Release/net10.0/Tarvolen.Desktop}
shift $(( $# > 0 ? 1 : 0 ))
[ "${1:-}" = "--" ] && shift
launches=${LAUNCHES:-50}
loaders=${LOADERS:-$(( $(nproc) * 3 ))}
if [ ! -x "$exe" ]; then
    echo "no executable at $exe (build it with: dotnet build src/Tarvolen.Desktop -c Release)" >&2
    exit 2
fi
command -v Xvfb >/dev/null || { echo "Xvfb is missing (apt-get install xvfb)" >&2; exit 2; }

work=$(mktemp -d /tmp/launch-loop.XXXXXX)
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; done
    wait 2>/dev/null
}
trap cleanup EXIT

# One display for every launch, as a developer's desktop or a CI runner has.
display=99
while [ -e "/tmp/.X$display-lock" ] || [ -e "/tmp/.X11-unix/X$display" ]; do display=$((display + 1)); done
Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done
[ -e "/tmp/.X11-unix/X$display" ] || { echo "Xvfb did not start on :$display" >&2; cat "$work/xvfb.log" >&2; exit 2; }

for _ in $(seq "$loaders"); do
    ( while :; do :; done ) &
    pids+=($!)
done

# A null sound device, so the audio path has something to talk to without a sound card.
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$work/asound.conf"
if [ $# -eq 0 ]; then set -- --frames 120; fi

echo "launching $exe $* $launches times on :$display with $loaders busy loops"
declare -A counts=()
for i in $(seq "$launches"); do
    data="$work/data-$i"
    DISPLAY=":$display" ALSA_CONFIG_PATH="$work/asound.conf" timeout 300 "$exe" "$@" --data-dir "$data" >"$work/run-$i.log" 2>&1
    code=$?
    counts[$code]=$(( ${counts[$code]:-0} + 1 ))
    if [ "$code" -ne 0 ]; then
        echo "launch $i: exit $code: $(grep -m1 -i 'cannot open\|GLFW\|fault' "$work/run-$i.log")"
    else
        rm -f "$work/run-$i.log"
    fi
    rm -rf "$data"
done

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
failed=0
for code in $(printf '%s\n' "${!counts[@]}" | sort -n); do
    echo "exit $code: ${counts[$code]}"
    [ "$code" -ne 0 ] && failed=1
done
# The logs are only worth keeping when something failed.
if [ "$failed" -eq 0 ]; then rm -rf "$work"; else echo "logs of the failed launches: $work"; fi
exit $failed
