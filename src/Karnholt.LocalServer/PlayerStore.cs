using System;
using System.Globalization;
using System.IO;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Karnholt.LocalServer;

/// <summary>
/// The heroes, in SQLite: a file in the server's data folder, or a private in-memory database. Every change is
/// one transaction, committed before the server answers, so an answer the client got is never lost with the
/// process. The file is the server's own while it runs: held exclusively, checked at start, and checked to be the
/// same file before each commit. Its statements are prepared once. Used from the server's thread only.
/// </summary>
internal sealed class PlayerStore : IDisposable
{
    public const string FileName = "players.db";

    /// <summary>Marks a file as this server's store (SQLite's application id): "KHPS".</summary>
    public const int ApplicationId = 0x4B485053;

    private static readonly byte[] SqliteHeader = Encoding.ASCII.GetBytes("SQLite format 3\0");

    private readonly SqliteConnection _connection;
    private readonly FileIdentity[] _files;
    private readonly SqliteCommand _findByDevice;
    private readonly SqliteCommand _loadHero;
    private readonly SqliteCommand _loadCharacters;
    private readonly SqliteCommand _loadWeapons;
    private readonly SqliteCommand _insertHero;
    private readonly SqliteCommand _updateHero;
    private readonly SqliteCommand _upsertCharacter;
    private readonly SqliteCommand _upsertWeapon;

