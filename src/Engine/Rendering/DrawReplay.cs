/*
 * Walks a flat run of floats in which an operation code is followed by that operation's arguments,
 * and turns each operation into a call on the target surface. Definitions come first in the
 * stream: text and images are stored under integer ids, and later operations refer to them by id.
 * The loop in Replay and the cursor in Reader share one position, so every case must consume
 * exactly the values its operation carries, or the next argument would be taken for an operation
 * code. Both lookup tables live for one call only, so a recording has to define whatever it uses.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a recording (<see cref="DrawRecorder"/>) onto another surface, as the page's script does onto its canvas: how
/// the desktop draws with Skia the very frame a browser drew. Images are found by name; a recording it cannot read
/// throws <see cref="InvalidDataException"/>.
/// </summary>
public static class DrawReplay
{
    /// <summary>
    /// Calls go to the target as they are decoded, so when a bad recording throws halfway, the
    /// operations before the fault have already been drawn.
    /// </summary>
    public static void Replay(ReadOnlySpan<float> recording, IDrawSurface target, Func<string, Texture2D?> images)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(images);
        var texts = new Dictionary<int, string>();
        var textures = new Dictionary<int, Texture2D?>();
        var points = new List<Vector2>();
        // Reader is a mutable struct: passing it by value would advance a copy and leave this
        // cursor behind.
        var reader = new Reader(recording);
        while (!reader.AtEnd)
        {
            var op = (DrawOp)reader.Int();
            switch (op)
            {
                case DrawOp.DefineText:
                    {
                        int id = reader.Int();
                        int length = reader.Int();
                        // A string is stored as its length, then one float per UTF-16 unit: after
                        // the id, "Hi" reads 2, 72, 105. A character outside the basic plane takes
                        // two units, and the length counts both.
                        var units = new char[length];
                        for (int i = 0; i < length; i++)
                        {
                            units[i] = (char)reader.Int();
                        }
                        // Defining an id again replaces the earlier text for the operations that
                        // follow.
                        texts[id] = new string(units);
                        break;
                    }
                case DrawOp.DefineImage:
                    {
                        int id = reader.Int();
                        // The image's name is itself a text id, so its DefineText must come
                        // earlier in the stream.
                        string name = Text(texts, reader.Int());
                        // Two values follow the name that drawing here doesn't use; they must
                        // still be consumed to reach the next operation code.
                        reader.Skip(2);
                        // The lookup may return null; that is stored, and operations using the id
                        // then draw nothing.
                        textures[id] = images(name);
                        break;
                    }
                case DrawOp.Clear:
                    // C# evaluates arguments left to right, which is what keeps these reads in
                    // stream order, here and in the other cases.
                    target.Clear(new Color(reader.Next(), reader.Next(), reader.Next()));
                    break;
                case DrawOp.Save:
                    target.Save();
                    break;
                case DrawOp.Restore:
                    target.Restore();
                    break;
                case DrawOp.SetTransform:
                    target.SetTransform(reader.Matrix());
                    break;
                case DrawOp.Transform:
                    target.Transform(reader.Matrix());
                    break;
                case DrawOp.ClipRect:
                    target.ClipRect(reader.Rect());
                    break;
                case DrawOp.Rect:
                    target.Rect(reader.Rect(), reader.Ink());
                    break;
                case DrawOp.RoundRect:
                    {
                        // Read into locals first because the ink comes last in the stream, after
                        // the radius.
                        RectF rect = reader.Rect();
                        float radius = reader.Next();
                        target.RoundRect(rect, radius, reader.Ink());
                        break;
                    }
                case DrawOp.Circle:
                    {
                        var centre = new Vector2(reader.Next(), reader.Next());
                        float radius = reader.Next();
                        target.Circle(centre, radius, reader.Ink());
                        break;
                    }
                case DrawOp.Line:
                    {
                        var from = new Vector2(reader.Next(), reader.Next());
                        var to = new Vector2(reader.Next(), reader.Next());
                        target.Line(from, to, reader.Ink());
                        break;
                    }
                case DrawOp.Polygon:
                    {
                        int count = reader.Int();
                        // One list serves all polygons of the replay, so it is emptied before
                        // each.
                        points.Clear();
                        for (int i = 0; i < count; i++)
                        {
                            points.Add(new Vector2(reader.Next(), reader.Next()));
                        }
                        target.Polygon(points.ToArray(), reader.Ink());
                        break;
                    }
                case DrawOp.Text:
                    {
                        string text = Text(texts, reader.Int());
                        var at = new Vector2(reader.Next(), reader.Next());
                        float size = reader.Next();
                        var align = (TextAlign)reader.Int();
                        target.Text(text, 0, text.Length, at, size, align, reader.Ink());
                        break;
                    }
                case DrawOp.Image:
                    {
                        // An id with no definition gives null, the same as an image that wasn't
                        // found, whereas an undefined text id throws.
                        Texture2D? texture = textures.GetValueOrDefault(reader.Int());
                        RectF dest = reader.Rect();
                        var tint = new Color(reader.Next(), reader.Next(), reader.Next());
                        float alpha = reader.Next();
                        // The test comes after all arguments are read, so skipping a missing image
                        // leaves the cursor on the next operation.
                        if (texture != null)
                        {
                            target.Image(texture, dest, tint, alpha);
                        }
                        break;
                    }
                case DrawOp.SlicedImage:
                    {
                        Texture2D? texture = textures.GetValueOrDefault(reader.Int());
                        var border = new SpriteBorder(reader.Int(), reader.Int(), reader.Int(), reader.Int());
                        float texelsPerUnit = reader.Next();
                        RectF dest = reader.Rect();
                        var tint = new Color(reader.Next(), reader.Next(), reader.Next());
                        float alpha = reader.Next();
                        if (texture != null)
                        {
                            target.SlicedImage(texture, border, texelsPerUnit, dest, tint, alpha);
                        }
                        break;
                    }
                default:
                    // An unknown code has an unknown number of arguments, so there is no way to
                    // step over it and go on.
                    throw new InvalidDataException("unknown drawing operation " + (int)op);
            }
        }
    }

    /// <summary>
    /// Resolves a text id for both image names and drawn text.
    /// </summary>
    private static string Text(Dictionary<int, string> texts, int id) =>
        texts.TryGetValue(id, out string? text) ? text : throw new InvalidDataException("text " + id + " is used before it is defined");

    /// <summary>
    /// A forward-only cursor over the recording; a ref struct because it holds a span. Its
    /// composite reads are built on Next, so they share its end check.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<float> _values;
        private int _at;

        public Reader(ReadOnlySpan<float> values)
        {
            _values = values;
            _at = 0;
        }

        public readonly bool AtEnd => _at >= _values.Length;

        /// <summary>
        /// Running out here means an operation was cut short, since Replay tests AtEnd only between
        /// operations.
        /// </summary>
        public float Next() => _at < _values.Length ? _values[_at++] : throw new InvalidDataException("the recording ends inside an operation");

        /// <summary>
        /// Integers travel as floats, which hold whole numbers exactly up to 16,777,216; a fraction
        /// would be cut off towards zero.
        /// </summary>
        public int Int() => (int)Next();

        public void Skip(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Next();
            }
        }

        public RectF Rect() => new(Next(), Next(), Next(), Next());

        public Matrix3x2 Matrix() => new(Next(), Next(), Next(), Next(), Next(), Next());

        /// <summary>
        /// Five values: three for the colour, then alpha, then width, where a width of 0 means a
        /// fill.
        /// </summary>
        public Ink Ink() => new(new Color(Next(), Next(), Next()), Next(), Next());
    }
}
