namespace Engine.UI;

/// <summary>
/// A text the player types. The bound label shows the value, or the default text while the value is empty; a
/// character limit above zero cuts longer values (in UTF-16 units).
/// </summary>
public sealed class TextInput : Behaviour
{
    private string _value = string.Empty;
    private string _defaultText = string.Empty;
    private Label? _label;
    private int _characterLimit;

    public string Value
    {
        get => _value;
        set
        {
            string v = value ?? string.Empty;
            _value = _characterLimit > 0 && v.Length > _characterLimit ? v[.._characterLimit] : v;
            Show();
        }
    }

    public string DefaultText
    {
        get => _defaultText;
        set
        {
            _defaultText = value ?? string.Empty;
            Show();
        }
    }

    public Label? Label
    {
        get => _label;
        set
        {
            _label = value;
            Show();
        }
    }

    /// <summary>Most units the value may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = value > 0 ? value : 0;
            Value = _value;
        }
    }

    private void Show()
    {
        if (_label != null)
        {
            _label.Text = _value.Length > 0 ? _value : _defaultText;
        }
    }
}
