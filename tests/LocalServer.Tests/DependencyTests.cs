using System;
using System.Linq;
using System.Reflection;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// The server speaks with the client through the shared assembly only; it carries neither the client nor its engine.
/// In a room the step flows one way: what tells the clients reads the step's result and the room's read-only view.
/// </summary>
public sealed class DependencyTests
{
    [Theory]
    [InlineData(typeof(KarnholtServer))]
    [InlineData(typeof(PlayerPropertyCodes))]
    public void NeitherTheServerNorWhatItSharesReferencesTheClientOrTheEngine(Type inAssembly)
    {
        string[] references = inAssembly.Assembly.GetReferencedAssemblies().Select(static a => a.Name!).ToArray();

        Assert.DoesNotContain("Karnholt", references);
        Assert.DoesNotContain("Engine", references);
        Assert.DoesNotContain("SkiaSharp", references);
    }

    [Fact]
    public void TheServerReferencesTheSharedAssembly()
    {
        // Guards the test above: a reference list read wrongly would pass it vacuously.
        Assert.Contains(typeof(KarnholtServer).Assembly.GetReferencedAssemblies(), static a => a.Name == "Karnholt.Shared");
    }

    [Theory]
    [InlineData(typeof(FightRoom), true)]
    [InlineData(typeof(FightSimulation), false)]
    [InlineData(typeof(RosterSystem), false)]
    public void OnlyTheRoomLetsAPlayerJoinOrLeaveAndNoneShowsTheSimulationsState(Type type, bool joins)
    {
        MemberInfo[] shown = type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);

        Assert.Equal((joins, joins), (shown.Any(static m => m.Name == "Join"), shown.Any(static m => m.Name == "Leave")));
        Assert.DoesNotContain(shown, static m => TypeOf(m) == typeof(FightState));
    }

    [Theory]
    [InlineData(typeof(FightReplicator))]
    [InlineData(typeof(FightUpdateEncoder))]
    [InlineData(typeof(FightUpdatePlan))]
    public void WhatTellsTheClientsHoldsAndTakesNeitherTheSimulationNorItsState(Type type)
    {
        Type[] held = type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static).Select(static f => f.FieldType)
            .Concat(type.GetConstructors().Concat<MethodBase>(type.GetMethods()).SelectMany(static m => m.GetParameters()).Select(static p => p.ParameterType))
            .ToArray();

        Assert.NotEmpty(held);
        Assert.DoesNotContain(typeof(FightSimulation), held);
        Assert.DoesNotContain(typeof(FightState), held);
        Assert.DoesNotContain(typeof(RosterSystem), held);
    }

    private static Type? TypeOf(MemberInfo member) => member switch
    {
        PropertyInfo property => property.PropertyType,
        FieldInfo field => field.FieldType,
        MethodInfo method => method.ReturnType,
        _ => null,
    };
}
