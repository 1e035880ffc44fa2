using System.Globalization;
using System.IO;
using Engine;
using Engine.UI;

namespace Karnholt.Headless;

/// <summary>
/// The fight of the main command, from the lobby back to it, as a player goes through it: the fight button, the
/// battle played by <see cref="HeroBot"/> until the hero has died and come back, the stop-round question, and the lobby
/// again with the round's result. Each step it reaches is one line a user can follow.
/// </summary>
internal sealed class FightRun
{
    /// <summary>Game seconds alive in the fight before the hero shows an emote.</summary>
    public const float EmoteAfter = 1.5f;

    /// <summary>Game seconds after the hero's death when the countdown, with its result popup, is pictured.</summary>
    public const float CountdownPictureAfter = 2.5f;

    /// <summary>Game seconds the hero plays on after it came back before the round is stopped.</summary>
    public const float PlayAfterRespawn = 4f;

    /// <summary>Game seconds between two pictures of the battle.</summary>
    public const float BattlePictureInterval = 3f;

    /// <summary>Pictures of the battle at most.</summary>
    public const int BattlePictures = 3;

    private readonly TextWriter _out;
    private readonly ScreenshotWriter? _screenshots;
    private readonly HeroBot _bot = new();
    private float _sinceBattlePicture;
    private int _battlePictures;
    private float _sinceDeath;
    private bool _countdownPictured;
    private bool _selectorOpened;
    private bool _emoted;
    private float _alive;
    private float _sinceRespawn;
    private bool _heroWasAlive;
    private int _kills;

    public FightRun(TextWriter output, ScreenshotWriter? screenshots)
    {
        _out = output;
        _screenshots = screenshots;
    }

    /// <summary>The lobby is up, logged in, with its start game window on top.</summary>
    public static bool InLobby =>
        ClientHost.IsLoggedIn && SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.LobbyScene
        && UIManager.Instance?.TopWindow is StartGameWindow;

    public enum Step
    {
        Lobby,
        Joining,
        Fighting,
        Leaving,
        BackInLobby,
    }

    public Step Current { get; private set; } = Step.Lobby;

    public int Deaths { get; private set; }

    public int Respawns { get; private set; }

    /// <summary>The round was played and the lobby reached again.</summary>
    public bool Done => Current == Step.BackInLobby;

    /// <summary>What was reached, for the summary.</summary>
    public string Reached => Current switch
    {
        Step.Lobby => "the fight was not joined",
        Step.Joining => "the battle was not reached",
        Step.Fighting => "the fight was joined, deaths " + Number(Deaths) + ", respawns " + Number(Respawns),
        Step.Leaving => "the round was stopped but the lobby not reached again",
        _ => "round played and the lobby reached again",
    };

    /// <summary>One frame's part; <paramref name="inLobby"/> says whether the lobby is up and logged in.</summary>
    public void AfterFrame(bool inLobby)
    {
        switch (Current)
        {
            case Step.Lobby:
                PressFight();
                break;
            case Step.Joining:
                if (SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.BattleScene && Hero.Instance.ActiveFightCharacter != null)
                {
                    _out.WriteLine($"[{Time.FrameCount,6}] fight joined: map {Scenes.ActiveSceneName}");
                    Current = Step.Fighting;
                    _heroWasAlive = true;
                }
                break;
            case Step.Fighting:
                Fight();
                break;
            case Step.Leaving:
                if (inLobby && SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.LobbyScene)
                {
                    RoundStatisticModel round = RoundStatisticModel.Instance;
                    _out.WriteLine($"[{Time.FrameCount,6}] result: place {Number(round.Place)}, rating {Number(Hero.Instance.Rating)}, experience {Number(Hero.Instance.ExpTotal)}");
                    _out.WriteLine($"[{Time.FrameCount,6}] back in the lobby");
                    Current = Step.BackInLobby;
                }
                break;
        }
    }

