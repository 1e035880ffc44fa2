/*
 * Registers a factory under the sound manager's template path and builds the object only when that
 * template is asked for. The build makes one looping music source and a fixed pool of sources as
 * children of the root, then one clip for each SoundId value, and hands them to the SoundManager
 * in a single SetUp call. Clip lengths come from LengthOf, which sorts ids by value first and by
 * name second.
 */
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>The template "Singletons/SoundManager": one clip per sound id, eight short-sound sources and a looping music source.</summary>
internal static class SoundManagerTemplate
{
    public const string Path = ImmortalSingletonManager.TemplateFolder + "SoundManager";
    public const int PoolSize = 8;

    public static void Register() => Resources.RegisterTemplate(Path, Build);

    private static GameObject Build()
    {
        var root = new GameObject("SoundManager");
        var background = new GameObject("Background", root.Transform).AddComponent<AudioSource>();
        background.Loop = true;
        background.Volume = 0f; // the first theme fades in from silence
        var pool = new List<AudioSource>(PoolSize);
        for (int i = 0; i < PoolSize; i++)
        {
            pool.Add(new GameObject("Source " + i, root.Transform).AddComponent<AudioSource>());
        }
        var sounds = new List<SoundInfo>();
        // Walking the enum gives a new SoundId a clip without an edit here; unless LengthOf knows
        // it, it lasts 0.5 seconds.
        foreach (SoundId id in System.Enum.GetValues<SoundId>())
        {
            sounds.Add(new SoundInfo(id, new AudioClip(id.ToString(), LengthOf(id))));
        }
        root.AddComponent<SoundManager>().SetUp(sounds, pool, background, 1f);
        return root;
    }

    /// <summary>Plausible lengths, so that playing state in tests and bots lasts as a real sound would.</summary>
    private static float LengthOf(SoundId id)
    {
        string name = id.ToString();
        // The first matching arm wins, so exact ids come before the name tests, and a name that
        // starts with "Announcer" gets 1.2 even if it also contains "Death".
        return id switch
        {
            SoundId.Theme_MainMenu => 96f,
            SoundId.Theme_Fight => 84f,
            SoundId.Button_Simple or SoundId.Button_Disabled or SoundId.Button_Forge or SoundId.Button_Resources => 0.15f,
            SoundId.Window_Show or SoundId.Window_Hide => 0.3f,
            SoundId.ItemCollect => 0.4f,
            _ when name.StartsWith("Announcer", System.StringComparison.Ordinal) => 1.2f,
            _ when name.StartsWith("CharacterStep", System.StringComparison.Ordinal) => 0.25f,
            _ when name.Contains("Death", System.StringComparison.Ordinal) || name.Contains("Dead", System.StringComparison.Ordinal) => 1f,
            _ => 0.5f,
        };
    }
}
