#!/usr/bin/env bash
# The leaderboard server under load on loopback: 10,000 submissions from 50 concurrent clients, then every accepted
# best read back. Not part of CI.
#   tools/leaderboard-load.sh sqlite
#   .ci/postgres.sh tools/leaderboard-load.sh postgres
#   .ci/postgres.sh tools/leaderboard-load.sh postgres-fault   (PostgreSQL is stopped mid-load and started again)
#   TAPES=10 tools/leaderboard-load.sh sqlite   (every stage result a real race of stages 1-10 with its tape, replayed by the server)
#   TAPES=10 .ci/postgres.sh tools/leaderboard-load.sh postgres   (the same on PostgreSQL)
set -euo pipefail
cd "$(dirname "$0")/.."
mode=${1:-sqlite}

source tools/leaderboard-server.sh

database=(--Leaderboard:SqlitePath="$work/leaderboard.db")
if [ "$mode" != sqlite ]; then
    [ -n "${TARVOLEN_TEST_POSTGRES:-}" ] || { echo "run under .ci/postgres.sh for PostgreSQL" >&2; exit 2; }
    database=(--Leaderboard:Postgres="$TARVOLEN_TEST_POSTGRES;Maximum Pool Size=60")
fi
# Without tapes the results are made up, so the server takes them unverified.
verify=(--Leaderboard:VerifyTapes=true)
[ "${TAPES:-0}" -gt 0 ] || verify=(--Leaderboard:VerifyTapes=false)
start_leaderboard "${database[@]}" "${verify[@]}" --Logging:LogLevel:Default=Warning \
    --Leaderboard:SubmitsPerMinutePerPlayer=100000 --Leaderboard:WritesPerMinutePerAddress=100000000 \
    --Leaderboard:RegistrationsPerHourPerAddress=100000 --Leaderboard:ReadsPerMinutePerAddress=100000000

fault=()
if [ "$mode" = postgres-fault ]; then
    owner=""
    [ "$(id -u)" -eq 0 ] && owner="runuser -u postgres --"
    # Stopped the fast way (open transactions are rolled back) and started again after five seconds.
    cat > "$work/fault.sh" <<SCRIPT
echo "--- stopping PostgreSQL"
$owner "$TARVOLEN_TEST_POSTGRES_BIN/pg_ctl" -D "$TARVOLEN_TEST_POSTGRES_DATA" -m fast stop >/dev/null
sleep 5
echo "--- starting PostgreSQL"
$owner "$TARVOLEN_TEST_POSTGRES_BIN/pg_ctl" -D "$TARVOLEN_TEST_POSTGRES_DATA" -l "$TARVOLEN_TEST_POSTGRES_DATA/../server.log" -w start >/dev/null
SCRIPT
    fault=(--fault-at 3000 --fault-script "$work/fault.sh")
fi

tapes=()
[ "${TAPES:-0}" -gt 0 ] && tapes=(--tapes "$TAPES")
"$load" load --url "$url" --submissions 10000 --clients 50 --players 500 --max-seconds 300 "${fault[@]}" "${tapes[@]}"
grep -c "Database unavailable" "$work/server.log" | sed 's/^/503 answers logged: /' || true
