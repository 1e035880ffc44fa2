using System;
using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>
/// Every player by user id, and the one place the server's hero data reaches the hero: it hears every response
/// and event from the start of the run, so the hero is updated before a waiting request task sees its answer.
/// </summary>
public sealed class PlayerStorage : ServerEventManager<PlayerStorage>
{
    private readonly Dictionary<int, Player> _players = new();
    private readonly EventObserver<ServerResponseWrapper> _serverResponseObserver = new();

    public PlayerStorage()
    {
        _serverResponseObserver.Subscribe(OnServerResponse);
    }

    /// <summary>The player of this id, made and registered on first request.</summary>
    public Player GetPlayer(int userId)
    {
        if (!_players.TryGetValue(userId, out Player? player))
        {
            player = new Player(userId);
            _players.Add(userId, player);
        }
        return player;
    }

    /// <summary>Registers the hero under its user id, in place of any player registered there before.</summary>
    public void AddHero(Hero hero)
    {
        if (_players.ContainsKey(hero.UserId))
        {
            Debug.LogError("Already has player with hero id. it seems that somebody calls it earlier");
        }
        _players[hero.UserId] = hero;
    }

    /// <summary>Lets go of the hero under the id it was registered with, when it is still the one there.</summary>
    public void ForgetHero(Hero hero)
    {
        if (_players.TryGetValue(hero.UserId, out Player? registered) && registered == hero)
        {
            _players.Remove(hero.UserId);
        }
    }

    public void OnServerResponse(ServerResponseWrapper wrapper)
    {
        if (wrapper.ServerResponse != null)
        {
            ParseHeroData(wrapper.ServerResponse.Data);
        }
    }

    protected override void OnServerEvent(IServerEvent serverEvent) => ParseHeroData(serverEvent.Data);

    /// <summary>Applies the property map under the common hero data key, when there is one, to the hero.</summary>
    public void ParseHeroData(Dictionary<byte, object?> data)
    {
        if (!data.TryGetValue(DefaultNetworkCode.ResponseParam.HeroData, out object? value))
        {
            return;
        }
        if (value is not Dictionary<int, object?> properties)
        {
            Debug.LogError("HeroData: " + (value?.GetType().Name ?? "null") + " is not a property map, the update is skipped");
            return;
        }
        try
        {
            Hero.Instance.UpdateCommonProperties(properties);
        }
        catch (Exception e)
        {
            // One bad update must not cost the response its other readers.
            Debug.LogError("HeroData update failed: " + e);
        }
    }
}
