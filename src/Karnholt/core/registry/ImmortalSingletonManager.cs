using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace Core;

/// <summary>Creates the persistent objects of <see cref="ImmortalSingletonMap"/> before the managers are added.</summary>
public sealed class ImmortalSingletonManager : StaticSingleton<ImmortalSingletonManager>
{
    public const string TemplateFolder = "Singletons/";

    /// <summary>Creates every object of the map in order; a missing template throws and stops the rest.</summary>
    public void InitializeSingletons()
    {
        for (int i = 0; i < ImmortalSingletonMap.singletonPrefabs.Count; i++)
        {
            InstantiateSingleton(ImmortalSingletonMap.singletonPrefabs[i]);
        }
    }

    private static void InstantiateSingleton(string name)
    {
        string path = TemplateFolder + name;
        Template template = Resources.LoadTemplate(path)
            ?? throw new ArgumentException("The template you want to instantiate does not exist: " + path, nameof(name));
        // A copy made without a parent keeps the template's own local scale; only its position is reset.
        GameObject instance = template.Instantiate();
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Name = name;
        var immortals = new List<ImmortalBehaviour>();
        instance.GetComponents(immortals);
        for (int i = 0; i < immortals.Count; i++)
        {
            immortals[i].ConfigurateAsImmortal();
        }
    }
}
