using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Karnholt.LocalServer;

/// <summary>
/// The heroes, in SQLite: a file in the server's data folder, or a private in-memory database. Every change is
/// one transaction, committed before the server answers, so an answer the client got is never lost with the
/// process. The file is the server's own while it runs: held exclusively, checked at start, and checked to be the
/// same file before each commit. Its statements are compiled once (<see cref="SqliteStatement"/>). Used from the
/// server's thread only.
/// </summary>
internal sealed class PlayerStore : IDisposable
{
    public const string FileName = "players.db";

    /// <summary>Marks a file as this server's store (SQLite's application id): "KHPS".</summary>
    public const int ApplicationId = 0x4B485053;

    private static readonly byte[] SqliteHeader = Encoding.ASCII.GetBytes("SQLite format 3\0");

    private readonly SqliteConnection _connection;
    private readonly FileIdentity[] _files;
    private readonly SqliteStatement _begin;
    private readonly SqliteStatement _commit;
    private readonly SqliteStatement _rollback;
    private readonly SqliteStatement _findByDevice;
    private readonly SqliteStatement _loadHero;
    private readonly SqliteStatement _loadCharacters;
    private readonly SqliteStatement _loadWeapons;
    private readonly SqliteStatement _insertHero;
    private readonly SqliteStatement _updateHero;
    private readonly SqliteStatement _upsertCharacter;
    private readonly SqliteStatement _upsertWeapon;
    private readonly SqliteStatement _loadChallenges;
    private readonly SqliteStatement _insertChallenge;
    private readonly SqliteStatement _findSocialLink;
    private readonly SqliteStatement _linkedNetwork;
    private readonly SqliteStatement _link;
    private readonly SqliteStatement _moveLinks;
    private readonly SqliteStatement _moveDropped;
    private readonly SqliteStatement _drop;
    private readonly SqliteStatement _loadQuests;
    private readonly SqliteStatement _upsertQuest;
    private readonly SqliteStatement _loadQuestTimer;
    private readonly SqliteStatement _upsertQuestTimer;
    private readonly SqliteStatement _loadBonusClaims;
    private readonly SqliteStatement _insertBonusClaim;
    private readonly SqliteStatement _rateApp;
    private readonly SqliteStatement _appRating;
    private readonly SqliteStatement _topRating;
    private readonly SqliteStatement _placeOf;
    private readonly SqliteStatement _insertRound;

