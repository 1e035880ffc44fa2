using System.Collections.Generic;
using Engine;

namespace Core;

/// <summary>Scene data: the objects a view keeps in focus and how strongly.</summary>
public sealed class FocusSetter : Behaviour
{
    public List<GameObject> Targets = new();

    public float FocusFactor = 0.2f;
}
