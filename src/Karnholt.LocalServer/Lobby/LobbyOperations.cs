using System;
using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>The lobby's operations by code: one row each, and none for a code the lobby has no handler for.</summary>
internal sealed class LobbyOperations
{
    private readonly LobbyOperation?[] _byCode = new LobbyOperation?[byte.MaxValue + 1];

    public LobbyOperations(IReadOnlyList<LobbyOperation> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        foreach (LobbyOperation row in rows)
        {
            if (_byCode[row.Code] != null)
            {
                throw new ArgumentException("two rows for operation " + row.Code.ToString(System.Globalization.CultureInfo.InvariantCulture), nameof(rows));
            }
            _byCode[row.Code] = row;
        }
        Rows = rows;
    }

    public IReadOnlyList<LobbyOperation> Rows { get; }

    public LobbyOperation? Find(byte code) => _byCode[code];

    /// <summary>Whether an operation must arrive sealed; the peer server drops one in clear unanswered.</summary>
    public bool MustArriveSealed(byte code) => _byCode[code]?.MustArriveSealed == true;
}
