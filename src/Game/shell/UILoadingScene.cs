using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Catalogue;
using Tessera.Game.Core;
using Tessera.Game.Sdk;

namespace Tessera.Game.Shell;

/// <summary>
/// The loading scene's controller: plays the loading animation while it opens the content
/// database, fills the texture pool and loads the main scene in the background, then hands over
/// to the main scene and starts the advertising service.
/// </summary>
public sealed partial class UILoadingScene : Component
{
    public const string LOADING_SCENE = "LoadingScene";
    public const string MAIN_SCENE = "MainScene";
    public const string KEY_TEST_AD = "testAd";
    public const string KEY_TEST_ADMOB_BIDDING = "testAdmobBidding";
    public const string KEY_TEST_DEVICE_HASH = "testDeviceHash";

    /// <summary>Frames the main scene may take to load before start-up goes on without waiting (with a log line).</summary>
    public const int MaxLoadFrames = 600;
    /// <summary>Longest hold, in seconds, for the loading animation before the main scene is let in.</summary>
    public const float MaxActivationWait = 2f;

    public Animation? mLoadingAnimation;
    public AnimationClip[] mLoadingAnimationClip = [];
    public SqliteDbManager? dbManager;
    public Node? adsRoot;

    protected override void Start()
    {
        if (mLoadingAnimation != null && mLoadingAnimationClip.Length > 0)
            mLoadingAnimation.Play(mLoadingAnimationClip[0].name);
        StartRoutine(Loading());
    }

    void Step(string name) => LoadingTrace.For(World).Add(World, name);

    IEnumerator Loading()
    {
        World.Log.Info("UILoadingScene  Loading Awake");
        adsRoot?.DontDestroyOnLoad();
        // Before this run writes anything: what an earlier one was killed in the middle of writing.
        Tessera.Game.Sdk.UtilsCore.RemoveUnfinishedWrites(World);

        var data = DataManager.Instance;
        if (data != null && dbManager != null) data.Init(dbManager);
        else World.Log.Error("UILoadingScene: no database object in the loading scene; the catalogue is empty for this run.");
        Step("database");
        SeedAndImportCatalogue();
        yield return null;

        // Listed now, decoded when a screen first needs one, and the rest after the first screen.
        if (TexturePool.Instance is { } pool)
        {
            pool.ListAllTextures();
            var trace = LoadingTrace.For(World);
            pool.LoadRestAfter(() => trace.Steps.Contains("main scene started"));
        }
        Step("textures");
        StartStreamingTextures();
        yield return null;

        // Built in one frame: nothing in it waits for frames of its own.
        var load = World.Scenes.LoadSceneAsync(MAIN_SCENE, frames: 1);
        load.allowSceneActivation = false;
        Step("main scene loading");
        for (int frames = 0; ; frames++)
        {
            if (load.isDone) break;
            if (load.progress >= 0.9f)
            {
                float wait = HoldForAnimation();
                if (wait > 0) yield return new WaitForSeconds(wait);
                load.allowSceneActivation = true;
                break;
            }
            if (frames >= MaxLoadFrames)
            {
                World.Log.Error($"UILoadingScene: {MAIN_SCENE} was not loaded after {MaxLoadFrames} frames; letting it in as it is.");
                load.allowSceneActivation = true;
                break;
            }
            yield return null;
        }
        Step("main scene allowed");

        ReadTestSwitches();
        Step("ad switches");
        ShellAds.RegisterHandlers(World);
        Step("ad handlers");
        if (adsRoot != null) ShellAds.Begin(adsRoot);
        else World.Log.Error("UILoadingScene: no object for the advertising in the loading scene; no ads this run.");
        Step("ad service");
        World.Log.Info("Load MainScene Complete!");
    }

    /// <summary>Clip 0's length times the time its animation state has run, in seconds; capped so start-up cannot stall.</summary>
    float HoldForAnimation()
    {
        if (mLoadingAnimation == null || mLoadingAnimationClip.Length == 0) return 0;
        var clip = mLoadingAnimationClip[0];
        var state = mLoadingAnimation[clip.name];
        float wait = clip.length * (state?.time ?? 0);
        if (wait > MaxActivationWait)
        {
            World.Log.Warning($"UILoadingScene: the loading animation asked for {wait:F2} s more; holding {MaxActivationWait} s.");
            wait = MaxActivationWait;
        }
        return Math.Max(0, wait);
    }

    /// <summary>The shipped catalogue tables into the import folder, then their import (behind the loading animation and after).</summary>
    void SeedAndImportCatalogue()
    {
        var reader = DataCsvReader.Instance;
        if (reader == null) return;
        var folder = Path.Combine(World.Paths.ResourcesDir, "Level");
        string[] tables = [];
        try
        {
            if (Directory.Exists(folder))
                tables = Directory.GetFiles(folder, "*.csv").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"UILoadingScene: cannot list the built-in catalogue tables in {folder}: {e.Message}");
        }
        foreach (var name in tables) reader.CopyCsvFromResourceToPersistentDataPath(name);
        reader.StartImport();
    }

    /// <summary>The level lists of every category, and their pictures from the streaming assets (across frames).</summary>
    void StartStreamingTextures()
    {
        var lists = DataLevelCsv.Instance;
        if (lists != null)
            for (int i = 0; i < lists.conf.Count; i++) lists.InitedPartData(i);
        var streaming = LoadStreamingTexture.Instance;
        streaming?.StartRoutine(streaming.InitData());
    }

    /// <summary>
    /// The developer switches. Registering "testDeviceHash" with the video network's test devices
    /// is done by the ad-initialisation handlers, which read the same switches, when they create
    /// that network's adapter.
    /// </summary>
    void ReadTestSwitches()
    {
        var s = World.Settings;
        var flags = World.GetStatic<Flags>();
        string hash = s.GetString(KEY_TEST_DEVICE_HASH, "");
        flags.testAd = s.GetInt(KEY_TEST_AD, 0) == 1;
        flags.testAdmobBiding = s.GetInt(KEY_TEST_ADMOB_BIDDING, 0) == 1;
        flags.testDevice = (flags.testAd || flags.testAdmobBiding) && hash.Length > 0 ? hash : "";
        if (flags.testDevice.Length > 0) World.Log.Info("UILoadingScene test device: " + hash);
    }
}

/// <summary>What start-up passed through, in order, across both scenes (diagnostics and tests).</summary>
public sealed class LoadingTrace
{
    public readonly List<string> Steps = new();
    /// <summary>The frame of each step.</summary>
    public readonly List<long> Frames = new();
    public static LoadingTrace For(World w) => w.GetStatic<LoadingTrace>();

    public void Add(World w, string step) { Steps.Add(step); Frames.Add(w.Time.FrameCount); }
    public long FrameOf(string step) { int i = Steps.IndexOf(step); return i < 0 ? -1 : Frames[i]; }
}
