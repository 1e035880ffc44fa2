/*
 * Checks four server operations by setting the answer the in-memory server gives, running the task
 * to its end and reading what it left behind. The answer has to be set before the run, because the
 * delegate is called when the request arrives. The top rating tests look at the task's state, its
 * fail reason and the TopRatingModel held by ModelManager, while the bonus claim, the app rating
 * and the save are judged by state and reason. Table builds a readable rating answer, and With and
 * Without each spoil one thing in it.
 */
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Session.Operations;

/// <summary>How the top rating, the app rating, the save and the bonus claim read their answers.</summary>
public sealed class RatingOperationTests : OperationTest
{
    /// <summary>
    /// ModelManager joins the managers the base class starts, since Model reads the rating through
    /// its instance.
    /// </summary>
    public RatingOperationTests()
        : base(typeof(ModelManager))
    {
    }

    private static TopRatingModel Model => ModelManager.Instance!.TopRatingModel;

    /// <summary>A place record as the server writes it.</summary>
    public static object?[] Place(object? place, object? name = null, object? avatar = null, object? rating = null) =>
        [place, name ?? "P" + place, avatar, rating ?? 1000 - ((place as int?) ?? 0)];

    /// <summary>An answer with <paramref name="topPlaces"/> places 1, 2, ... and the player at <paramref name="heroPlace"/>.</summary>
    public static Dictionary<byte, object?> Table(int heroPlace, int topPlaces = 8, long seasonEnd = 1_767_225_600L, string avatar = "https://avatars.example/me.png") => new()
    {
        [33] = Enumerable.Range(1, topPlaces).Select(p => (object?)Place(p, avatar: avatar)).ToArray(),
        [34] = Place(heroPlace, "Me", avatar, 77),
        [35] = seasonEnd,
    };

    /// <summary>
    /// Answers with code 0 and the same table until Answer is set again, so a test can fill the
    /// model with one table and then switch to another.
    /// </summary>
    private void AnswerTable(Dictionary<byte, object?> table) => Answer = request => Reply(request, 0, table);

    /// <summary>
    /// The row is the smaller of the place and 8, less one: place 3 gives row 2, and place 120
    /// gives row 7, the last.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(7, 6)]
    [InlineData(8, 7)]
    [InlineData(120, 7)]
    public void ThePlayersOwnRowReplacesItsPlaceAmongTheFirstSevenElseTheLast(int place, int row)
    {
        AnswerTable(Table(place));
        var task = new GetTopRatingTask();

        Run(task);

        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal(TopRatingModel.PlayersMaxAmount, Model.Players.Count);
        TopRatingModelItem hero = Assert.Single(Model.Players, static p => p.IsHero);
        Assert.Same(hero, Model.Players[row]);
        // The own record is told apart from the row it replaces by name and rating: at place 3 the
        // list's record would read "P3" and 997, not "Me" and 77.
        Assert.Equal((place, "Me", "https://avatars.example/me.png", 77), (hero.Place, hero.Name, hero.Avatar, hero.Rating));
        Assert.All(Model.Players, static p => Assert.Equal("https://avatars.example/me.png", p.Avatar));
        // The rows it did not replace are the server's, in its order.
        Assert.Equal(Enumerable.Range(1, 8).Where(p => p != row + 1), Model.Players.Where(static p => !p.IsHero).Select(static p => p.Place));
        Assert.Equal(1_767_225_600L, Model.SeasonEndTimestamp);
    }

