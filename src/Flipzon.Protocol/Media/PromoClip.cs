using System.Buffers.Binary;

namespace Flipzon.Protocol.Media;

/// <summary>
/// Our promotion clip file: a header ("FZCL", version, width, height, frames per second, frame count, palette size),
/// an RGB palette, then each frame as its byte length followed by (run length, palette index) pairs covering every
/// pixel, top row first. The tool writes it, the backend serves it, the game checks it whole and plays it.
/// </summary>
public sealed class PromoClip
{
    public const int HeaderSize = 14;
    public const int MaxSide = 1024;
    public const int MaxFrames = 3600;
    /// <summary>Larger answers are not clips of ours; a download stops at this size.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;
    private const byte Version = 1;
    private static ReadOnlySpan<byte> Magic => "FZCL"u8;

    private readonly byte[] _data;
    private readonly int[] _frameStart;
    private readonly uint[] _palette;

    private PromoClip(byte[] data, int width, int height, int fps, int[] frameStart, uint[] palette)
    {
        _data = data;
        Width = width;
        Height = height;
        FramesPerSecond = fps;
        _frameStart = frameStart;
        _palette = palette;
    }

    public int Width { get; }
    public int Height { get; }
    public int FramesPerSecond { get; }
    public int FrameCount => _frameStart.Length;
    public double Seconds => FrameCount / (double)FramesPerSecond;

    /// <summary>Whether the first <see cref="HeaderSize"/> bytes are a sane header (checked as soon as they arrive).</summary>
    public static bool HasValidHeader(ReadOnlySpan<byte> head) => ReadHeader(head, out _) == null;

    private readonly record struct Header(int Width, int Height, int Fps, int Frames, int Colours);

    private static string? ReadHeader(ReadOnlySpan<byte> d, out Header h)
    {
        h = default;
        if (d.Length < HeaderSize || !d[..4].SequenceEqual(Magic)) return "not a promotion clip";
        if (d[4] != Version) return $"clip version {d[4]} is not supported";
        h = new Header(BinaryPrimitives.ReadUInt16LittleEndian(d[5..]), BinaryPrimitives.ReadUInt16LittleEndian(d[7..]),
            d[9], BinaryPrimitives.ReadUInt16LittleEndian(d[10..]), BinaryPrimitives.ReadUInt16LittleEndian(d[12..]));
        if (h.Width is < 1 or > MaxSide || h.Height is < 1 or > MaxSide) return "clip size out of range";
        if (h.Fps is < 1 or > 60) return "clip frame rate out of range";
        if (h.Frames is < 1 or > MaxFrames) return "clip frame count out of range";
        if (h.Colours is < 1 or > 256) return "clip palette size out of range";
        return null;
    }

    /// <summary>Checks the whole file: header, palette and that every frame covers exactly its pixels.</summary>
    /// <exception cref="InvalidDataException">It is not a complete clip of ours.</exception>
    public static PromoClip Parse(byte[] data)
    {
        if (data.LongLength > MaxBytes) throw new InvalidDataException("clip is too large");
        var problem = ReadHeader(data, out var h);
        if (problem != null) throw new InvalidDataException(problem);
        int at = HeaderSize;
        if (data.Length < at + h.Colours * 3) throw new InvalidDataException("clip is cut short in its palette");
        var palette = new uint[h.Colours];
        for (int i = 0; i < palette.Length; i++, at += 3)
            palette[i] = data[at] | (uint)data[at + 1] << 8 | (uint)data[at + 2] << 16 | 0xFF000000u;
        var starts = new int[h.Frames];
        int pixels = h.Width * h.Height;
        for (int f = 0; f < h.Frames; f++)
        {
            if (data.Length - at < 4) throw new InvalidDataException($"clip is cut short at frame {f}");
            int length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));
            at += 4;
            if (length < 0 || length % 2 != 0 || data.Length - at < length) throw new InvalidDataException($"clip is cut short at frame {f}");
            int covered = 0;
            for (int p = at; p < at + length; p += 2)
            {
                if (data[p] == 0 || data[p + 1] >= h.Colours) throw new InvalidDataException($"frame {f} is damaged");
                covered += data[p];
            }
            if (covered != pixels) throw new InvalidDataException($"frame {f} covers {covered} of {pixels} pixels");
            starts[f] = at;
            at += length;
        }
        if (at != data.Length) throw new InvalidDataException("clip has trailing bytes");
        return new PromoClip(data, h.Width, h.Height, h.Fps, starts, palette);
    }

    /// <summary>Writes frame <paramref name="index"/> into <paramref name="target"/> as packed RGBA (red lowest).</summary>
    public void DecodeFrame(int index, Span<uint> target)
    {
        if (target.Length != Width * Height) throw new ArgumentException("target must hold width x height pixels");
        int p = _frameStart[index], o = 0;
        while (o < target.Length)
        {
            int run = _data[p];
            target.Slice(o, run).Fill(_palette[_data[p + 1]]);
            o += run;
            p += 2;
        }
    }

    /// <summary>Encodes frames of palette indices (width x height each, top row first).</summary>
    public static byte[] Encode(int width, int height, int fps, IReadOnlyList<(byte R, byte G, byte B)> palette,
                                IEnumerable<byte[]> frames)
    {
        using var stream = new MemoryStream();
        var head = new byte[HeaderSize];
        Magic.CopyTo(head);
        head[4] = Version;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(5), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(7), (ushort)height);
        head[9] = (byte)fps;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(12), (ushort)palette.Count);
        stream.Write(head);
        foreach (var (r, g, b) in palette) { stream.WriteByte(r); stream.WriteByte(g); stream.WriteByte(b); }
        int count = 0;
        var runs = new List<byte>();
        var len = new byte[4];
        foreach (var frame in frames)
        {
            if (frame.Length != width * height) throw new ArgumentException("every frame must hold width x height indices");
            runs.Clear();
            for (int i = 0; i < frame.Length;)
            {
                int run = 1;
                while (run < 255 && i + run < frame.Length && frame[i + run] == frame[i]) run++;
                runs.Add((byte)run);
                runs.Add(frame[i]);
                i += run;
            }
            BinaryPrimitives.WriteInt32LittleEndian(len, runs.Count);
            stream.Write(len);
            stream.Write(runs.ToArray());
            count++;
        }
        var bytes = stream.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(10), (ushort)count);
        return bytes;
    }
}
