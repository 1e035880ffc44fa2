using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>A step of movement of a character put by hand.</summary>
public sealed class MovementSystemTests
{
    /// <summary>(input x, input y, swinging, the step's distance in speeds): a longer input is the full speed, a swing slows it.</summary>
    public static TheoryData<float, float, bool, float> Moves() => new()
    {
        { 1f, 0f, false, 1f },
        { 0.5f, 0f, false, 0.5f },
        { 3f, 4f, false, 1f },
        { 1f, 0f, true, -1f },
        { 0f, 0f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void ACharacterMovesAlongItsInputAtMostItsSpeedAndSlowerWhileItSwings(float x, float y, bool swinging, float speeds)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero, rotation: 10f);
        c.SwingSeconds = swinging ? 0.2f : 0f;
        CharacterConfig config = c.Owner.Loadout.CharacterConfig;
        CharacterConfig.CharacterLevel level = HandBuiltFight.LevelOf(c);
        float speed = config.MaxSpeed * level.MoveSpeedModifier;
        if (speeds < 0f)
        {
            speeds = config.MaxSpeedAttackModifier;
        }
        Vector2 from = c.Position;

        fight.Movement.Move(c, new FightInput { MoveX = x, MoveY = y }, level);

        Assert.Equal(speeds * speed * FightState.Dt, Vector2.Distance(from, c.Position), 3);
        Vector2 along = speeds == 0f ? Vector2.Zero : Vector2.Normalize(new Vector2(x, y));
        Assert.Equal(from.X + (along.X * speeds * speed * FightState.Dt), c.Position.X, 3);
        Assert.Equal(from.Y + (along.Y * speeds * speed * FightState.Dt), c.Position.Y, 3);
        // Moving turns the body along the move; standing keeps its yaw.
        Assert.Equal(speeds == 0f ? 10f : FightRules.Degrees(new Vector2(x, y)), c.Rotation, 3);
    }

    /// <summary>Character 1 runs 300 a second, 15 a step, at its first round level; 0.83 of that at its second, 0.47 at its last.</summary>
    [Theory]
    [InlineData(1, 15f)]
    [InlineData(2, 12.45f)]
    [InlineData(4, 7.05f)]
    public void ACharacterMovesSlowerAtAHigherRoundLevel(int level, float step)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.Level = level;
        Vector2 from = c.Position;

        fight.Movement.Move(c, new FightInput { MoveY = 1f }, HandBuiltFight.LevelOf(c));

        Assert.Equal(step, Vector2.Distance(from, c.Position), 3);
    }

    /// <summary>A hundredth of the stick is the least that counts as moving: it turns the body and gives the moving stamina.</summary>
    [Theory]
    [InlineData(0.009f, false)]
    [InlineData(0.01f, false)]
    [InlineData(0.011f, true)]
    public void OnlyAnInputPastAHundredthTurnsTheBodyAndCountsAsMoving(float x, bool moving)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero, rotation: 10f);
        CharacterConfig config = c.Owner.Loadout.CharacterConfig;
        c.Stamina = 0f;

        fight.Movement.Move(c, new FightInput { MoveX = x }, HandBuiltFight.LevelOf(c));

        Assert.Equal(moving ? 90f : 10f, c.Rotation, 3);
        Assert.Equal((moving ? config.StaminaGenerate_Move : config.StaminaGenerate_Stand) * FightState.Dt, c.Stamina, 4);
    }

    [Fact]
    public void ACharacterStaysOnTheMapAtItsEdge()
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        float radius = FightRules.Radius(c);
        c.Position = new Vector2(radius, fight.Open.Y);

        fight.Movement.Move(c, new FightInput { MoveX = -1f }, HandBuiltFight.LevelOf(c));

        Assert.Equal(radius, c.Position.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StaminaComesBackFasterAsTheCharacterMovesOrStandsByItsTableUpToItsMost(bool moving)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        CharacterConfig config = c.Owner.Loadout.CharacterConfig;
        c.Stamina = 0f;

        fight.Movement.Move(c, new FightInput { MoveX = moving ? 1f : 0f }, HandBuiltFight.LevelOf(c));
        Assert.Equal((moving ? config.StaminaGenerate_Move : config.StaminaGenerate_Stand) * FightState.Dt, c.Stamina, 4);

        c.Stamina = config.MaxStaminaPoints;
        fight.Movement.Move(c, default, HandBuiltFight.LevelOf(c));
        Assert.Equal(config.MaxStaminaPoints, c.Stamina);
    }
}
