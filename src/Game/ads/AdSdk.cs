/*
 * Runs the ad mediation over the adapters in adList. InitAds polls the configuration until it is
 * ready, then broadcasts an init message per provider; the bus listener builds the adapter and
 * hands it back through SetAdList, except "own", which is built here. The show methods test the
 * device flag, the configuration and their own limits before they pick an adapter. Adapter events
 * enter through OnAdEvent and leave on the bus a frame later, where a finished video also settles
 * its reward callback. InitWidgets must run before InitAds, because new adapters are given
 * canvasGo, not the node passed to InitAds.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace MoxlenSDK;

/// <summary>
/// The ad mediation: starts the adapters the configuration names, picks among those with an ad
/// ready (the highest priority for banners, a priority-weighted draw for interstitials and
/// videos), paces interstitials, caps videos, offers a video on resume, runs the quit flow and
/// relays every adapter event on the SDK bus.
/// </summary>
public sealed class AdSdk : Singleton<AdSdk>
{
    public const string MESSAGE_ADSDK_EVENT = "MESSAGE_ADSDK_EVENT";
    public const string MESSAGE_ADSDK_CANCEL_EVENT = "MESSAGE_ADSDK_CANCEL_EVENT";
    public const string MESSAGE_ADSDK_INIT = "MESSAGE_ADSDK_INIT";
    public const string MESSAGE_ADSDK_OPEN_ADS_LOADED = "MESSAGE_ADSDK_OPEN_ADS_LOADED";
    public const string MESSAGE_REWARDED_VIDEO_COMPLETE = "MESSAGE_REWARDED_VIDEO_COMPLETE";
    public const string MESSAGE_REWARDED_DOWNLOAD_COMPLETE = "MESSAGE_REWARDED_DOWNLOAD_COMPLETE";

    public const string LAST_DT_KEY = "lastDT";
    const string RateRecordKey = "RateCtrlSaveDate";
    /// <summary>
    /// The same settings record in which AdLogicManager looks up "firstShow"; this class takes only
    /// "agree" from it.
    /// </summary>
    const string ConsentRecordKey = "GDPRConfirm";

    /// <summary>
    /// Kept in the order the adapters were started. That order matters: between equal banner
    /// priorities the earlier adapter wins.
    /// </summary>
    public readonly List<AdBase> adList = new();
    public AdBase? currentBanner;
    public int PopVideoTimes;
    public Node? canvasGo;
    public AdConfig? adConfig;
    public bool showSelfAd;
    public bool isAdInited;
    /// <summary>
    /// The caller's wish for a banner, separate from whether one is visible. OnPause hides the
    /// banner but leaves this set, so OnResume can bring it back.
    /// </summary>
    public bool showBanner = true;
    public int switchMenu = 1;
    /// <summary>
    /// The value 1 holds back banners, interstitials and the switch-menu video until IsRated is
    /// true. ShowRewardedVideo does not look at it, so videos the player asks for are unaffected.
    /// </summary>
    public int adAfterRate;
    public string email = "";
    public int redirectType;
    public string redirectUrl = "";
    public DateTime pauseDT;
    /// <summary>
    /// Time of the last menu or resume video, which spaces out ShowSwitchMenuVideo. It is also
    /// written to the save data, so the spacing carries over to the next session.
    /// </summary>
    public DateTime lastDT;
    public UIDialog? uiQuitDialog;
    public bool uiMoreDialogShow;
    public bool mute;
    /// <summary>
    /// A single slot: each video that starts overwrites it, and Relay empties it when a video
    /// finishes.
    /// </summary>
    public Action? rewardedVideoFinishCallback;

    /// <summary>
    /// Stored with the current world instead of in a C# static field, so what houseAds returns
    /// depends on which world is current at the call.
    /// </summary>
    sealed class Hooks { public IHouseAds? houseAds; }

    /// <summary>The house ads, once their service has started; none until then.</summary>
    public static IHouseAds? houseAds
    {
        get => World.Current.GetStatic<Hooks>().houseAds;
        set => World.Current.GetStatic<Hooks>().houseAds = value;
    }

    /// <summary>The application's version text (compared with "skip_ad").</summary>
    public string appVersion { get; set; } = DefaultVersion();
    /// <summary>The share link used when the configuration gives none.</summary>
    public string builtInShareUrl { get; set; } = "https://example.org/tessera";
    /// <summary>Draws an integer from 0 to n - 1 for the weighted choice (the world's random source unless replaced).</summary>
    public Func<long, long> randomInt { get; set; } = n =>
        n <= 0 ? 0 : n <= int.MaxValue ? World.Current.Random.Next((int)n) : World.Current.Random.NextInt64(n);

    /// <summary>
    /// Cuts the build suffix, so "1.4.0+abc" becomes "1.4.0". IsSkipAd compares whole strings, and
    /// with the suffix left on, a plain version number in the configuration would not match.
    /// </summary>
    static string DefaultVersion()
    {
        var v = typeof(AdSdk).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }

    DateTime Now => World.Clock.Now;
    /// <summary>
    /// A missing WatchDog counts as flagged, so ads stay off when the device state is unknown.
    /// </summary>
    bool IsFlagged => WatchDog.Instance?.isDog ?? true;

    // ---- start -------------------------------------------------------------------------------

    public void InitWidgets(Node go)
    {
        canvasGo = go;
        MoxlenUtils.GetAllPackages();
    }

    /// <summary>
    /// A second call starts nothing and only moves the existing adapters under the new node.
    /// </summary>
    public void InitAds(Node go)
    {
        if (isAdInited)
        {
            MoxlenUtils.Log("AdSdk Already init ads!");
            foreach (var ad in adList) ad.ChangeParent(go);
            return;
        }
        // Set before the configuration has loaded, so it means "start requested". Code that needs
        // the loaded configuration must ask IsAdConfInited.
        isAdInited = true;
        pauseDT = lastDT = Now;
        adConfig = new AdConfig();
        StartRoutine(ConfigRoutine(adConfig));
    }

    /// <summary>
    /// Calls conf.Init every 0.1 seconds until it reports isInit, with no upper limit. If the
    /// configuration never becomes ready, no adapter is started and the show methods keep refusing.
    /// </summary>
    IEnumerator ConfigRoutine(AdConfig conf)
    {
        while (!conf.isInit)
        {
            yield return new WaitForSeconds(0.1f);
            conf.Init();
        }
        // Comes before the skip test, so a forced redirect opens even for a version whose ads are
        // skipped. The address is unescaped because the configuration may hold it percent-encoded.
        if (IsForceRedirect() && GetRedirectUrl().Length > 0)
            World.Platform.OpenUrl(Uri.UnescapeDataString(GetRedirectUrl()));
        if (IsSkipAd())
        {
            MoxlenUtils.Log("AdSdk skip_ad matches version " + appVersion + "; no ad network is started.");
        }
        else if (!AdConfig.hasAdmobBidding)
        {
            StartRoutine(AdapterRoutine(conf));
        }
        else
        {
            // Bidding needs its network started first; give it up to five seconds.
            for (int steps = 0; !AdConfig.admobBiddingReady && steps < 50; steps++)
                yield return new WaitForSeconds(0.1f);
            // Reached after the wait whether or not bidding became ready, so a network that never
            // reports delays the other adapters but does not block them.
            StartRoutine(AdapterRoutine(conf));
        }
        // Read only after any bidding wait; until then these fields keep their initial values.
        switchMenu = conf.GetSwitchMenu(switchMenu);
        adAfterRate = conf.GetAdAfterRate(adAfterRate);
        email = conf.GetContactEmail();
    }

    IEnumerator AdapterRoutine(AdConfig conf)
    {
        // Read once for the whole run, so the adapters all start with the same consent. An answer
        // given later is not passed on from here.
        bool consent = ReadConsent();
        var started = new HashSet<string>(StringComparer.Ordinal);
        // Iterates over a copy because the loop yields between providers. If the list were changed
        // in one of those frames, enumerating it directly would throw.
        foreach (var name in conf.providers.ToArray())
        {
            // A second adapter of one name shares its keys and its network: two banners of it
            // could show at once and only one would ever be hidden.
            if (!started.Add(name))
            {
                MoxlenUtils.Log("AdSdk InitAds ad = " + name + " is listed again; skipped.");
                continue;
            }
            MoxlenUtils.Log("AdSdk InitAds ad = " + name);
            var init = new AdInitObject { adName = name, adConfig = conf, gdprConsent = consent, canvasGo = canvasGo, OnAdEvent = OnAdEvent };
            // The listener is expected to create the adapter, initialise it and call SetAdList. A
            // name it does not know adds nothing to adList, and the loop goes on.
            PubSub.Broadcast(MESSAGE_ADSDK_INIT, init);
            if (name == "own")
            {
                var house = houseAds;
                if (house == null) MoxlenUtils.Log("AdSdk InitAds ad = own: the house ads are not available; skipped.");
                else
                {
                    // Lets ShowQuit offer the house quit dialog; it stays false when "own" is not
                    // configured or the house ads are missing.
                    showSelfAd = true;
                    var own = house.CreateAdapter();
                    own.Init(canvasGo, conf, consent, OnAdEvent);
                    SetAdList(own);
                }
            }
            yield return null;
        }
    }

    // ---- events ------------------------------------------------------------------------------

    public void SetAdList(AdBase adapter) => adList.Add(adapter);

    /// <summary>
    /// The callback given to the adapters. Events that arrive while this object is destroyed or its
    /// node inactive are dropped, not queued.
    /// </summary>
    public void OnAdEvent(AdBase ad, AdBase.AdEvent adEvent)
    {
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        StartRoutine(Relay(ad, adEvent));
    }

    IEnumerator Relay(AdBase ad, AdBase.AdEvent adEvent)
    {
        // Waiting a frame lets the adapter's own callback return first. Listeners may call
        // straight back into the mediation, as the one for banner_loaded does with ShowBanner.
        yield return null;
        PubSub.Broadcast(MESSAGE_ADSDK_EVENT, ad, adEvent);
        if (adEvent != AdBase.AdEvent.rewardvideo_finished) yield break;
        var cb = rewardedVideoFinishCallback;
        if (cb != null)
        {
            // Emptied before the call, so a callback that starts another video can store a new one
            // without having it wiped afterwards.
            rewardedVideoFinishCallback = null;
            cb();
        }
        else PubSub.Broadcast(MESSAGE_REWARDED_VIDEO_COMPLETE);
    }

    /// <summary>
    /// Tells listeners on the bus that the requested ad will not be shown, so that whoever waits
    /// for it can go on.
    /// </summary>
    static void Cancel() => PubSub.Broadcast(MESSAGE_ADSDK_CANCEL_EVENT);

    void LogBadState() => MoxlenUtils.Log("WatchDog is bad state: " + (IsFlagged ? "True" : "False"));

    // ---- banners -----------------------------------------------------------------------------

    public void ShowBanner()
    {
        showBanner = true;
        DoShowBanner();
    }

    /// <summary>
    /// Clears the wish as well as the banner, so a later OnResume does not bring it back.
    /// </summary>
    public void HideBanner()
    {
        showBanner = false;
        currentBanner?.HideBanner();
        currentBanner = null;
    }

    void DoShowBanner()
    {
        if (IsFlagged) { LogBadState(); return; }
        var conf = adConfig;
        if (conf == null || !conf.isInit || !conf.showBanner || !showBanner) return;
        if (adAfterRate == 1 && !IsRated()) return;
        AdBase? best = null;
        foreach (var ad in adList)
        {
            if (!ad.IsBannerLoaded())
            {
                MoxlenUtils.Log("AdSdk ad = " + ad + ", IsBannerLoaded = False, LoadBannerAgain!");
                continue;
            }
            MoxlenUtils.Log("AdSdk ad = " + ad + ", IsBannerLoaded = True, priority = " + ad.priorityBanner);
            // Strictly greater, so the first of several equals stays: priorities 5, 9, 9 give the
            // second adapter.
            if (best == null || ad.priorityBanner > best.priorityBanner) best = ad;
        }
        if (best == null) return;
        MoxlenUtils.Log("AdSdk Refresh banner!");
        // Compared by name, not by reference. The old banner must be hidden before the new one is
        // recorded, because currentBanner is the only handle HideBanner and OnPause have on it.
        if (currentBanner != null && currentBanner.ToString() != best.ToString())
        {
            MoxlenUtils.Log("AdSdk Hide Current banner!");
            currentBanner.HideBanner();
            currentBanner = null;
        }
        currentBanner = best;
        best.ShowBanner();
    }

    // ---- the weighted choice -----------------------------------------------------------------

    /// <summary>
    /// Running totals of the priorities of the adapters with an ad ready, in list order; r drawn
    /// from 0 to total - 1; the first adapter whose running total exceeds r. Priority 0 never wins.
    /// </summary>
    public AdBase? ChooseWeighted(bool video)
    {
        // Totals in 64 bits: a few large priorities must not wrap around and starve the later adapters.
        var recorded = new List<(long total, AdBase ad)>();
        // With priorities 3, 0 and 7 all loaded, the totals are 3, 3 and 10 and r runs from 0 to
        // 9. Values 0 to 2 pick the first adapter and 3 to 9 the third; the second never exceeds
        // an r that the first did not.
        long total = 0;
        foreach (var ad in adList)
        {
            bool loaded = video ? ad.IsVideoLoaded() : ad.IsInterstitalLoaded();
            int priority = video ? ad.priorityVideo : ad.priorityInterstitial;
            if (loaded)
            {
                // Negative priorities count as 0. A falling total would break the rising order
                // that the search below depends on.
                total += Math.Max(0, priority);
                recorded.Add((total, ad));
            }
            MoxlenUtils.Log(video
                ? "AdSdk ad = " + ad + ", IsVideoLoaded = " + B(loaded) + ", priority = " + priority + ", total = " + total
                : "AdSdk ad = " + ad + ", IsInterstitalLoaded = " + B(loaded) + ", InterstitalPriority = " + priority + ", total = " + total);
        }
        // When nothing is loaded, or only priority 0 is, r is 0 and no total exceeds it, so the
        // result is null and callers treat it as no ad.
        long r = total > 0 ? randomInt(total) : 0;
        foreach (var (t, ad) in recorded)
            if (t > r) return ad;
        return null;
    }

    static string B(bool b) => b ? "True" : "False";

    // ---- interstitials -----------------------------------------------------------------------

    public void ShowInterstitial()
    {
        if (IsFlagged)
        {
            MoxlenUtils.Log("AdSdk WatchDog is bad");
            LogBadState();
            Cancel();
            return;
        }
        var conf = adConfig;
        if (conf == null || !conf.isInit || !conf.showInterstitial) { MoxlenUtils.Log("AdSdk IsAdConfInited false"); Cancel(); return; }
        if (adAfterRate == 1 && !IsRated()) { MoxlenUtils.Log("AdSdk RateController false"); Cancel(); return; }
        if (adList.Count == 0) { MoxlenUtils.Log("AdSdk adList.Count is zero"); Cancel(); }
        var ad = ChooseWeighted(video: false);
        if (ad == null) { Cancel(); return; }
        MoxlenUtils.Log("AdSdk ShowInterstitial");
        // The adapter is picked now but shown after the delay, so DelayedShow has to check the
        // screen again.
        StartRoutine(DelayedShow(ad, conf.delay));
    }

    IEnumerator DelayedShow(AdBase ad, int delay)
    {
        // Waits a random time between zero and delay seconds: a delay of 4 and a draw of 0.25 give
        // one second. Zero or less still waits one frame, so the ad never opens inside the
        // caller's own call.
        if (delay <= 0) yield return null;
        else yield return new WaitForSeconds((float)(World.Random.NextDouble() * delay));
        if (IsFullScreenAdShowing())
        {
            // Another ad came up during the wait: this one would only report an opening nobody sees.
            MoxlenUtils.Log("AdSdk ShowInterstitial: another full-screen ad is on screen");
            Cancel();
            yield break;
        }
        if (mute) ad.SetMute();
        // Sent directly, not through Relay, so listeners hear of the opening before the ad takes
        // the screen.
        PubSub.Broadcast(MESSAGE_ADSDK_EVENT, ad, AdBase.AdEvent.interstitial_opened);
        ad.ShowInterstitial();
    }

    /// <summary>A full-screen ad is on screen: a network's ad or the house interstitial.</summary>
    public bool IsFullScreenAdShowing() =>
        Tessera.Game.Ads.SimAdNetwork.Showing(World) is { IsDestroyed: false }
        || adList.Any(a => a is SelfAdWrapper { uiInterstitial: { IsDestroyed: false } house } && house.Node.ActiveInHierarchy);

    /// <summary>
    /// Has side effects despite its name: each refusal broadcasts the cancel event, except a
    /// mismatch of times, which only returns false.
    /// </summary>
    public bool CanShowInterstitial(int times)
    {
        if (IsFlagged) { MoxlenUtils.Log("AdSdk WatchDog is bad"); LogBadState(); Cancel(); return false; }
        var conf = adConfig;
        if (conf == null || !conf.isInit || !conf.showInterstitial) { MoxlenUtils.Log("AdSdk IsAdConfInited false"); Cancel(); return false; }
        // An interval of 3 lets times 0, 3, 6 and so on through. Testing for a positive interval
        // first avoids a division by zero and makes 0 or less switch these interstitials off.
        if (!(conf.showInterval > 0 && times % conf.showInterval == 0)) { MoxlenUtils.Log("AdSdk times not match"); return false; }
        if (adAfterRate == 1 && !IsRated()) { MoxlenUtils.Log("AdSdk RateController false"); Cancel(); return false; }
        if (adList.Count == 0) { MoxlenUtils.Log("AdSdk adList.Count is zero"); Cancel(); return false; }
        return true;
    }

    public void ShowSmartInterstitial(int times)
    {
        MoxlenUtils.Log("AdSdk ShowSmartInterstitial");
        // Covers the interval mismatch, for which CanShowInterstitial sends no cancel event.
        if (!CanShowInterstitial(times)) { Cancel(); return; }
        MoxlenUtils.Log("AdSdk CanShowInterstitial");
        ShowInterstitial();
    }

    // ---- rewarded videos ---------------------------------------------------------------------

    bool VideoAllowed()
    {
        // Covers only the configuration and the session's cap. The device flag, readiness and a
        // busy screen are left to the callers, which need different combinations of them.
        var conf = adConfig;
        return conf != null && conf.isInit && conf.showRewardedVideo && PopVideoTimes <= conf.showVideoTimes;
    }

    public void ShowRewardedVideo(Action? videoFinishCallback)
    {
        if (IsFlagged) { LogBadState(); Cancel(); return; }
        if (!VideoAllowed()) { Cancel(); return; }
        // One full-screen ad at a time: a network would show nothing, yet the video would be counted and its callback kept.
        if (IsFullScreenAdShowing()) { MoxlenUtils.Log("AdSdk ShowRewardedVideo: another full-screen ad is on screen"); Cancel(); return; }
        if (adList.Count == 0) Cancel();
        var ad = ChooseWeighted(video: true);
        if (ad == null) { Cancel(); return; }
        if (mute) ad.SetMute();
        // Replaces any callback still waiting. With null, Relay broadcasts
        // MESSAGE_REWARDED_VIDEO_COMPLETE at the finish instead, so the reward is reported one way
        // or the other, not both.
        rewardedVideoFinishCallback = videoFinishCallback;
        ad.ShowRewardedVideo();
        // Counts videos started, not finished, so one the player breaks off still uses up part of
        // the cap that VideoAllowed checks.
        PopVideoTimes++;
        PubSub.Broadcast(MESSAGE_ADSDK_EVENT, ad, AdBase.AdEvent.rewardvideo_opened);
    }

    /// <summary>
    /// Says only that some adapter has a video loaded; the flag, the configuration and the cap are
    /// not considered.
    /// </summary>
    public bool IsVideoReady() => adList.Any(a => a.IsVideoLoaded());

    /// <summary>
    /// Whether rewarded videos are part of this session at all: checked in unflagged, videos on in
    /// the configuration and under the session's cap, with a network that plays them (loaded or
    /// not). False offline, where the hint offer's video can never play.
    /// </summary>
    public bool CanOfferRewardedVideo() => !IsFlagged && VideoAllowed() && adList.Any(a => a.priorityVideo > 0);

    /// <summary>
    /// Tests the flag, cap, readiness and screen as ShowRewardedVideo does, but broadcasts nothing,
    /// so it can be asked repeatedly, for example to enable a button.
    /// </summary>
    public bool canWatchVideo() => !IsFlagged && VideoAllowed() && IsVideoReady() && !IsFullScreenAdShowing();

    public void ShowSwitchMenuVideo()
    {
        if (IsFlagged) { LogBadState(); return; }
        var conf = adConfig;
        if (conf == null || !conf.isInit || !conf.showRewardedVideo) return;
        if (adAfterRate == 1 && !IsRated()) return;
        // InitAds set lastDT to the start of the session. A stored time replaces it here, so a
        // wait begun in an earlier session counts; without one, the wait runs from the start.
        LoadLastDT();
        // Strictly more than the interval: with 10 minutes set, exactly 10 is still too early.
        if ((Now - lastDT).TotalMinutes > conf.menuVideoInterval && IsVideoReady())
        {
            // Stamped and saved before the request, so the interval starts again even if
            // ShowRewardedVideo then declines.
            lastDT = Now;
            SaveLastDT();
            ShowRewardedVideo(null);
        }
    }

    // ---- pause and resume --------------------------------------------------------------------

    public void OnPause()
    {
        // Starts the measurement that OnResume uses to tell a short switch away from a long
        // absence.
        pauseDT = Now;
        currentBanner?.HideBanner();
        currentBanner = null;
    }

    public void OnResume()
    {
        DoShowBanner();
        var conf = adConfig;
        if (conf == null) return;
        var minutes = (Now - pauseDT).TotalMinutes;
        // Uses the same interval as the menu video, but measured from the pause. With 10 minutes
        // set, an absence of 9 ends here and one of exactly 10 goes on.
        if (minutes < conf.menuVideoInterval) return;
        MoxlenUtils.Log("AdSdk OnResume ts.TotalMinutes: " + minutes.ToString(CultureInfo.InvariantCulture) + ", ready to play video!");
        if (conf.resumeVideo == 1 && IsVideoReady())
        {
            lastDT = Now;
            SaveLastDT();
        }
        // The setting itself is the message: the listener answers 0 with an interstitial and 1
        // with a rewarded video, and ignores other values. It is sent even when no video is ready,
        // since the show methods make their own checks.
        PubSub.Broadcast(MESSAGE_ADSDK_OPEN_ADS_LOADED, conf.resumeVideo);
    }

    /// <summary>
    /// Must use the same culture as the parsing in LoadLastDT. The default format drops fractions
    /// of a second, which does not matter for a spacing in minutes.
    /// </summary>
    void SaveLastDT() => GameSaveData.Instance?.Save(LAST_DT_KEY, lastDT.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// Every failure keeps the present lastDT: no save object, no entry, unreadable JSON or text
    /// that is not a date.
    /// </summary>
    void LoadLastDT()
    {
        var save = GameSaveData.Instance;
        if (save == null || !save.Exist(LAST_DT_KEY)) return;
        string? text;
        try { text = save.Load<string>(LAST_DT_KEY); }
        catch (JsonException e)
        {
            MoxlenUtils.Log("AdSdk lastDT is not readable (" + e.Message + "); keeping " + lastDT.ToString(CultureInfo.CurrentCulture));
            return;
        }
        if (text != null && DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var dt)) lastDT = dt;
        else MoxlenUtils.Log("AdSdk lastDT '" + text + "' is not a date; keeping " + lastDT.ToString(CultureInfo.CurrentCulture));
    }

    // ---- quit, store, house ads --------------------------------------------------------------

    public void ShowQuit()
    {
        // Tries three ways in turn: the house quit dialog, the plain quit window, and finally
        // sending the application to the background, so a quit request has an effect even without
        // a canvas.
        var house = houseAds;
        if (!IsFlagged && showSelfAd && house != null && canvasGo != null)
        {
            var dialog = house.CreateQuitDialog(canvasGo);
            if (dialog != null)
            {
                dialog.Show();
                // Only the house dialog is remembered, so IsShowingQuitDialog does not report the
                // plain window.
                uiQuitDialog = dialog;
                return;
            }
        }
        var window = canvasGo == null ? null : UIDialog.Create<UIDialog>(canvasGo, "UIQuitWindow");
        if (window == null)
        {
            MoxlenUtils.Log("AdSdk ShowQuit: no quit window; sending the application to the background.");
            SentToBack();
            return;
        }
        window.Show();
    }

    /// <summary>Sends the application to the background (minimises the window); the game keeps running.</summary>
    public void SentToBack() => World.Platform.MoveTaskToBack();

    /// <summary>The player chose to leave in a quit dialog: the task goes to the back on a phone; a desktop program ends.</summary>
    public void LeaveApplication() => World.Platform.LeaveApplication();

    public void ShowRate()
    {
        var id = ServerSettings.Current.PackageId;
        if (id.Length == 0) { MoxlenUtils.Log("AdSdk ShowRate: no package identifier is set."); return; }
        World.Platform.OpenUrl("market://details?id=" + id);
    }

    public void ShowSelfAd(object iconData, bool portrait)
    {
        var house = houseAds;
        if (IsFlagged || house == null) return;
        // Adapters are identified by their text form. If "own" was never started there is no match
        // and nothing is shown.
        var own = adList.FirstOrDefault(a => a.ToString() == "own");
        if (own != null) house.ShowIconAd(own, iconData, portrait);
    }

    /// <summary>
    /// The order matters: IsAdConfInited has to pass before adConfig is dereferenced without a null
    /// check.
    /// </summary>
    public bool IsShowSelfAd() => !IsFlagged && IsAdConfInited() && houseAds?.IsAllowShow() == true && adConfig!.providers.Contains("own");
    public bool IsShowRewardBoard() => !IsFlagged && houseAds is { IsInited: true, IsRewardBoardInited: true } && adConfig?.providers.Contains("own") == true;
    public bool IsShowProvider(string provider) => IsAdConfInited() && adConfig!.providers.Contains(provider);
    public bool IsAdConfInited() => adConfig is { isInit: true };

    // ---- configuration readers ---------------------------------------------------------------

    public string GetOnlineParam(string key) => adConfig?.GetValue(key) ?? "";
    public List<KeyValuePair<string, string>> GetRemoteConfig(string key) => adConfig?.GetOpts(key) ?? new();
    public int GetRatePopTimes() => adConfig?.GetRatePopTimes() ?? 0;
    public bool IsForceRedirect() => adConfig != null && adConfig.GetForceRedirect() > 0;

    public int GetRedirectType()
    {
        if (adConfig != null) redirectType = adConfig.GetForceRedirect();
        return redirectType;
    }

    public string GetRedirectUrl()
    {
        if (adConfig != null) redirectUrl = adConfig.GetRedirectUrl();
        return adConfig == null ? "" : redirectUrl;
    }

    /// <summary>
    /// An exact text match with no version ordering: "1.2" in the configuration does not match
    /// "1.2.0".
    /// </summary>
    public bool IsSkipAd() => adConfig != null && adConfig.GetSkipAdVersion() == appVersion;
    /// <summary>
    /// The fallback applies only before InitAds has created adConfig. From then on the answer comes
    /// from AdConfig, even while it is still loading.
    /// </summary>
    public int GetAdLoadingDuration() => adConfig?.GetAdLoadingDuration() ?? 1;
    public bool GetVideoSwitch() => switchMenu == 1;
    public bool GetAdAfterRated() => adAfterRate == 1;
    public string GetContactEmail() => email;
    public bool IsFilterIp() => adConfig?.IsFilterIp() ?? true;
    public string GetCheckUrl() => adConfig?.GetCheckUrl() ?? "";
    public List<int> GetNotificationContent() => adConfig?.GetNotificationContent() ?? new List<int>(AdConfig.DefaultNotificationHours);
    public string GetFbShareUrl() => adConfig?.GetFbShareUrl(builtInShareUrl) ?? builtInShareUrl;

    // ---- flags -------------------------------------------------------------------------------

    public void SetMute() => mute = true;
    public void SetUIMoreState(bool isshow) => uiMoreDialogShow = isshow;
    public bool IsShowingMoreDialog() => uiMoreDialogShow;
    /// <summary>
    /// The reference outlives the dialog, so IsDestroyed has to be checked before the dialog is
    /// asked for its state.
    /// </summary>
    public bool IsShowingQuitDialog() => uiQuitDialog is { IsDestroyed: false } && uiQuitDialog.GetDialogActiveSelf();

    public void DebugFunction()
    {
        foreach (var ad in adList)
            MoxlenUtils.Log("AdSdk ad = " + ad + ", IsInterstitalLoaded = " + B(ad.IsInterstitalLoaded()) + ", IsVideoLoaded = " + B(ad.IsVideoLoaded()) + ", IsBannerLoaded = " + B(ad.IsBannerLoaded()));
    }

    // ---- records the mediation reads ---------------------------------------------------------

    /// <summary>The user has rated (the rating record's "isRated"); false without a readable record.</summary>
    public bool IsRated() => ReadFlag(RateRecordKey, "isRated", false);

    /// <summary>The consent to personalised ads (the consent record's "agree"); true until the user answers.</summary>
    public bool ReadConsent() => ReadFlag(ConsentRecordKey, "agree", true);

    /// <summary>
    /// Accepts only a JSON true or false. {"agree":false} gives false, while {"agree":"false"}
    /// holds a string and gives the fallback with a log line. An empty record is the normal state
    /// before any answer and returns the fallback silently.
    /// </summary>
    bool ReadFlag(string key, string member, bool fallback)
    {
        var text = World.Settings.GetString(key, "");
        if (text.Length == 0) return fallback;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(member, out var v)
                && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return v.GetBoolean();
        }
        catch (JsonException) { }
        MoxlenUtils.Log("AdSdk record " + key + " has no readable " + member + "; using " + fallback);
        return fallback;
    }
}
