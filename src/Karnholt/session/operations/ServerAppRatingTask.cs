using System.Collections.Generic;

namespace Karnholt;

/// <summary>Tells the server the mark the player gave the game in the rating prompt, or that they declined to rate.</summary>
public sealed class ServerAppRatingTask : OperationTask<ServerAppRatingTask>
{
    private ServerAppRatingTask()
    {
    }

    public int Mark { get; private set; }

    public bool DidntWantToRate { get; private set; }

    protected override byte OperationCode => RequestOperationCode.UserRatedApp;

    protected override bool Encrypt => true;

    public static ServerAppRatingTask CreateRatedForMark(int mark) => new() { Mark = mark };

    public static ServerAppRatingTask CreateDidntWantToRate() => new() { DidntWantToRate = true };

    protected override bool FillRequest(Dictionary<byte, object?> parameters)
    {
        parameters[UserRatedAppNetworkCode.RequestParam.Mark] = Mark;
        parameters[UserRatedAppNetworkCode.RequestParam.DidntWantToRate] = DidntWantToRate;
        return true;
    }

    protected override void OnResponse(IServerResponse response) => EndByResponseCode(response, null);
}
