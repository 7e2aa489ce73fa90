/*
 * Saves a test's buffer, with its channels interleaved, only when the environment names a folder,
 * so an ordinary run leaves no files.
 */
namespace Tetherblade.Desktop.Tests;

/// <summary>Writes float samples as a 16-bit WAV file, for ears or tools outside the tests.</summary>
internal static class Wav
{
    public static void WriteIfAsked(string name, float[] samples, int channels)
    {
        string? dir = Environment.GetEnvironmentVariable("TETHERBLADE_WAV_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        using var w = new BinaryWriter(File.Create(Path.Combine(dir, name + ".wav")));
        int rate = Audio.Mixer.SampleRate, bytes = samples.Length * 2;
        // The size field leaves out the first 8 of the 44 header bytes, hence 36: 100 samples make
        // 200 data bytes and a field of 236.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (float s in samples) w.Write((short)Math.Clamp((int)(s * 32767f), short.MinValue, short.MaxValue));
    }
}
