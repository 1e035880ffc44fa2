using System;
using System.Collections;
using System.Globalization;
using System.IO;
using Engine;
using Engine.UI;

namespace Karnholt.Headless;

/// <summary>
/// The fight of the main command, from the lobby back to it, as a player goes through it: the fight button, the
/// battle played by <see cref="HeroBot"/> through falls and respawns until a round ends after the hero came back once,
/// the pause button and the stop-round question in the countdown after it, and the lobby again with the round's
/// stored result. An engine routine on an object that outlives the scenes; each step it reaches is one line a user can
/// follow.
/// </summary>
internal sealed class FightRun : Behaviour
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

    /// <summary>A fall this close before the round's end is the round's own.</summary>
    private const float FellWithRoundWithin = 0.5f;

    private readonly HeroBot _bot = new();
    private TextWriter _out = TextWriter.Null;
    private ScreenshotWriter? _screenshots;
    private bool _roundOver;
    private bool _left;
    private bool _countdownPictured;
    private float _fellAt;
    private Statistics _result;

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

    /// <summary>The lobby is up, logged in, with its start game window on top.</summary>
    private static bool InLobby =>
        ClientHost.IsLoggedIn && SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.LobbyScene
        && UIManager.Instance?.TopWindow is StartGameWindow;

    private static bool HeroAlive => Hero.Instance.ActiveFightCharacter is { IsAlive: true };

    private static bool InBattle =>
        SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.BattleScene && Hero.Instance.ActiveFightCharacter != null;

    private float SinceFall => Time.FrameTime - _fellAt;

    /// <summary>Starts the fight from the lobby; it goes on with the frames until <see cref="Done"/>.</summary>
    public static FightRun Begin(TextWriter output, ScreenshotWriter? screenshots)
    {
        var root = new GameObject("fight run");
        EngineObject.MarkPersistent(root);
        FightRun run = root.AddComponent<FightRun>();
        run._out = output;
        run._screenshots = screenshots;
        run.StartRoutine(run.Play());
        return run;
    }

    // The milestones wait at the frame's end, after the battle's own routines of the frame: a fall in the frame the
    // round ends is told before the round's end.
    private IEnumerator Play()
    {
        yield return Until(PressFight);
        Say("fight button pressed");
        Current = Step.Joining;

        yield return Until(static () => InBattle);
        Say("fight joined: map " + Scenes.ActiveSceneName);
        Current = Step.Fighting;
        Routine[] battle = [StartRoutine(PlayTheHero()), StartRoutine(FallsAndReturns()), StartRoutine(PictureTheBattle()), StartRoutine(ShowAnEmote())];

        // A round left within its first 30 s counts as its last place, and a round's end fells every hero until its
        // next deploy: the hero leaves in the countdown after a round's end, once it has come back at least once. One
        // that comes back only into the next round (it lived through the round, or fell late in it) plays that round
        // through as well.
        do
        {
            yield return TheRoundIsOver();
            if (Respawns > 0)
            {
                yield return LeaveWhileDown();
            }
        }
        while (!_left);
        foreach (Routine routine in battle)
        {
            StopRoutine(routine);
        }
        _bot.Release();
        Say("the fight is left");
        Current = Step.Leaving;

        yield return Until(static () => InLobby);
        Say("result: place " + Number(RoundStatisticModel.Instance.Place) + ", rating " + Number(Hero.Instance.Rating) + ", experience " + Number(Hero.Instance.ExpTotal));
        Say("back in the lobby");
        Current = Step.BackInLobby;
    }

    /// <summary>The round's end, told with the hero's result in it; a hero that fell with it has the result pictured.</summary>
    private IEnumerator TheRoundIsOver()
    {
        yield return TheRoundsEnd();
        _roundOver = true;
        bool fellWithRound = !HeroAlive && SinceFall < FellWithRoundWithin;
        Say("the round is over");

        yield return TheRoundsLastStatistics();
        Say("round result: place " + Number(_result.Place) + ", kills " + Number(_result.Kills) + ", deaths " + Number(Deaths)
            + ", damage dealt " + Number(_result.MadeDamage) + ", food " + Number(_result.Food));
        if (fellWithRound)
        {
            yield return PictureTheResultCountedUp();
        }
    }

    /// <summary>
    /// The round's last statistics come with the updates right after its end and stay until the hero's next deploy,
    /// which a countdown nearly over at the end brings within the second: the last before they start anew are the round's.
    /// </summary>
    private IEnumerator TheRoundsLastStatistics()
    {
        _result = Statistics.Now;
        for (float end = Time.FrameTime; Time.FrameTime - end < StatisticsAfter;)
        {
            yield return null;
            Statistics now = Statistics.Now;
            if (now.StartAnew(_result))
            {
                yield break;
            }
            _result = now;
        }
    }

    /// <summary>A hero that fell with the round sees its result counted up in the countdown that follows.</summary>
    private IEnumerator PictureTheResultCountedUp()
    {
        yield return Until(() => HeroAlive || SinceFall >= CountdownPictureAfter);
        if (!HeroAlive)
        {
            Picture("round-result");
        }
    }

    private IEnumerator PlayTheHero()
    {
        while (true)
        {
            _bot.Frame();
            yield return null;
        }
    }

    private IEnumerator FallsAndReturns()
    {
        while (true)
        {
            while (HeroAlive)
            {
                yield return null;
            }
            Deaths++;
            _fellAt = Time.FrameTime;
            Say("the hero fell: kills " + Number(RoundStatisticModel.Instance.Kills) + ", deaths " + Number(Deaths));
            while (!HeroAlive && SinceFall < CountdownPictureAfter)
            {
                yield return null;
            }
            if (!HeroAlive && !_roundOver && !_countdownPictured)
            {
                _countdownPictured = true;
                Picture("respawn-countdown");
            }
            while (!HeroAlive)
            {
                yield return null;
            }
            Respawns++;
            Say("the hero is back in the fight");
        }
    }

    private IEnumerator PictureTheBattle()
    {
        for (int picture = 1; picture <= BattlePictures; picture++)
        {
            yield return AliveFor(BattlePictureInterval);
            Picture("battle-" + Number(picture));
        }
    }

    /// <summary>Opens the emote selector and picks its first emote, a press a frame while it unfolds.</summary>
    private IEnumerator ShowAnEmote()
    {
        yield return AliveFor(EmoteAfter);
        while (!Press(static chat => chat.ChatButton))
        {
            yield return null;
        }
        while (!Press(static chat => chat.Smiles[0]))
        {
            yield return null;
        }
        Say("emote shown");
    }

    /// <summary>Ends once the hero has been alive for <paramref name="seconds"/> of game time, in one stretch or several.</summary>
    private static IEnumerator AliveFor(float seconds)
    {
        float alive = 0f;
        do
        {
            yield return null;
            alive += HeroAlive ? Time.DeltaTime : 0f;
        }
        while (alive < seconds);
    }

    /// <summary>The round's end fells every character at once; the next round's deploys follow a step later.</summary>
    private static IEnumerator TheRoundsEnd()
    {
        int livingBefore = 0;
        while (true)
        {
            int living = LivingCharacters();
            if (livingBefore >= 2 && living == 0)
            {
                yield break;
            }
            livingBefore = living;
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>Yields at each frame's end until <paramref name="goal"/> holds.</summary>
    private static IEnumerator Until(Func<bool> goal)
    {
        while (!goal())
        {
            yield return WaitEndOfFrame.Instance;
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
    /// The lobby's fight button, pressed once the lobby has it on top; the lobby's first show asks to link a social
    /// account first, which the player skips. True once the fight button was pressed.
    /// </summary>
    private bool PressFight()
    {
        if (UIManager.Instance?.TopWindow is SocialConnectWindow invitation && invitation.ButtonSocialSkip != null
            && UiDriver.Click(invitation.ButtonSocialSkip) == ClickOutcome.Clicked)
        {
            Say("social account invitation skipped");
            return false;
        }
        return UIManager.Instance?.TopWindow is StartGameWindow lobby && lobby.BtnFight != null
            && UiDriver.Click(lobby.BtnFight) == ClickOutcome.Clicked;
    }

    /// <summary>
    /// Asks to leave as a player does, the pause button and then yes to the question, a press a frame, while the hero
    /// is down after the round's end. A hero back in the fight before yes is in the next round: the player answers no
    /// and plays on. <see cref="_left"/> tells which.
    /// </summary>
    private IEnumerator LeaveWhileDown()
    {
        while (true)
        {
            UIManager? ui = UIManager.Instance;
            if (ui?.TopWindow is StopRoundWindow question)
            {
                bool leave = !HeroAlive;
                if ((leave ? question.BtnYes : question.BtnNo) is Button answer && UiDriver.Click(answer) == ClickOutcome.Clicked)
                {
                    _left = leave;
                    yield break;
                }
            }
            else if (HeroAlive)
            {
                yield break;
            }
            else if (ui?.GetWindow<PauseGameWidget>()?.BtnPause is Button pause)
            {
                UiDriver.Click(pause);
            }
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>Presses a control of the chat widget while the hero is alive; true once it was pressed.</summary>
    private static bool Press(Func<ChatWidget, Button?> control)
    {
        ChatWidget? chat = UIManager.Instance?.GetWindow<ChatWidget>();
        return HeroAlive && chat?.ChatButton != null && chat.Smiles.Length > 0 && control(chat) is Button target
            && UiDriver.Click(target) == ClickOutcome.Clicked;
    }

    private void Picture(string moment) => _screenshots?.Moment(moment);

    private void Say(string line) => _out.WriteLine($"[{Time.FrameCount,6}] {line}");

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The hero's round statistics as the fight updates last brought them.</summary>
    private readonly record struct Statistics(int Place, int Kills, int MadeDamage, int Food, int Lifetime)
    {
        public static Statistics Now
        {
            get
            {
                RoundStatisticModel round = RoundStatisticModel.Instance;
                return new Statistics(round.Place, round.Kills, round.MadeDamage, round.Food, round.Lifetime);
            }
        }

        /// <summary>Within a round none of these goes down: one that did is a new round's.</summary>
        public bool StartAnew(Statistics before) =>
            Kills < before.Kills || MadeDamage < before.MadeDamage || Food < before.Food || Lifetime < before.Lifetime;
    }
}
