namespace Velmo.Services.Backend;

/// <summary>
/// The account database's schema, as the steps that build it: step N brings a database from version N − 1 to N.
/// A released step never changes; a new version adds a step. Times are Unix milliseconds (UTC).
/// </summary>
internal static class SqliteSchema
{
    public static readonly IReadOnlyList<string> Migrations = new[]
    {
        """
        CREATE TABLE players (
            player_id      TEXT PRIMARY KEY,
            custom_id_hash BLOB NOT NULL UNIQUE,
            display_name   TEXT,
            created_at     INTEGER NOT NULL,
            last_login_at  INTEGER NOT NULL
        ) STRICT;

        CREATE TABLE sessions (
            ticket_hash BLOB PRIMARY KEY,
            player_id   TEXT NOT NULL REFERENCES players (player_id),
            created_at  INTEGER NOT NULL,
            expires_at  INTEGER NOT NULL
        ) STRICT;
        CREATE INDEX sessions_by_expiry ON sessions (expires_at);

        CREATE TABLE user_data (
            player_id  TEXT NOT NULL REFERENCES players (player_id),
            key        TEXT NOT NULL,
            value      TEXT NOT NULL,
            permission INTEGER NOT NULL CHECK (permission IN (0, 1)),
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, key)
        ) STRICT, WITHOUT ROWID;

        CREATE TABLE statistics (
            name       TEXT NOT NULL,
            period     TEXT NOT NULL,
            player_id  TEXT NOT NULL REFERENCES players (player_id),
            value      INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (name, period, player_id)
        ) STRICT;
        CREATE INDEX statistics_by_rank ON statistics (name, period, value DESC, updated_at, player_id);
        """,
        // Every change of a player's coin balance, appended in the transaction that writes it. Operators read one
        // player's history with:
        //   SELECT old_value, new_value, datetime(changed_at / 1000, 'unixepoch') FROM coin_ledger
        //   WHERE player_id = '0123456789ABCDEF' ORDER BY entry_id;
        """
        CREATE TABLE coin_ledger (
            entry_id   INTEGER PRIMARY KEY,
            player_id  TEXT NOT NULL REFERENCES players (player_id),
            old_value  INTEGER,
            new_value  INTEGER NOT NULL,
            changed_at INTEGER NOT NULL
        ) STRICT;
        CREATE INDEX coin_ledger_by_player ON coin_ledger (player_id, entry_id);
        CREATE TRIGGER coin_ledger_no_update BEFORE UPDATE ON coin_ledger BEGIN SELECT RAISE(ABORT, 'the coin ledger is append-only'); END;
        CREATE TRIGGER coin_ledger_no_delete BEFORE DELETE ON coin_ledger BEGIN SELECT RAISE(ABORT, 'the coin ledger is append-only'); END;

        CREATE TABLE analytics_events (
            event_id    INTEGER PRIMARY KEY,
            player_id   TEXT NOT NULL REFERENCES players (player_id),
            name        TEXT NOT NULL,
            happened_at INTEGER NOT NULL,
            parameters  TEXT NOT NULL,
            received_at INTEGER NOT NULL
        ) STRICT;
        CREATE INDEX analytics_events_by_player ON analytics_events (player_id, event_id);
        """,
        // The match directory of a server on an SQLite file; the game's embedded backend has none and leaves these empty.
        """
        CREATE TABLE matches (
            match_id   TEXT PRIMARY KEY,
            name       TEXT NOT NULL,
            size       INTEGER NOT NULL CHECK (size >= 2),
            host_id    TEXT NOT NULL REFERENCES players (player_id),
            relay_host TEXT NOT NULL,
            relay_port INTEGER NOT NULL CHECK (relay_port BETWEEN 1 AND 65535),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        ) STRICT;
        CREATE INDEX matches_by_name ON matches (name, created_at, match_id);
        CREATE INDEX matches_by_expiry ON matches (expires_at);
        CREATE INDEX matches_by_host ON matches (host_id);

        CREATE TABLE match_seats (
            match_id  TEXT NOT NULL REFERENCES matches (match_id) ON DELETE CASCADE,
            seat      INTEGER NOT NULL CHECK (seat >= 0),
            player_id TEXT NOT NULL REFERENCES players (player_id),
            PRIMARY KEY (match_id, seat),
            UNIQUE (match_id, player_id)
        ) STRICT;
        """,
    };
}
