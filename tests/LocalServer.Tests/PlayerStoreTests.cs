/*
 * Checks PlayerStore, which keeps heroes with their items, rounds and account links in SQLite, by
 * writing through one call and reading back through another. Tests about files on disk work in a
 * temporary folder of their own, while the others open a store in memory. The disk tests copy the
 * files of a store still open, or lay down older tables before opening it. Dispose runs after each
 * test and removes the folder, which requires the pooled SQLite connections to be closed first.
 */
using System;
using System.IO;
using System.Linq;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class PlayerStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each one its own folder. This
    /// only builds the path; tests on an in-memory store never create it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karnholt-store-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ASavedChangeIsInTheFileBeforeSaveReturnsWithoutAnOrderlyShutdown()
    {
        PlayerStore killed = PlayerStore.OpenFolder(_folder);
        HeroRecord hero = killed.Create("device-a", static h => h.MoneyGold = 10);
        hero.MoneyGold = 7;
        hero.Weapons[2] = new OwnedWeapon(2, 2, 3);
        // The assertions below rest on this call alone: the files are copied before anything
        // closes the store.
        killed.Save(hero);

        // The write-ahead index lives in the process's memory, never in a mapped file that someone could truncate under it.
        Assert.False(File.Exists(Path.Combine(_folder, PlayerStore.FileName + "-shm")));

        // The files as a kill leaves them, while the first store was never closed: its lock admits no second reader.
        string copy = Path.Combine(_folder, "after-kill");
        Directory.CreateDirectory(copy);
        // A commit can still be only in the write-ahead log, so the log is copied with the
        // database. File.Copy throws if either file is missing.
        foreach (string suffix in new[] { "", "-wal" })
        {
            File.Copy(Path.Combine(_folder, PlayerStore.FileName + suffix), Path.Combine(copy, PlayerStore.FileName + suffix));
        }
        using PlayerStore reopened = PlayerStore.OpenFolder(copy);
        HeroRecord stored = reopened.FindByDevice("device-a")!;
        // Gold was 10 at creation and 7 at the save, so 7 shows that the later write survived.
        Assert.Equal((hero.UserId, 7), (stored.UserId, stored.MoneyGold));
        Assert.Equal(new OwnedWeapon(2, 2, 3), stored.Weapons[2]);
        // Closed only now, because an orderly close before the copy could move the log into the
        // database and hide a save that had not reached the disk.
        killed.Dispose();
    }

    [Fact]
    public void AHeroComesBackWithEveryValueAndItem()
    {
        using PlayerStore store = PlayerStore.OpenInMemory();
        HeroRecord hero = store.Create("device-a", static h =>
        {
            h.Name = "Ada";
            (h.MoneySilver, h.MoneyGold, h.ExpTotal, h.Rating) = (1, 2, 3, 4);
            // The eight values differ, 10 to 17, so two swapped columns would show.
            for (int i = 0; i < 8; i++)
            {
                h.Resources[i] = 10 + i;
            }
            h.Characters[1] = new OwnedCharacter(1, 1, 1);
            // Index 2 is left out: items must come back under their own keys, not by position.
            h.Characters[3] = new OwnedCharacter(3, 3, 2);
            h.Weapons[1] = new OwnedWeapon(1, 1, 5);
        });
        HeroRecord changed = hero.Clone();
        // Saving an item index that is already stored must replace its row, here changing the last
        // value from 2 to 1.
        changed.Characters[3] = new OwnedCharacter(3, 3, 1);
        store.Save(changed);

        HeroRecord stored = store.Load(hero.UserId)!;
        Assert.Equal(("Ada", 1, 2, 3, (short)4), (stored.Name, stored.MoneySilver, stored.MoneyGold, stored.ExpTotal, stored.Rating));
        Assert.Equal(hero.Resources, stored.Resources);
        Assert.Equal(changed.Characters, stored.Characters);
        Assert.Equal(hero.Weapons, stored.Weapons);
        // An unknown device gives null and no new hero, while a second hero for a known device is
        // refused by the database.
        Assert.Null(store.FindByDevice("device-b"));
        Assert.Throws<SqliteException>(() => store.Create("device-a", static _ => { }));
    }

    [Fact]
    public void AStoreOfAnEarlierRunWithoutTheSocialTablesOpensWithItsHeroesAndGainsThem()
    {
        Directory.CreateDirectory(_folder);
        // A plain connection writes the tables, so the older layout does not depend on what
        // PlayerStore creates today.
        using (var old = new SqliteConnection("Data Source=" + Path.Combine(_folder, PlayerStore.FileName)))
        {
            old.Open();
            using SqliteCommand command = old.CreateCommand();
            command.CommandText = """
                CREATE TABLE heroes (user_id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL UNIQUE, name TEXT NOT NULL,
                    silver INTEGER NOT NULL, gold INTEGER NOT NULL, exp INTEGER NOT NULL, rating INTEGER NOT NULL,
                    r1 INTEGER NOT NULL, r2 INTEGER NOT NULL, r3 INTEGER NOT NULL, r4 INTEGER NOT NULL,
                    r5 INTEGER NOT NULL, r6 INTEGER NOT NULL, r7 INTEGER NOT NULL, r8 INTEGER NOT NULL);
                CREATE TABLE characters (user_id INTEGER NOT NULL REFERENCES heroes(user_id), inventory_index INTEGER NOT NULL,
                    config_id INTEGER NOT NULL, weapon_inventory_index INTEGER NOT NULL, PRIMARY KEY (user_id, inventory_index));
                CREATE TABLE weapons (user_id INTEGER NOT NULL REFERENCES heroes(user_id), inventory_index INTEGER NOT NULL,
                    config_id INTEGER NOT NULL, upgrade_level INTEGER NOT NULL, PRIMARY KEY (user_id, inventory_index));
                INSERT INTO heroes VALUES (4, 'device-a', 'Ada', 0, 120, 0, 9, 1, 2, 3, 4, 5, 6, 7, 8);
                INSERT INTO weapons VALUES (4, 1, 1, 2);
                """;
            command.ExecuteNonQuery();
        }
        // Disposing a pooled connection leaves its file open in the pool. Clearing the pools
        // releases it before the store opens the same file.
        SqliteConnection.ClearAllPools();

        using PlayerStore store = PlayerStore.OpenFolder(_folder);

        HeroRecord hero = store.FindByDevice("device-a")!;
        Assert.Equal((4, "Ada", 120, (short)9), (hero.UserId, hero.Name, hero.MoneyGold, hero.Rating));
        Assert.Equal(new OwnedWeapon(1, 1, 2), hero.Weapons[1]);
        Assert.Empty(hero.SocialChallenges);
        // Saving a challenge and linking a network need the tables the older file lacked, so both
        // work only if opening added them.
        hero.SocialChallenges.Add("friend");
        store.Save(hero);
        store.Link(SocialNetworkType.Vkontakte, SocialRules.IdentityHash("vk-1"), 4);
        Assert.Equal(["friend"], store.Load(4)!.SocialChallenges);
        Assert.Equal(SocialNetworkType.Vkontakte, store.LinkedNetwork(4));
    }

    [Fact]
    public void RoundsAreStoredWithTheirHeroesAllOrNone()
    {
        using PlayerStore store = PlayerStore.OpenInMemory();
        HeroRecord hero = store.Create("device-a", static h => h.Rating = 10);
        // Builds the same figures on each call, so an expected round can be made anew for
        // comparison.
        RoundResult Round(int userId) => new(userId, 1, 16, 3, 1, 120, 40, 2, 30, 270, 15, 27, 5, 0, new int[8], false);
        HeroRecord changed = hero.Clone();
        changed.Rating = 25;

        // A hero the store does not have makes the whole transaction fail: the first hero keeps its rating, no round is kept.
        Assert.Throws<System.InvalidOperationException>(() => store.SaveRounds([(changed, Round(hero.UserId)), (new HeroRecord(99, "nobody"), Round(99))]));
        Assert.Equal((short)10, store.Load(hero.UserId)!.Rating);
        Assert.Empty(store.Rounds(hero.UserId));

        // The same hero and round go through alone, so it was hero 99 that made the first call
        // fail.
        store.SaveRounds([(changed, Round(hero.UserId))]);
        Assert.Equal((short)25, store.Load(hero.UserId)!.Rating);
        // Each call of Round makes a new array, which record equality would not compare by
        // content. Resources is therefore cleared on both sides and only the other values are
        // compared.
        Assert.Equal(Round(hero.UserId) with { Resources = default }, Assert.Single(store.Rounds(hero.UserId)) with { Resources = default });
    }

    [Fact]
    public void AnAccountDroppedForOneDroppedInTurnLeadsToTheLastKept()
    {
        using PlayerStore store = PlayerStore.OpenInMemory();
        int a = store.Create("device-a", static _ => { }).UserId;
        int b = store.Create("device-b", static _ => { }).UserId;
        int c = store.Create("device-c", static _ => { }).UserId;
        store.Link(SocialNetworkType.Facebook, "hash-a", a);

        // The first argument is the account kept, the second the one dropped. Here a leads to b,
        // then b to c, so device-a and the link made to a must both end at c, not stop at b.
        store.KeepAccount(b, a);
        store.KeepAccount(c, b);

        Assert.Equal([c, c, c], new[] { "device-a", "device-b", "device-c" }.Select(d => store.FindByDevice(d)!.UserId));
        Assert.Equal(c, store.FindSocialLink(SocialNetworkType.Facebook, "hash-a"));
    }

    public void Dispose()
    {
        // Idle pooled connections can hold the database file open, which would make the delete
        // fail on Windows.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
