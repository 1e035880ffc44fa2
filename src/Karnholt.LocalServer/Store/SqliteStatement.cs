using System;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Karnholt.LocalServer;

/// <summary>
/// One statement of the store, compiled once and run again with new values through SQLite's own calls: a command's
/// execution costs again what compiling it did (finding each parameter by name, a reader, an enumerator), and
/// allocates, on every operation of every player.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    public SqliteStatement(SqliteConnection connection, string sql)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("The store's connection is not open");
        Check(raw.sqlite3_prepare_v2(_db, sql, out _statement));
    }

    /// <summary>Sets parameter <paramref name="index"/> (from 1) for the next run.</summary>
    public SqliteStatement Bind(int index, int value)
    {
        Check(raw.sqlite3_bind_int(_statement, index, value));
        return this;
    }

    /// <inheritdoc cref="Bind(int, int)"/>
    public SqliteStatement Bind(int index, long value)
    {
        Check(raw.sqlite3_bind_int64(_statement, index, value));
        return this;
    }

    /// <inheritdoc cref="Bind(int, int)"/>
    public SqliteStatement Bind(int index, string value)
    {
        Check(raw.sqlite3_bind_text(_statement, index, value));
        return this;
    }

    /// <summary>Runs a statement that returns no rows to its end; returns the rows it changed.</summary>
    public int Execute()
    {
        try
        {
            int result = raw.sqlite3_step(_statement);
            if (result != raw.SQLITE_DONE)
            {
                Check(result);
            }
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>The next row, or false at the end (the statement is then ready to run again); <see cref="Reset"/> ends it sooner.</summary>
    public bool Read()
    {
        int result = raw.sqlite3_step(_statement);
        if (result == raw.SQLITE_ROW)
        {
            return true;
        }
        raw.sqlite3_reset(_statement);
        if (result != raw.SQLITE_DONE)
        {
            Check(result);
        }
        return false;
    }

    public void Reset() => raw.sqlite3_reset(_statement);

    /// <summary>What <paramref name="read"/> takes of the first row, or null when there is none; the statement is ready to run again after.</summary>
    public T? First<T>(Func<SqliteStatement, T> read) where T : struct
    {
        if (!Read())
        {
            return null;
        }
        T value = read(this);
        Reset();
        return value;
    }

    public int Int(int column) => raw.sqlite3_column_int(_statement, column);

    public long Long(int column) => raw.sqlite3_column_int64(_statement, column);

    public bool IsNull(int column) => raw.sqlite3_column_type(_statement, column) == raw.SQLITE_NULL;

    public short Short(int column) => checked((short)raw.sqlite3_column_int(_statement, column));

    public string Text(int column) => raw.sqlite3_column_text(_statement, column).utf8_to_string();

    public void Dispose() => _statement.Dispose();

    private void Check(int result)
    {
        if (result != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(result, _db);
        }
    }
}
