using Microsoft.Data.Sqlite;

namespace Tamberlyn.Server.Store;

/// <summary>
/// The server's SQLite database, one file in the data folder. The schema is versioned: <c>schema_version</c> holds
/// the version, and every migration newer than it runs once, in order, inside one transaction. One connection writes
/// (<see cref="InTransaction"/>, one transaction at a time; the request pipeline runs a batch of requests in one);
/// reads that change nothing take a read-only connection of their own (<see cref="Read"/>), which in WAL mode sees
/// the last commit and never waits for the writer. The writer keeps its statements prepared between uses, and the
/// log is checkpointed beside it. Bound parameters only.
/// </summary>
public sealed class ServerStore : IDisposable
{
    public const string FileName = "tamberlyn-server.db";

    /// <summary>Every schema change, in order; version N is the Nth entry. Append only, never edit a shipped one.</summary>
    private static readonly string[] Migrations =
    [
        // 1: what the host keeps about itself.
        """
        CREATE TABLE server_meta (
            key   TEXT PRIMARY KEY NOT NULL,
            value TEXT NOT NULL
        );
        """,
        // 2: accounts. A device login is found by the hash of its device id (the id itself is never stored), a
        // game-services login by its e-mail. The user record is one JSON document; each of the account's other
        // collections (heroes, skill levels, items, quests, ...) is one JSON document by kind.
        """
        CREATE TABLE accounts (
            user_id        TEXT PRIMARY KEY NOT NULL,
            device_key     TEXT UNIQUE,
            services_email TEXT UNIQUE,
            user_name      TEXT NOT NULL UNIQUE,
            user_data      TEXT NOT NULL
        );
        CREATE TABLE account_records (
            user_id TEXT NOT NULL REFERENCES accounts (user_id) ON DELETE CASCADE,
            kind    TEXT NOT NULL,
            json    TEXT NOT NULL,
            PRIMARY KEY (user_id, kind)
        );
        """,
        // 3: every stage report as it arrived and what the server made of it.
        """
        CREATE TABLE stage_reports (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id       TEXT NOT NULL,
            stage         INTEGER NOT NULL,
            has_won       INTEGER NOT NULL,
            stage_after   INTEGER NOT NULL,
            gold_claimed  REAL NOT NULL,
            gold_taken    REAL NOT NULL,
            gold_after    REAL NOT NULL,
            normal_kills  INTEGER NOT NULL,
            boss_kills    INTEGER NOT NULL,
            seconds       INTEGER NOT NULL,
            refused       TEXT,
            received_at   INTEGER NOT NULL
        );
        CREATE INDEX stage_reports_by_user ON stage_reports (user_id, id);
        """,
        // 4: guilds. A guild's investments are one JSON list; an account is in at most one guild; a join request
        // keeps its state (sent, declined, accepted, withdrawn).
        """
        CREATE TABLE guilds (
            guild_id    TEXT PRIMARY KEY NOT NULL,
            name        TEXT NOT NULL UNIQUE,
            description TEXT NOT NULL,
            notice      TEXT NOT NULL,
            exp         INTEGER NOT NULL,
            investments TEXT NOT NULL,
            created_at  INTEGER NOT NULL
        );
        CREATE TABLE guild_members (
            member_id   TEXT PRIMARY KEY NOT NULL,
            guild_id    TEXT NOT NULL REFERENCES guilds (guild_id) ON DELETE CASCADE,
            user_id     TEXT NOT NULL UNIQUE REFERENCES accounts (user_id) ON DELETE CASCADE,
            member_type INTEGER NOT NULL,
            user_desc   TEXT NOT NULL,
            guild_point INTEGER NOT NULL,
            joined_at   INTEGER NOT NULL
        );
        CREATE INDEX guild_members_by_guild ON guild_members (guild_id);
        CREATE TABLE guild_join_requests (
            request_id   TEXT PRIMARY KEY NOT NULL,
            user_id      TEXT NOT NULL REFERENCES accounts (user_id) ON DELETE CASCADE,
            guild_id     TEXT NOT NULL REFERENCES guilds (guild_id) ON DELETE CASCADE,
            message      TEXT NOT NULL,
            request_time INTEGER NOT NULL,
            status       INTEGER NOT NULL
        );
        CREATE INDEX guild_join_requests_by_guild ON guild_join_requests (guild_id, status);
        CREATE INDEX guild_join_requests_by_user ON guild_join_requests (user_id, status);
        """,
    ];

    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();
    private readonly string _readerConnectionString;
    private readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> _idleReaders = [];
    private int _idleReaderCount;
    private volatile bool _disposed;

    /// <summary>Read-only connections kept open between reads; more are opened while many read at once.</summary>
    public static readonly int IdleReaderLimit = Math.Max(4, Environment.ProcessorCount);

