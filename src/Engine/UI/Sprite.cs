namespace Engine.UI;

/// <summary>An image from the atlas by name; the fill amount (0..1) shows that part of it, as a bar does.</summary>
public class Sprite : Widget
{
    private string _spriteName = string.Empty;
    private float _fillAmount = 1f;

    public string SpriteName
    {
        get => _spriteName;
        set => _spriteName = value ?? string.Empty;
    }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }
}
