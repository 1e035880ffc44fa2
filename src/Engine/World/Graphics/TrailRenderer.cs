using System;
using System.Numerics;

namespace Engine;

/// <summary>
/// A trail behind a moving object, as state: while emitting it records its object's world position once a
/// frame and forgets points older than <see cref="Time"/> seconds (at most <see cref="MaxPoints"/>).
/// </summary>
public sealed class TrailRenderer : Behaviour, IFrameAdvanced
{
    public const int MaxPoints = 64;

    private readonly Vector3[] _points = new Vector3[MaxPoints];
    private readonly double[] _stamps = new double[MaxPoints];
    private int _first;
    private int _count;

    public bool Emitting { get; set; } = true;

    /// <summary>How long a point stays, in seconds.</summary>
    public float Time { get; set; } = 0.5f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    public int PositionCount => _count;

    /// <summary>A recorded point, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return _points[(_first + index) % MaxPoints];
    }

    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    protected override void OnEnable() => EngineSystems.Trails.Add(this);

    protected override void OnDisable() => EngineSystems.Trails.Remove(this);

    void IFrameAdvanced.Advance()
    {
        double now = Engine.Time.FrameTimeExact;
        while (_count > 0 && now - _stamps[_first] > Time)
        {
            _first = (_first + 1) % MaxPoints;
            _count--;
        }
        if (!Emitting)
        {
            return;
        }
        if (_count == MaxPoints)
        {
            _first = (_first + 1) % MaxPoints;
            _count--;
        }
        int at = (_first + _count) % MaxPoints;
        _points[at] = Transform.Position;
        _stamps[at] = now;
        _count++;
    }
}
