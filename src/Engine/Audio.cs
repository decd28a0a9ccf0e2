/*
 * Holds sounds as float samples, converts them from and to WAV bytes, and plays them through an
 * exchangeable backend. An AudioSource looks up its world's AudioOutput on each use, multiplies
 * its own volume by the output's, and hands the clip to the Backend, which answers with an integer
 * handle. The source keeps that handle, with 0 for nothing started, and uses it to stop, poll and
 * loop the playback. Until another backend is set, SilentAudio does the timing by comparing a
 * clock with each clip's end.
 */
using System.Buffers.Binary;

namespace Tessera.Engine;

/// <summary>A sound in memory: 32-bit float samples, channels interleaved.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    public float[] Samples { get; }
    /// <summary>
    /// Counts per channel: 88200 floats in stereo are 44100 samples, which at 44100 Hz makes length
    /// 1 second.
    /// </summary>
    public int samples => Samples.Length / Math.Max(1, channels);
    public float length => frequency <= 0 ? 0 : (float)samples / frequency;
    /// <summary>Bumped by SetData, so a backend knows to reload the sound.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Keeps the given array without copying it, so the caller must hand over one that nothing else
    /// writes to.
    /// </summary>
    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name; Samples = data; this.channels = Math.Max(1, channels); this.frequency = frequency;
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, new float[Math.Max(0, lengthSamples) * Math.Max(1, channels)], channels, frequency);

    /// <summary>
    /// The offset counts samples per channel, so 10 in stereo starts at float 20. Data that would
    /// not fit is refused whole, leaving Samples and Version untouched.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples * channels + data.Length > Samples.Length) return false;
        Array.Copy(data, 0, Samples, offsetSamples * channels, data.Length);
        Version++;
        return true;
    }

    /// <summary>Reads a PCM WAV (8, 16 or 32-bit integer, or 32-bit float); null when it is not one.</summary>
    public static AudioClip? FromWav(string name, byte[] wav)
    {
        // A chunk cut short makes the reads below throw, and the catch turns that into null.
        try
        {
            if (wav.Length < 44 || wav[0] != 'R' || wav[1] != 'I' || wav[2] != 'F' || wav[3] != 'F' || wav[8] != 'W' || wav[9] != 'A') return null;
            int pos = 12, fmt = 0, ch = 0, rate = 0, bits = 0;
            // Walks the chunks, each a 4-byte id and a 4-byte size before its body. Unknown ids
            // are skipped, and so is a data chunk met before fmt has set the channels and rate.
            while (pos + 8 <= wav.Length)
            {
                string id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
                int body = pos + 8;
                // A negative size, as 0xFFFFFFFF reads in a signed int, becomes the bytes left, so
                // a data chunk of undeclared length still loads.
                if (size < 0 || body + size > wav.Length) size = wav.Length - body;
                if (id == "fmt ")
                {
                    fmt = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body));
                    ch = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body + 2));
                    rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(body + 4));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body + 14));
                }
                else if (id == "data" && ch > 0 && rate > 0)
                {
                    int bytesPer = bits / 8;
                    if (bytesPer <= 0 || (fmt != 1 && fmt != 3)) return null;
                    int n = size / bytesPer;
                    // Drops an incomplete last group of channels: 7 values in stereo leave 6.
                    var data = new float[n - n % ch];
                    var span = wav.AsSpan(body, size);
                    for (int i = 0; i < data.Length; i++)
                    {
                        var s = span.Slice(i * bytesPer, bytesPer);
                        // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0.
                        // The wider integers are signed and divided by their largest magnitude, so
                        // -32768 gives -1.
                        data[i] = (fmt, bits) switch
                        {
                            (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                            (1, 8) => (s[0] - 128) / 128f,
                            (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                            (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                            _ => 0f,
                        };
                    }
                    return new AudioClip(name, data, ch, rate);
                }
                // Chunks start at even offsets: a body of 5 bytes is followed by one padding byte.
                pos = body + size + (size & 1);
            }
            return null;
        }
        catch (Exception) { return null; }
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int n = Samples.Length;
        // The header takes 44 bytes. The size written at offset 4 leaves out the first 8, hence 36
        // + n * 2.
        var b = new byte[44 + n * 2];
        void W32(int o, int v) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o), v);
        void W16(int o, short v) => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(o), v);
        "RIFF"u8.CopyTo(b); W32(4, 36 + n * 2); "WAVE"u8.CopyTo(b.AsSpan(8)); "fmt "u8.CopyTo(b.AsSpan(12));
        W32(16, 16); W16(20, 1); W16(22, (short)channels); W32(24, frequency); W32(28, frequency * channels * 2);
        W16(32, (short)(channels * 2)); W16(34, 16); "data"u8.CopyTo(b.AsSpan(36)); W32(40, n * 2);
        // Clamping comes before the cast, so a sample of 1.5 becomes 32767 instead of wrapping to
        // a negative value.
        for (int i = 0; i < n; i++) W16(44 + i * 2, (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768, 32767));
        return b;
    }
}

