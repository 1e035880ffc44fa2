using System.Globalization;
using System.Net;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// The rates of logins and new heroes: logins per connection and per address, heroes per connection, per address and
/// in all. Each refusal says which limit, for the answer's message and the log.
/// </summary>
internal sealed class LoginLimits
{
    private readonly ServerOptions _options;
    private readonly IRealtimeClock _clock;
    private readonly AddressRateLimiter _logins;
    private readonly AddressRateLimiter _newHeroes;

    public LoginLimits(ServerOptions options, IRealtimeClock clock)
    {
        _options = options;
        _clock = clock;
        _logins = new AddressRateLimiter(options.LoginsPerAddress, null);
        _newHeroes = new AddressRateLimiter(options.HeroesPerAddress, null);
    }

    /// <summary>Why the connection may not log in now, or null when it may; a login asked for counts either way.</summary>
    public string? LoginRefusal(AdmittedConnection connection, IPAddress? address)
    {
        if (++connection.Logins > _options.LoginsPerConnection)
        {
            return "this connection has asked for its most logins (" + _options.LoginsPerConnection.ToString(CultureInfo.InvariantCulture) + "); a new connection may log in again";
        }
        return _logins.TryStart(address, _clock.ElapsedMilliseconds) ? null : "more logins from this address than the server takes now; try again in a moment";
    }

    /// <summary>Why a login may not make a new hero now, or null when it may; the address's rate is drawn from last.</summary>
    public string? NewHeroRefusal(AdmittedConnection connection, IPAddress? address, int heroesStored)
    {
        if (connection.Heroes >= _options.HeroesPerConnection)
        {
            return "this connection has made its most new heroes (" + _options.HeroesPerConnection.ToString(CultureInfo.InvariantCulture) + ")";
        }
        if (heroesStored >= _options.MaxHeroes)
        {
            return "the server holds its most heroes (" + _options.MaxHeroes.ToString(CultureInfo.InvariantCulture) + "); only known devices log in";
        }
        return _newHeroes.TryStart(address, _clock.ElapsedMilliseconds) ? null : "more new heroes from this address than the server makes now; try again later";
    }
}
