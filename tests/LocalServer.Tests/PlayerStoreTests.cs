using System;
using System.IO;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class PlayerStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karnholt-store-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ASavedChangeIsInTheFileBeforeSaveReturnsWithoutAnOrderlyShutdown()
    {
        PlayerStore killed = PlayerStore.OpenFolder(_folder);
        HeroRecord hero = killed.Create("device-a", static h => h.MoneyGold = 10);
        hero.MoneyGold = 7;
        hero.Weapons[2] = new OwnedWeapon(2, 2, 3);
        killed.Save(hero);

        // The write-ahead index lives in the process's memory, never in a mapped file that someone could truncate under it.
        Assert.False(File.Exists(Path.Combine(_folder, PlayerStore.FileName + "-shm")));

        // The files as a kill leaves them, while the first store was never closed: its lock admits no second reader.
        string copy = Path.Combine(_folder, "after-kill");
        Directory.CreateDirectory(copy);
        foreach (string suffix in new[] { "", "-wal" })
        {
            File.Copy(Path.Combine(_folder, PlayerStore.FileName + suffix), Path.Combine(copy, PlayerStore.FileName + suffix));
        }
        using PlayerStore reopened = PlayerStore.OpenFolder(copy);
        HeroRecord stored = reopened.FindByDevice("device-a")!;
        Assert.Equal((hero.UserId, 7), (stored.UserId, stored.MoneyGold));
        Assert.Equal(new OwnedWeapon(2, 2, 3), stored.Weapons[2]);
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
            for (int i = 0; i < 8; i++)
            {
                h.Resources[i] = 10 + i;
            }
            h.Characters[1] = new OwnedCharacter(1, 1, 1);
            h.Characters[3] = new OwnedCharacter(3, 3, 2);
            h.Weapons[1] = new OwnedWeapon(1, 1, 5);
        });
        HeroRecord changed = hero.Clone();
        changed.Characters[3] = new OwnedCharacter(3, 3, 1);
        store.Save(changed);

        HeroRecord stored = store.Load(hero.UserId)!;
        Assert.Equal(("Ada", 1, 2, 3, (short)4), (stored.Name, stored.MoneySilver, stored.MoneyGold, stored.ExpTotal, stored.Rating));
        Assert.Equal(hero.Resources, stored.Resources);
        Assert.Equal(changed.Characters, stored.Characters);
        Assert.Equal(hero.Weapons, stored.Weapons);
        Assert.Null(store.FindByDevice("device-b"));
        Assert.Throws<SqliteException>(() => store.Create("device-a", static _ => { }));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
