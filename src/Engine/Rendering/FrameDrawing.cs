using System.Numerics;

namespace Engine.Rendering;

/// <summary>One frame, whatever draws it: the world, then the UI over it.</summary>
internal static class FrameDrawing
{
    public static void Draw(IDrawSurface surface, WorldLayer world, UiLayer ui, int width, int height)
    {
        world.Draw(surface, width, height);
        surface.SetTransform(Matrix3x2.Identity);
        ui.Draw(surface, height, world);
    }
}
