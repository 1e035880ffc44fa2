using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Plays states the template defined, one per layer, and keeps float, int and bool parameters. Time advances
/// once a frame; an event fires once each time the state's normalised time passes it, and goes to every
/// component on this object that implements <see cref="IAnimationEventReceiver"/>. Nothing is drawn.
/// </summary>
public sealed class Animator : Behaviour, IFrameAdvanced
{
    private readonly Dictionary<int, AnimatorState> _states = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, int> _ints = new();
    private readonly Dictionary<int, bool> _bools = new();
    private Layer[] _layers = new Layer[1];
    private float _speed = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    public float Speed
    {
        get => _speed;
        set => _speed = value > 0f ? value : 0f;
    }

    public int LayerCount => _layers.Length;

    /// <summary>A stable hash of a state or parameter name (FNV-1a over its UTF-16 units), the same in every run.</summary>
    public static int StringToHash(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name ?? string.Empty)
        {
            hash = (hash ^ c) * 16777619;
        }
        return unchecked((int)hash);
    }

    /// <summary>Defines a state for the template: its length in seconds, whether it loops, and its events.</summary>
    public void DefineState(string name, float lengthSeconds, bool loop, params AnimationEvent[] events)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(name, lengthSeconds > 0f ? lengthSeconds : 0f, loop, events ?? []);
        _states[state.Hash] = state;
    }

    public bool HasState(int stateHash) => _states.ContainsKey(stateHash);

    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Jumps to a state at a normalised time; events up to that time do not fire.</summary>
    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(stateHash, out AnimatorState? state))
        {
            EngineLog.Warning("Animator on " + Name + ": no state with hash " + stateHash.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (layer < 0)
        {
            layer = 0;
        }
        if (layer >= _layers.Length)
        {
            Array.Resize(ref _layers, layer + 1);
        }
        ref Layer l = ref _layers[layer];
        l.State = state;
        l.Time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        l.Serial++;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].State == null)
        {
            return default;
        }
        Layer l = _layers[layer];
        return new AnimatorStateInfo(l.State!.Hash, (float)l.Time, l.State.Length, l.State.Loop);
    }

    public void SetFloat(string name, float value) => _floats[StringToHash(name)] = value;

    public void SetFloat(int id, float value) => _floats[id] = value;

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public void SetInteger(string name, int value) => _ints[StringToHash(name)] = value;

    public void SetInteger(int id, int value) => _ints[id] = value;

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id) => _ints.GetValueOrDefault(id);

    public void SetBool(string name, bool value) => _bools[StringToHash(name)] = value;

    public void SetBool(int id, bool value) => _bools[id] = value;

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id) => _bools.GetValueOrDefault(id);

    protected override void OnEnable() => EngineSystems.Animators.Add(this);

    protected override void OnDisable() => EngineSystems.Animators.Remove(this);

    /// <summary>One frame of every layer; an event handler that plays another state ends that layer's events for the frame.</summary>
    void IFrameAdvanced.Advance()
    {
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime) * _speed;
        for (int i = 0; i < _layers.Length && Live; i++)
        {
            AnimatorState? state = _layers[i].State;
            if (state == null || dt <= 0f)
            {
                continue;
            }
            double from = _layers[i].Time;
            double to = state.Length > 0f ? from + (dt / state.Length) : Math.Max(from, 1.0);
            _layers[i].Time = to;
            FireEvents(i, state, from, to);
        }
    }

    private void FireEvents(int layer, AnimatorState state, double from, double to)
    {
        AnimationEvent[] events = state.Events;
        if (events.Length == 0)
        {
            return;
        }
        int serial = _layers[layer].Serial;
        // A state that does not loop passes its events once; a looping one passes them again every cycle.
        long first = state.Loop ? (long)Math.Floor(from) : 0;
        long last = state.Loop ? (long)Math.Floor(to) : 0;
        for (long cycle = first; cycle <= last; cycle++)
        {
            for (int e = 0; e < events.Length; e++)
            {
                double at = cycle + events[e].NormalizedTime;
                if (at > from && at <= to)
                {
                    Raise(events[e].Name);
                    if (_layers[layer].Serial != serial || !Live)
                    {
                        return;
                    }
                }
            }
        }
    }

    private void Raise(string eventName)
    {
        List<Component> components = GameObject.ComponentList;
        bool heard = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IAnimationEventReceiver receiver && !components[i].IsDestroyed)
            {
                heard = true;
                try
                {
                    receiver.OnAnimationEvent(eventName);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        if (!heard)
        {
            EngineLog.Warning("Animation event '" + eventName + "' on " + Name + " has no receiver");
        }
    }

    private struct Layer
    {
        public AnimatorState? State;
        public double Time;
        public int Serial;
    }
}
