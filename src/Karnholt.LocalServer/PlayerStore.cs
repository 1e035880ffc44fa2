using System;
using System.IO;
using Microsoft.Data.Sqlite;

namespace Karnholt.LocalServer;

/// <summary>
/// The heroes, in SQLite: a file in the server's data folder, or a private in-memory database. Every change is
/// one transaction, committed before the server answers, so an answer the client got is never lost with the
/// process. Used from the server's thread only.
/// </summary>
internal sealed class PlayerStore : IDisposable
{
    public const string FileName = "players.db";

    private readonly SqliteConnection _connection;

    private PlayerStore(SqliteConnection connection)
    {
        _connection = connection;
        _connection.Open();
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
        // Tables the first stores lacked: each is made when missing, so a store of an earlier run opens as it was.
        Execute("""
            CREATE TABLE IF NOT EXISTS social_links (
                network INTEGER NOT NULL, identity_hash TEXT NOT NULL,
                user_id INTEGER NOT NULL REFERENCES heroes(user_id),
                PRIMARY KEY (network, identity_hash));
            CREATE TABLE IF NOT EXISTS dropped_accounts (
                user_id INTEGER PRIMARY KEY REFERENCES heroes(user_id),
                kept_user_id INTEGER NOT NULL REFERENCES heroes(user_id));
            CREATE TABLE IF NOT EXISTS social_challenges (
                user_id INTEGER NOT NULL REFERENCES heroes(user_id), friend_identity TEXT NOT NULL,
                PRIMARY KEY (user_id, friend_identity));
            """);
    }

