/*
 * Brings a database from whatever version it records up to the newest schema, on SQLite or
 * PostgreSQL. Apply reads the recorded version, then runs the remaining entries of Steps in order,
 * storing the new number in the same transaction as the step. The steps are written once in
 * SQLite's dialect, and for PostgreSQL ForPostgres rewrites their column types by regex just
 * before they run. Both stores call Apply while they are being built and before SeedData, which
 * inserts into tables made here; the PostgreSQL store holds an advisory lock around the two calls.
 */
using System.Data;
using Dapper;

namespace EightBall.Services.Backend.Store;

/// <summary>
/// The schema as numbered steps; a database runs the steps above its recorded version, each in
/// its own transaction, so a database made by an older build is upgraded in place.
/// </summary>
internal static partial class SchemaMigrations
{
    /// <summary>
    /// The position is the version: Steps[i] takes a database from version i to i + 1. New steps
    /// therefore go at the end; an edit to an earlier one would not reach databases that have
    /// already recorded it, and a reordering would make them skip or repeat work. A step has to be
    /// valid SQLite and stay valid after ForPostgres. One that adds a column must also serve rows
    /// already there, as the third does by copying created_at into last_used_at, so older sessions
    /// age from their creation.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            display_name TEXT NOT NULL,
            phone_number TEXT NOT NULL,
            country TEXT NOT NULL,
            role TEXT NOT NULL,
            balance BIGINT NOT NULL CHECK (balance >= 0 AND balance <= 2147483647),
            owned_cues TEXT NOT NULL,
            owned_chats TEXT NOT NULL,
            used_cue TEXT NOT NULL,
            own_emoji_pack INTEGER NOT NULL,
            avatar_id INTEGER NOT NULL,
            games_won INTEGER NOT NULL,
            games_lost INTEGER NOT NULL,
            games_played INTEGER NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            created_at TEXT NOT NULL
        );
        CREATE TABLE wallet_moves (
            id INTEGER PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            amount BIGINT NOT NULL,
            kind TEXT NOT NULL,
            match_id TEXT NOT NULL,
            balance_after BIGINT NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE INDEX wallet_moves_user ON wallet_moves(user_id);
        CREATE TABLE friends (
            user_id TEXT NOT NULL REFERENCES users(id),
            friend_id TEXT NOT NULL REFERENCES users(id),
            created_at TEXT NOT NULL,
            PRIMARY KEY (user_id, friend_id)
        );
        CREATE TABLE matches (
            id INTEGER PRIMARY KEY,
            reported_by TEXT NOT NULL,
            player1_id TEXT NOT NULL,
            player2_id TEXT NOT NULL,
            winner_id TEXT NOT NULL,
            loser_id TEXT NOT NULL,
            table_name TEXT NOT NULL,
            entry_coins INTEGER NOT NULL,
            win_amount INTEGER NOT NULL,
            duration REAL NOT NULL,
            country_code TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE TABLE currency_pairs (
            id TEXT PRIMARY KEY,
            base_currency TEXT NOT NULL,
            quote_currency TEXT NOT NULL,
            rate REAL NOT NULL
        );
        CREATE TABLE avatars (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            price INTEGER NOT NULL,
            rarity TEXT NOT NULL,
            sort_order INTEGER NOT NULL
        );
        CREATE TABLE owned_avatars (
            user_id TEXT NOT NULL REFERENCES users(id),
            avatar_id TEXT NOT NULL REFERENCES avatars(id),
            created_at TEXT NOT NULL,
            PRIMARY KEY (user_id, avatar_id)
        );
        """,
        """
        CREATE TABLE meetings (
            id INTEGER PRIMARY KEY,
            room_name TEXT NOT NULL,
            table_number INTEGER NOT NULL,
            player_a TEXT NOT NULL REFERENCES users(id),
            player_b TEXT NOT NULL REFERENCES users(id),
            fee_a BIGINT NOT NULL,
            fee_b BIGINT NOT NULL,
            prize_a BIGINT NOT NULL,
            prize_b BIGINT NOT NULL,
            state TEXT NOT NULL,
            winner_id TEXT,
            loser_id TEXT,
            result_kind TEXT,
            started_at TEXT NOT NULL,
            started_ms BIGINT NOT NULL,
            left_at_ms BIGINT,
            closed_at TEXT
        );
        CREATE INDEX meetings_players ON meetings(player_a, player_b, table_number);
        CREATE INDEX meetings_open ON meetings(state, left_at_ms);
        """,
        // Coins under the services' authority: the one initial credit per account, the shop debits a
        // purchase must consume, sessions that end, and the payment pages' one-use tokens.
        """
        CREATE UNIQUE INDEX wallet_moves_initial_credit ON wallet_moves(user_id) WHERE kind = 'initial-coins';
        CREATE TABLE shop_debits (
            id INTEGER PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            amount BIGINT NOT NULL,
            created_at TEXT NOT NULL,
            consumed_for TEXT NOT NULL
        );
        CREATE INDEX shop_debits_user ON shop_debits(user_id, consumed_for);
        ALTER TABLE sessions ADD COLUMN last_used_at TEXT NOT NULL DEFAULT '';
        UPDATE sessions SET last_used_at = created_at;
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE TABLE payment_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            kind TEXT NOT NULL,
            amount BIGINT NOT NULL,
            created_at TEXT NOT NULL,
            used_at TEXT NOT NULL,
            outcome TEXT NOT NULL
        );
        """,
    ];

    /// <summary>
    /// The version a fully upgraded database records, which is the number of steps: 3 with the
    /// steps above.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>
    /// Safe to repeat at each start: with the recorded version equal to Steps.Length, or above it,
    /// the loop body does not run. If a step throws, the steps before it stay committed and the
    /// next call resumes at the failed one.
    /// </summary>
    public static void Apply(IDbConnection connection, SqlDialect dialect = SqlDialect.Sqlite)
    {
        // Created outside the numbered steps because the version must be readable before the first
        // of them has run.
        connection.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        // Each step adds a row instead of changing one, so the highest is the current version. On
        // a new database the table is empty, MAX gives null, and 0 starts the loop at the first
        // step.
        var version = connection.ExecuteScalar<int?>("SELECT MAX(version) FROM schema_version") ?? 0;
        // The version doubles as the index of the next step: a database at version 1 runs Steps[1]
        // and records 2, then runs Steps[2] and records 3.
        for (var step = version; step < Steps.Length; step++)
        {
            // Leaving the loop body by an exception disposes the transaction uncommitted, which
            // rolls back the step's tables together with its version row.
            using var transaction = connection.BeginTransaction();
            connection.Execute(dialect == SqlDialect.Postgres ? ForPostgres(Steps[step]) : Steps[step], transaction: transaction);
            // Must share the step's transaction. Recorded separately, a stop between the two would
            // leave the tables made but the version old, and the next start would fail on CREATE
            // TABLE.
            connection.Execute("INSERT INTO schema_version (version) VALUES (@v)", new { v = step + 1 }, transaction);
            transaction.Commit();
        }
    }

    /// <summary>
    /// The steps are written for SQLite; on PostgreSQL a column holds what it holds in SQLite, so the
    /// routes read the same types from both: every integer is 64 bits (SQLite's INTEGER), a number is
    /// double precision (PostgreSQL's REAL has only single), and a row id the database assigns is an identity.
    /// </summary>
    internal static string ForPostgres(string step) =>
        Integer().Replace(IntegerKey().Replace(Real().Replace(step, " DOUBLE PRECISION"), "$1 BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY"), " BIGINT");

    /// <summary>
    /// Matches the type with its leading space, in capitals as the steps write it. The word
    /// boundary keeps it from matching the start of a longer word, and BIGINT columns are left
    /// alone.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@" INTEGER\b")]
    private static partial System.Text.RegularExpressions.Regex Integer();

    /// <summary>
    /// Has to be replaced before the plain INTEGER: once "id INTEGER PRIMARY KEY" had become "id
    /// BIGINT PRIMARY KEY", this pattern would miss it and inserts that give no id would fail. The
    /// captured column name is put back as $1, giving "id BIGINT GENERATED BY DEFAULT AS IDENTITY
    /// PRIMARY KEY".
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"\b(\w+) INTEGER PRIMARY KEY\b")]
    private static partial System.Text.RegularExpressions.Regex IntegerKey();

    /// <summary>
    /// Turns "rate REAL NOT NULL" into "rate DOUBLE PRECISION NOT NULL". The replacement works on
    /// the plain text of a step, so a capitalised REAL after a space inside a literal would be
    /// rewritten too.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@" REAL\b")]
    private static partial System.Text.RegularExpressions.Regex Real();
}

/// <summary>The database engines the store speaks to.</summary>
public enum SqlDialect
{
    /// <summary>
    /// Runs the steps as they are written; the default of Apply.
    /// </summary>
    Sqlite,
    Postgres,
}
