namespace Karnholt;

/// <summary>What a game account is known by: the platform it plays on, or the social service it is linked to. One byte on the wire.</summary>
public enum UserAccountType : short
{
    Undefined = -1,
    WebGL = 0,
    Android = 1,
    iOS = 2,
    Vkontakte = 3,
    Facebook = 4,
    PC = 5,
    PlatformAmount = 6,
}