    /// <param name="path">The store's file, or null in memory.</param>
    /// <param name="existing">Whether the file was there before: only such a file is checked.</param>
    private PlayerStore(SqliteConnection connection, string? path, bool existing)
    {
        _connection = connection;
        _connection.Open();
        // Before anything reads the file: in exclusive locking the WAL index lives in this process's memory, not in
        // a mapped -shm file that anyone could truncate under it, and no other process can open the store meanwhile.
        Execute("PRAGMA locking_mode=EXCLUSIVE;");
        if (existing)
        {
            CheckExisting(path!);
        }
        // WAL keeps a commit once written even if the process dies right after; NORMAL skips only the fsync that
        // matters for power loss.
        Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        Execute("""
            CREATE TABLE IF NOT EXISTS heroes (
                user_id INTEGER PRIMARY KEY AUTOINCREMENT,
                device_id TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                silver INTEGER NOT NULL, gold INTEGER NOT NULL, exp INTEGER NOT NULL, rating INTEGER NOT NULL,
                r1 INTEGER NOT NULL, r2 INTEGER NOT NULL, r3 INTEGER NOT NULL, r4 INTEGER NOT NULL,
                r5 INTEGER NOT NULL, r6 INTEGER NOT NULL, r7 INTEGER NOT NULL, r8 INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS characters (
                user_id INTEGER NOT NULL REFERENCES heroes(user_id),
                inventory_index INTEGER NOT NULL, config_id INTEGER NOT NULL, weapon_inventory_index INTEGER NOT NULL,
                PRIMARY KEY (user_id, inventory_index));
            CREATE TABLE IF NOT EXISTS weapons (
                user_id INTEGER NOT NULL REFERENCES heroes(user_id),
                inventory_index INTEGER NOT NULL, config_id INTEGER NOT NULL, upgrade_level INTEGER NOT NULL,
                PRIMARY KEY (user_id, inventory_index));
            """);
        // Also a write at every start, so that the write-ahead log exists from here on and its identity can be kept.
        Execute("PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture) + ";");
        HeroCount = Convert.ToInt32(Scalar("SELECT COUNT(*) FROM heroes"), CultureInfo.InvariantCulture);

        _files = path == null ? [] : [new FileIdentity(path), new FileIdentity(path + "-wal")];
        foreach (FileIdentity file in _files)
        {
            file.Keep();
        }

        _findByDevice = Prepare("SELECT user_id FROM heroes WHERE device_id = $device", "$device");
        _loadHero = Prepare("SELECT device_id, name, silver, gold, exp, rating, r1, r2, r3, r4, r5, r6, r7, r8 FROM heroes WHERE user_id = $id", "$id");
        _loadCharacters = Prepare("SELECT config_id, inventory_index, weapon_inventory_index FROM characters WHERE user_id = $id", "$id");
        _loadWeapons = Prepare("SELECT config_id, inventory_index, upgrade_level FROM weapons WHERE user_id = $id", "$id");
        _insertHero = Prepare("INSERT INTO heroes (device_id, name, silver, gold, exp, rating, r1, r2, r3, r4, r5, r6, r7, r8) VALUES ($device, '', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0) RETURNING user_id", "$device");
        _updateHero = Prepare(
            "UPDATE heroes SET name = $name, silver = $silver, gold = $gold, exp = $exp, rating = $rating, r1 = $r1, r2 = $r2, r3 = $r3, r4 = $r4, r5 = $r5, r6 = $r6, r7 = $r7, r8 = $r8 WHERE user_id = $id",
            "$id", "$name", "$silver", "$gold", "$exp", "$rating", "$r1", "$r2", "$r3", "$r4", "$r5", "$r6", "$r7", "$r8");
        _upsertCharacter = PrepareUpsert("characters", "weapon_inventory_index");
        _upsertWeapon = PrepareUpsert("weapons", "upgrade_level");
    }

    /// <summary>Heroes in the store.</summary>
    public int HeroCount { get; private set; }

    /// <summary>
    /// The store kept in <paramref name="dataFolder"/>, made there only where no file is. A file that is not a sound
    /// store of this server (empty, not SQLite, damaged, read-only, failing SQLite's quick check, another program's,
    /// in use by another process), or a folder in its place, is refused with a <see cref="PlayerStoreException"/>
    /// that says why in one line, and left as it is.
    /// </summary>
    public static PlayerStore OpenFolder(string dataFolder)
    {
        if (File.Exists(dataFolder))
        {
            throw new PlayerStoreException("'" + dataFolder + "' is a file, not a folder");
        }
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        bool existing = CheckBeforeOpening(path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = existing ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // A store another process holds is refused at once rather than waited for.
            DefaultTimeout = 1,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            return new PlayerStore(connection, path, existing);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new PlayerStoreException(Refusal(path, e));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>A store that lives as long as this object.</summary>
    public static PlayerStore OpenInMemory() => new(new SqliteConnection("Data Source=:memory:"), null, existing: false);

    public HeroRecord? FindByDevice(string deviceId)
    {
        _findByDevice.Parameters[0].Value = deviceId;
        object? id = _findByDevice.ExecuteScalar();
        return id == null ? null : Load(Convert.ToInt32(id, CultureInfo.InvariantCulture));
    }

    public HeroRecord? Load(int userId)
    {
        HeroRecord hero;
        _loadHero.Parameters[0].Value = userId;
        using (SqliteDataReader reader = _loadHero.ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }
            hero = new HeroRecord(userId, reader.GetString(0))
            {
                Name = reader.GetString(1),
                MoneySilver = reader.GetInt32(2),
                MoneyGold = reader.GetInt32(3),
                ExpTotal = reader.GetInt32(4),
                Rating = reader.GetInt16(5),
            };
            for (int i = 0; i < hero.Resources.Length; i++)
            {
                hero.Resources[i] = reader.GetInt32(6 + i);
            }
        }
        _loadCharacters.Parameters[0].Value = userId;
        using (SqliteDataReader reader = _loadCharacters.ExecuteReader())
        {
            while (reader.Read())
            {
                var character = new OwnedCharacter(reader.GetInt16(0), reader.GetInt16(1), reader.GetInt16(2));
                hero.Characters.Add(character.InventoryIndex, character);
            }
        }
        _loadWeapons.Parameters[0].Value = userId;
        using (SqliteDataReader reader = _loadWeapons.ExecuteReader())
        {
            while (reader.Read())
            {
                var weapon = new OwnedWeapon(reader.GetInt16(0), reader.GetInt16(1), reader.GetInt16(2));
                hero.Weapons.Add(weapon.InventoryIndex, weapon);
            }
        }
        return hero;
    }

    /// <summary>Stores a new hero for a device, then lets <paramref name="fill"/> give it its start, all in one transaction.</summary>
    public HeroRecord Create(string deviceId, Action<HeroRecord> fill)
    {
        using SqliteTransaction transaction = _connection.BeginTransaction();
        _insertHero.Transaction = transaction;
        _insertHero.Parameters[0].Value = deviceId;
        int userId = Convert.ToInt32(_insertHero.ExecuteScalar(), CultureInfo.InvariantCulture);
        var hero = new HeroRecord(userId, deviceId);
        fill(hero);
        Write(hero, transaction);
        Commit(transaction);
        HeroCount++;
        return hero;
    }

    /// <summary>Replaces the stored hero with <paramref name="hero"/> in one transaction.</summary>
    public void Save(HeroRecord hero)
    {
        using SqliteTransaction transaction = _connection.BeginTransaction();
        Write(hero, transaction);
        Commit(transaction);
    }

    public void Dispose()
    {
        foreach (SqliteCommand command in new[] { _findByDevice, _loadHero, _loadCharacters, _loadWeapons, _insertHero, _updateHero, _upsertCharacter, _upsertWeapon })
        {
            command?.Dispose();
        }
        _connection.Dispose();
    }

    /// <summary>Whether a store file is there to open; refuses what is there but is no store to trust.</summary>
    private static bool CheckBeforeOpening(string path)
    {
        if (Directory.Exists(path))
        {
            throw new PlayerStoreException("'" + path + "' is a folder, not a player store");
        }
        if (!File.Exists(path))
        {
            return false;
        }
        // An empty file would open as a new, empty store: every returning device would get a fresh hero.
        if (new FileInfo(path).Length == 0)
        {
            throw new PlayerStoreException("'" + path + "' is empty, not a player store (move it away to start a new store)");
        }
        // Its owner's mark, which holds for this server even where its user could write the file regardless (root).
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0)
        {
            throw new PlayerStoreException("'" + path + "' is read-only; the server writes every change to it");
        }
        byte[] header = new byte[SqliteHeader.Length];
        int read;
        using (FileStream stream = File.OpenRead(path))
        {
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        if (read < header.Length || !header.AsSpan().SequenceEqual(SqliteHeader))
        {
            throw new PlayerStoreException("'" + path + "' is not a SQLite database (its header is damaged)");
        }
        return true;
    }

    private static string Refusal(string path, SqliteException e) => e.SqliteErrorCode switch
    {
        5 or 6 => "'" + path + "' is in use by another process (another local server on this folder?)",
        _ => "'" + path + "' cannot be opened as a player store: " + e.Message,
    };

    /// <summary>An existing file's content: SQLite's quick check, and the mark of this server's store.</summary>
    private void CheckExisting(string path)
    {
        string check = Convert.ToString(Scalar("PRAGMA quick_check(1)"), CultureInfo.InvariantCulture) ?? string.Empty;
        if (check != "ok")
        {
            throw new PlayerStoreException("'" + path + "' fails SQLite's integrity check: " + check.ReplaceLineEndings(" "));
        }
        long id = Convert.ToInt64(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture);
        // A store made before the mark existed has none, but has its heroes table.
        bool ours = id == ApplicationId || (id == 0 && Scalar("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'heroes'") != null);
        if (!ours)
        {
            throw new PlayerStoreException("'" + path + "' is a SQLite database of some other program, not a player store");
        }
    }

    /// <summary>Commits unless the store file was deleted or replaced since it was opened: that commit would go nowhere.</summary>
    private void Commit(SqliteTransaction transaction)
    {
        foreach (FileIdentity file in _files)
        {
            if (!file.IsKept())
            {
                throw new PlayerStoreException("'" + file.Path + "' was deleted or replaced while the server ran; nothing more is stored until it restarts");
            }
        }
        transaction.Commit();
    }

    private void Write(HeroRecord hero, SqliteTransaction transaction)
    {
        SqliteParameterCollection values = _updateHero.Parameters;
        values[0].Value = hero.UserId;
        values[1].Value = hero.Name;
        values[2].Value = hero.MoneySilver;
        values[3].Value = hero.MoneyGold;
        values[4].Value = hero.ExpTotal;
        values[5].Value = hero.Rating;
        for (int i = 0; i < hero.Resources.Length; i++)
        {
            values[6 + i].Value = hero.Resources[i];
        }
        _updateHero.Transaction = transaction;
        if (_updateHero.ExecuteNonQuery() != 1)
        {
            throw new InvalidOperationException("No stored hero " + hero.UserId.ToString(CultureInfo.InvariantCulture));
        }
        // Items are never taken away, so an upsert of each one is the whole change.
        foreach (OwnedCharacter character in hero.Characters.Values)
        {
            Upsert(_upsertCharacter, transaction, hero.UserId, character.InventoryIndex, character.ConfigId, character.WeaponInventoryIndex);
        }
        foreach (OwnedWeapon weapon in hero.Weapons.Values)
        {
            Upsert(_upsertWeapon, transaction, hero.UserId, weapon.InventoryIndex, weapon.ConfigId, weapon.UpgradeLevel);
        }
    }

    private static void Upsert(SqliteCommand command, SqliteTransaction transaction, int userId, short inventoryIndex, short configId, short value)
    {
        SqliteParameterCollection values = command.Parameters;
        values[0].Value = userId;
        values[1].Value = inventoryIndex;
        values[2].Value = configId;
        values[3].Value = value;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    /// <summary>One item table's upsert; the table and column names are this class's own constants, never outside input.</summary>
    private SqliteCommand PrepareUpsert(string table, string valueColumn) => Prepare(
        $"INSERT INTO {table} (user_id, inventory_index, config_id, {valueColumn}) VALUES ($id, $index, $config, $value) ON CONFLICT (user_id, inventory_index) DO UPDATE SET config_id = excluded.config_id, {valueColumn} = excluded.{valueColumn}",
        "$id", "$index", "$config", "$value");

    /// <summary>A statement compiled once and run again with new values: compiling costs as much as a save.</summary>
    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (string name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        command.Prepare();
        return command;
    }

    /// <summary>Runs a statement on the store's own connection; also for tests that damage the store on purpose.</summary>
    internal void Execute(string sql)
    {
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The first value a query gives, on the store's own connection (the only one its file admits).</summary>
    internal object? Scalar(string sql)
    {
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