    // The log's pages go back into the database file on a connection of their own, every half second, never inside a
    // commit of the writer (the writer's own checkpoints are off).
    private readonly SqliteConnection _checkpointConnection;
    private readonly Timer _checkpointer;
    public static readonly TimeSpan CheckpointPeriod = TimeSpan.FromMilliseconds(500);

    private ServerStore(SqliteConnection connection, int schemaVersion, string path)
    {
        _checkpointConnection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        _checkpointConnection.Open();
        _checkpointer = new Timer(_ => Checkpoint(), null, CheckpointPeriod, CheckpointPeriod);
        _connection = connection;
        SchemaVersion = schemaVersion;
        _readerConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
    }

    public static int LatestVersion => Migrations.Length;

    public int SchemaVersion { get; }

    public string FilePath => _connection.DataSource;

    /// <summary>Opens (or creates) the database in <paramref name="dataFolder"/> and brings its schema up to date.</summary>
    /// <exception cref="InvalidDataException">The file was written by a newer server, or is not a database.</exception>
    public static ServerStore Open(string dataFolder, Action<string>? log = null)
    {
        string path = Path.Combine(dataFolder, FileName);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        bool isNew = !File.Exists(path);
        try
        {
            connection.Open();
            if (isNew && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Execute(connection, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;");
            int version = Migrate(connection, log);
            Execute(connection, null, "PRAGMA wal_autocheckpoint = 0;");
            Reused.Add(connection, new Dictionary<string, ReusedCommand>(StringComparer.Ordinal));
            return new ServerStore(connection, version, path);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new InvalidDataException($"The server database {path} cannot be opened: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="work"/> in a transaction: committed when it returns, rolled back when it throws.</summary>
    public T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        lock (_gate)
        {
            HashSet<string> touched = t_touched = [];
            try
            {
                using SqliteTransaction transaction = _connection.BeginTransaction();
                T result = work(_connection, transaction);
                transaction.Commit();
                // Only now does a write count: a read that began before this sees the account as it was.
                foreach (string userId in touched) _epochs.AddOrUpdate(userId, 1, static (_, n) => n + 1);
                return result;
            }
            finally
            {
                t_touched = null;
            }
        }
    }

    [ThreadStatic] private static HashSet<string>? t_touched;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _epochs = new(StringComparer.Ordinal);

    /// <summary>Notes that the running transaction writes the account <paramref name="userId"/> (the account store calls it).</summary>
    public static void NoteAccountWrite(string userId) => t_touched?.Add(userId);

    /// <summary>Whether the transaction running on this thread has written the account so far.</summary>
    public static bool WritesAccount(string userId) => t_touched?.Contains(userId) == true;

    /// <summary>
    /// How many committed transactions wrote the account: work prepared from a read that began after this was taken
    /// is still current while it has not moved (and the running transaction has not written the account).
    /// </summary>
    public long CommittedWrites(string userId) => _epochs.GetValueOrDefault(userId);

    private void Checkpoint()
    {
        lock (_checkpointConnection)
        {
            if (_disposed) return;
            try
            {
                Execute(_checkpointConnection, null, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (SqliteException)
            {
                // Busy or gone: the next tick tries again.
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a read-only connection of its own, in a read transaction: it sees what was
    /// committed when it began, runs beside the writer, and a write in it fails.
    /// </summary>
    public T Read<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_idleReaders.TryTake(out SqliteConnection? connection)) Interlocked.Decrement(ref _idleReaderCount);
        else
        {
            connection = new SqliteConnection(_readerConnectionString);
            connection.Open();
        }
        bool keep = false;
        try
        {
            T result;
            using (SqliteTransaction transaction = connection.BeginTransaction(deferred: true))
            {
                result = work(connection, transaction);
                transaction.Commit();
            }
            keep = true;
            return result;
        }
        finally
        {
            if (keep && !_disposed && Interlocked.Increment(ref _idleReaderCount) <= IdleReaderLimit)
            {
                _idleReaders.Add(connection);
                if (_disposed) while (_idleReaders.TryTake(out SqliteConnection? late)) late.Dispose();
            }
            else
            {
                if (keep) Interlocked.Decrement(ref _idleReaderCount);
                connection.Dispose();
            }
        }
    }

    public void InTransaction(Action<SqliteConnection, SqliteTransaction> work) =>
        InTransaction((connection, transaction) =>
        {
            work(connection, transaction);
            return 0;
        });

    /// <summary>A command inside <paramref name="transaction"/> with its parameters bound, never spliced into the text.</summary>
    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        SqliteCommand command;
        if (Reused.TryGetValue(connection, out Dictionary<string, ReusedCommand>? cache))
        {
            // The writer's statements are prepared once and kept: a command given back is ready for its next use.
            if (!cache.TryGetValue(sql, out ReusedCommand? reused))
            {
                reused = new ReusedCommand { Connection = connection, CommandText = sql };
                if (cache.Count < 512) cache[sql] = reused;
            }
            if (reused.InUse) command = connection.CreateCommand(); // asked for again while still open
            else
            {
                reused.InUse = true;
                reused.Parameters.Clear();
                command = reused;
            }
        }
        else command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach ((string name, object? value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<string, ReusedCommand>> Reused = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<string, SQLitePCL.sqlite3_stmt>> Utf8Statements = new();

    /// <summary>
    /// Runs one statement of the writer whose parameters (?1, ?2, ...) are all text, the last one given as UTF-8
    /// (a record's JSON, serialized as such) so that no text of it is made on the way; the statement is prepared once
    /// and kept. Returns the rows changed, or -1 on a connection that is not the writer's: the caller then takes the
    /// usual command.
    /// </summary>
    /// <exception cref="SqliteException">SQLite refused the statement.</exception>
    internal static int ExecuteWithUtf8(SqliteConnection connection, string sql, string first, string second, ReadOnlySpan<byte> utf8)
    {
        if (!Reused.TryGetValue(connection, out _) || connection.Handle is not { } db) return -1;
        Dictionary<string, SQLitePCL.sqlite3_stmt> statements = Utf8Statements.GetOrCreateValue(connection);
        if (!statements.TryGetValue(sql, out SQLitePCL.sqlite3_stmt? statement))
        {
            Check(SQLitePCL.raw.sqlite3_prepare_v2(db, sql, out statement), db);
            statements[sql] = statement;
        }
        try
        {
            Check(SQLitePCL.raw.sqlite3_bind_text(statement, 1, first), db);
            Check(SQLitePCL.raw.sqlite3_bind_text(statement, 2, second), db);
            Check(SQLitePCL.raw.sqlite3_bind_text(statement, 3, utf8), db);
            int step = SQLitePCL.raw.sqlite3_step(statement);
            if (step != SQLitePCL.raw.SQLITE_DONE) Check(step, db);
            return SQLitePCL.raw.sqlite3_changes(db);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(statement);
            SQLitePCL.raw.sqlite3_clear_bindings(statement);
        }
    }

    private static void Check(int result, SQLitePCL.sqlite3 db)
    {
        if (result != SQLitePCL.raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(result, db);
    }

    /// <summary>A command of the writer that keeps its prepared statement when it is disposed, for its next use.</summary>
    private sealed class ReusedCommand : SqliteCommand
    {
        public bool InUse;

        protected override void Dispose(bool disposing) => InUse = false;

        public void Release() => base.Dispose(true);
    }

    public string? GetMeta(string key) => InTransaction((connection, transaction) =>
    {
        using SqliteCommand command = Command(connection, transaction, "SELECT value FROM server_meta WHERE key = $key", ("$key", key));
        return command.ExecuteScalar() as string;
    });

    public void SetMeta(string key, string value) => InTransaction((connection, transaction) =>
    {
        using SqliteCommand command = Command(connection, transaction,
            "INSERT INTO server_meta (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$key", key), ("$value", value));
        command.ExecuteNonQuery();
    });

    public void Dispose()
    {
        _disposed = true;
        _checkpointer.Dispose();
        lock (_checkpointConnection) _checkpointConnection.Dispose();
        while (_idleReaders.TryTake(out SqliteConnection? reader)) reader.Dispose();
        lock (_gate)
        {
            if (Reused.TryGetValue(_connection, out Dictionary<string, ReusedCommand>? cache))
                foreach (ReusedCommand command in cache.Values) command.Release();
            if (Utf8Statements.TryGetValue(_connection, out Dictionary<string, SQLitePCL.sqlite3_stmt>? statements))
                foreach (SQLitePCL.sqlite3_stmt statement in statements.Values) statement.Dispose();
            _connection.Dispose();
        }
    }

    private static int Migrate(SqliteConnection connection, Action<string>? log)
    {
        using SqliteTransaction transaction = connection.BeginTransaction();
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using (SqliteCommand read = Command(connection, transaction, "SELECT version FROM schema_version"))
        {
            object? found = read.ExecuteScalar();
            if (found is null) Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (0)");
        }
        long current;
        using (SqliteCommand read = Command(connection, transaction, "SELECT version FROM schema_version"))
            current = (long)read.ExecuteScalar()!;
        if (current > Migrations.Length)
            throw new InvalidDataException(
                $"The server database has schema version {current}; this server knows up to {Migrations.Length}.");
        for (int version = (int)current + 1; version <= Migrations.Length; version++)
        {
            Execute(connection, transaction, Migrations[version - 1]);
            using SqliteCommand bump = Command(connection, transaction, "UPDATE schema_version SET version = $version", ("$version", version));
            bump.ExecuteNonQuery();
            log?.Invoke($"database schema migrated to version {version}");
        }
        transaction.Commit();
        return Migrations.Length;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using SqliteCommand command = Command(connection, transaction, sql);
        command.ExecuteNonQuery();
    }
}
