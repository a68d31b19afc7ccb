using System.Text;

namespace SoundGen;

static class Wav
{
    /// <summary>Writes 16-bit mono PCM; samples are expected in [-1, 1] and rounded, never wrapped.</summary>
    public static void Write(string path, double[] samples)
    {
        using var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);              // PCM
        w.Write((short)1);              // mono
        w.Write(Track.Rate);
        w.Write(Track.Rate * 2);        // byte rate
        w.Write((short)2);              // block align
        w.Write((short)16);             // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
            w.Write((short)Math.Clamp(Math.Round(s * 32767), -32767, 32767));
    }
}
