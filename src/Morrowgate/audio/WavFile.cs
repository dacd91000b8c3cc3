namespace Morrowgate.Audio;

/// <summary>16-bit mono PCM samples as the bytes of a WAV file (what the window library loads, and what sox reads).</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate)
    {
        int data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        for (int i = 0; i < samples.Length; i++) w.Write(samples[i]);
        w.Flush();
        return bytes;
    }

    public static void Write(string path, ReadOnlySpan<short> samples, int sampleRate) =>
        File.WriteAllBytes(path, Encode(samples, sampleRate));
}
