using System;
using System.Collections.Generic;
using System.Linq;
using Core;

namespace Karnholt;

/// <summary>
/// The managers of the base initialisation, each at its fixed number in the start-up order: a manager's constructor
/// may use the managers before it, never one after. A manager joins with one line at its number.
/// </summary>
internal static class BaseManagers
{
    internal static readonly Entry[] Entries =
    [
        Entry.Of<TimingManager>(1),
        Entry.Of<GameServerConnectionManager>(2),
        Entry.Of<LoadConfigManager>(3),
        Entry.Of<WWWRequestManager>(4),
        Entry.Of<UIManager>(5),
        Entry.Of<TaskManager>(6),
        Entry.Of<NotificationManager>(7),
        Entry.Of<InnapManager>(8),
        Entry.Of<SocialManager>(9),
        Entry.Of<TimeSyncManager>(10),
        Entry.Of<BattleLifeCycle>(11),
        Entry.Of<LobbyLifeCycle>(12),
        // The state machine is a static singleton: the registry holds that same object.
        new(13, typeof(SceneStateMachine), static () => GlobalContext.Instance.Add(SceneStateMachine.Instance)),
        Entry.Of<CharactersMapManager>(14),
        Entry.Of<ModelManager>(15),
        Entry.Of<SocialProgressManager>(16),
        Entry.Of<QuestManager>(17),
        Entry.Of<AdsManager>(18),
        Entry.Of<CrashReportManager>(19),
        Entry.Of<QualityManager>(20),
        Entry.Of<LogManager>(21),
        // Sends its first check at once: needs the web requests and the tasks.
        Entry.Of<ServersUpdatingCheckManager>(22),
        Entry.Of<ScreenShootManager>(23),
        Entry.Of<MobileControlsManager>(24),
        Entry.Of<ServerMappingManager>(25),
        Entry.Of<CharacterControlsInput>(26),
        Entry.Of<PlayerStorage>(27),
        Entry.Of<CharacterSelectionManager>(28),
        Entry.Of<NetworkEngine>(29),
        Entry.Of<AuthManager>(30),
        // Needs NetworkEngine: its remote bridge sets itself there.
        Entry.Of<NetworkObjectFactory>(31),
    ];

    /// <summary>Constructs and registers every manager, in order.</summary>
    public static void AddAll()
    {
        for (int i = 0; i < Entries.Length; i++)
        {
            Entries[i].Add();
        }
    }

    /// <summary>
    /// Constructs and registers the named managers of <paramref name="entries"/> by their numbers, whatever order
    /// they are named in. A name that is no entry is refused before anything is added.
    /// </summary>
    public static void AddInOrder(IReadOnlyList<Entry> entries, IReadOnlyCollection<Type> named)
    {
        foreach (Type manager in named)
        {
            if (!entries.Any(entry => entry.Manager == manager))
            {
                throw new ArgumentException(manager.FullName + " is not a manager of the base initialisation", nameof(named));
            }
        }
        foreach (Entry entry in entries.Where(entry => named.Contains(entry.Manager)).OrderBy(static entry => entry.Position))
        {
            entry.Add();
        }
    }

    internal sealed record Entry(int Position, Type Manager, Action Add)
    {
        public static Entry Of<T>(int position) where T : class, new() =>
            new(position, typeof(T), static () => GlobalContext.Instance.Add<T>());
    }
}