    /// <param name="path">The store's file, or null in memory.</param>
    /// <param name="existing">Whether the file was there before: only such a file is checked.</param>
    private PlayerStore(SqliteConnection connection, string? path, bool existing)
    {
        _connection = connection;
        OpenStore(path, existing);
        _files = KeepFiles(path);
        _begin = new SqliteStatement(_connection, "BEGIN");
        _commit = new SqliteStatement(_connection, "COMMIT");
        _rollback = new SqliteStatement(_connection, "ROLLBACK");
        // A device whose hero was dropped for another plays the kept one.
        _findByDevice = new SqliteStatement(
            _connection,
            "SELECT COALESCE(d.kept_user_id, h.user_id) FROM heroes h LEFT JOIN dropped_accounts d ON d.user_id = h.user_id WHERE h.device_id = ?1");
        _loadHero = new SqliteStatement(_connection, "SELECT device_id, name, silver, gold, exp, rating, r1, r2, r3, r4, r5, r6, r7, r8 FROM heroes WHERE user_id = ?1");
        _loadCharacters = new SqliteStatement(_connection, "SELECT config_id, inventory_index, weapon_inventory_index FROM characters WHERE user_id = ?1");
        _loadWeapons = new SqliteStatement(_connection, "SELECT config_id, inventory_index, upgrade_level FROM weapons WHERE user_id = ?1");
        _insertHero = new SqliteStatement(_connection, "INSERT INTO heroes (device_id, name, silver, gold, exp, rating, r1, r2, r3, r4, r5, r6, r7, r8) VALUES (?1, '', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)");
        _updateHero = new SqliteStatement(
            _connection,
            "UPDATE heroes SET name = ?2, silver = ?3, gold = ?4, exp = ?5, rating = ?6, r1 = ?7, r2 = ?8, r3 = ?9, r4 = ?10, r5 = ?11, r6 = ?12, r7 = ?13, r8 = ?14 WHERE user_id = ?1");
        _upsertCharacter = Upsert("characters", "weapon_inventory_index");
        _upsertWeapon = Upsert("weapons", "upgrade_level");
        _loadChallenges = new SqliteStatement(_connection, "SELECT friend_identity FROM social_challenges WHERE user_id = ?1 ORDER BY rowid");
        _insertChallenge = new SqliteStatement(_connection, "INSERT OR IGNORE INTO social_challenges (user_id, friend_identity) VALUES (?1, ?2)");
        _findSocialLink = new SqliteStatement(_connection, "SELECT user_id FROM social_links WHERE network = ?1 AND identity_hash = ?2");
        _linkedNetwork = new SqliteStatement(_connection, "SELECT network FROM social_links WHERE user_id = ?1 ORDER BY network LIMIT 1");
        _link = new SqliteStatement(_connection, "INSERT INTO social_links (network, identity_hash, user_id) VALUES (?1, ?2, ?3)");
        _moveLinks = new SqliteStatement(_connection, "UPDATE social_links SET user_id = ?1 WHERE user_id = ?2");
        _moveDropped = new SqliteStatement(_connection, "UPDATE dropped_accounts SET kept_user_id = ?1 WHERE kept_user_id = ?2");
        _drop = new SqliteStatement(
            _connection,
            "INSERT INTO dropped_accounts (user_id, kept_user_id) VALUES (?2, ?1) ON CONFLICT (user_id) DO UPDATE SET kept_user_id = excluded.kept_user_id");
        _loadQuests = new SqliteStatement(_connection, "SELECT config_id, progress, max_progress FROM quests WHERE user_id = ?1");
        _upsertQuest = new SqliteStatement(
            _connection,
            "INSERT INTO quests (user_id, config_id, progress, max_progress) VALUES (?1, ?2, ?3, ?4) ON CONFLICT (user_id, config_id) DO UPDATE SET progress = excluded.progress, max_progress = excluded.max_progress");
        _loadQuestTimer = new SqliteStatement(_connection, "SELECT next_quest_at, next_config_id FROM quest_timers WHERE user_id = ?1");
        _upsertQuestTimer = new SqliteStatement(
            _connection,
            "INSERT INTO quest_timers (user_id, next_quest_at, next_config_id) VALUES (?1, ?2, ?3) ON CONFLICT (user_id) DO UPDATE SET next_quest_at = excluded.next_quest_at, next_config_id = excluded.next_config_id");
        _loadBonusClaims = new SqliteStatement(_connection, "SELECT bonus_code FROM bonus_claims WHERE user_id = ?1");
        _insertBonusClaim = new SqliteStatement(_connection, "INSERT OR IGNORE INTO bonus_claims (user_id, bonus_code) VALUES (?1, ?2)");
        _rateApp = new SqliteStatement(
            _connection,
            "INSERT INTO app_ratings (user_id, mark, declined) VALUES (?1, ?2, ?3) ON CONFLICT (user_id) DO UPDATE SET mark = excluded.mark, declined = excluded.declined");
        _appRating = new SqliteStatement(_connection, "SELECT mark, declined FROM app_ratings WHERE user_id = ?1");
        // A hero dropped for another is nobody's any more: it holds no place.
        _topRating = new SqliteStatement(
            _connection,
            "SELECT name, rating FROM heroes WHERE user_id NOT IN (SELECT user_id FROM dropped_accounts) ORDER BY rating DESC, user_id LIMIT ?1");
        _placeOf = new SqliteStatement(
            _connection,
            "SELECT COUNT(*) + 1 FROM heroes WHERE user_id NOT IN (SELECT user_id FROM dropped_accounts) AND (rating > ?2 OR (rating = ?2 AND user_id < ?1))");
        _insertRound = new SqliteStatement(
            _connection,
            "INSERT INTO fight_rounds (user_id, place, players, kills, deaths, made_damage, received_damage, food, lifetime, points, rating_change, exp, gold, silver, "
            + "r1, r2, r3, r4, r5, r6, r7, r8, left_early) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13, ?14, ?15, ?16, ?17, ?18, ?19, ?20, ?21, ?22, ?23)");
    }