    /// <summary>The store kept in <paramref name="dataFolder"/>, made on first use.</summary>
    public static PlayerStore OpenFolder(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var builder = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, FileName), Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        return new PlayerStore(new SqliteConnection(builder.ToString()));
    }

    /// <summary>A store that lives as long as this object.</summary>
    public static PlayerStore OpenInMemory() => new(new SqliteConnection("Data Source=:memory:"));

    /// <summary>The hero a device plays: its own, or the one kept when its own was dropped for another.</summary>
    public HeroRecord? FindByDevice(string deviceId)
    {
        using SqliteCommand command = Command(
            "SELECT COALESCE(d.kept_user_id, h.user_id) FROM heroes h LEFT JOIN dropped_accounts d ON d.user_id = h.user_id WHERE h.device_id = $device",
            ("$device", deviceId));
        object? id = command.ExecuteScalar();
        return id == null ? null : Load(Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture));
    }

    public HeroRecord? Load(int userId)
    {
        HeroRecord hero;
        using (SqliteCommand command = Command("SELECT device_id, name, silver, gold, exp, rating, r1, r2, r3, r4, r5, r6, r7, r8 FROM heroes WHERE user_id = $id", ("$id", userId)))
        using (SqliteDataReader reader = command.ExecuteReader())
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
        using (SqliteCommand command = Command("SELECT config_id, inventory_index, weapon_inventory_index FROM characters WHERE user_id = $id", ("$id", userId)))
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var character = new OwnedCharacter(reader.GetInt16(0), reader.GetInt16(1), reader.GetInt16(2));
                hero.Characters.Add(character.InventoryIndex, character);
            }
        }
        using (SqliteCommand command = Command("SELECT config_id, inventory_index, upgrade_level FROM weapons WHERE user_id = $id", ("$id", userId)))
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var weapon = new OwnedWeapon(reader.GetInt16(0), reader.GetInt16(1), reader.GetInt16(2));
                hero.Weapons.Add(weapon.InventoryIndex, weapon);
            }
        }
        using (SqliteCommand command = Command("SELECT friend_identity FROM social_challenges WHERE user_id = $id ORDER BY rowid", ("$id", userId)))
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                hero.SocialChallenges.Add(reader.GetString(0));
            }
        }
        return hero;
    }

    /// <summary>Stores a new hero for a device, then lets <paramref name="fill"/> give it its start, all in one transaction.</summary>
    public HeroRecord Create(string deviceId, Action<HeroRecord> fill)
    {
        using SqliteTransaction transaction = _connection.BeginTransaction();
        int userId;
        using (SqliteCommand command = Command("INSERT INTO heroes (device_id, name, silver, gold, exp, rating, r1, r2, r3, r4, r5, r6, r7, r8) VALUES ($device, '', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0); SELECT last_insert_rowid();", ("$device", deviceId)))
        {
            command.Transaction = transaction;
            userId = Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        var hero = new HeroRecord(userId, deviceId);
        fill(hero);
        Write(hero, transaction);
        transaction.Commit();
        return hero;
    }

    /// <summary>Replaces the stored hero with <paramref name="hero"/> in one transaction.</summary>
    public void Save(HeroRecord hero)
    {
        using SqliteTransaction transaction = _connection.BeginTransaction();
        Write(hero, transaction);
        transaction.Commit();
    }

    /// <summary>The hero a social account is linked to, or null.</summary>
    public int? FindSocialLink(SocialNetworkType network, string identityHash)
    {
        using SqliteCommand command = Command("SELECT user_id FROM social_links WHERE network = $network AND identity_hash = $identity",
            ("$network", (short)network), ("$identity", identityHash));
        object? id = command.ExecuteScalar();
        return id == null ? null : Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The service of the hero's first social link (Facebook before VK), or null when it has none.</summary>
    public SocialNetworkType? LinkedNetwork(int userId)
    {
        using SqliteCommand command = Command("SELECT MIN(network) FROM social_links WHERE user_id = $id", ("$id", userId));
        object? network = command.ExecuteScalar();
        return network is null or DBNull ? null : (SocialNetworkType)Convert.ToInt16(network, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Links a social account that belongs to nobody yet.</summary>
    public void Link(SocialNetworkType network, string identityHash, int userId)
    {
        using SqliteCommand command = Command("INSERT INTO social_links (network, identity_hash, user_id) VALUES ($network, $identity, $id)",
            ("$network", (short)network), ("$identity", identityHash), ("$id", userId));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Keeps one of two heroes a social account joined, in one transaction: the dropped hero's social accounts go to
    /// the kept one, and every device that played the dropped hero (or a hero dropped for it earlier) plays the kept one.
    /// </summary>
    public void KeepAccount(int keptUserId, int droppedUserId)
    {
        using SqliteTransaction transaction = _connection.BeginTransaction();
        foreach (string sql in new[]
        {
            "UPDATE social_links SET user_id = $kept WHERE user_id = $dropped",
            "UPDATE dropped_accounts SET kept_user_id = $kept WHERE kept_user_id = $dropped",
            "INSERT INTO dropped_accounts (user_id, kept_user_id) VALUES ($dropped, $kept) ON CONFLICT (user_id) DO UPDATE SET kept_user_id = excluded.kept_user_id",
        })
        {
            using SqliteCommand command = Command(sql, ("$kept", keptUserId), ("$dropped", droppedUserId));
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public void Dispose() => _connection.Dispose();

    private void Write(HeroRecord hero, SqliteTransaction transaction)
    {
        using (SqliteCommand command = Command(
            "UPDATE heroes SET name = $name, silver = $silver, gold = $gold, exp = $exp, rating = $rating, r1 = $r1, r2 = $r2, r3 = $r3, r4 = $r4, r5 = $r5, r6 = $r6, r7 = $r7, r8 = $r8 WHERE user_id = $id",
            ("$id", hero.UserId), ("$name", hero.Name), ("$silver", hero.MoneySilver), ("$gold", hero.MoneyGold), ("$exp", hero.ExpTotal), ("$rating", hero.Rating),
            ("$r1", hero.Resources[0]), ("$r2", hero.Resources[1]), ("$r3", hero.Resources[2]), ("$r4", hero.Resources[3]),
            ("$r5", hero.Resources[4]), ("$r6", hero.Resources[5]), ("$r7", hero.Resources[6]), ("$r8", hero.Resources[7])))
        {
            command.Transaction = transaction;
            if (command.ExecuteNonQuery() != 1)
            {
                throw new InvalidOperationException("No stored hero " + hero.UserId);
            }
        }
        // Items are never taken away, so an upsert of each one is the whole change.
        foreach (OwnedCharacter character in hero.Characters.Values)
        {
            Upsert(transaction, "characters", "weapon_inventory_index", hero.UserId, character.InventoryIndex, character.ConfigId, character.WeaponInventoryIndex);
        }
        foreach (OwnedWeapon weapon in hero.Weapons.Values)
        {
            Upsert(transaction, "weapons", "upgrade_level", hero.UserId, weapon.InventoryIndex, weapon.ConfigId, weapon.UpgradeLevel);
        }
        // Nor is a friend once invited.
        foreach (string friend in hero.SocialChallenges)
        {
            using SqliteCommand command = Command("INSERT OR IGNORE INTO social_challenges (user_id, friend_identity) VALUES ($id, $friend)", ("$id", hero.UserId), ("$friend", friend));
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>One item row; the table and column names are this class's own constants, never outside input.</summary>
    private void Upsert(SqliteTransaction transaction, string table, string valueColumn, int userId, short inventoryIndex, short configId, short value)
    {
        using SqliteCommand command = Command(
            $"INSERT INTO {table} (user_id, inventory_index, config_id, {valueColumn}) VALUES ($id, $index, $config, $value) ON CONFLICT (user_id, inventory_index) DO UPDATE SET config_id = excluded.config_id, {valueColumn} = excluded.{valueColumn}",
            ("$id", userId), ("$index", inventoryIndex), ("$config", configId), ("$value", value));
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private void Execute(string sql)
    {
        using SqliteCommand command = Command(sql);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
