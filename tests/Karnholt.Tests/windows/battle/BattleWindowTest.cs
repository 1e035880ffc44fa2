using Core;
using Engine;
using Engine.UI;
using Karnholt.Fixtures;

namespace Karnholt.Tests.Windows.Battle;

/// <summary>
/// The battle's windows from their real templates over a UI root, with the sound manager, the object factory and
/// the characters' map, the window manager, the input and the scene flow; characters come from the factory.
/// </summary>
public abstract class BattleWindowTest : KarnholtTest
{
    protected BattleWindowTest()
        : base(bootsClient: true)
    {
        UiRoot.Create();
        BattleWork.MakeBattle();
        AddTimingAndTasks(typeof(UIManager), typeof(MobileControlsManager), typeof(CharactersMapManager), typeof(CharacterControlsInput), typeof(NetworkEngine), typeof(NetworkObjectFactory));
        LangStorage.Instance.Init(Resources.LoadText("Config/language/en")!);
    }

    protected static UIManager Ui => UIManager.Instance!;

    protected static GameObjectFactory Factory => GameObjectFactory.Instance!;

    protected static T Show<T>() where T : Window
    {
        Ui.ShowPopup<T>(null);
        return Ui.GetWindow<T>()!;
    }

    /// <summary>A character of the default levels (0–100, 80–200, 180–400, 380–800) owned by <paramref name="owner"/>.</summary>
    protected static CharacterBehaviour Spawn(short id, Player owner, int level = 1, int hp = 50)
    {
        var config = new CharacterConfig { ConfigId = 1, BodyPrefabId = 1, WeaponConfig = new WeaponConfig { ConfigId = 1, PrefabId = 1 } };
        CharacterBehaviour character = Factory.CreateCharacter(id, config, owner)!;
        character.CharacterModel.RoundLevel = level;
        character.CharacterModel.HealthPoints = hp;
        return character;
    }

    protected static CharacterBehaviour SpawnHeros(short id, int level = 1, int hp = 50)
    {
        Hero.Instance.ActiveFightCharacterId = id;
        return Spawn(id, Hero.Instance, level, hp);
    }

    protected static Player Named(int userId, string name) => new(userId) { Name = name };

    protected static void Frames(int count) => EngineLoop.RunFrames(count, StepFrame);
}
