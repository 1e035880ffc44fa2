/*
 * Pins the exact text that UiDriver.DumpTree gives for a window. SmallWindow builds children that
 * need different line forms, and the test compares the dump with a literal, then dumps again after
 * a frame to show that the UI pass leaves the text unchanged. Lines follow the order in which the
 * children are created, two spaces deeper per level, so reordering the builder breaks the literal.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class DumpTreeTests : EngineTest
{
    private sealed class Picture : Texture
    {
        public Picture() : base("avatar", 8, 8)
        {
        }
    }

    private static GameObject SmallWindow()
    {
        Transform windows = UiFixture.Windows(out _);
        GameObject window = UiFixture.Window(windows, "YesNoWindow");
        var body = new GameObject("Window", window.Transform);
        new GameObject("Desc", body.Transform).AddComponent<Label>().Text = "Change server?\nSure \"now\"";
        UiFixture.Button(body.Transform, "Yes", new Vector2(-80f, -40f));
        Button no = UiFixture.Button(body.Transform, "No", new Vector2(80f, -40f));
        no.IsEnabled = false;
        Sprite bar = new GameObject("Progress", body.Transform).AddComponent<Sprite>();
        bar.SpriteName = "res-3";
        bar.FillAmount = 0.25f;
        new GameObject("Avatar", body.Transform).AddComponent<TextureWidget>().MainTexture = new Picture();
        var hidden = new GameObject("Fog", body.Transform);
        // The dump prints Fog as inactive and does not descend into it, so this label must leave
        // no line.
        new GameObject("Inside", hidden.Transform).AddComponent<Label>().Text = "never shown";
        hidden.SetActive(false);
        // A sprite without a name prints as a dash, and zero alpha adds the transparent mark
        // instead of dropping the line.
        new GameObject("Faded", body.Transform).AddComponent<Sprite>().Alpha = 0f;
        return window;
    }

    [Fact]
    public void TheDumpOfASmallWindowIsStable()
    {
        GameObject window = SmallWindow();
        const string expected =
            "YesNoWindow\n" +
            "  Window\n" +
            "    Desc label=\"Change server?\\nSure \\\"now\\\"\"\n" +
            "    Yes sprite=btn_basic_green button\n" +
            "    No sprite=btn_basic_green button(disabled)\n" +
            "    Progress sprite=res-3 fill=0.25\n" +
            "    Avatar texture=avatar\n" +
            "    Fog (inactive)\n" +
            "    Faded sprite=- (transparent)\n";

        string first = UiDriver.DumpTree(window);
        UiDriver.Frame();
        Assert.Equal(expected, first);
        Assert.Equal(first, UiDriver.DumpTree(window));
    }
}