    /// <summary>
    /// Each row differs from a readable answer in one respect, so a failure points at a single
    /// check. Types count as much as presence: a season end sent as int instead of long, or a
    /// rating sent as short instead of int, makes the whole answer unreadable.
    /// </summary>
    public static TheoryData<string, Dictionary<byte, object?>> Damaged => new()
    {
        { "seven top places", Table(3, topPlaces: 7) },
        { "place 0", Table(0) },
        { "no season end", Without(Table(3), 35) },
        { "season end an int", With(Table(3), 35, 5) },
        { "no own place", Without(Table(3), 34) },
        { "own place a map", With(Table(3), 34, new Dictionary<byte, object?>()) },
        { "short record", With(Table(3), 34, new object?[] { 3, "Me" }) },
        { "rating a short", With(Table(3), 34, Place(3, rating: (short)5)) },
        { "name an int", With(Table(3), 34, Place(3, name: 5)) },
        { "a top place null", With(Table(3), 33, new object?[] { null }.Concat(Enumerable.Range(2, 7).Select(static p => (object?)Place(p))).ToArray()) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void AnAnswerThatDoesNotWhollyReadFailsWithParseErrorAndLeavesTheModelAsItWas(string damage, Dictionary<byte, object?> table)
    {
        ExpectLoggedError("GetTopRatingTask: the top rating cannot be read");
        // A readable answer goes first, so that the model holds a list and a season end of 100
        // which the damaged answer could overwrite.
        AnswerTable(Table(2, seasonEnd: 100));
        Run(new GetTopRatingTask());
        // The list itself is kept, so the check by identity below notices if the failed read put a
        // new list in the model.
        List<TopRatingModelItem> before = Model.Players;
        AnswerTable(table);
        var task = new GetTopRatingTask();

        Run(task);

        // The row's description is the assertion message, which names the damage when this check
        // fails.
        Assert.True(task.CurrentState == Task.State.Failed, damage);
        Assert.Same(RequestTask.FailReasonType.ParseError, task.FailReason);
        Assert.Same(before, Model.Players);
        Assert.Equal(100, Model.SeasonEndTimestamp);
    }

    [Fact]
    public void ARefusedTopRatingFailsWithGameLogicError()
    {
        Answer = static request => Reply(request, 1);
        var task = new GetTopRatingTask();

        Run(task);

        Assert.Same(Task.FailReasonType.GameLogicError, task.FailReason);
        Assert.Empty(Model.Players);
    }

    /// <summary>
    /// Only the byte 33 under key 1 means already used. The same number as an int, another byte or
    /// no value at all falls back to the general reason.
    /// </summary>
    [Theory]
    [InlineData(0, null, "Completed", "ok", "AddBonusPackTask.Complete")]
    [InlineData(1, (byte)33, "Failed", "used", "AddBonusPackTask.FailReasonTypeAlreadyUsed")]
    [InlineData(1, null, "Failed", "logic", "AddBonusPackTask.FailReasonType.GameLogicError")]
    [InlineData(1, (byte)4, "Failed", "logic", "AddBonusPackTask.FailReasonType.GameLogicError")]
    [InlineData(1, 33, "Failed", "logic", "AddBonusPackTask.FailReasonType.GameLogicError")]
    public void ABonusAnswerEndsTheClaimWithItsReason(short code, object? reason, string state, string expected, string logged)
    {
        // A null reason leaves key 1 out of the answer instead of sending a null under it.
        Answer = request => reason == null ? Reply(request, code) : Reply(request, code, new Dictionary<byte, object?> { [1] = reason });
        var task = new AddBonusPackTask(BonusCode.JoinSocialCommunity);

        Run(task);

        Assert.Equal(state, task.CurrentState.ToString());
        // Attribute arguments must be constants, so the rows carry a word that is turned here into
        // the reason object, which is then compared by reference.
        object? expectedReason = expected switch
        {
            "used" => AddBonusPackTask.FailReasonType.AlreadyUsed,
            "logic" => Task.FailReasonType.GameLogicError,
            _ => null,
        };
        Assert.Same(expectedReason, task.FailReason);
        Assert.Contains(logged, Logged(LogType.Log));
    }

    [Theory]
    [InlineData(0, "Completed")]
    [InlineData(1, "Failed")]
    public void TheRatingAndTheSaveCompleteOnCodeZeroAndOtherwiseFailWithoutAReason(short code, string state)
    {
        Answer = request => Reply(request, code);
        Task[] tasks = [ServerAppRatingTask.CreateRatedForMark(5), ServerAppRatingTask.CreateDidntWantToRate(), new SaveUserDataOnServerTask()];

        // The tasks run one after another, and each gets the same code as its answer.
        foreach (Task task in tasks)
        {
            Run(task);

            Assert.Equal(state, task.CurrentState.ToString());
            Assert.Null(task.FailReason);
        }
    }

    /// <summary>
    /// Changes the table it is given and returns it, so it can be used inside an initialiser.
    /// Callers pass a newly built table, which keeps the rows independent.
    /// </summary>
    private static Dictionary<byte, object?> Without(Dictionary<byte, object?> table, byte key)
    {
        table.Remove(key);
        return table;
    }

    /// <summary>
    /// Replaces the value under the key, or adds it if missing, in the table passed in.
    /// </summary>
    private static Dictionary<byte, object?> With(Dictionary<byte, object?> table, byte key, object? value)
    {
        table[key] = value;
        return table;
    }
}
