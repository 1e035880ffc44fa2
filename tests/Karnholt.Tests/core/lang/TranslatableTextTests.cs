/*
 * Checks that a label with a TranslatableText shows the text for its key, whether the table
 * arrives after the label or was there first. A label destroyed while waiting must be left
 * untouched and cause no logged problem.
 */
using Core;
using Engine;
using Engine.UI;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class TranslatableTextTests : KarnholtTest
{
    private static Label Make(string key)
    {
        var go = new GameObject("Title");
        // The object stays inactive while it is assembled, so TranslatableText first becomes
        // active with its key already set.
        go.SetActive(false);
        Label label = go.AddComponent<Label>();
        go.AddComponent<TranslatableText>().TranslatingKey = key;
        go.SetActive(true);
        return label;
    }

    [Fact]
    public void TheLabelShowsItsKeysTextOnceTheTableArrives()
    {
        Label early = Make("[title]");
        Assert.Equal(string.Empty, early.Text);
        LangStorage.Instance.Init("{\"Configs\":{\"[title]\":\"Forge\"}}");
        Assert.Equal("Forge", early.Text);
        Assert.Equal("Forge", Make("[title]").Text);
    }

    [Fact]
    public void ALabelGoneBeforeTheTableArrivesIsLeftAlone()
    {
        Label gone = Make("[title]");
        EngineObject.DestroyImmediate(gone.GameObject);
        LangStorage.Instance.Init("{\"Configs\":{\"[title]\":\"Forge\"}}");
        Assert.Equal(string.Empty, gone.Text);
        Assert.Equal(0, EngineLog.ProblemCount);
    }
}
