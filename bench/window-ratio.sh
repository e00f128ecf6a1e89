#!/usr/bin/env bash
# The game's window frame against the bare replay of its own drawing, alternated under one Xvfb:
#   bench/window-ratio.sh [PAIRS]      (default 5)
# The build measured first records what it draws (--record-frames, about 100 MB in a temporary folder), so the replay
# issues the same calls as the game it is set against: the ratio is what the game costs beyond its raylib calls.
# Each pair runs the game (--watch 45828 --bench --frames 2400) and then the replay; both write every frame's time,
# and the figures are taken over frames 300-2100 (the race, after the overview and the countdown). Prints each run's
# median and p99, the medians of those over the pairs, and the ratios game / replay.
set -euo pipefail
pairs=${1:-5}
repo=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
dotnet build "$repo/tools/Tarvolen.Tools" -c Release -nologo -v q >/dev/null
dotnet build "$repo/bench/Tarvolen.Replay" -c Release -nologo -v q >/dev/null
game=$repo/tools/Tarvolen.Tools/bin/Release/net10.0/Tarvolen.Tools
replay=$repo/bench/Tarvolen.Replay/bin/Release/net10.0/Tarvolen.Replay
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rec=$work/game-45828.rec
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  "'"$game"'" --watch 45828 --bench --frames 2400 --record-frames "'"$rec"'" >/dev/null 2>&1
  for i in $(seq 1 '"$pairs"'); do
    "'"$game"'" --watch 45828 --bench --frames 2400 --frame-times "'"$work"'/game-$i.txt" >/dev/null 2>&1
    "'"$replay"'" "'"$rec"'" --frame-times "'"$work"'/replay-$i.txt" >/dev/null 2>&1
  done'
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$work" "$pairs" <<'PY'
import sys, statistics, math
work, pairs = sys.argv[1], int(sys.argv[2])
def figures(path):
    t = sorted(float(x) for x in open(path).read().split()[299:2100])
    return statistics.median(t), t[math.ceil(0.99 * len(t)) - 1]
rows = {"game": [], "replay": []}
print(f"{'pair':>4} {'game median':>12} {'game p99':>9} {'replay median':>14} {'replay p99':>11}")
for i in range(1, pairs + 1):
    g, r = figures(f"{work}/game-{i}.txt"), figures(f"{work}/replay-{i}.txt")
    rows["game"].append(g); rows["replay"].append(r)
    print(f"{i:>4} {g[0]:>12.2f} {g[1]:>9.2f} {r[0]:>14.2f} {r[1]:>11.2f}")
gm = statistics.median(x[0] for x in rows["game"]); gp = statistics.median(x[1] for x in rows["game"])
rm = statistics.median(x[0] for x in rows["replay"]); rp = statistics.median(x[1] for x in rows["replay"])
print(f"median of {pairs}: game {gm:.2f} / p99 {gp:.2f} ms, replay {rm:.2f} / p99 {rp:.2f} ms (frames 300-2100)")
print(f"game/replay: median {gm / rm:.3f}x, p99 {gp / rp:.3f}x, game p99 / replay median {gp / rm:.3f}x")
PY
