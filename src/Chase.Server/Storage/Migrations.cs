namespace Chase.Server.Storage;

/// <summary>Versioned schema steps. {ID} stands for the dialect's auto-numbered primary key column type.
/// A step may carry its own PostgreSQL text. Append new steps; never edit an applied one.</summary>
public static class Migrations
{
    public static readonly IReadOnlyList<(int Version, string Sql, string? PostgresSql)> Steps =
    [
        (1, """
            CREATE TABLE accounts (
                id {ID},
                openid TEXT NOT NULL UNIQUE,
                source TEXT NOT NULL,
                channel TEXT NOT NULL,
                nickname TEXT NOT NULL,
                balance INTEGER NOT NULL CHECK (balance >= 0),
                integral_total INTEGER NOT NULL,
                paragraph INTEGER NOT NULL,
                rank_points INTEGER NOT NULL,
                is_new INTEGER NOT NULL,
                guide_pending INTEGER NOT NULL,
                is_rz INTEGER NOT NULL,
                card_hash TEXT NOT NULL,
                last_mode INTEGER NOT NULL,
                last_map INTEGER NOT NULL,
                sign_count INTEGER NOT NULL,
                sign_last_date TEXT NOT NULL,
                sign_doubled_date TEXT NOT NULL,
                coin_video_date TEXT NOT NULL,
                coin_video_count INTEGER NOT NULL,
                pending_reward_coins INTEGER NOT NULL,
                rank_role_claimed INTEGER NOT NULL,
                match_state INTEGER NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE ledger (
                id {ID},
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                delta INTEGER NOT NULL,
                balance_after INTEGER NOT NULL CHECK (balance_after >= 0),
                reason TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE INDEX ledger_account ON ledger(account_id, id);
            CREATE TABLE roles (
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                camp INTEGER NOT NULL,
                role_id INTEGER NOT NULL,
                chips INTEGER NOT NULL,
                owned INTEGER NOT NULL,
                in_use INTEGER NOT NULL,
                trial INTEGER NOT NULL,
                PRIMARY KEY (account_id, camp, role_id)
            );
            CREATE TABLE props (
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                camp INTEGER NOT NULL,
                prop_id INTEGER NOT NULL,
                count INTEGER NOT NULL CHECK (count >= 0),
                PRIMARY KEY (account_id, camp, prop_id)
            );
            CREATE TABLE equips (
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                camp INTEGER NOT NULL,
                field INTEGER NOT NULL,
                prop_id INTEGER NOT NULL,
                PRIMARY KEY (account_id, camp, field)
            );
            CREATE TABLE records (
                id {ID},
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                is_win INTEGER NOT NULL,
                assignmark TEXT NOT NULL,
                role_mode INTEGER NOT NULL,
                date TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE INDEX records_account ON records(account_id, id);
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX sessions_expiry ON sessions(expires_at);
            CREATE TABLE nonces (
                nonce TEXT PRIMARY KEY,
                seen_at BIGINT NOT NULL
            );
            CREATE INDEX nonces_seen ON nonces(seen_at);
            CREATE TABLE tracking (
                id {ID},
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                point INTEGER NOT NULL,
                created_at BIGINT NOT NULL
            );
            """, null),
        // nonces matter for minutes only: spare them the write-ahead log on PostgreSQL
        (2, "SELECT 1", "ALTER TABLE nonces SET UNLOGGED"),
        // a nonce is kept until its own time stamp leaves the window, not for a window after it arrived; rows of
        // the old kind are kept for the longest the new rule could need (a stamp a whole window ahead)
        (3, """
            ALTER TABLE nonces ADD COLUMN expires_at BIGINT NOT NULL DEFAULT 0;
            UPDATE nonces SET expires_at = seen_at + 600;
            CREATE INDEX nonces_expiry ON nonces(expires_at);
            """, null),
        // what the server knows of an opened match, daily caps of video rewards, one-time video receipts
        (4, """
            ALTER TABLE accounts ADD COLUMN match_opened_at BIGINT NOT NULL DEFAULT 0;
            ALTER TABLE accounts ADD COLUMN match_camp INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE accounts ADD COLUMN match_role INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE accounts ADD COLUMN last_match_coins INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE accounts ADD COLUMN free_prop_date TEXT NOT NULL DEFAULT '';
            ALTER TABLE accounts ADD COLUMN free_prop_count INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE roles ADD COLUMN trial_played INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE roles ADD COLUMN trial_chip_date TEXT NOT NULL DEFAULT '';
            CREATE TABLE videos (
                id_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                started_at BIGINT NOT NULL,
                ends_at BIGINT NOT NULL
            );
            CREATE TABLE receipts (
                id_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX receipts_account ON receipts(account_id);
            CREATE INDEX videos_account ON videos(account_id);
            """, null),
        (5, """
            ALTER TABLE accounts ADD COLUMN match_free_picks INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE accounts ADD COLUMN match_revives INTEGER NOT NULL DEFAULT 0;
            """, null),
        // nonces go by their expiry now: the index of their arrival time only cost every insert. SQLite keeps its
        // nonces as one packed row per write (the table of single nonces made each insert a random index update)
        (6, """
            DROP INDEX nonces_seen;
            CREATE TABLE nonce_batches (
                id {ID},
                expires_max BIGINT NOT NULL,
                packed BLOB NOT NULL
            );
            CREATE INDEX nonce_batches_expiry ON nonce_batches(expires_max);
            """, "DROP INDEX nonces_seen"),
    ];
}
