namespace Engine.UI;

/// <summary>
/// A clickable widget object: its click list runs when a touch begins and ends on it (or through
/// <see cref="UiDriver.Click"/>). A disabled button still catches touches but does not click. While pressed its
/// target sprite shows the hover sprite name, while disabled the disabled one when it has one, otherwise the normal one.
/// </summary>
public sealed class Button : Behaviour
{
    private Sprite? _target;
    private string _normalSprite = string.Empty;
    private string _hoverSprite = string.Empty;
    private string _disabledSprite = string.Empty;
    private bool _isEnabled = true;

    public ClickList OnClick { get; } = new();

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            if (!value)
            {
                IsHovered = false;
            }
            ApplySprite();
        }
    }

    /// <summary>The sprite whose name follows the button's state; the sprite on the same object unless set.</summary>
    public Sprite? Target
    {
        get => _target ??= GetComponent<Sprite>();
        set
        {
            _target = value;
            ApplySprite();
        }
    }

    public string NormalSprite
    {
        get => _normalSprite;
        set
        {
            _normalSprite = value ?? string.Empty;
            ApplySprite();
        }
    }

    public string HoverSprite
    {
        get => _hoverSprite;
        set
        {
            _hoverSprite = value ?? string.Empty;
            ApplySprite();
        }
    }

    /// <summary>Shown while the button is disabled; empty to keep the normal sprite.</summary>
    public string DisabledSprite
    {
        get => _disabledSprite;
        set
        {
            _disabledSprite = value ?? string.Empty;
            ApplySprite();
        }
    }

    public bool IsHovered { get; private set; }

    internal void SetHovered(bool hovered)
    {
        hovered &= _isEnabled;
        if (IsHovered != hovered)
        {
            IsHovered = hovered;
            ApplySprite();
        }
    }

    private void ApplySprite()
    {
        Sprite? target = Target;
        string name = !_isEnabled && _disabledSprite.Length > 0 ? _disabledSprite
            : IsHovered && _hoverSprite.Length > 0 ? _hoverSprite : _normalSprite;
        if (target != null && name.Length > 0)
        {
            target.SpriteName = name;
        }
    }
}
