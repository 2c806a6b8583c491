/*
 * Holds the SQL that creates the tables, indexes and triggers PostgresBackendStore works on. The
 * store's MigrateAsync runs the entries in list order, starting at the index equal to the stored
 * version, and the number of entries is the version it records afterwards. The players table is
 * the root: sessions, user data, statistics, ledger entries, events, matches and seats refer to
 * it, so a player's row must exist before theirs. Those references do not cascade, so a player
 * cannot be deleted while such rows remain; only seats follow their match when it is deleted.
 */
namespace Velmo.Services.Backend;

/// <summary>
/// The server database's schema, as the steps that build it: step N brings a database from version N − 1 to N. A
/// released step never changes; a new version adds a step. Ids and keys compare byte by byte (collation "C"), as in
/// the embedded store, so both rank and list in the same order.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>
    /// Append new steps at the end, since an entry's position is its version: a database at version
    /// 1 runs the second and third entries and is then marked 3. Pending steps share one
    /// transaction, which rules out statements PostgreSQL refuses there, such as CREATE INDEX
    /// CONCURRENTLY. The statistics_by_rank index has the sort order of ReadLeaderboardAsync, so
    /// the two belong together. The coin_ledger triggers raise an error on UPDATE, DELETE and
    /// TRUNCATE, which means a later step cannot rewrite ledger rows while they are active. The
    /// limits on permission, size, seat and relay_port hold whatever the calling code checks.
    /// </summary>
    public static readonly IReadOnlyList<string> Migrations = new[]
    {
        """
        CREATE TABLE players (
            player_id      text COLLATE "C" PRIMARY KEY,
            custom_id_hash bytea NOT NULL UNIQUE,
            display_name   text,
            created_at     timestamptz NOT NULL,
            last_login_at  timestamptz NOT NULL
        );

        CREATE TABLE sessions (
            ticket_hash bytea PRIMARY KEY,
            player_id   text COLLATE "C" NOT NULL REFERENCES players (player_id),
            created_at  timestamptz NOT NULL,
            expires_at  timestamptz NOT NULL
        );
        CREATE INDEX sessions_by_expiry ON sessions (expires_at);

        CREATE TABLE user_data (
            player_id  text COLLATE "C" NOT NULL REFERENCES players (player_id),
            key        text COLLATE "C" NOT NULL,
            value      text NOT NULL,
            permission smallint NOT NULL CHECK (permission IN (0, 1)),
            updated_at timestamptz NOT NULL,
            PRIMARY KEY (player_id, key)
        );

        CREATE TABLE statistics (
            name       text COLLATE "C" NOT NULL,
            period     text COLLATE "C" NOT NULL,
            player_id  text COLLATE "C" NOT NULL REFERENCES players (player_id),
            value      bigint NOT NULL,
            updated_at timestamptz NOT NULL,
            PRIMARY KEY (name, period, player_id)
        );
        CREATE INDEX statistics_by_rank ON statistics (name, period, value DESC, updated_at, player_id);
        """,
        """
        -- Every change of a player's coin balance, appended in the transaction that writes it. Operators read one
        -- player's history, oldest first, with:
        --   SELECT changed_at, old_value, new_value FROM coin_ledger WHERE player_id = '0123456789ABCDEF' ORDER BY entry_id;
        -- and find the player id of a name with: SELECT player_id FROM players WHERE display_name = 'Guest123';
        CREATE TABLE coin_ledger (
            entry_id   bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id  text COLLATE "C" NOT NULL REFERENCES players (player_id),
            old_value  bigint,
            new_value  bigint NOT NULL,
            changed_at timestamptz NOT NULL
        );
        CREATE INDEX coin_ledger_by_player ON coin_ledger (player_id, entry_id);

        CREATE FUNCTION coin_ledger_append_only() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            RAISE EXCEPTION 'the coin ledger is append-only';
        END;
        $$;
        CREATE TRIGGER coin_ledger_no_change BEFORE UPDATE OR DELETE ON coin_ledger
            FOR EACH ROW EXECUTE FUNCTION coin_ledger_append_only();
        CREATE TRIGGER coin_ledger_no_truncate BEFORE TRUNCATE ON coin_ledger
            FOR EACH STATEMENT EXECUTE FUNCTION coin_ledger_append_only();

        CREATE TABLE analytics_events (
            event_id    bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id   text COLLATE "C" NOT NULL REFERENCES players (player_id),
            name        text NOT NULL,
            happened_at timestamptz NOT NULL,
            parameters  jsonb NOT NULL,
            received_at timestamptz NOT NULL
        );
        CREATE INDEX analytics_events_by_player ON analytics_events (player_id, event_id);
        """,
        """
        -- The match directory: open matches by name (the table's), each on one relay, and who sits where (seat 0 is
        -- the host). Lapsed matches are deleted by the requests that list and create, so the tables stay small.
        CREATE TABLE matches (
            match_id   uuid PRIMARY KEY,
            name       text COLLATE "C" NOT NULL,
            size       smallint NOT NULL CHECK (size >= 2),
            host_id    text COLLATE "C" NOT NULL REFERENCES players (player_id),
            relay_host text NOT NULL,
            relay_port integer NOT NULL CHECK (relay_port BETWEEN 1 AND 65535),
            created_at timestamptz NOT NULL,
            expires_at timestamptz NOT NULL
        );
        CREATE INDEX matches_by_name ON matches (name, created_at, match_id);
        CREATE INDEX matches_by_expiry ON matches (expires_at);
        CREATE INDEX matches_by_host ON matches (host_id);

        CREATE TABLE match_seats (
            match_id  uuid NOT NULL REFERENCES matches (match_id) ON DELETE CASCADE,
            seat      smallint NOT NULL CHECK (seat >= 0),
            player_id text COLLATE "C" NOT NULL REFERENCES players (player_id),
            PRIMARY KEY (match_id, seat),
            UNIQUE (match_id, player_id)
        );
        """,
    };
}
