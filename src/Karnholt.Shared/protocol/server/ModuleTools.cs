/*
 * Reads typed values out of a request's data in three steps: an exact type match, then null where
 * the type allows it, then a widening by TryWiden. A missing key returns false without a log
 * entry, while a value that cannot be used is also written to ServerLog.
 */
using System;
using System.Globalization;

namespace Karnholt.Server;

public static class ModuleTools
{
    /// <summary>
    /// Reads a request parameter as <typeparamref name="T"/>: the exact type, or a numeric value that widens to it
    /// without loss. Text is never parsed, so a value means the same whatever the culture.
    /// </summary>
    public static bool TryGetParam<T>(IServerRequest request, byte key, out T? value)
    {
        if (!request.Data.TryGetValue(key, out object? raw))
        {
            value = default;
            return false;
        }
        if (raw is T exact)
        {
            value = exact;
            return true;
        }
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        object? widened = null;
        // Null counts as a value when T can hold it: string or int? gives true with a null value,
        // while int falls through to the logged failure.
        if (raw == null ? default(T) == null : TryWiden(raw, target, out widened))
        {
            value = (T?)widened;
            return true;
        }
        value = default;
        string typeName = raw?.GetType().Name ?? "null";
        ServerLog.Error("readBuffer= " + (Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "null") + "; type =" + typeName);
        ServerLog.Exception(new InvalidCastException("Parameter " + key + " of type " + typeName + " is not a " + typeof(T).Name));
        return false;
    }

    private static bool TryWiden(object raw, Type target, out object? widened)
    {
        // Each arm boxes the target's exact type, as the caller's unboxing cast needs. Byte 7 read
        // as long becomes 7L; int to float has no arm because 16777217 would round to 16777216.
        widened = raw switch
        {
            byte b when target == typeof(short) => (short)b,
            byte b when target == typeof(int) => (int)b,
            byte b when target == typeof(long) => (long)b,
            byte b when target == typeof(float) => (float)b,
            byte b when target == typeof(double) => (double)b,
            short s when target == typeof(int) => (int)s,
            short s when target == typeof(long) => (long)s,
            short s when target == typeof(float) => (float)s,
            short s when target == typeof(double) => (double)s,
            int i when target == typeof(long) => (long)i,
            int i when target == typeof(double) => (double)i,
            float f when target == typeof(double) => (double)f,
            _ => null,
        };
        return widened != null;
    }
}
