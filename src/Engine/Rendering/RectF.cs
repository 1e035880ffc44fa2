namespace Engine.Rendering;

/// <summary>A rectangle in drawing units: x right, y down, from its top-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height);
