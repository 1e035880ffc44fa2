using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// A routine that moves a transform's local position or local scale to a target, one physics step at a time: each step
/// adds the step's length to its time and sets the value a share time / length of the way, and once its time has
/// passed the end it sets the target and ends. A length shorter than the end reaches the target early and holds it.
/// </summary>
internal sealed class StepLerp : ReusableRoutine
{
    private readonly bool _scale;
    private Transform? _target;
    private Vector3 _from;
    private Vector3 _to;
    private float _length;
    private float _end;
    private float _step;
    private float _time;
    private bool _stepped;

    /// <summary>A lerp of the local scale when <paramref name="scale"/> holds, else of the local position.</summary>
    public StepLerp(bool scale)
    {
        _scale = scale;
    }

    public Routine Start(Behaviour owner, Transform target, Vector3 from, Vector3 to, float length, float end)
    {
        _target = target;
        _from = from;
        _to = to;
        _length = length;
        _end = end;
        _step = Time.FixedDeltaTime;
        _time = 0f;
        _stepped = false;
        return Run(owner);
    }

    public override bool MoveNext()
    {
        if (_stepped && _time > _end)
        {
            Set(_to);
            Current = null;
            _target = null;
            return false;
        }
        _stepped = true;
        _time += _step;
        Set(Vector3.Lerp(_from, _to, Mathf.Clamp01(_time / _length)));
        Current = WaitPhysicsStep.Instance;
        return true;
    }

    private void Set(Vector3 value)
    {
        if (_target == null || _target.IsDestroyed)
        {
            return;
        }
        if (_scale)
        {
            _target.LocalScale = value;
        }
        else
        {
            _target.LocalPosition = value;
        }
    }
}
