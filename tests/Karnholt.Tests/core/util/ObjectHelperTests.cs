/*
 * Checks the helpers that create and adjust scene objects: GameObjectCreator, GetOrAddComponent,
 * ResetTransform and GetActive. The creator tests build templates with Named, attach a configured
 * creator with Creator, and run a frame so that it can act. They then search the whole scene by
 * name, which also reveals objects made in the wrong place or twice.
 */
using System.Collections.Generic;
using System.Numerics;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class ObjectHelperTests : KarnholtTest
{
    /// <summary>
    /// The built name differs from the last path segment on purpose of the check: an object from
    /// "Debug/Console" must end up as "Console", and a leftover "built" means it was not renamed.
    /// </summary>
    private static Template Named(string path, string builtName) => new(path, () => new GameObject(builtName));

    /// <summary>
    /// The templates are assigned after AddComponent has returned, so a creator that acted while
    /// being added would find none; callers run a frame afterwards.
    /// </summary>
    private static GameObject Creator(Template? root, params Template?[] targets)
    {
        var go = new GameObject("Creator");
        GameObjectCreator creator = go.AddComponent<GameObjectCreator>();
        creator.RootPrefab = root;
        creator.TargetPrefabs.AddRange(targets);
        return go;
    }

    private static List<string> ChildNames(GameObject root)
    {
        var names = new List<string>();
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            names.Add(root.Transform.GetChild(i).GameObject.Name);
        }
        return names;
    }

    /// <summary>
    /// The null target is skipped without stopping those after it. The frame between the two
    /// creators lets the first root exist before the second creator looks for it; two children in
    /// the end show that nothing was added twice.
    /// </summary>
    [Fact]
    public void ACreatorMakesTheRootWithItsTargetsOnceAndASecondOneMakesNothing()
    {
        Template root = Named("Debug/DebugRoot", "built");
        Template console = Named("Debug/Console", "built");
        Template meter = Named("Debug/FpsMeter", "built");
        Creator(root, console, null, meter);
        EngineLoop.RunFrame(Frame);

        Creator(root, console, null, meter);
        EngineLoop.RunFrame(Frame);

        GameObject made = GameObject.Find("DebugRoot")!;
        Assert.Null(made.Transform.Parent);
        Assert.Equal(["Console", "FpsMeter"], ChildNames(made));
        Assert.Single(EngineObject.FindAll<Transform>(), t => t.GameObject.Name == "DebugRoot");
        Assert.DoesNotContain(EngineObject.FindAll<Transform>(), t => t.GameObject.Name == "built");
    }

    /// <summary>
    /// The target is valid here, yet must not be made without a root. Both names are searched, so
    /// it is found whether renamed or not.
    /// </summary>
    [Fact]
    public void ACreatorWithoutARootTemplateSaysSoAndMakesNothing()
    {
        ExpectLoggedError("GameObjectCreator on Creator has no root template");
        Creator(null, Named("Debug/Console", "built"));

        EngineLoop.RunFrame(Frame);

        Assert.Equal(["GameObjectCreator on Creator has no root template"], Logged(LogType.Error));
        Assert.DoesNotContain(EngineObject.FindAll<Transform>(), t => t.GameObject.Name is "built" or "Console");
    }

    /// <summary>
    /// The second call goes through the component and not the transform, and must reach the same
    /// object. The count of 2 is the Transform plus one FocusSetter.
    /// </summary>
    [Fact]
    public void GetOrAddComponentAddsTheComponentOnlyWhenMissing()
    {
        Transform transform = new GameObject("Camera").Transform;

        FocusSetter added = transform.GetOrAddComponent<FocusSetter>();
        FocusSetter again = added.GetOrAddComponent<FocusSetter>();

        Assert.Same(added, again);
        Assert.Equal(2, transform.GameObject.ComponentCount);
        Assert.Equal(0.2f, added.FocusFactor);
        Assert.Empty(added.Targets);
    }

    /// <summary>
    /// The reset works on local values: the child lands on its parent at (3, 0, 4), where resetting
    /// the world position would leave it at local (-3, 0, -4). Deactivating the parent leaves the
    /// child's own flag set while GetActive turns false.
    /// </summary>
    [Fact]
    public void AResetPutsAnObjectOnItsParentsOriginAndActivityFollowsTheParents()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(3, 0, 4);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);

        child.ResetTransform();
        parent.SetActive(false);

        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (child.Transform.LocalPosition, child.Transform.LocalScale, child.Transform.LocalRotation));
        Assert.Equal(parent.Transform.Position, child.Transform.Position);
        Assert.True(child.ActiveSelf);
        Assert.False(child.GetActive());
    }
}
