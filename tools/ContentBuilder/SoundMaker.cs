using System.Buffers.Binary;

namespace Tessera.ContentBuilder;

/// <summary>
/// The button effects, synthesised from sine sweeps and a little filtered noise under short
/// envelopes, written as 16-bit mono WAV files. Fixed seeds: the same code gives the same bytes.
/// </summary>
public static class SoundMaker
{
    public const int Rate = 44100;

    /// <summary>File name under StreamingAssets/Sound/ and its samples.</summary>
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        // A bright, short tap for every button.
        yield return ("btn_click.wav", Tone(0.075f, 1480f, 980f, attack: 0.002f, decay: 0.018f, noise: 0.18f, seed: 11, level: 0.55f));
        // Closing and going back: the same tap, lower and falling further.
        yield return ("btn_close.wav", Tone(0.09f, 880f, 520f, attack: 0.002f, decay: 0.024f, noise: 0.12f, seed: 23, level: 0.55f));
    }

    /// <summary>A sine sweeping from f0 to f1 with a quick attack and exponential decay, plus a click of noise at the start.</summary>
    public static float[] Tone(float seconds, float f0, float f1, float attack, float decay, float noise, int seed, float level)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        uint state = (uint)seed * 2654435761u | 1;
        double phase = 0;
        float lowpass = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float k = t / seconds;
            float f = f0 + (f1 - f0) * k;
            phase += 2 * Math.PI * f / Rate;
            float env = (t < attack ? t / attack : 1f) * MathF.Exp(-(t - Math.Min(t, attack)) / decay);
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            lowpass += 0.35f * (white - lowpass);
            float click = lowpass * noise * MathF.Exp(-t / 0.004f);
            // Fade the last 5 ms to zero so the end never clicks.
            float tail = Math.Min(1f, (n - i) / (0.005f * Rate));
            s[i] = Math.Clamp((MathF.Sin((float)phase) * env + click) * level * tail, -1f, 1f);
        }
        return s;
    }

    public static byte[] Wav(float[] samples)
    {
        int n = samples.Length;
        var b = new byte[44 + n * 2];
        void W32(int o, int v) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o), v);
        void W16(int o, short v) => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(o), v);
        "RIFF"u8.CopyTo(b); W32(4, 36 + n * 2); "WAVE"u8.CopyTo(b.AsSpan(8)); "fmt "u8.CopyTo(b.AsSpan(12));
        W32(16, 16); W16(20, 1); W16(22, 1); W32(24, Rate); W32(28, Rate * 2);
        W16(32, 2); W16(34, 16); "data"u8.CopyTo(b.AsSpan(36)); W32(40, n * 2);
        for (int i = 0; i < n; i++) W16(44 + i * 2, (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        return b;
    }
}
