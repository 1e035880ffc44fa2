using System.Collections.Generic;

namespace Engine;

/// <summary>Every sound started since the last reset, oldest first (at most <see cref="Limit"/>), for tests and bots.</summary>
public static class AudioLog
{
    public const int Limit = 10_000;

    private static readonly List<AudioPlay> Plays = new();

    public static IReadOnlyList<AudioPlay> Played => Plays;

    public static int Count(string clipName)
    {
        int n = 0;
        for (int i = 0; i < Plays.Count; i++)
        {
            if (Plays[i].Clip.Name == clipName)
            {
                n++;
            }
        }
        return n;
    }

    internal static void Record(AudioPlay play)
    {
        if (Plays.Count >= Limit)
        {
            Plays.RemoveAt(0);
        }
        Plays.Add(play);
    }

    internal static void Reset() => Plays.Clear();
}
