namespace Tumblewick.Platform;

/// <summary>A loaded sound: its name (the file name without extension) and length in seconds.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, object? handle)
    {
        this.name = name;
        this.length = length;
        Handle = handle;
    }

    public string name { get; }
    public float length { get; }
    internal object? Handle { get; }

    /// <summary>Length of a PCM WAV file from its header; 0 when it is not one.</summary>
    public static float WavLength(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E') return 0f;
        int byteRate = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b.Slice(pos + 4, 4));
            if (size < 0) return 0f;
            if (b[pos] == 'f' && b[pos + 1] == 'm' && b[pos + 2] == 't' && b[pos + 3] == ' ' && pos + 20 <= b.Length)
                byteRate = BitConverter.ToInt32(b.Slice(pos + 16, 4));
            else if (b[pos] == 'd' && b[pos + 1] == 'a' && b[pos + 2] == 't' && b[pos + 3] == 'a')
                return byteRate > 0 ? (float)Math.Min(size, b.Length - pos - 8) / byteRate : 0f;
            if ((long)size > b.Length - pos - 8) return 0f; // a chunk longer than the file: not a sound
            pos += 8 + size + (size & 1);
        }
        return 0f;
    }
}
