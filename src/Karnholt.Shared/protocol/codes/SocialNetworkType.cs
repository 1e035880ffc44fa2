namespace Karnholt;

/// <summary>The social service an account id belongs to; 16 bits on the wire.</summary>
public enum SocialNetworkType : short
{
    Undefined = -1,
    Facebook = 0,
    Vkontakte = 1,
    NetworksAmount = 2,
}
