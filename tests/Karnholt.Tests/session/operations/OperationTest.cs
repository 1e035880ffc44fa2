using System;
using System.Collections.Generic;
using Core;
using Engine;
using Engine.UI;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.Operations;

/// <summary>
/// Operation tasks against the in-memory server of <see cref="SessionTest"/>, connected and encrypted, with a UI
/// root whose notification popups are counted and the small tables of <see cref="HeroFixture"/>.
/// </summary>
public abstract class OperationTest : SessionTest
{
    private readonly EventObserver<WindowEvent> _windowObserver = new();

    protected OperationTest(params Type[] managers)
        : base(prepare: static () => UiRoot.Create(), managers: [typeof(UIManager), typeof(CharacterSelectionManager), .. managers])
    {
        HeroFixture.LoadTables();
        // Every key reads as itself, so a notification's label names the key it was shown with.
        LangStorage.Instance.Init(TranslationTable(Keys));
        _windowObserver.Subscribe(OnWindow);
        ConnectEncrypted();
    }

    /// <summary>Every notification key the operations show.</summary>
    protected static readonly string[] Keys =
    [
        "[notification_characterUnlocked]",
        "[notification_resourcesExchanged]",
        "[notification_prepareFightTask_parseError]",
        "[notification_prepareFightTask_configError]",
        "[notification_prepareFightTask_requestFailed]",
    ];

    /// <summary>The label of each notification popup shown, in order.</summary>
    protected List<string> Notifications
    {
        get
        {
            var labels = new List<string>();
            foreach (InGameNotificationWindow window in _notificationsShown)
            {
                labels.Add(window.LabelText!.Text);
            }
            return labels;
        }
    }

    private readonly List<InGameNotificationWindow> _notificationsShown = new();

    /// <summary>A weapon of config <paramref name="configId"/> at inventory index <paramref name="inventoryIndex"/>, crafted up to <paramref name="level"/>.</summary>
    protected static Player.WeaponData Weapon(short configId, short inventoryIndex, short level = 0)
    {
        var config = new WeaponConfig
        {
            ConfigId = configId,
            InventoryIndex = inventoryIndex,
            LevelUpgradeConfigs = [new() { ToLevel = 1 }, new() { ToLevel = 2 }, new() { ToLevel = 3 }, new() { ToLevel = 4 }],
        };
        config.UpgradeToLevel(level);
        return new Player.WeaponData(config);
    }

    protected static Player.CharacterData Character(short configId, short inventoryIndex, short weaponInventoryIndex = 0, bool isLocked = false) =>
        new(new CharacterConfig { ConfigId = configId, InventoryIndex = inventoryIndex }, weaponInventoryIndex, isLocked);

    /// <summary>Merges records into the hero, as <see cref="HeroFixture.Give"/> takes them.</summary>
    protected static void GiveHero((short, short, short)[] characters, params (short, short, short)[] weapons) => HeroFixture.Give(characters, weapons);

    /// <summary>Launches the task and runs frames until it ends; bounded, so a hanging task fails the test.</summary>
    protected void Run(Task task)
    {
        task.Launch();
        Assert.True(FramesUntil(() => task.CurrentState is Task.State.Completed or Task.State.Failed), task.GetType().Name + " never ended");
    }

    /// <summary>Runs past the 8 s request time-out.</summary>
    protected void RunPastTimeout() => Frames((int)((ClientConfig.ServerRequestTimeout + 0.2f) / StepFrame));

    /// <summary>The answer a completed request gets, with extra parameters.</summary>
    protected static OperationResponse Reply(OperationRequest request, short returnCode, Dictionary<byte, object?> extra)
    {
        OperationResponse response = Reply(request, returnCode);
        foreach (KeyValuePair<byte, object?> pair in extra)
        {
            response.Parameters[pair.Key] = pair.Value;
        }
        return response;
    }

    /// <summary>The notification popup's template throws when it is made.</summary>
    protected static void BreakNotificationPopup() =>
        Resources.RegisterTemplate(
            UIManagerMap.TemplateFolder + UIManagerMap.GetPrefab(typeof(InGameNotificationWindow)),
            static () => throw new InvalidOperationException("popup layer broken"));

    private static string TranslationTable(string[] keys)
    {
        var entries = new List<string>();
        foreach (string key in keys)
        {
            entries.Add("\"" + key + "\":\"" + key + "\"");
        }
        return "{\"Configs\":{" + string.Join(",", entries) + "}}";
    }

    private void OnWindow(WindowEvent e)
    {
        if (e.EventType == WindowEvent.Type.opened && e.Window is InGameNotificationWindow notification)
        {
            _notificationsShown.Add(notification);
        }
    }
}
