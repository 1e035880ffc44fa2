namespace Karnholt.Headless;

internal static class Program
{
    private static int Main() => 0;
}
