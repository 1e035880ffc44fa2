/*
 * Checks which of two overlapping buttons a hit test returns when they belong to different UI
 * cameras. Camera depth decides first, and panel depth counts only between cameras of equal depth.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class CameraDepthTests : EngineTest
{
    [Theory]
    [InlineData(10f, 9, 20f, 0, "B")] // the higher camera wins over any panel depth under the other
    [InlineData(20f, 0, 10f, 9, "A")]
    [InlineData(10f, 1, 10f, 2, "B")] // equal cameras: the panels decide
    [InlineData(10f, 2, 10f, 1, "A")]
    public void CameraDepthRanksBeforePanelDepthAcrossTwoUiCameras(float cameraA, int panelA, float cameraB, int panelB, string expected)
    {
        UiRoot rootA = UiRoot.Create("UI Root A");
        UiRoot rootB = UiRoot.Create("UI Root B");
        rootA.Camera!.Depth = cameraA;
        rootB.Camera!.Depth = cameraB;
        // Both buttons sit at the centre with the same depth of 5, so neither position nor button
        // depth can decide the result. In the first row B wins with camera 20 against 10, although
        // its panel depth is 0 against 9.
        UiFixture.Button(UiFixture.Window(rootA.Windows!, "PanelA", panelA).Transform, "A", Vector2.Zero, depth: 5);
        UiFixture.Button(UiFixture.Window(rootB.Windows!, "PanelB", panelB).Transform, "B", Vector2.Zero, depth: 5);

        Assert.Equal(expected, UiSystem.HitTest(UiFixture.Pixel(Vector2.Zero))?.Name);
    }
}
