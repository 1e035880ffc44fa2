using System;
using System.Collections.Generic;
using System.Globalization;

namespace Karnholt.LocalServer;

/// <summary>
/// Which fight room a player joins: the first of its rating's kind (rookies up to <see cref="GameConfig.RookieRoomMaxRating"/>,
/// the others above) with a place for a client, or a new one while the settings allow more rooms.
/// </summary>
internal sealed class Matchmaking
{
    private readonly List<FightRoom> _rooms = [];
    private readonly ServerOptions _options;
    private readonly ServerTables _tables;
    private readonly IFightHost _host;
    private readonly FightFaults _faults;
    private FightArena? _arena;
    private int _roomNumbers;

    public Matchmaking(ServerOptions options, ServerTables tables, IFightHost host, FightFaults faults)
    {
        _options = options;
        _tables = tables;
        _host = host;
        _faults = faults;
    }

    public IReadOnlyList<FightRoom> Rooms => _rooms;

    /// <summary>A room of the rating's kind with a place for a client, made when none has; null when no more rooms may be made.</summary>
    public FightRoom? RoomFor(short rating)
    {
        bool rookie = rating <= GameConfig.RookieRoomMaxRating;
        foreach (FightRoom room in _rooms)
        {
            if (room.IsRookie == rookie && room.Simulation.Roster.HasRoomForClient)
            {
                return room;
            }
        }
        if (_rooms.Count >= _options.Rooms.MaxRooms)
        {
            return null;
        }
        _arena ??= NewArena();
        int number = ++_roomNumbers;
        var made = new FightRoom(number, rookie, _options.Rooms, _arena, _tables, _host, _faults, _options.Seed + number);
        _rooms.Add(made);
        return made;
    }

    /// <summary>A room its last client left, or one that failed, is closed; its place goes to the next room made.</summary>
    public void Close(FightRoom room) => _rooms.Remove(room);

    private FightArena NewArena()
    {
        if (!_tables.Maps.TryGetValue(_options.Rooms.MapId, out MapConfig? map) || !_tables.Layouts.TryGetValue(map.SceneName, out MapLayout? layout))
        {
            throw new InvalidOperationException("the rooms' map " + _options.Rooms.MapId.ToString(CultureInfo.InvariantCulture) + " has no table record or no layout");
        }
        return new FightArena(map, layout);
    }
}
