using System.Collections;
using Tessera.Engine;
using Tessera.Game.Sdk;

namespace Tessera.Game.Ui;

/// <summary>
/// Plays the short effects of the buttons from the streaming assets on pooled engine audio
/// sources. Nothing plays while the sound switch of the settings is off. A source is reused as
/// soon as it is quiet; a new one is added only when every source is busy, so the list grows to
/// the most effects that ever played at once and never shrinks.
/// </summary>
public sealed class AudioSourcePool : Singleton<AudioSourcePool>
{
    /// <summary>Put before every effect name; the UI controller sets "Sound/".</summary>
    public string defaultPath = "";
    public readonly List<AudioSource> mAudioSourceList = new();
    readonly object _listLock = new();

    // Each file is read once and its clip kept, as the native path keeps one player per file:
    // a fresh clip per tap would give the sound device a new sound every time, never freed.
    readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, UrlLoad> _loading = new(StringComparer.Ordinal);

    /// <summary>Each effect asked to play (its full path), once the sound switch let it: for tests and reports.</summary>
    public event Action<string>? Playing;

    /// <summary>Plays the effect <see cref="defaultPath"/> + <paramref name="filePath"/> from the streaming assets.</summary>
    public void PlaySound(string filePath)
    {
        var setting = DataSetting.Instance;
        if (setting != null && !setting.GetGameSound()) return;
        var full = defaultPath + filePath;
        Playing?.Invoke(full);
        if (_clips.TryGetValue(full, out var known))
        {
            if (known != null) Play(known);
            return;
        }
        StartRoutine(LoadAndPlay(full));
    }

    IEnumerator LoadAndPlay(string full)
    {
        if (!_loading.TryGetValue(full, out var load))
        {
            var path = EnginePaths.SafeJoin(World.Paths.StreamingAssetsPath, full);
            if (path == null)
            {
                World.Log.Warning($"AudioSourcePool: the sound name \"{full}\" leaves the streaming assets; not played.");
                _clips[full] = null;
                yield break;
            }
            load = UrlLoad.Start(World, new Uri(path).AbsoluteUri);
            _loading[full] = load;
        }
        while (!load.isDone) yield return null;
        _loading.Remove(full);
        if (!_clips.TryGetValue(full, out var clip))
        {
            clip = load.error == null ? load.audioClip : null;
            if (clip == null)
                World.Log.Warning($"AudioSourcePool: the sound \"{full}\" could not be played ({load.error ?? "not a WAV file"}).");
            _clips[full] = clip;
        }
        if (clip != null) Play(clip);
    }

    void Play(AudioClip clip)
    {
        AudioSource? free;
        lock (_listLock)
        {
            free = mAudioSourceList.FirstOrDefault(s => !s.IsDestroyed && !s.isPlaying);
            if (free == null)
            {
                free = Node.AddComponent<AudioSource>();
                mAudioSourceList.Add(free);
            }
        }
        free.clip = clip;
        free.loop = false;
        free.volume = 1f;
        free.Play();
    }
}
