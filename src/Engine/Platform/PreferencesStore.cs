/*
 * Holds typed values by key in a dictionary and keeps the whole set in a medium as one checksummed
 * block of bytes. The constructor loads that block; afterwards reads are answered from memory,
 * while setters and deletes change the dictionary and then call Save, which serializes all entries
 * again. Serialize and TryParse mirror each other and must change together: magic, version, entry
 * count, entries, then a checksum of everything before it. I/O and access failures are logged, not
 * thrown, and the store goes on working from memory.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Engine;

/// <summary>
/// The key-value store behind <see cref="Preferences"/>. Every change is written through to its medium (a file
/// replaced atomically, or the browser's storage). Strings are kept as raw UTF-16 units, so any string (a lone surrogate included) reads back
/// exactly. A missing or damaged file gives an empty store and a warning.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "preferences.dat";

    /// <summary>
    /// Written low byte first, so the data begins with the bytes 4B 52 50 46.
    /// </summary>
    private const uint Magic = 0x4650524B; // "KRPF"
    /// <summary>
    /// TryParse accepts this number alone, so raising it makes existing data load as damaged, and
    /// thus empty, unless the older layout is still parsed.
    /// </summary>
    private const int FormatVersion = 1;
    /// <summary>
    /// The two limits are applied on loading: 1,048,576 entries, and 16,777,216 UTF-16 units in a
    /// key or text.
    /// </summary>
    private const int MaxEntries = 1 << 20;
    private const int MaxStringUnits = 1 << 24;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly IPreferencesMedium? _medium;

    /// <summary>A store kept in <paramref name="folder"/>, or only in memory when the folder is null or empty.</summary>
    public PreferencesStore(string? folder)
        : this(string.IsNullOrEmpty(folder) ? null : new PreferencesFile(System.IO.Path.Combine(folder, FileName)))
    {
    }

    /// <summary>A store kept in <paramref name="medium"/>, or only in memory when it is null.</summary>
    public PreferencesStore(IPreferencesMedium? medium)
    {
        // Set before Load, which reads through it. Without a medium, Save returns at once and the
        // entries live only as long as the store.
        _medium = medium;
        if (medium != null)
        {
            Load();
        }
    }

    /// <summary>The file the store is kept in; null when it is kept elsewhere or nowhere.</summary>
    public string? Path => (_medium as PreferencesFile)?.Path;

    public int Count => _entries.Count;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>
    /// A key stored as another kind gives the default, with no conversion: after SetFloat("a", 1f),
    /// GetInt("a") returns 0. The other getters follow the same rule.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out Entry e) && e.Kind == EntryKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out Entry e) && e.Kind == EntryKind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out Entry e) && e.Kind == EntryKind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(EntryKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(EntryKind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as an empty string, so a String entry's Text is not null and GetString and
    /// Serialize can use it unchecked.
    /// </summary>
    public void SetString(string key, string value) => Put(key, new Entry(EntryKind.String, 0, 0f, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        // Deleting an absent key costs no write.
        if (_entries.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        _entries.Clear();
        Save();
    }

    /// <summary>Writes the store; changes already do this, so callers need it only after a failed write.</summary>
    public void Save()
    {
        if (_medium == null)
        {
            return;
        }
        try
        {
            // Each change rewrites the whole store, so the cost grows with its size, and many sets
            // in a row mean as many writes.
            _medium.Write(Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory, and the next Save that succeeds writes it too. Other
            // exception types reach the caller.
            EngineLog.Warning("Preferences could not be saved: " + e.Message);
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Replaces an earlier value of any kind, so a key has one entry and one kind at a time.
        _entries[key] = entry;
        Save();
    }

    private byte[] Serialize()
    {
        using var memory = new MemoryStream();
        // The last argument leaves the stream open when the writer is disposed, so it can be read
        // below. The encoding goes unused, because text is written by WriteUnits.
        using (var writer = new BinaryWriter(memory, System.Text.Encoding.UTF8, true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(_entries.Count);
            foreach (KeyValuePair<string, Entry> pair in _entries)
            {
                // Each entry is a kind byte, the key and the value. An int under the key "ab"
                // takes 1 + (4 + 4) + 4 = 13 bytes, so a store holding only that is 12 + 13 + 4 =
                // 29 bytes long.
                writer.Write((byte)pair.Value.Kind);
                WriteUnits(writer, pair.Key);
                switch (pair.Value.Kind)
                {
                    case EntryKind.Int:
                        writer.Write(pair.Value.Int);
                        break;
                    case EntryKind.Float:
                        writer.Write(pair.Value.Float);
                        break;
                    default:
                        WriteUnits(writer, pair.Value.Text!);
                        break;
                }
            }
        }
        byte[] body = memory.ToArray();
        byte[] result = new byte[body.Length + 4];
        body.CopyTo(result, 0);
        // Covers the body only, not itself; TryParse cuts off the same last four bytes before it
        // compares.
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(body.Length), Checksum(body));
        return result;
    }

    private static void WriteUnits(BinaryWriter writer, string text)
    {
        // The length counts UTF-16 units, not bytes: "ab" is written as 2, followed by four bytes.
        writer.Write(text.Length);
        foreach (char unit in text)
        {
            // The cast writes the raw two bytes. Writing a char would go through the encoding,
            // which throws on a surrogate.
            writer.Write((ushort)unit);
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            byte[]? read = _medium!.Read();
            if (read == null)
            {
                // Null means nothing was ever written, as on a first run, so the store starts
                // empty without a warning.
                return;
            }
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Preferences could not be read, starting empty: " + e.Message);
            return;
        }
        if (!TryParse(bytes, _entries))
        {
            // TryParse fills the dictionary as it goes, so a failure at the third entry would
            // otherwise leave the first two behind.
            _entries.Clear();
            EngineLog.Warning("Preferences " + _medium!.Name + " is damaged; starting with empty preferences");
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into)
    {
        // An empty store is the shortest valid one: magic, version, count and checksum, at 4 bytes
        // each.
        if (bytes.Length < 16)
        {
            return false;
        }
        ReadOnlySpan<byte> body = bytes.AsSpan(0, bytes.Length - 4);
        // Checked before any field is read, so a changed or cut-off body is normally rejected
        // here. The checks below still guard against data whose checksum matches but whose layout
        // does not.
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4)) != Checksum(body))
        {
            return false;
        }
        var reader = new SpanReader(body);
        if (!reader.TryUInt32(out uint magic) || magic != Magic || !reader.TryInt32(out int version) || version != FormatVersion)
        {
            return false;
        }
        if (!reader.TryInt32(out int count) || count < 0 || count > MaxEntries)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!reader.TryByte(out byte kind) || !reader.TryUnits(out string? key))
            {
                return false;
            }
            // The guards read the value as part of the match. An unknown kind, or a value cut
            // short, matches no case and reaches default, which fails the whole parse.
            switch ((EntryKind)kind)
            {
                case EntryKind.Int when reader.TryInt32(out int v):
                    // The indexer lets a repeated key overwrite the earlier entry, where Add would
                    // throw.
                    into[key!] = new Entry(EntryKind.Int, v, 0f, null);
                    break;
                case EntryKind.Float when reader.TryFloat(out float f):
                    into[key!] = new Entry(EntryKind.Float, 0, f, null);
                    break;
                case EntryKind.String when reader.TryUnits(out string? s):
                    into[key!] = new Entry(EntryKind.String, 0, 0f, s);
                    break;
                default:
                    return false;
            }
        }
        // Bytes left over after the last entry also count as damage.
        return reader.AtEnd;
    }

    /// <summary>FNV-1a: enough to tell a torn or tampered file from a whole one.</summary>
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        // Starts from the 32-bit offset basis, which is also the result for no bytes. Each step
        // relies on the product wrapping at 32 bits, and existing data fails to load if either
        // constant changes.
        uint hash = 2166136261;
        foreach (byte b in data)
        {
            hash = (hash ^ b) * 16777619;
        }
        return hash;
    }

    /// <summary>
    /// These numbers are the kind bytes in the stored data, so renumbering them would misread or
    /// reject what is already saved. Zero is not a valid kind.
    /// </summary>
    private enum EntryKind : byte
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    /// <summary>
    /// Only the field that matches Kind carries a value; the others hold 0 or null.
    /// </summary>
    private readonly record struct Entry(EntryKind Kind, int Int, float Float, string? Text);

    /// <summary>
    /// Each Try method checks the remaining length before it reads and reports a shortage as false,
    /// not as an exception. The offset lives in the struct, so a copy would advance separately;
    /// TryParse works on a single local.
    /// </summary>
    private ref struct SpanReader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _offset;

        public SpanReader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _offset = 0;
        }

        public readonly bool AtEnd => _offset == _data.Length;

        public bool TryByte(out byte value)
        {
            value = 0;
            if (_data.Length - _offset < 1)
            {
                return false;
            }
            value = _data[_offset++];
            return true;
        }

        public bool TryInt32(out int value)
        {
            value = 0;
            if (_data.Length - _offset < 4)
            {
                return false;
            }
            value = BinaryPrimitives.ReadInt32LittleEndian(_data[_offset..]);
            _offset += 4;
            return true;
        }

        public bool TryUInt32(out uint value)
        {
            bool ok = TryInt32(out int signed);
            // Keeps the same 32 bits: a signed -1 becomes 4294967295.
            value = unchecked((uint)signed);
            return ok;
        }

        public bool TryFloat(out float value)
        {
            value = 0f;
            if (_data.Length - _offset < 4)
            {
                return false;
            }
            value = BinaryPrimitives.ReadSingleLittleEndian(_data[_offset..]);
            _offset += 4;
            return true;
        }

        public bool TryUnits(out string? value)
        {
            value = null;
            // The length is checked against the bytes left before anything is allocated, so a
            // damaged count cannot ask for a huge array. A length of 5 needs 10 bytes and fails
            // with 8 left. On failure the offset may already be past the length, which is harmless
            // because TryParse then gives up.
            if (!TryInt32(out int length) || length < 0 || length > MaxStringUnits || (long)length * 2 > _data.Length - _offset)
            {
                return false;
            }
            var chars = new char[length];
            for (int i = 0; i < length; i++)
            {
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(_data[(_offset + (2 * i))..]);
            }
            _offset += length * 2;
            value = new string(chars);
            return true;
        }
    }
}
