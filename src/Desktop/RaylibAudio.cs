/*
 * Plays engine clips through raylib and hands out integer handles to stop or query them. An
 * instance comes from TryOpen, which opens the device that Dispose later closes. Play loads a clip
 * on first use or after its version changes, picks a voice from that clip's pool and records it
 * under a new handle for Stop and IsPlaying.
 */
using Tessera.Engine;
using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;

namespace Tessera.Desktop;

/// <summary>Sound through raylib's audio device. One loaded sound per clip, with aliases so a clip can overlap itself.</summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    const int MaxVoicesPerClip = 4;
    sealed class Loaded { public Sound Main; public int Version; public readonly List<Sound> Voices = new(); }
    readonly Dictionary<AudioClip, Loaded> _clips = new();
    readonly Dictionary<int, Sound> _playing = new();
    int _next;

    public bool IsAvailable => true;

    /// <summary>
    /// On Linux, a device entry, PULSE_SERVER or a PulseAudio or PipeWire socket is enough; other
    /// systems go straight to raylib's probe.
    /// </summary>
    static bool HasSoundSystem()
    {
        if (OperatingSystem.IsLinux() == false) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Opens the device; null (silence) when the machine has none.</summary>
    public static RaylibAudio? TryOpen(Logger log)
    {
        // Without any sound system the device probe only fills the terminal with ALSA errors.
        if (!HasSoundSystem()) { log.Info("No sound system found; the game runs without sound."); return null; }
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudio();
        log.Warning("No sound device was found; the game runs without sound.");
        return null;
    }

    public int Play(AudioClip clip, float volume)
    {
        if (clip.samples == 0) return 0;
        if (!_clips.TryGetValue(clip, out var l) || l.Version != clip.Version)
        {
            if (l != null) Unload(l);
            var bytes = clip.ToWav();
            var wave = RL.LoadWaveFromMemory(".wav", bytes);
            l = new Loaded { Main = RL.LoadSoundFromWave(wave), Version = clip.Version };
            RL.UnloadWave(wave);
            l.Voices.Add(l.Main);
            _clips[clip] = l;
        }
        // Sound is a struct, so with all voices busy this yields a zeroed one, which the
        // FrameCount test catches.
        Sound voice = l.Voices.FirstOrDefault(v => !RL.IsSoundPlaying(v));
        if (voice.FrameCount == 0)
        {
            // Four overlapping plays fill the pool; a fifth restarts voice 0, which is Main.
            if (l.Voices.Count < MaxVoicesPerClip) { voice = RL.LoadSoundAlias(l.Main); l.Voices.Add(voice); }
            else voice = l.Voices[0];
        }
        RL.SetSoundVolume(voice, volume);
        RL.PlaySound(voice);
        // Handles start at 1, so the 0 returned for an empty clip matches no entry.
        int h = ++_next;
        _playing[h] = voice;
        // Finished plays stay listed, so the 257th entry triggers dropping 128; dropped handles
        // then read as not playing.
        if (_playing.Count > 256) foreach (var k in _playing.Keys.Take(128).ToArray()) _playing.Remove(k);
        return h;
    }

    public void Stop(int handle) { if (_playing.Remove(handle, out var s)) RL.StopSound(s); }
    public bool IsPlaying(int handle) => _playing.TryGetValue(handle, out var s) && RL.IsSoundPlaying(s);

    static void Unload(Loaded l)
    {
        // Aliases share Main's sample data, so they go first; index 0 is Main itself.
        foreach (var v in l.Voices.Skip(1)) RL.UnloadSoundAlias(v);
        RL.UnloadSound(l.Main);
    }

    public void Dispose()
    {
        foreach (var l in _clips.Values) Unload(l);
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
