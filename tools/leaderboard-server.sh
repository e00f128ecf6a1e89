# Sourced by the leaderboard scripts: builds the server and its load client in Release and starts the server on a
# free loopback port, stopped again (and its scratch folder removed) when the calling script exits.
#   start_leaderboard ARGS...   sets $url, $pid and $work; the server's log is $work/server.log

dotnet build tools/Tarvolen.Leaderboard.Load -c Release -v quiet -nologo >/dev/null
server=src/Tarvolen.Leaderboard.Server/bin/Release/net10.0/Tarvolen.Leaderboard.Server
load=tools/Tarvolen.Leaderboard.Load/bin/Release/net10.0/Tarvolen.Leaderboard.Load
work=$(mktemp -d)
pid=""
stop_leaderboard() {
    [ -n "$pid" ] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null || true
    pid=""
}
trap 'stop_leaderboard; rm -rf "$work"' EXIT

start_leaderboard() {
    local port="" candidate
    for candidate in $(seq 5181 5380); do
        if ! (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null; then port=$candidate; break; fi
    done
    [ -n "$port" ] || { echo "no free port for the leaderboard server" >&2; exit 1; }
    url="http://127.0.0.1:$port"
    "$server" --urls "$url" --Leaderboard:ServerKeyFile="$work/leaderboard.key" "$@" > "$work/server.log" 2>&1 &
    pid=$!
    for _ in $(seq 1 100); do
        curl -fs "$url/ready" >/dev/null 2>&1 && return 0
        sleep 0.1
    done
    echo "the leaderboard server did not become ready" >&2
    cat "$work/server.log" >&2
    exit 1
}
