using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// Scripts the server for tests, in-process: odd answers to chosen requests, kicks, silence, a raised version
/// floor, maintenance. Called on the thread that services the server.
/// </summary>
public sealed class ServerControl
{
    private readonly Dictionary<byte, Queue<ScriptedAnswer>> _scripts = [];
    private readonly LobbyServer _lobby;
    private readonly SettingsWebServer _web;

    internal ServerControl(LobbyServer lobby, SettingsWebServer web)
    {
        _lobby = lobby;
        _web = web;
    }

    /// <summary>
    /// While set the game server hangs: it receives, acknowledges and sends nothing, so its clients' requests time
    /// out and then their connections; what arrived meanwhile is handled once it is cleared.
    /// </summary>
    public bool Silent { get; set; }

    /// <summary>The next request of <paramref name="operationCode"/> is refused with <paramref name="failReason"/> and changes nothing.</summary>
    public void FailNext(byte operationCode, byte failReason, string? message = null) =>
        Add(operationCode, new ScriptedAnswer(ScriptedAnswer.Kind.Fail, failReason, message, 0, null));

    /// <summary>The next request of <paramref name="operationCode"/> is dropped unanswered, so the client times out.</summary>
    public void DropNext(byte operationCode) =>
        Add(operationCode, new ScriptedAnswer(ScriptedAnswer.Kind.NoAnswer, 0, null, 0, null));

    /// <summary>The next answer of <paramref name="operationCode"/> carries <paramref name="value"/> under <paramref name="key"/>, typically a value of the wrong type.</summary>
    public void AnswerWithValueNext(byte operationCode, byte key, object? value) =>
        Add(operationCode, new ScriptedAnswer(ScriptedAnswer.Kind.WrongValue, 0, null, key, value));

    /// <summary>Tells every connection of the player it is kicked out, then drops it; returns how many were dropped.</summary>
    public int Kick(int userId) => _lobby.Kick(userId);

    /// <summary>Sends a broadcast text to every logged-in player.</summary>
    public void Broadcast(string text) => _lobby.Broadcast(text);

    /// <summary>Asks every logged-in player to rate the app.</summary>
    public void AskUserRateApp() => _lobby.AskUserRateApp();

    /// <summary>A round ended for this player with these figures, as a fight room reports it: see <see cref="LobbyServer.ProgressQuests"/>.</summary>
    public bool EndRound(QuestRound round) => _lobby.ProgressQuests(round);

    /// <summary>From now on the settings require this client version.</summary>
    public void RaiseVersionFloor(int protocolVersion) => _web.State = _web.State with { ProtocolVersion = protocolVersion };

    /// <summary>The settings announce maintenance starting <paramref name="startsInSeconds"/> from now (0 or less: under way).</summary>
    public void AnnounceMaintenance(double startsInSeconds) =>
        _web.State = _web.State with { MaintenanceAnnounced = true, MaintenanceStartSeconds = _lobby.ServerSeconds + startsInSeconds };

    public void EndMaintenance() => _web.State = _web.State with { MaintenanceAnnounced = false, MaintenanceStartSeconds = 0 };

    /// <summary>Faults the fight rooms play: dropped, delayed or malformed updates, a kick during the map load, rooms that stop sending.</summary>
    public FightFaults Fights => _lobby.Faults;

    /// <summary>The script for this request, if one is waiting; each is used once.</summary>
    internal ScriptedAnswer? Take(byte operationCode) =>
        _scripts.TryGetValue(operationCode, out Queue<ScriptedAnswer>? queue) && queue.TryDequeue(out ScriptedAnswer? script) ? script : null;

    private void Add(byte operationCode, ScriptedAnswer script)
    {
        if (!_scripts.TryGetValue(operationCode, out Queue<ScriptedAnswer>? queue))
        {
            _scripts[operationCode] = queue = new Queue<ScriptedAnswer>();
        }
        queue.Enqueue(script);
    }
}
