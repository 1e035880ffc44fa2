using System.IO;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// A store file taken away from a running server: what is written then would go into a file nobody reads again, so
/// every change fails instead, and none is acknowledged that is not in the store.
/// </summary>
public sealed class StoreFaultTests : ServerTest
{
    [Theory]
    [InlineData("store deleted")]
    [InlineData("write-ahead log deleted")]
    [InlineData("store replaced")]
    public void AStoreFileTakenAwayWhileRunningFailsEveryChangeInsteadOfWritingIntoNowhere(string fault)
    {
        ExpectLoggedError("was deleted or replaced while the server ran");
        WithStoreFolder(folder =>
        {
            string path = Path.Combine(folder, PlayerStore.FileName);
            (GameClient client, int userId) = LoggedIn("device-a");
            Assert.Equal(0, Request(client, RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(1), encrypt: true).ReturnCode);

            switch (fault)
            {
                case "store deleted":
                    File.Delete(path);
                    File.Delete(path + "-wal");
                    break;
                case "write-ahead log deleted":
                    File.Delete(path + "-wal");
                    break;
                case "store replaced":
                    string other = Path.Combine(folder, "other");
                    PlayerStore.OpenFolder(other).Dispose();
                    File.Move(Path.Combine(other, PlayerStore.FileName), path, overwrite: true);
                    break;
            }

            OperationResponse exchange = Request(client, RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(1), encrypt: true);
            Assert.Equal(DefaultNetworkCode.FailReason.GetInfoFromDatabaseError, FailReason(exchange));
            Assert.Equal(DefaultNetworkCode.FailReason.GetInfoFromDatabaseError, FailReason(Login(Connect(), "device-b")));
            // What the server still reads is the hero as last acknowledged: the failed change is not in it.
            Assert.Equal(500 - 15, Server.Store.Load(userId)!.MoneyGold);
        });
    }
}
