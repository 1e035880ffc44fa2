/*
 * Exchanges the contents of two caller variables in place, through their references.
 */
namespace Core;

public static class ObjectOperations
{
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}
