using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>Plays the fall of the body below it once, without a kick, and removes itself after <see cref="timer"/> seconds.</summary>
public class RagdollWorkAround : Behaviour
{
    public float timer = 5f;

    protected override void Start()
    {
        var visuals = new List<CharacterVisual>();
        GetComponentsInChildren(visuals);
        if (visuals.Count == 0)
        {
            return;
        }
        CharacterVisual visual = visuals[^1];
        var deaths = new List<CharacterVisualDead>();
        GetComponentsInChildren(deaths);
        foreach (CharacterVisualDead death in deaths)
        {
            death.ProcessDie(visual, Vector3.Zero, Vector3.Zero);
        }
    }

    protected override void Update()
    {
        timer -= Time.DeltaTime;
        if (timer < 0f)
        {
            ObjectPools.Recycle(GameObject);
        }
    }
}
