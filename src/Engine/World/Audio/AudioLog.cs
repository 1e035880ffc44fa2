using System.Collections;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Every sound started since the last reset, oldest first (at most <see cref="Limit"/>), for tests and bots. A ring
/// made once at the first play, so a battle full of voices records them without allocating.
/// </summary>
public static class AudioLog
{
    public const int Limit = 10_000;

    private static readonly PlayRing Plays = new();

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

    internal static void Record(AudioPlay play) => Plays.Add(play);

    internal static void Reset() => Plays.Clear();

    /// <summary>The newest <see cref="Limit"/> plays; the oldest is overwritten once it is full.</summary>
    private sealed class PlayRing : IReadOnlyList<AudioPlay>
    {
        private AudioPlay[]? _items;
        private int _first;
        private int _count;

        public int Count => _count;

        public AudioPlay this[int index]
        {
            get
            {
                if ((uint)index >= (uint)_count)
                {
                    throw new System.ArgumentOutOfRangeException(nameof(index));
                }
                return _items![(_first + index) % Limit];
            }
        }

        public void Add(AudioPlay play)
        {
            _items ??= new AudioPlay[Limit];
            if (_count < Limit)
            {
                _items[(_first + _count) % Limit] = play;
                _count++;
                return;
            }
            _items[_first] = play;
            _first = (_first + 1) % Limit;
        }

        public void Clear()
        {
            if (_items != null)
            {
                System.Array.Clear(_items);
            }
            _first = 0;
            _count = 0;
        }

        public IEnumerator<AudioPlay> GetEnumerator()
        {
            for (int i = 0; i < _count; i++)
            {
                yield return this[i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
