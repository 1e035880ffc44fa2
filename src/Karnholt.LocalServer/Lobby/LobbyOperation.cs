using System;
using Karnholt.Server;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// One operation the lobby takes: its code, whether it must arrive sealed (the client always seals it, so one in clear
/// did not come from the client and is dropped unanswered), and its handler: one that answers, or one that takes a
/// request the client expects no answer to.
/// </summary>
internal sealed class LobbyOperation
{
    private LobbyOperation(byte code, bool mustArriveSealed, LobbyAnswer? answer, Action<ServerPeer, PeerRequest>? take)
    {
        Code = code;
        MustArriveSealed = mustArriveSealed;
        Answer = answer;
        Take = take;
    }

    public byte Code { get; }

    public bool MustArriveSealed { get; }

    /// <summary>Answers into the response; returns the event that follows the answer, if any. Null where no answer is expected.</summary>
    public LobbyAnswer? Answer { get; }

    /// <summary>Takes a request that expects no answer; null where one is.</summary>
    public Action<ServerPeer, PeerRequest>? Take { get; }

    public static LobbyOperation Answered(byte code, bool mustArriveSealed, LobbyAnswer answer) =>
        new(code, mustArriveSealed, answer ?? throw new ArgumentNullException(nameof(answer)), null);

    /// <summary>An operation whose handler gives the answer alone, with no event after it.</summary>
    public static LobbyOperation Answered(byte code, bool mustArriveSealed, Action<ServerPeer, PeerRequest, ServerResponse> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        return new(code, mustArriveSealed, (peer, request, response, _) =>
        {
            answer(peer, request, response);
            return null;
        }, null);
    }

    public static LobbyOperation Unanswered(byte code, bool mustArriveSealed, Action<ServerPeer, PeerRequest> take) =>
        new(code, mustArriveSealed, null, take ?? throw new ArgumentNullException(nameof(take)));
}
