#!/usr/bin/env bash
# Read timings at scale on PostgreSQL: a million players and ten million stage results (plus a total for each
# player) generated straight into the database, then the top, around-me and rank reads through the server on
# loopback. Not part of CI; takes a few minutes.
#   .ci/postgres.sh tools/leaderboard-scale.sh [PLAYERS] [STAGES]
set -euo pipefail
cd "$(dirname "$0")/.."
players=${1:-1000000}
stages=${2:-1000}
[ -n "${TARVOLEN_TEST_POSTGRES:-}" ] || { echo "run under .ci/postgres.sh" >&2; exit 2; }

source tools/leaderboard-server.sh
pg_port=$(echo "$TARVOLEN_TEST_POSTGRES" | sed 's/.*Port=\([0-9]*\).*/\1/')
sql() { psql -q -v ON_ERROR_STOP=1 "host=127.0.0.1 port=$pg_port user=postgres dbname=tarvolen" "$@"; }

serve() {
    start_leaderboard --Leaderboard:Postgres="$TARVOLEN_TEST_POSTGRES" --Logging:LogLevel:Default=Warning \
        --Leaderboard:ReadsPerMinutePerAddress=100000000
}

# The server makes the schema; the rows go in with the indexes dropped and the indexes are built after.
serve
stop_leaderboard
SECONDS=0
sql <<SQL
SET synchronous_commit = off;
SET maintenance_work_mem = '1GB';
ALTER TABLE scores DROP CONSTRAINT scores_pkey;
ALTER TABLE scores DROP CONSTRAINT scores_player_id_fkey;
DROP INDEX scores_rank;
DROP INDEX scores_player;
INSERT INTO players (player_id, display_name, name_key, signing_key, created_at)
    SELECT 'g' || i, 'Driver ' || i, 'driver ' || i, '\x00'::bytea, 0 FROM generate_series(1, $players) i;
-- Ten stages a player: player i on stages (i + 7k) mod S; times of 30 to 120 s, totals up to 200,000, with ties.
INSERT INTO scores (board, player_id, value, rank_key, submitted_at, place, tires, engine, steering)
    SELECT 'stage-' || ((i + 7 * k) % $stages), 'g' || i, v, v, 1700000000000 + i * 10 + k, 1 + (i % 4), 1, 1, 1
    FROM generate_series(1, $players) i CROSS JOIN generate_series(0, 9) k
    CROSS JOIN LATERAL (SELECT 30000 + ((i::bigint * 2654435761 + k * 40503) % 90000) AS v) t;
INSERT INTO scores (board, player_id, value, rank_key, submitted_at)
    SELECT 'total', 'g' || i, v, -v, 1700000000000 + i FROM generate_series(1, $players) i
    CROSS JOIN LATERAL (SELECT (i::bigint * 40503) % 200000 AS v) t;
INSERT INTO boards (board) SELECT 'stage-' || s FROM generate_series(0, $stages - 1) s ON CONFLICT DO NOTHING;
INSERT INTO boards (board) VALUES ('total') ON CONFLICT DO NOTHING;
ALTER TABLE scores ADD PRIMARY KEY (board, player_id);
ALTER TABLE scores ADD FOREIGN KEY (player_id) REFERENCES players (player_id);
CREATE INDEX scores_rank ON scores (board, rank_key, submitted_at, player_id);
CREATE INDEX scores_player ON scores (player_id);
VACUUM ANALYZE;
SQL
echo "generated $players players and $((players * 10)) stage results (+ $players totals) in ${SECONDS} s"
sql -c "SELECT count(*) AS scores FROM scores" -c "EXPLAIN SELECT COUNT(*) FROM scores WHERE board = 'total' AND rank_key < -100000" \
    -c "EXPLAIN SELECT player_id FROM scores s WHERE s.board = 'stage-5' AND (s.rank_key, s.submitted_at, s.player_id) < (60000, 1700000000000, 'g5') ORDER BY s.rank_key DESC, s.submitted_at DESC, s.player_id DESC LIMIT 5"

serve
"$load" reads --url "$url" --players "$players" --stages "$stages" --requests 3000 --clients 16
