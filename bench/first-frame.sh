#!/usr/bin/env bash
# Exec to first frame of the published game against a bare Raylib-cs program that opens a window and presents one
# frame, alternated under one Xvfb:   bench/first-frame.sh [PAIRS]   (default 10)
# Publishes both (the game with its linux-x64 profile into artifacts/linux-x64); each prints the Unix time of its
# first presented frame, taken here against the time just before it was started. The game runs --play --bench
# --frames 1 on a fresh data folder and a warm atlas cache (the first run of each pair's series fills it).
set -euo pipefail
pairs=${1:-10}
repo=$(cd "$(dirname "$0")/.." && pwd)
dotnet publish "$repo/src/Tarvolen.Desktop" -p:PublishProfile=linux-x64 -nologo -v q >/dev/null
dotnet publish "$repo/bench/Tarvolen.BareWindow" -c Release -o "$repo/artifacts/bare-window" -nologo -v q >/dev/null
game=$repo/artifacts/linux-x64/Tarvolen.Desktop
bare=$repo/artifacts/bare-window/Tarvolen.BareWindow
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  stamp() { local t0=$(date +%s%3N); local t1=$("$@" 2>/dev/null | sed -n "s/^first frame at //p"); echo $((t1 - t0)); }
  stamp "'"$game"'" --play --bench --frames 1 --data-dir "'"$work"'/warm" >/dev/null
  for i in $(seq 1 '"$pairs"'); do
    echo "$(stamp "'"$game"'" --play --bench --frames 1 --data-dir "'"$work"'/data-$i") $(stamp "'"$bare"'")"
  done' > "$work/times.txt"
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$work/times.txt" <<'PY'
import sys, statistics
rows = [tuple(map(int, l.split())) for l in open(sys.argv[1]) if l.strip()]
print(f"{'pair':>4} {'game ms':>8} {'bare ms':>8}")
for i, (g, b) in enumerate(rows, 1): print(f"{i:>4} {g:>8} {b:>8}")
g = statistics.median(r[0] for r in rows); b = statistics.median(r[1] for r in rows)
print(f"median of {len(rows)}: game {g:.0f} ms, bare {b:.0f} ms, game/bare {g / b:.2f}x")
PY
