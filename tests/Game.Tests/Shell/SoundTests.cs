using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Testing;

namespace Tessera.Game.Tests.Shell;

/// <summary>A sound device that records what was played and lets a test end the playing.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    /// <summary>
    /// Grows with each play and is not cleared by FinishAll, so counts are totals: three plays, a
    /// finish and one more give 4.
    /// </summary>
    public readonly List<string> Played = new();
    readonly HashSet<int> _playing = new();
    /// <summary>
    /// The last handle given out; it is raised before use, so the first handle is 1 and none
    /// repeats.
    /// </summary>
    int _next;
    public bool IsAvailable => true;
    public int Play(AudioClip clip, float volume) { Played.Add(clip.name); _playing.Add(++_next); return _next; }
    public void Stop(int handle) => _playing.Remove(handle);
    public bool IsPlaying(int handle) => _playing.Contains(handle);
    /// <summary>
    /// No clip ends by itself here: a handle counts as playing until Stop or this call.
    /// </summary>
    public void FinishAll() => _playing.Clear();
}

public class SoundTests : IDisposable
{
    readonly World _w = CoreTestSupport.NewWorld();
    readonly IDisposable _scope;
    readonly RecordingAudio _audio = new();
    readonly Canvas _canvas;

    public SoundTests()
    {
        _scope = _w.Enter();
        _w.Input.ScreenWidth = 720; _w.Input.ScreenHeight = 1280; // one canvas unit per pixel
        AudioOutput.For(_w).Backend = _audio;
        AudioSourcePool.Instance!.defaultPath = "Sound/";
        ButtonSounds.Install(_w);
        _canvas = UIBuild.ScreenCanvas(_w);
    }

    /// <summary>
    /// The scope is left before the world it belongs to is disposed.
    /// </summary>
    public void Dispose() { _scope.Dispose(); _w.Dispose(); }

    /// <summary>
    /// The button must cover the centre of the 720 x 1280 screen, because Tap aims only there.
    /// </summary>
    UIButton MakeButton(string audio, Action onClick)
    {
        var rt = UIBuild.Rect(_canvas.Node, "Button", new Vector2(200, 100));
        rt.Node.AddComponent<Image>();
        var b = rt.Node.AddComponent<UIButton>();
        b.mAudioName = audio;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>Steps frames until the condition holds; file loads finish on another thread, so this waits real time too (the shared bound, for a busy machine).</summary>
    bool StepUntil(Func<bool> condition) => _w.StepUntil(condition);

    void Tap()
    {
        var centre = new Vector2(360, 640);
        _w.Input.PointerDown(0, centre); _w.Step(1 / 60f);
        _w.Input.PointerUp(0, centre); _w.Step(1 / 60f);
    }

    [Fact]
    public void A_button_without_a_sound_name_plays_the_click_from_the_sound_folder_and_then_runs_its_listeners()
    {
        int clicks = 0;
        MakeButton("", () => clicks++);
        Tap();
        Assert.Equal(1, clicks);
        Assert.True(StepUntil(() => _audio.Played.Count > 0));
        Assert.Equal(["btn_click"], _audio.Played);
    }

    [Fact]
    public void With_the_sound_switch_off_nothing_plays_and_the_button_still_works()
    {
        DataSetting.Instance!.SetGameSound(false);
        int clicks = 0;
        MakeButton("", () => clicks++);
        Tap(); Tap();
        Assert.Equal(2, clicks);
        Assert.Empty(_audio.Played);
        Assert.Empty(AudioSourcePool.Instance!.mAudioSourceList);

        // The switch is checked before any file is read. A load started by those taps would finish
        // on another thread whenever it does, so rather than a number of frames this waits for a
        // click that must play: with the switch on again, a third tap plays once, and only once,
        // however long its load (which an earlier tap's load would have been shared with) takes.
        DataSetting.Instance.SetGameSound(true);
        Tap();
        Assert.True(StepUntil(() => _audio.Played.Count > 0));
        Assert.False(_w.StepUntil(() => _audio.Played.Count > 1, TimeSpan.FromSeconds(0.5)), string.Join(", ", _audio.Played));
        Assert.Equal(["btn_click"], _audio.Played);
        Assert.Equal(3, clicks);
        Assert.Single(AudioSourcePool.Instance.mAudioSourceList);
    }

    [Fact]
    public void Quick_plays_take_one_source_each_and_a_quiet_source_is_reused()
    {
        var pool = AudioSourcePool.Instance!;
        for (int i = 0; i < 3; i++) pool.PlaySound("btn_click.wav");
        Assert.True(StepUntil(() => _audio.Played.Count == 3));
        Assert.Equal(3, pool.mAudioSourceList.Count);

        // Without this all three sources would still count as playing, and the next sound could
        // not show reuse.
        _audio.FinishAll();
        pool.PlaySound("btn_close.wav");
        Assert.True(StepUntil(() => _audio.Played.Count == 4));
        Assert.Equal(3, pool.mAudioSourceList.Count); // reused, and the list never shrinks
        Assert.Equal("btn_close", _audio.Played[^1]);
    }

    [Theory]
    [InlineData("no_such_sound.wav")]
    [InlineData("../../Resources/Fonts/OFL.txt")]
    public void A_missing_or_outside_sound_is_logged_and_nothing_plays(string name)
    {
        int clicks = 0;
        MakeButton(name, () => clicks++);
        Tap();
        // Nothing playing proves little while a load may be pending, so the test waits for the
        // warning before it checks the recorder.
        Assert.True(StepUntil(() => _w.Log.Entries.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("AudioSourcePool:"))));
        Assert.Equal(1, clicks);
        Assert.Empty(_audio.Played);
        Assert.Contains(_w.Log.Entries, l => l.Level == LogLevel.Warning && l.Text.Contains("AudioSourcePool") && l.Text.Contains(name));
    }
}
