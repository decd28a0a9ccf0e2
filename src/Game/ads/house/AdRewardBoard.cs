using System.Collections;
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Sdk;

namespace MoxlenSDK;

/// <summary>A promoted application offered for a reward, as stored under "AdRewardSave".</summary>
public sealed class AdRewardSave
{
    public const int APP_STATE_NOT_INTALL = 1;
    public const int APP_STATE_INSTALLED = 2;
    public const int APP_STATE_REWARED = 3;

    public string appId = "";
    public int state = APP_STATE_NOT_INTALL;
    public string version = "1.0";
    public string title = "";
    public string desc = "";
    public string url = "";
    public string icon = "";
    public int reward;
}

/// <summary>
/// The reward board: the promoted applications the more-apps screen offers for a reward, kept
/// across runs with their state (offered, installed, rewarded).
/// </summary>
public sealed class AdRewardBoard : Singleton<AdRewardBoard>
{
    public const string KEY = "AdRewardSave";
    public const string SaveKey = KEY;

    /// <summary>
    /// Null until records are loaded or InitRoutine makes a list; Save writes nothing while it is
    /// null.
    /// </summary>
    public List<AdRewardSave>? adRewardSave;
    public bool inited;
    bool _started;

    protected override void Awake()
    {
        Load();
        RefreshStates();
        Save();
        PubSub.AddListener<SelfAdIconData>(SelfAd.AD_ICON_DOWNLOAD_COMPLETED, OnIconDownloaded);
    }

    protected override void OnSingletonDestroy()
    {
        try { PubSub.RemoveListener<SelfAdIconData>(SelfAd.AD_ICON_DOWNLOAD_COMPLETED, OnIconDownloaded); }
        catch (Exception e) when (e is not OutOfMemoryException) { World.Log.Info("AdRewardBoard: " + e.Message); }
    }

    void Load()
    {
        var text = World.Settings.GetString(SaveKey, "");
        if (text.Length == 0) return;
        try
        {
            adRewardSave = SaveJson.Deserialize<List<AdRewardSave>>(text);
            // A "null" in a damaged file is no record; dropped rather than tripped over later.
            adRewardSave?.RemoveAll(r => r == null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            MoxlenUtils.Log("AdRewardBoard load data exp: " + e.Message);
            // Awake's Save skips a null list, so text that could not be read stays in the settings
            // until InitRoutine saves.
            adRewardSave = null;
        }
    }

    void OnIconDownloaded(SelfAdIconData icon)
    {
        var record = adRewardSave?.FirstOrDefault(r => r.appId == icon.id);
        if (record == null) return;
        record.icon = icon.iconUrl;
        Save();
    }

    /// <summary>Offered applications that are now installed wait for their reward.</summary>
    void RefreshStates()
    {
        // Only offered records move on: a rewarded one stays rewarded, and removing an installed
        // application does not set it back.
        if (adRewardSave == null) return;
        foreach (var r in adRewardSave)
            if (r.state == AdRewardSave.APP_STATE_NOT_INTALL && IsInstalled(r.appId)) r.state = AdRewardSave.APP_STATE_INSTALLED;
    }

    public void InitAds()
    {
        var self = SelfAd.Instance;
        // Returns with _started unset while SelfAd is not ready, so a later call can still start
        // the merge. Once it is set, further calls do nothing, even after SelfAd takes a newer
        // list.
        if (self == null || !self.inited || _started) return;
        _started = true;
        StartRoutine(InitRoutine(self));
    }

    IEnumerator InitRoutine(SelfAd self)
    {
        bool wasEmpty = adRewardSave == null || adRewardSave.Count == 0;
        adRewardSave ??= new List<AdRewardSave>();
        var apps = self.GetAvailableInstallAds();
        MoxlenUtils.Log("InitAds allAds: " + apps.Count);
        foreach (var app in apps)
        {
            yield return Wait.FixedStep;
            // Read after the wait, with nothing between it and the record: an icon that finished
            // downloading in that step would find no record to go to and be lost for the session.
            var icon = self.GetRandomIcon(app.id, false);
            var iconText = icon?.iconUrl ?? "";
            // An application listed twice keeps one record, so its install is rewarded once.
            if (wasEmpty && !adRewardSave.Any(r => r.appId == app.id)) adRewardSave.Add(NewRecord(app, iconText));
            else
            {
                var found = adRewardSave.FirstOrDefault(r => r.appId == app.id);
                if (found == null) adRewardSave.Insert(0, NewRecord(app, iconText));
                else found.icon = iconText;
            }
            yield return Wait.FixedStep;
        }
        Save();
        inited = true;
    }

    /// <summary>Asks the device each time: an application installed while the game ran counts at the next resume.</summary>
    bool IsInstalled(string appId) => appId.Length > 0 && World.Platform.GetInstalledPackages().Contains(appId);

    AdRewardSave NewRecord(SelfAdUnitData app, string icon) => new()
    {
        appId = app.id,
        state = IsInstalled(app.id) ? AdRewardSave.APP_STATE_INSTALLED : AdRewardSave.APP_STATE_NOT_INTALL,
        version = "1.0",
        title = app.title,
        desc = app.desc,
        url = app.url + "&utm_source=" + StoreLink.PackageId + "&utm_campaign=more",
        icon = icon,
        reward = app.reward,
    };

    /// <summary>
    /// The returned list is new but holds the board's own records, so a change to one is written by
    /// the next Save.
    /// </summary>
    public List<AdRewardSave> GetAdRewardList()
    {
        if (!inited || AdSdk.houseAds?.IsInited != true || adRewardSave == null) return new();
        return adRewardSave.Where(r => r.state is AdRewardSave.APP_STATE_NOT_INTALL or AdRewardSave.APP_STATE_INSTALLED).ToList();
    }

    /// <summary>
    /// An unknown id changes nothing. The state is saved at once, so a restart does not offer the
    /// reward again.
    /// </summary>
    public void SetRewardGot(string appId)
    {
        var r = adRewardSave?.FirstOrDefault(x => x.appId == appId);
        if (r == null) return;
        r.state = AdRewardSave.APP_STATE_REWARED;
        Save();
    }

    public void RefreshAllState()
    {
        RefreshStates();
        Save();
    }

    public void OpenMarket(string appId, string url) => StoreLink.Open(World, url);

    public void Save()
    {
        if (adRewardSave == null) return;
        World.Settings.SetString(SaveKey, SaveJson.Serialize(adRewardSave));
        World.Settings.Save();
    }
}
