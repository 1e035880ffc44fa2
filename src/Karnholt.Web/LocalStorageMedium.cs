using System;
using System.IO;
using System.Runtime.InteropServices.JavaScript;
using Engine;

namespace Karnholt.Web;

/// <summary>
/// The preferences in the browser's local storage, as base64 text under one key: a write replaces the whole store
/// at once, as the desktop's atomic file replace does, and a reload reads it back.
/// </summary>
internal sealed class LocalStorageMedium : IPreferencesMedium
{
    private readonly string _key;

    public LocalStorageMedium(string key)
    {
        _key = key;
    }

    public string Name => "local storage '" + _key + "'";

    public byte[]? Read()
    {
        string? text = PageScript.StorageGet(_key);
        if (text == null)
        {
            return null;
        }
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return []; // the store reads it as damaged and starts empty
        }
    }

    public void Write(byte[] bytes)
    {
        try
        {
            PageScript.StorageSet(_key, Convert.ToBase64String(bytes));
        }
        catch (JSException e) // a full or refused storage
        {
            throw new IOException(e.Message, e);
        }
    }
}
