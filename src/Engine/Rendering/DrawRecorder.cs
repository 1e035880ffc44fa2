using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The draw interface recorded as a list of numbers (<see cref="DrawOp"/>), for a page to replay on its canvas. A
/// text or an image is defined in the list the first time it is drawn and named by id after that, so a steady frame
/// records only numbers, into a buffer kept from frame to frame, and allocates nothing.
/// </summary>
public sealed class DrawRecorder : IDrawSurface
{
    /// <summary>More distinct texts than this and the table starts again, so changing texts cannot grow it for good.</summary>
    public const int MaxTexts = 4096;

    private readonly Dictionary<TextKey, int> _texts = new(TextKey.Comparer);
    private readonly HashSet<int> _images = new();
    private readonly List<Texture2D> _newImages = new();
    private float[] _buffer = new float[4096];
    private int _count;
    private int _nextText;

    /// <summary>The recording since the last <see cref="Begin"/>.</summary>
    public ReadOnlySpan<float> Recording => _buffer.AsSpan(0, _count);

    /// <summary>The recording's bytes, for a host that hands bytes on.</summary>
    public ReadOnlySpan<byte> RecordingBytes => MemoryMarshal.AsBytes(Recording);

    /// <summary>Images first drawn since the last <see cref="Begin"/>: the host hands their pixels over before the recording.</summary>
    public IReadOnlyList<Texture2D> NewImages => _newImages;

    /// <summary>Starts a new recording; with <paramref name="complete"/> every text and image is defined in it again.</summary>
    public void Begin(bool complete = false)
    {
        _count = 0;
        _newImages.Clear();
        if (complete || _texts.Count > MaxTexts)
        {
            _texts.Clear();
            _images.Clear();
        }
    }

    public void Clear(Color color) => Put(DrawOp.Clear, color.R, color.G, color.B);

    public void Save() => Put(DrawOp.Save);

    public void Restore() => Put(DrawOp.Restore);

    public void SetTransform(in Matrix3x2 t) => Put(DrawOp.SetTransform, t.M11, t.M12, t.M21, t.M22, t.M31, t.M32);

    public void Transform(in Matrix3x2 t) => Put(DrawOp.Transform, t.M11, t.M12, t.M21, t.M22, t.M31, t.M32);

    public void ClipRect(in RectF r) => Put(DrawOp.ClipRect, r.X, r.Y, r.Width, r.Height);

    public void Rect(in RectF r, in Ink ink)
    {
        Put(DrawOp.Rect, r.X, r.Y, r.Width, r.Height);
        PutInk(ink);
    }

    public void RoundRect(in RectF r, float radius, in Ink ink)
    {
        Put(DrawOp.RoundRect, r.X, r.Y, r.Width, r.Height, radius);
        PutInk(ink);
    }

    public void Circle(Vector2 centre, float radius, in Ink ink)
    {
        Put(DrawOp.Circle, centre.X, centre.Y, radius);
        PutInk(ink);
    }

    public void Line(Vector2 from, Vector2 to, in Ink ink)
    {
        Put(DrawOp.Line, from.X, from.Y, to.X, to.Y);
        PutInk(ink);
    }

    public void Polygon(ReadOnlySpan<Vector2> points, in Ink ink)
    {
        Reserve(2 + (2 * points.Length) + 5);
        _buffer[_count++] = (float)DrawOp.Polygon;
        _buffer[_count++] = points.Length;
        foreach (Vector2 p in points)
        {
            _buffer[_count++] = p.X;
            _buffer[_count++] = p.Y;
        }
        PutInk(ink);
    }

    public void Text(string text, int start, int length, Vector2 at, float size, TextAlign align, in Ink ink)
    {
        int id = TextId(text, start, length);
        Put(DrawOp.Text, id, at.X, at.Y, size, (float)align);
        PutInk(ink);
    }

    public void Image(Texture2D texture, in RectF dest, Color tint, float alpha)
    {
        int id = ImageId(texture);
        Put(DrawOp.Image, id, dest.X, dest.Y, dest.Width, dest.Height);
        Put(tint.R, tint.G, tint.B, alpha);
    }

    public void SlicedImage(Texture2D texture, SpriteBorder border, float texelsPerUnit, in RectF dest, Color tint, float alpha)
    {
        int id = ImageId(texture);
        Put(DrawOp.SlicedImage, id, border.Left, border.Top, border.Right, border.Bottom);
        Put(texelsPerUnit, dest.X, dest.Y, dest.Width, dest.Height);
        Put(tint.R, tint.G, tint.B, alpha);
    }

    private int TextId(string text, int start, int length)
    {
        var key = new TextKey(text, start, length);
        if (!_texts.TryGetValue(key, out int id))
        {
            id = ++_nextText;
            _texts[key] = id; // strings never change, so the key may keep the caller's
            DefineText(id, text.AsSpan(start, length));
        }
        return id;
    }

    private void DefineText(int id, ReadOnlySpan<char> text)
    {
        Reserve(3 + text.Length);
        _buffer[_count++] = (float)DrawOp.DefineText;
        _buffer[_count++] = id;
        _buffer[_count++] = text.Length;
        foreach (char unit in text)
        {
            _buffer[_count++] = unit;
        }
    }

    private int ImageId(Texture2D texture)
    {
        if (_images.Add(texture.Id))
        {
            int name = TextId(texture.Name, 0, texture.Name.Length);
            Put(DrawOp.DefineImage, texture.Id, name, texture.Width, texture.Height);
            _newImages.Add(texture);
        }
        return texture.Id;
    }

    private void PutInk(in Ink ink) => Put(ink.Color.R, ink.Color.G, ink.Color.B, ink.Alpha, ink.Width);

    private void Put(DrawOp op) => Put((float)op);

    private void Put(DrawOp op, float a, float b, float c) => Put((float)op, a, b, c);

    private void Put(DrawOp op, float a, float b, float c, float d) => Put((float)op, a, b, c, d);

    private void Put(DrawOp op, float a, float b, float c, float d, float e)
    {
        Put((float)op, a, b, c, d);
        Put(e);
    }

    private void Put(DrawOp op, float a, float b, float c, float d, float e, float f)
    {
        Put((float)op, a, b, c, d);
        Put(e, f);
    }

    private void Put(float a)
    {
        Reserve(1);
        _buffer[_count++] = a;
    }

    private void Put(float a, float b)
    {
        Reserve(2);
        _buffer[_count++] = a;
        _buffer[_count++] = b;
    }

    private void Put(float a, float b, float c, float d)
    {
        Reserve(4);
        _buffer[_count++] = a;
        _buffer[_count++] = b;
        _buffer[_count++] = c;
        _buffer[_count++] = d;
    }

    private void Put(float a, float b, float c, float d, float e)
    {
        Put(a, b, c, d);
        Put(e);
    }

    private void Reserve(int more)
    {
        if (_count + more > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _count + more));
        }
    }

    /// <summary>A piece of a text, compared by its characters: the same words are one text wherever they come from.</summary>
    private readonly record struct TextKey(string Source, int Start, int Length)
    {
        public static readonly IEqualityComparer<TextKey> Comparer = new ByCharacters();

        public ReadOnlySpan<char> Span => Source.AsSpan(Start, Length);

        private sealed class ByCharacters : IEqualityComparer<TextKey>
        {
            public bool Equals(TextKey x, TextKey y) => x.Span.SequenceEqual(y.Span);

            public int GetHashCode(TextKey key) => string.GetHashCode(key.Span, StringComparison.Ordinal);
        }
    }
}