    /// <summary>Opens the connection for this process alone, checks an existing file, and makes what tables it lacks.</summary>
    private void OpenStore(string? path, bool existing)
    {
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
        CreateTables();
        // Also a write at every start, so that the write-ahead log exists from here on and its identity can be kept.
        Execute("PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture) + ";");
        HeroCount = Convert.ToInt32(Scalar("SELECT COUNT(*) FROM heroes"), CultureInfo.InvariantCulture);
    }

    /// <summary>The heroes' own tables, and those the first stores lacked.</summary>
    private void CreateTables()
    {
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
            CREATE TABLE IF NOT EXISTS quests (
                user_id INTEGER NOT NULL REFERENCES heroes(user_id),
                config_id INTEGER NOT NULL, progress INTEGER NOT NULL, max_progress INTEGER NOT NULL,
                PRIMARY KEY (user_id, config_id));
            CREATE TABLE IF NOT EXISTS quest_timers (
                user_id INTEGER PRIMARY KEY REFERENCES heroes(user_id),
                next_quest_at INTEGER NOT NULL, next_config_id INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS bonus_claims (
                user_id INTEGER NOT NULL REFERENCES heroes(user_id), bonus_code INTEGER NOT NULL,
                PRIMARY KEY (user_id, bonus_code));
            CREATE TABLE IF NOT EXISTS app_ratings (
                user_id INTEGER PRIMARY KEY REFERENCES heroes(user_id), mark INTEGER NOT NULL, declined INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS fight_rounds (
                round_id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL REFERENCES heroes(user_id),
                place INTEGER NOT NULL, players INTEGER NOT NULL, kills INTEGER NOT NULL, deaths INTEGER NOT NULL,
                made_damage INTEGER NOT NULL, received_damage INTEGER NOT NULL, food INTEGER NOT NULL, lifetime INTEGER NOT NULL,
                points INTEGER NOT NULL, rating_change INTEGER NOT NULL, exp INTEGER NOT NULL, gold INTEGER NOT NULL, silver INTEGER NOT NULL,
                r1 INTEGER NOT NULL, r2 INTEGER NOT NULL, r3 INTEGER NOT NULL, r4 INTEGER NOT NULL,
                r5 INTEGER NOT NULL, r6 INTEGER NOT NULL, r7 INTEGER NOT NULL, r8 INTEGER NOT NULL,
                left_early INTEGER NOT NULL);
            """);
    }

    /// <summary>The store's file and its write-ahead log as they are now, to notice another file put in their place.</summary>
    private static FileIdentity[] KeepFiles(string? path)
    {
        FileIdentity[] files = path == null ? [] : [new FileIdentity(path), new FileIdentity(path + "-wal")];
        foreach (FileIdentity file in files)
        {
            file.Keep();
        }
        return files;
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

    /// <summary>The hero a device plays: its own, or the one kept when its own was dropped for another.</summary>
    public HeroRecord? FindByDevice(string deviceId) =>
        _findByDevice.Bind(1, deviceId).First(static s => s.Int(0)) is { } userId ? Load(userId) : null;

    public HeroRecord? Load(int userId)
    {
        if (!_loadHero.Bind(1, userId).Read())
        {
            return null;
        }
        var hero = new HeroRecord(userId, _loadHero.Text(0))
        {
            Name = _loadHero.Text(1),
            MoneySilver = _loadHero.Int(2),
            MoneyGold = _loadHero.Int(3),
            ExpTotal = _loadHero.Int(4),
            Rating = _loadHero.Short(5),
        };
        for (int i = 0; i < hero.Resources.Length; i++)
        {
            hero.Resources[i] = _loadHero.Int(6 + i);
        }
        _loadHero.Reset();
        _loadCharacters.Bind(1, userId);
        while (_loadCharacters.Read())
        {
            var character = new OwnedCharacter(_loadCharacters.Short(0), _loadCharacters.Short(1), _loadCharacters.Short(2));
            hero.Characters.Add(character.InventoryIndex, character);
        }
        _loadWeapons.Bind(1, userId);
        while (_loadWeapons.Read())
        {
            var weapon = new OwnedWeapon(_loadWeapons.Short(0), _loadWeapons.Short(1), _loadWeapons.Short(2));
            hero.Weapons.Add(weapon.InventoryIndex, weapon);
        }
        _loadChallenges.Bind(1, userId);
        while (_loadChallenges.Read())
        {
            hero.SocialChallenges.Add(_loadChallenges.Text(0));
        }
        _loadBonusClaims.Bind(1, userId);
        while (_loadBonusClaims.Read())
        {
            hero.BonusClaims.Add(_loadBonusClaims.Short(0));
        }
        _loadQuests.Bind(1, userId);
        while (_loadQuests.Read())
        {
            var quest = new OwnedQuest(_loadQuests.Short(0), _loadQuests.Short(1), _loadQuests.Short(2));
            hero.Quests.Add(quest.ConfigId, quest);
        }
        if (_loadQuestTimer.Bind(1, userId).First(static s => (s.Long(0), s.Short(1))) is { } timer)
        {
            (hero.NextQuestAt, hero.NextQuestConfigId) = timer;
        }
        return hero;
    }

    /// <summary>Stores a new hero for a device, then lets <paramref name="fill"/> give it its start, all in one transaction.</summary>
    public HeroRecord Create(string deviceId, Action<HeroRecord> fill)
    {
        HeroRecord hero = InTransaction(() =>
        {
            _insertHero.Bind(1, deviceId).Execute();
            var made = new HeroRecord(checked((int)SQLitePCL.raw.sqlite3_last_insert_rowid(_connection.Handle)), deviceId);
            fill(made);
            Write(made);
            return made;
        });
        HeroCount++;
        return hero;
    }

    /// <summary>Replaces the stored hero with <paramref name="hero"/> in one transaction.</summary>
    public void Save(HeroRecord hero) => InTransaction(() =>
    {
        Write(hero);
        return hero;
    });

    /// <summary>
    /// Stores rounds and the heroes they changed, all in one transaction: either every result and hero is kept, or
    /// none is.
    /// </summary>
    public void SaveRounds(IReadOnlyList<(HeroRecord Hero, RoundResult Result)> rounds) => InTransaction(() =>
    {
        foreach ((HeroRecord hero, RoundResult r) in rounds)
        {
            Write(hero);
            _insertRound.Bind(1, r.UserId).Bind(2, r.Place).Bind(3, r.Players).Bind(4, r.Kills).Bind(5, r.Deaths).Bind(6, r.MadeDamage)
                .Bind(7, r.ReceivedDamage).Bind(8, r.Food).Bind(9, r.LifetimeSeconds).Bind(10, r.Points).Bind(11, r.RatingChange)
                .Bind(12, r.Experience).Bind(13, r.Gold).Bind(14, r.Silver);
            ReadOnlySpan<int> resources = r.Resources.Span;
            for (int i = 0; i < GameRules.ResourceCount; i++)
            {
                _insertRound.Bind(15 + i, i < resources.Length ? resources[i] : 0);
            }
            _insertRound.Bind(23, r.LeftEarly ? 1 : 0).Execute();
        }
        return rounds.Count;
    });

    /// <summary>The stored rounds of a player, oldest first.</summary>
    public List<RoundResult> Rounds(int userId)
    {
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = "SELECT place, players, kills, deaths, made_damage, received_damage, food, lifetime, points, rating_change, exp, gold, silver, "
            + "r1, r2, r3, r4, r5, r6, r7, r8, left_early FROM fight_rounds WHERE user_id = $user ORDER BY round_id";
        command.Parameters.AddWithValue("$user", userId);
        var rounds = new List<RoundResult>();
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            int[] resources = new int[GameRules.ResourceCount];
            for (int i = 0; i < resources.Length; i++)
            {
                resources[i] = reader.GetInt32(13 + i);
            }
            rounds.Add(new RoundResult(
                userId, reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt32(4), reader.GetInt32(5),
                reader.GetInt32(6), reader.GetInt32(7), reader.GetInt32(8), reader.GetInt32(9), reader.GetInt32(10), reader.GetInt32(11),
                reader.GetInt32(12), resources, reader.GetInt32(21) != 0));
        }
        return rounds;
    }

    /// <summary>The hero a social account is linked to, or null.</summary>
    public int? FindSocialLink(SocialNetworkType network, string identityHash) =>
        _findSocialLink.Bind(1, (int)network).Bind(2, identityHash).First(static s => s.Int(0));

    /// <summary>The service of the hero's first social link (Facebook before VK), or null when it has none.</summary>
    public SocialNetworkType? LinkedNetwork(int userId) => _linkedNetwork.Bind(1, userId).First(static s => (SocialNetworkType)s.Int(0));

    /// <summary>Links a social account that belongs to nobody yet.</summary>
    public void Link(SocialNetworkType network, string identityHash, int userId) => InTransaction(() => _link.Bind(1, (int)network).Bind(2, identityHash).Bind(3, userId).Execute());

    /// <summary>
    /// Keeps one of two heroes a social account joined, in one transaction: the dropped hero's social accounts go to
    /// the kept one, and every device that played the dropped hero (or a hero dropped for it earlier) plays the kept one.
    /// </summary>
    public void KeepAccount(int keptUserId, int droppedUserId) => InTransaction(() =>
    {
        _moveLinks.Bind(1, keptUserId).Bind(2, droppedUserId).Execute();
        _moveDropped.Bind(1, keptUserId).Bind(2, droppedUserId).Execute();
        return _drop.Bind(1, keptUserId).Bind(2, droppedUserId).Execute();
    });

    /// <summary>The mark the player last gave the game, and whether they declined; null when they never answered.</summary>
    public (int Mark, bool Declined)? AppRating(int userId) => _appRating.Bind(1, userId).First(static s => (s.Int(0), s.Int(1) != 0));

    /// <summary>Keeps the player's latest answer to the rating prompt.</summary>
    public void RateApp(int userId, int mark, bool declined) => InTransaction(() => _rateApp.Bind(1, userId).Bind(2, mark).Bind(3, declined ? 1 : 0).Execute());

    /// <summary>The best <paramref name="count"/> heroes by rating, the earlier hero first among equals.</summary>
    public List<(string Name, short Rating)> TopRating(int count)
    {
        var top = new List<(string, short)>(count);
        _topRating.Bind(1, count);
        while (_topRating.Read())
        {
            top.Add((_topRating.Text(0), _topRating.Short(1)));
        }
        return top;
    }

    /// <summary>The hero's place in <see cref="TopRating"/>'s order, 1 the best.</summary>
    public int PlaceOf(int userId, short rating) => _placeOf.Bind(1, userId).Bind(2, rating).First(static s => s.Int(0)) ?? 1;

    public void Dispose()
    {
        foreach (SqliteStatement? statement in new[]
        {
            _begin, _commit, _rollback, _findByDevice, _loadHero, _loadCharacters, _loadWeapons, _insertHero, _updateHero, _upsertCharacter, _upsertWeapon,
            _loadChallenges, _insertChallenge, _findSocialLink, _linkedNetwork, _link, _moveLinks, _moveDropped, _drop, _insertRound,
            _loadQuests, _upsertQuest, _loadQuestTimer, _upsertQuestTimer, _loadBonusClaims, _insertBonusClaim, _rateApp, _appRating, _topRating, _placeOf,
        })
        {
            statement?.Dispose();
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

    /// <summary>
    /// Runs <paramref name="write"/> in one transaction, committed unless the store file was deleted or replaced since it
    /// was opened (that commit would go nowhere); anything that fails rolls it all back.
    /// </summary>
    private T InTransaction<T>(Func<T> write)
    {
        _begin.Execute();
        try
        {
            T written = write();
            foreach (FileIdentity file in _files)
            {
                if (!file.IsKept())
                {
                    throw new PlayerStoreException("'" + file.Path + "' was deleted or replaced while the server ran; nothing more is stored until it restarts");
                }
            }
            _commit.Execute();
            return written;
        }
        catch
        {
            // A failed commit may have ended the transaction already.
            if (SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0)
            {
                _rollback.Execute();
            }
            throw;
        }
    }

    private void Write(HeroRecord hero)
    {
        _updateHero.Bind(1, hero.UserId).Bind(2, hero.Name).Bind(3, hero.MoneySilver).Bind(4, hero.MoneyGold).Bind(5, hero.ExpTotal).Bind(6, hero.Rating);
        for (int i = 0; i < hero.Resources.Length; i++)
        {
            _updateHero.Bind(7 + i, hero.Resources[i]);
        }
        if (_updateHero.Execute() != 1)
        {
            throw new InvalidOperationException("No stored hero " + hero.UserId.ToString(CultureInfo.InvariantCulture));
        }
        // Items are never taken away, so an upsert of each one is the whole change.
        foreach (OwnedCharacter character in hero.Characters.Values)
        {
            _upsertCharacter.Bind(1, hero.UserId).Bind(2, character.InventoryIndex).Bind(3, character.ConfigId).Bind(4, character.WeaponInventoryIndex).Execute();
        }
        foreach (OwnedWeapon weapon in hero.Weapons.Values)
        {
            _upsertWeapon.Bind(1, hero.UserId).Bind(2, weapon.InventoryIndex).Bind(3, weapon.ConfigId).Bind(4, weapon.UpgradeLevel).Execute();
        }
        // Nor is a friend once invited, a bonus once claimed, or a quest once given (a done one stays done).
        foreach (string friend in hero.SocialChallenges)
        {
            _insertChallenge.Bind(1, hero.UserId).Bind(2, friend).Execute();
        }
        foreach (short bonus in hero.BonusClaims)
        {
            _insertBonusClaim.Bind(1, hero.UserId).Bind(2, bonus).Execute();
        }
        foreach (OwnedQuest quest in hero.Quests.Values)
        {
            _upsertQuest.Bind(1, hero.UserId).Bind(2, quest.ConfigId).Bind(3, quest.Progress).Bind(4, quest.MaxProgress).Execute();
        }
        _upsertQuestTimer.Bind(1, hero.UserId).Bind(2, hero.NextQuestAt).Bind(3, hero.NextQuestConfigId).Execute();
    }

    /// <summary>One item table's upsert; the table and column names are this class's own constants, never outside input.</summary>
    private SqliteStatement Upsert(string table, string valueColumn) => new(
        _connection,
        $"INSERT INTO {table} (user_id, inventory_index, config_id, {valueColumn}) VALUES (?1, ?2, ?3, ?4) ON CONFLICT (user_id, inventory_index) DO UPDATE SET config_id = excluded.config_id, {valueColumn} = excluded.{valueColumn}");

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