/// <summary>Where sounds go. The desktop plugs in its sound device; without one, sounds play in silence.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    /// <summary>Starts a clip; the handle identifies this playback.</summary>
    int Play(AudioClip clip, float volume);
    void Stop(int handle);
    bool IsPlaying(int handle);
}

/// <summary>No device: playback is only timed, so the game's logic behaves as with sound.</summary>
public sealed class SilentAudio : IAudioBackend
{
    readonly Dictionary<int, double> _endsAt = new();
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>
    /// Incremented before use, so the first handle is 1 and never collides with the 0 that
    /// AudioSource reads as nothing started.
    /// </summary>
    int _next;
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume) { int h = ++_next; _endsAt[h] = _clock.Elapsed.TotalSeconds + clip.length; return h; }
    public void Stop(int handle) => _endsAt.Remove(handle);
    /// <summary>
    /// False once the end time has passed, and at once after Stop, which removes the entry.
    /// </summary>
    public bool IsPlaying(int handle) => _endsAt.TryGetValue(handle, out var t) && _clock.Elapsed.TotalSeconds < t;
}

/// <summary>The sound output of a world.</summary>
public sealed class AudioOutput
{
    public IAudioBackend Backend { get; set; } = new SilentAudio();
    /// <summary>The listener's volume (0..1) applied to every sound started from now on; a full-screen video ad turns it down.</summary>
    public float volume { get; set; } = 1f;
    public static AudioOutput For(World w) => w.GetStatic<AudioOutput>();
}

/// <summary>Plays a clip from a node: volume, mute, loop and one-shots.</summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Stays nonzero when a clip runs out by itself; only Stop clears it. Update relies on this to
    /// tell an ended clip from a stopped one.
    /// </summary>
    int _handle;
    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public bool mute { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }

    IAudioBackend Backend => AudioOutput.For(World).Backend;
    public bool isPlaying => _handle != 0 && Backend.IsPlaying(_handle);

    protected override void Start() { if (playOnAwake) Play(); }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        // The volume is fixed here: 0.5 on the source and 0.8 on the output start the clip at 0.4,
        // and later changes wait for the next Play. A muted clip still plays, at 0, so isPlaying
        // and looping keep their timing.
        _handle = Backend.Play(clip, mute ? 0 : Math.Clamp(volume * AudioOutput.For(World).volume, 0, 1));
    }

    public void Stop()
    {
        if (_handle != 0) Backend.Stop(_handle);
        _handle = 0;
    }

    /// <summary>Plays a clip over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        // The handle is not kept, so Stop, isPlaying and disabling the source do not affect a
        // one-shot.
        Backend.Play(oneShot, mute ? 0 : Math.Clamp(volume * volumeScale * AudioOutput.For(World).volume, 0, 1));
    }

    protected override void Update()
    {
        if (loop && _handle != 0 && clip != null && !Backend.IsPlaying(_handle)) Play();
    }

    /// <summary>
    /// Clears the handle too, so a looping clip is not restarted by Update when the component is
    /// enabled again.
    /// </summary>
    protected override void OnDisable() => Stop();
}
