using System;
using System.Globalization;
using Core;

namespace Karnholt.LocalServer;

/// <summary>
/// The unexpected faults of the lobby's service outside the rooms, told without flooding the log: at most one line a
/// pass, and one a <see cref="LinePeriod"/>; what comes between is counted and told with the next line, or alone once
/// the period is over.
/// </summary>
internal sealed class ServiceFaults
{
    /// <summary>The shortest time between two lines, as the lobby sums its refusals.</summary>
    public const long LinePeriod = 1000;

    private const string LogPrefix = "LocalServer: ";

    private string? _pass;
    private int _held;
    private string? _last;
    private long _nextLineAt = long.MinValue;

    /// <summary>A fault's type and message, as one line tells it.</summary>
    public static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;

    /// <summary>A stage of the pass under way threw; the service goes on with the next.</summary>
    public void Add(LobbyServer.ServiceStage stage, Exception e)
    {
        string fault = "the service's " + stage.ToString() + " stage failed and the service went on: " + Describe(e);
        if (_pass == null)
        {
            _pass = fault;
        }
        else
        {
            _held++;
        }
        _last = fault;
    }

    /// <summary>The pass is over: its first fault is told when a line is due, else counted; faults held are told once due.</summary>
    public void EndPass(long now, ILogSink log)
    {
        string? pass = _pass;
        _pass = null;
        if (now < _nextLineAt)
        {
            _held += pass == null ? 0 : 1;
            return;
        }
        if (pass != null)
        {
            log.Error(LogPrefix + pass + (_held == 0 ? string.Empty : " (and " + Untold() + ")"));
        }
        else if (_held > 0)
        {
            log.Error(LogPrefix + Untold() + ", the last: " + _last);
        }
        else
        {
            return;
        }
        _held = 0;
        _nextLineAt = now + LinePeriod;
    }

    private string Untold() => _held.ToString(CultureInfo.InvariantCulture) + (_held == 1 ? " more fault" : " more faults") + " of the service not told apart";
}
