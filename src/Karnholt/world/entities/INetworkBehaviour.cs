using System;
using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// The network side of a replicated thing: it receives the server's state and moves its model, the first model
/// component of its own object. Removal runs behaviour, model, visual, each giving back its own objects.
/// </summary>
public abstract class INetworkBehaviour : Behaviour
{
    private Model? _model;

    public Model Model
    {
        get => _model ?? throw new InvalidOperationException(GetType().Name + " on " + Name + " has no model");
        set => _model = value;
    }

    public Vector2 Position
    {
        get => Model.Position2d;
        set => Model.Position2d = value;
    }

    public float Rotation
    {
        get => Model.Rotation;
        set => Model.Rotation = value;
    }

    public Vector2 Direction
    {
        get => Model.Direction2d;
        set => Model.Direction2d = value;
    }

    public virtual void Destroy() => _model?.Destroy();

    /// <summary>The typed model a concrete behaviour keeps; a template without one is an error.</summary>
    protected T Required<T>(T? model) where T : Model =>
        model ?? throw new InvalidOperationException(GetType().Name + " on " + Name + " has no " + typeof(T).Name);

    protected override void Awake() => _model = GetComponent<Model>();
}
