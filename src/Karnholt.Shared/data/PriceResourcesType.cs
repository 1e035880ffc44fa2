namespace Karnholt;

/// <summary>The seven resources the windows show, standing for Resource1 to Resource7.</summary>
public enum PriceResourcesType
{
    Res1 = 0,
    Res2 = 1,
    Res3 = 2,
    Res4 = 3,
    Res5 = 4,
    Res6 = 5,
    Res7 = 6,
}