    private void PressFight()
    {
        // The lobby's first show asks to link a social account; the player skips it.
        if (UIManager.Instance?.TopWindow is SocialConnectWindow invitation && invitation.ButtonSocialSkip != null
            && UiDriver.Click(invitation.ButtonSocialSkip) == ClickOutcome.Clicked)
        {
            _out.WriteLine($"[{Time.FrameCount,6}] social account invitation skipped");
            return;
        }
        if (UIManager.Instance?.TopWindow is StartGameWindow lobby && lobby.BtnFight != null
            && UiDriver.Click(lobby.BtnFight) == ClickOutcome.Clicked)
        {
            _out.WriteLine($"[{Time.FrameCount,6}] fight button pressed");
            Current = Step.Joining;
        }
    }

    private void Fight()
    {
        _bot.Frame();
        CharacterBehaviour? hero = Hero.Instance.ActiveFightCharacter;
        bool alive = hero != null && hero.IsAlive;
        if (alive && _battlePictures < BattlePictures && (_sinceBattlePicture += Time.DeltaTime) >= BattlePictureInterval)
        {
            _sinceBattlePicture = 0f;
            _battlePictures++;
            _screenshots?.Moment("battle-" + Number(_battlePictures));
        }
        if (!alive && !_countdownPictured && (_sinceDeath += Time.DeltaTime) >= CountdownPictureAfter)
        {
            _countdownPictured = true;
            _screenshots?.Moment("respawn-countdown");
        }
        if (_heroWasAlive && !alive)
        {
            _sinceDeath = 0f;
            Deaths++;
            _kills += RoundStatisticModel.Instance.Kills;
            _out.WriteLine($"[{Time.FrameCount,6}] the hero died: kills {Number(_kills)}, deaths {Number(Deaths)}");
        }
        else if (!_heroWasAlive && alive)
        {
            Respawns++;
            _sinceRespawn = 0f;
            _out.WriteLine($"[{Time.FrameCount,6}] the hero is back in the fight");
        }
        _heroWasAlive = alive;
        if (alive && !_emoted && (_alive += Time.DeltaTime) >= EmoteAfter)
        {
            Emote();
        }
        if (Respawns > 0 && alive)
        {
            _sinceRespawn += Time.DeltaTime;
            if (_sinceRespawn >= PlayAfterRespawn && StopRound())
            {
                _bot.Release();
                _out.WriteLine($"[{Time.FrameCount,6}] round stopped: kills {Number(_kills)}, deaths {Number(Deaths)}");
                Current = Step.Leaving;
            }
        }
    }

    /// <summary>
    /// Asks to leave the round as a player does, the pause button and then yes to the question, a press a frame;
    /// true once yes was pressed.
    /// </summary>
    private static bool StopRound()
    {
        UIManager? ui = UIManager.Instance;
        if (ui?.TopWindow is StopRoundWindow question)
        {
            return question.BtnYes != null && UiDriver.Click(question.BtnYes) == ClickOutcome.Clicked;
        }
        PauseGameWidget? pause = ui?.GetWindow<PauseGameWidget>();
        if (pause?.BtnPause != null)
        {
            UiDriver.Click(pause.BtnPause);
        }
        return false;
    }

    /// <summary>Opens the emote selector and picks its first emote, once, a press a frame while it unfolds.</summary>
    private void Emote()
    {
        ChatWidget? chat = UIManager.Instance?.GetWindow<ChatWidget>();
        if (chat?.ChatButton == null || chat.Smiles.Length == 0)
        {
            return;
        }
        if (!_selectorOpened)
        {
            _selectorOpened = UiDriver.Click(chat.ChatButton) == ClickOutcome.Clicked;
        }
        else if (UiDriver.Click(chat.Smiles[0]) == ClickOutcome.Clicked)
        {
            _emoted = true;
            _out.WriteLine($"[{Time.FrameCount,6}] emote shown");
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
