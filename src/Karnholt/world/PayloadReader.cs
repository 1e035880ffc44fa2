using System;
using System.Globalization;

namespace Karnholt;

/// <summary>
/// Reads one record of a fight update by exact element type, either at given positions or from a running offset.
/// A miss (another type, a missing element, a float that is not finite) gives a default value and is kept, the
/// first one only, so a record is read whole and then applied or skipped with one message. Nothing is allocated
/// until a message is asked for.
/// </summary>
internal ref struct PayloadReader
{
    private readonly object?[] _elements;
    private int _faultIndex;
    private string? _expected;

    public PayloadReader(object?[] elements, int offset = 0)
    {
        _elements = elements;
        Offset = offset;
        _faultIndex = -1;
        _expected = null;
    }

    /// <summary>The next element the running reads take.</summary>
    public int Offset;

    public readonly int Length => _elements.Length;

    public readonly bool Failed => _faultIndex >= 0;

    public readonly bool HasMore => Offset < _elements.Length;

    /// <summary>Whether the element at <paramref name="index"/> is a <typeparamref name="T"/>; no miss is kept.</summary>
    public readonly bool Holds<T>(int index) => index >= 0 && index < _elements.Length && _elements[index] is T;

    public short Short(int index) => _elements.Length > index && index >= 0 && _elements[index] is short value ? value : Fault<short>(index, "an Int16");

    public int Int(int index) => _elements.Length > index && index >= 0 && _elements[index] is int value ? value : Fault<int>(index, "an Int32");

    public byte Byte(int index) => _elements.Length > index && index >= 0 && _elements[index] is byte value ? value : Fault<byte>(index, "a Byte");

    /// <summary>A finite float; NaN and the infinities would poison every position and sum they reach.</summary>
    public float Float(int index) =>
        _elements.Length > index && index >= 0 && _elements[index] is float value && float.IsFinite(value) ? value : Fault<float>(index, "a finite Single");

    /// <summary>An int, or null where the element is null.</summary>
    public int? NullableInt(int index)
    {
        if (IsNull(index))
        {
            return null;
        }
        return Int(index);
    }

    /// <summary>A short, or null where the element is null.</summary>
    public short? NullableShort(int index)
    {
        if (IsNull(index))
        {
            return null;
        }
        return Short(index);
    }

    /// <summary>A string, or null where the element is null.</summary>
    public string? NullableString(int index)
    {
        if (IsNull(index))
        {
            return null;
        }
        return _elements.Length > index && index >= 0 && _elements[index] is string value ? value : Fault<string?>(index, "a String");
    }

    public short NextShort() => Short(Offset++);

    public int NextInt() => Int(Offset++);

    public byte NextByte() => Byte(Offset++);

    public float NextFloat() => Float(Offset++);

    public string? NextNullableString() => NullableString(Offset++);

    /// <summary>Marks the record refused for <paramref name="why"/>, unless an element already missed.</summary>
    public void Refuse(string why)
    {
        if (_faultIndex < 0)
        {
            _faultIndex = int.MaxValue;
            _expected = why;
        }
    }

    /// <summary>Marks a record whose stated length runs past the end of the array.</summary>
    public void RequireUpTo(int end)
    {
        if (end > _elements.Length && _faultIndex < 0)
        {
            _faultIndex = _elements.Length;
            _expected = "the record's end at element " + (end - 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>What the first miss was: "element 3 is a String where an Int16 belongs".</summary>
    public readonly string Describe()
    {
        if (_faultIndex < 0)
        {
            return "no fault";
        }
        if (_faultIndex == int.MaxValue)
        {
            return _expected!;
        }
        if (_faultIndex >= _elements.Length)
        {
            return string.Format(CultureInfo.InvariantCulture, "element {0} is missing ({1})", _faultIndex, _expected);
        }
        string found = _elements[_faultIndex] switch
        {
            null => "null",
            float f when !float.IsFinite(f) => "the float " + f.ToString(CultureInfo.InvariantCulture),
            object o => "a " + o.GetType().Name,
        };
        return string.Format(CultureInfo.InvariantCulture, "element {0} is {1} where {2} belongs", _faultIndex, found, _expected);
    }

    private readonly bool IsNull(int index) => index >= 0 && index < _elements.Length && _elements[index] == null;

    private T Fault<T>(int index, string expected)
    {
        if (_faultIndex < 0)
        {
            _faultIndex = Math.Max(index, 0);
            _expected = expected;
        }
        return default!;
    }

}
