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
    };
}
