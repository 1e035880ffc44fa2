using Engine;
using Engine.UI;

namespace Core;

/// <summary>Shows the translation of a fixed key in the label it sits on, as soon as the language table allows.</summary>
public sealed class TranslatableText : Behaviour
{
    private string _translatingKey = string.Empty;

    /// <summary>The key to show; part of the template's data.</summary>
    public string TranslatingKey
    {
        get => _translatingKey;
        set => _translatingKey = value ?? string.Empty;
    }

    protected override void Awake() => LangStorage.Translate(_translatingKey, OnTranslated);

    private void OnTranslated(string text)
    {
        // The answer can come after the object is gone, when the table arrives late.
        if (IsDestroyed)
        {
            return;
        }
        Label? label = GetComponent<Label>();
        if (label != null)
        {
            label.Text = text;
        }
    }
}
