using System.Globalization;
using System.IO;
using Engine;
using Engine.UI;

namespace Karnholt.Headless;

/// <summary>
/// The fight of the main command, from the lobby back to it, as a player goes through it: the fight button, the
/// battle played by <see cref="HeroBot"/> through falls and respawns until the room's round ends, the pause button and
/// the stop-round question, and the lobby again with the round's stored result. Each step it reaches is one line a
/// user can follow.
/// </summary>
internal sealed class FightRun
{
    /// <summary>Game seconds alive in the fight before the hero shows an emote.</summary>
    public const float EmoteAfter = 1.5f;

    /// <summary>Game seconds after the hero's fall when the countdown, its result popup counted up, is pictured.</summary>
    public const float CountdownPictureAfter = 4.5f;

    /// <summary>Game seconds after the round's end by when its last statistics have come.</summary>
    public const float StatisticsAfter = 1f;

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
    private bool _roundOver;
    private bool _resultTold;
    private bool _fellWithRound;
    private bool _resultPictured;
    private float _sinceRoundOver;
    private int _livingBefore;
    private bool _heroWasAlive;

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
        Step.Fighting => "the fight was joined, deaths " + Number(Deaths) + ", respawns " + Number(Respawns) + (_roundOver ? ", the round over" : ", the round not over"),
        Step.Leaving => "the fight was left but the lobby not reached again",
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
                if (inLobby)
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
        if (!alive)
        {
            _sinceDeath += Time.DeltaTime;
        }
        if (!alive && !_countdownPictured && !_roundOver && _sinceDeath >= CountdownPictureAfter)
        {
            _countdownPictured = true;
            _screenshots?.Moment("respawn-countdown");
        }
        if (_heroWasAlive && !alive)
        {
            _sinceDeath = 0f;
            Deaths++;
            _out.WriteLine($"[{Time.FrameCount,6}] the hero fell: kills {Number(RoundStatisticModel.Instance.Kills)}, deaths {Number(Deaths)}");
        }
        else if (!_heroWasAlive && alive)
        {
            Respawns++;
            _out.WriteLine($"[{Time.FrameCount,6}] the hero is back in the fight");
        }
        _heroWasAlive = alive;
        if (alive && !_emoted && (_alive += Time.DeltaTime) >= EmoteAfter)
        {
            Emote();
        }
        // The round's end fells every character at once; the next round's deploys follow a step later.
        int living = LivingCharacters();
        if (!_roundOver && _livingBefore >= 2 && living == 0)
        {
            _roundOver = true;
            _fellWithRound = !alive && _sinceDeath < 0.5f;
            _out.WriteLine($"[{Time.FrameCount,6}] the round is over");
        }
        _livingBefore = living;
        if (!_roundOver)
        {
            return;
        }
        _sinceRoundOver += Time.DeltaTime;
        // The round's last statistics come with the updates right after its end, and stay until the next deploy.
        if (!_resultTold && _sinceRoundOver >= StatisticsAfter)
        {
            _resultTold = true;
            RoundStatisticModel round = RoundStatisticModel.Instance;
            _out.WriteLine($"[{Time.FrameCount,6}] round result: place {Number(round.Place)}, kills {Number(round.Kills)}, deaths {Number(Deaths)}, "
                + $"damage dealt {Number(round.MadeDamage)}, food {Number(round.Food)}");
        }
        // A hero that fell with the round sees its result counted up in the countdown that follows.
        if (_fellWithRound && !_resultPictured && !alive && _sinceDeath >= CountdownPictureAfter)
        {
            _resultPictured = true;
            _screenshots?.Moment("round-result");
        }
        // A hero who lived through the whole round still comes back once before leaving.
        if (_resultTold && (_resultPictured || !_fellWithRound) && Respawns > 0 && StopRound())
        {
            _bot.Release();
            _out.WriteLine($"[{Time.FrameCount,6}] the fight is left");
            Current = Step.Leaving;
        }
    }

    private static int LivingCharacters()
    {
        GameObjectFactory? factory = GameObjectFactory.Instance;
        int living = 0;
        for (int i = 0; factory != null && i < factory.CharacterCount; i++)
        {
            if (factory.CharacterAt(i).IsAlive)
            {
                living++;
            }
        }
        return living;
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
