using Core;

namespace Karnholt;

/// <summary>A purchase the server reports completed, with what it gave.</summary>
public sealed class InnapServerEvent : Event
{
    public InnapServerEvent(Type type, InnapServerResultModel? model)
    {
        CurrentType = type;
        Model = model;
    }

    public enum Type
    {
        ServerInnapCompleted = 0,
    }

    public Type CurrentType { get; }

    public InnapServerResultModel? Model { get; }
}
