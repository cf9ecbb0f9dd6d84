using System.Numerics;
using EightBall.Engine.Rendering;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// Everything a frame's picture depends on, written down value by value as the renderers prepare
/// it (camera, light, each renderer's transform, colour, texture and its version, line points, UI
/// rectangles, texts, the caret), and compared with the previous frame's. Equal records draw equal
/// pictures, so an unchanged frame need not be drawn, whatever component moved or did not. Grows
/// to the scene's size once, then allocates nothing.
/// </summary>
public sealed class PictureRecord
{
    private int[] values = new int[1024];
    private int[] previousValues = new int[1024];
    private object?[] references = new object?[256];
    private object?[] previousReferences = new object?[256];
    private int count;
    private int previousCount;
    private int referenceCount;
    private int previousReferenceCount;

    /// <summary>Starts a new record; the one just finished becomes the previous.</summary>
    public void Begin()
    {
        // the array taken for the new record still holds the record before the previous one
        var stale = previousReferenceCount;
        (values, previousValues) = (previousValues, values);
        (references, previousReferences) = (previousReferences, references);
        previousCount = count;
        previousReferenceCount = referenceCount;
        count = 0;
        Array.Clear(references, 0, stale);
        referenceCount = 0;
    }

    /// <summary>Did this record come out different from the previous one?</summary>
    public bool Changed
    {
        get
        {
            if (count != previousCount || referenceCount != previousReferenceCount) return true;
            if (!values.AsSpan(0, count).SequenceEqual(previousValues.AsSpan(0, count))) return true;
            for (var i = 0; i < referenceCount; i++)
                if (!Equals(references[i], previousReferences[i])) return true;
            return false;
        }
    }

    /// <summary>Where the record stands now: what is added after it is one part, for <see cref="HashSince"/>.</summary>
    public (int Values, int References) Mark => (count, referenceCount);

    /// <summary>A 64-bit digest of what was added since a mark: tells a part that changed from one that did not.</summary>
    public ulong HashSince((int Values, int References) mark)
    {
        const ulong prime = 1099511628211UL;
        var hash = 14695981039346656037UL;
        for (var i = mark.Values; i < count; i++) hash = (hash ^ (uint)values[i]) * prime;
        for (var i = mark.References; i < referenceCount; i++)
        {
            var r = references[i];
            var h = r is string s ? s.GetHashCode() : r is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r);
            hash = (hash ^ (uint)h) * prime;
        }
        return hash;
    }

    public void Add(int value)
    {
        if (count == values.Length) Array.Resize(ref values, count * 2);
        values[count++] = value;
    }

    public void Add(bool value) => Add(value ? 1 : 0);

    public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    public void Add(Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    /// <summary>A texture counts with its version, so pixels written again draw anew.</summary>
    public void Add(Texture? texture)
    {
        AddReference(texture);
        Add(texture?.Version ?? -1);
    }

    /// <summary>An object compared by identity, or a string by its text.</summary>
    public void AddReference(object? reference)
    {
        if (referenceCount == references.Length) Array.Resize(ref references, referenceCount * 2);
        references[referenceCount++] = reference;
    }
}
