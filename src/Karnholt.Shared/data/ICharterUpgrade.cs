namespace Karnholt;

/// <summary>A change a character copy can take on and give back.</summary>
public interface ICharterUpgrade
{
    void AddTo(CharacterConfig config);

    void RemoveFrom(CharacterConfig config);
}
