using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// The body of a POST: text fields, and binary parts with a file name and a content type. Fields alone travel
/// URL-encoded; with a binary part the form travels as multipart form data.
/// </summary>
public sealed class WebForm
{
    public const string DefaultMimeType = "application/octet-stream";

    private readonly List<Part> _parts = new();
    private bool _hasBinary;

    public int Count => _parts.Count;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parts.Add(new Part(name, value ?? string.Empty, null, null, null));
    }

    /// <summary>Adds a copy of <paramref name="data"/>; the file name defaults to the field name.</summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        string type = !string.IsNullOrEmpty(mimeType) && MediaTypeHeaderValue.TryParse(mimeType, out _) ? mimeType : DefaultMimeType;
        _parts.Add(new Part(name, null, (byte[])data.Clone(), string.IsNullOrEmpty(fileName) ? name : fileName, type));
        _hasBinary = true;
    }

    /// <summary>A fresh body each time; made on the main thread, so later changes to the form do not reach a request under way.</summary>
    internal HttpContent CreateContent()
    {
        if (!_hasBinary)
        {
            var fields = new List<KeyValuePair<string, string>>(_parts.Count);
            foreach (Part part in _parts)
            {
                fields.Add(new KeyValuePair<string, string>(part.Name, part.Value!));
            }
            return new FormUrlEncodedContent(fields);
        }
        var multipart = new MultipartFormDataContent();
        foreach (Part part in _parts)
        {
            if (part.Data == null)
            {
                multipart.Add(new StringContent(part.Value!), part.Name);
                continue;
            }
            var binary = new ByteArrayContent(part.Data);
            binary.Headers.ContentType = MediaTypeHeaderValue.Parse(part.MimeType!);
            multipart.Add(binary, part.Name, part.FileName!);
        }
        return multipart;
    }

    private sealed record Part(string Name, string? Value, byte[]? Data, string? FileName, string? MimeType);
}
