namespace Core;

/// <summary>
/// A fixed-capacity array with unordered removal: removing moves the last element into the gap. Only the storage
/// bounds are checked; callers keep indices below <see cref="Size"/> and never add beyond the capacity.
/// </summary>
public sealed class Array<T> where T : class
{
    private readonly T?[] _data;
    private int _size;

    public Array(int capacity)
    {
        _data = new T?[capacity];
    }

    public int Size => _size;

    public T this[int index]
    {
        get => _data[index]!;
        set => _data[index] = value;
    }

    public void Add(T item)
    {
        _data[_size] = item;
        _size++;
    }

    public void FastRemove(int index)
    {
        _data[index] = _data[_size - 1];
        _size--;
    }

    /// <summary>Removes the first position holding that very object; nothing when it is absent.</summary>
    public void FastRemove(T item)
    {
        for (int i = 0; i < _size; i++)
        {
            if (ReferenceEquals(_data[i], item))
            {
                FastRemove(i);
                return;
            }
        }
    }

    /// <summary>Removes every position holding the object, looking again at a position after each move into it.</summary>
    public void FastRemoveAll(T item)
    {
        int i = 0;
        while (i < _size)
        {
            if (ReferenceEquals(_data[i], item))
            {
                FastRemove(i);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>Empties the array; the storage keeps its old references until they are overwritten.</summary>
    public void Clear() => _size = 0;
}
