namespace Flipzon.Server.Storage;

// Migrations in order; a database at version n runs the ones after n at start.
// Types are chosen to mean the same on SQLite and PostgreSQL (flags are 0/1 integers).
public static class Schema
{
    public static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE users (
                id TEXT PRIMARY KEY, nickname TEXT NOT NULL, country TEXT NOT NULL,
                gold BIGINT NOT NULL, trophy BIGINT NOT NULL, max_trophy BIGINT NOT NULL,
                crown_level BIGINT NOT NULL, next_free_gift BIGINT NOT NULL, next_crown_gift BIGINT NOT NULL,
                daily_gold BIGINT NOT NULL, daily_gold_day BIGINT NOT NULL, fb_id TEXT UNIQUE,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX users_trophy ON users (trophy)",
            "CREATE TABLE credentials (user_id TEXT NOT NULL, hash TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (user_id, hash))",
            "CREATE TABLE user_cars (user_id TEXT NOT NULL, car_id BIGINT NOT NULL, PRIMARY KEY (user_id, car_id))",
            "CREATE TABLE seen_salts (user_id TEXT NOT NULL, salt TEXT NOT NULL, expires_at BIGINT NOT NULL, PRIMARY KEY (user_id, salt))",
            "CREATE INDEX seen_salts_expiry ON seen_salts (expires_at)",
            "CREATE TABLE applied_results (user_id TEXT NOT NULL, result_key TEXT NOT NULL, applied_at BIGINT NOT NULL, PRIMARY KEY (user_id, result_key))",
            """
            CREATE TABLE runs (
                user_id TEXT NOT NULL, level_id BIGINT NOT NULL, level_version BIGINT NOT NULL,
                trophy BIGINT NOT NULL, car_id BIGINT NOT NULL, record TEXT NOT NULL, recorded_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, level_id, level_version))
            """,
            "CREATE INDEX runs_level_trophy ON runs (level_id, level_version, trophy)",
            "CREATE TABLE board_players (period BIGINT NOT NULL, user_id TEXT NOT NULL, PRIMARY KEY (period, user_id))",
            """
            CREATE TABLE tournament_members (
                tournament_id TEXT NOT NULL, user_id TEXT NOT NULL, group_id TEXT NOT NULL,
                crowns BIGINT NOT NULL, joined_at BIGINT NOT NULL, claimed BIGINT NOT NULL,
                PRIMARY KEY (tournament_id, user_id))
            """,
            "CREATE INDEX tournament_groups ON tournament_members (tournament_id, group_id)",
            """
            CREATE TABLE exit_events (
                id TEXT PRIMARY KEY, user_id TEXT NOT NULL, record TEXT NOT NULL, level_id BIGINT NOT NULL,
                level_version BIGINT NOT NULL, trophy BIGINT NOT NULL, created_at BIGINT NOT NULL)
            """,
            "CREATE TABLE support_tickets (id TEXT PRIMARY KEY, email TEXT NOT NULL, content TEXT NOT NULL, game_id TEXT NOT NULL, created_at BIGINT NOT NULL)",
        ],
        [
            // The matches find-opponent handed out; a result closes one, once (closed_at 0 = open).
            // opponents: the served runs' finish steps and fingerprints, as JSON.
            """
            CREATE TABLE matches (
                id TEXT PRIMARY KEY, user_id TEXT NOT NULL, level_id BIGINT NOT NULL, level_version BIGINT NOT NULL,
                participants BIGINT NOT NULL, opponents TEXT NOT NULL, issued_at BIGINT NOT NULL, expires_at BIGINT NOT NULL,
                closed_at BIGINT NOT NULL)
            """,
            "CREATE INDEX matches_open ON matches (user_id, level_id, level_version, participants, closed_at, issued_at)",
            "CREATE INDEX matches_expiry ON matches (expires_at)",
            // Only runs the server re-drove are served: their finish step and fingerprint come from that replay.
            "ALTER TABLE runs ADD COLUMN finish_steps BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE runs ADD COLUMN fingerprint TEXT NOT NULL DEFAULT ''",
            // Runs the server re-drove and did not count: kept for inspection, never served.
            """
            CREATE TABLE rejected_runs (
                id TEXT PRIMARY KEY, user_id TEXT NOT NULL, level_id BIGINT NOT NULL, level_version BIGINT NOT NULL,
                car_id BIGINT NOT NULL, record TEXT NOT NULL, verdict TEXT NOT NULL, created_at BIGINT NOT NULL)
            """,
            "ALTER TABLE users ADD COLUMN tutorial_done BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE users ADD COLUMN video_day BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE users ADD COLUMN video_count BIGINT NOT NULL DEFAULT 0",
        ],
        [
            // A board row carries the player's trophies and country, so a board is read, paged and ranked
            // along one index of its period instead of sorting every player.
            "ALTER TABLE board_players ADD COLUMN trophy BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE board_players ADD COLUMN country TEXT NOT NULL DEFAULT ''",
            """
            UPDATE board_players SET
                trophy = COALESCE((SELECT u.trophy FROM users u WHERE u.id = board_players.user_id), 0),
                country = COALESCE((SELECT u.country FROM users u WHERE u.id = board_players.user_id), '')
            """,
            "CREATE INDEX board_rank ON board_players (period, trophy DESC, user_id)",
            "CREATE INDEX board_country_rank ON board_players (period, country, trophy DESC, user_id)",
            "CREATE INDEX board_user ON board_players (user_id)",
            // How many players of a period's board (country '' is the global board) hold each trophy count:
            // a rank is a sum over at most one row per trophy count, whatever the board's length.
            "CREATE TABLE board_counts (period BIGINT NOT NULL, country TEXT NOT NULL, trophy BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (period, country, trophy))",
            "INSERT INTO board_counts (period, country, trophy, n) SELECT period, '', trophy, COUNT(*) FROM board_players GROUP BY period, trophy",
            "INSERT INTO board_counts (period, country, trophy, n) SELECT period, country, trophy, COUNT(*) FROM board_players GROUP BY period, country, trophy",
        ],
        // Each player's exit events of a day are counted, and old ones, applied results and rejected runs pruned.
        [
            "CREATE INDEX exit_events_user_time ON exit_events (user_id, created_at)",
            "CREATE INDEX exit_events_time ON exit_events (created_at)",
            "CREATE INDEX applied_results_time ON applied_results (applied_at)",
            "CREATE INDEX rejected_runs_time ON rejected_runs (created_at)",
        ],
        // A result looks up the newest open matches of its level: this index gives them in order and stops
        // there, where the one before walked and sorted every match of the level, closed ones too.
        [
            "CREATE INDEX matches_newest_open ON matches (user_id, level_id, level_version, closed_at, issued_at, id)",
            "DROP INDEX matches_open",
        ],
    ];
}
