using System;

namespace Core;

/// <summary>A ring of objects made once and reused for ever: <see cref="Next"/> hands out the oldest for overwriting.</summary>
public sealed class CyclicContainer<T> where T : class, new()
{
    private readonly int _size;
    private readonly T[] _items;
    private int _currentIndex;

    public CyclicContainer(int size)
    {
        _size = size;
        _items = new T[size];
        for (int i = 0; i < size; i++)
        {
            _items[i] = new T();
        }
    }

    /// <summary>Advances to the next object (wrapping round) and returns it; the caller overwrites it in place.</summary>
    public T Next
    {
        get
        {
            _currentIndex = _currentIndex == _size - 1 ? 0 : _currentIndex + 1;
            return _items[_currentIndex];
        }
    }

    public T Current => this[0];

    public T Previous => this[1];

    /// <summary>The object <paramref name="decrement"/> steps back from the current one (0 to size - 1).</summary>
    public T this[int decrement]
    {
        get
        {
            int index = _currentIndex - decrement;
            if (index < 0)
            {
                index += _size;
            }
            return _items[index];
        }
    }

    /// <summary>Calls <paramref name="action"/> on every object, newest first.</summary>
    public void ApplyForeach(Action<T> action)
    {
        for (int i = 0; i < _size; i++)
        {
            action(this[i]);
        }
    }
}
