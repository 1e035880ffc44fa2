using System;

namespace Core;

/// <summary>Where a log front writes: the client's goes to the engine's log, the game server's to its own.</summary>
public interface ILogSink
{
    void Log(string message);

    void Warning(string message);

    void Error(string message);

    void Exception(Exception exception);
}
