using System.Collections;
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Catalogue;
using Tessera.Game.Sdk;

namespace MoxlenSDK;

/// <summary>
/// The maker's house ads: a list from the asset server names promotion icons and promoted
/// applications with their pictures. The list is kept on the device, so a start without the
/// server still has the last good one; pictures come from the download cache when they are there.
/// </summary>
public sealed class SelfAd : Singleton<SelfAd>
{
    public const string SELFAD_ICON_SHOW = "selfAdIconShow";
    public const string AD_ICON_DOWNLOAD_COMPLETED = "AD_ICON_DOWNLOAD_COMPLETED";
    public const string DefaultConfPath = "/remote_config/conf/normal.conf";
    public const string DefaultIconPath = "/remote_config/icon/";
    public const string DefaultPicPath = "/remote_config/pic/";
    /// <summary>Applications read from one list at most; the rest are dropped with a log line.</summary>
    public const int MaxApps = 200;
    public const int MaxIcons = 200;

    public readonly List<SelfAdIconData> selfAdIconList = new();
    public readonly List<SelfAdUnitData> selfAdUnitList = new();
    public bool inited;
    public string mConfUrl = "", mIconUrl = "", mPicUrl = "";
    /// <summary>The list text the current records came from.</summary>
    string? _listText;
    int _generation;
    int _readsStarted, _readUsed;

    /// <summary>The game runs in landscape (the "lanscape_pic" pictures are used).</summary>
    public bool landscape { get; set; }

    protected override void Awake() => landscape = Config.LandscapeAds;

    public void Init(string confUrl, string iconUrl, string picUrl)
    {
        var server = ServerSettings.Current;
        mConfUrl = confUrl.Length > 0 ? confUrl : server.AssetUrl(DefaultConfPath) ?? "";
        mIconUrl = iconUrl.Length > 0 ? iconUrl : server.AssetUrl(DefaultIconPath) ?? "";
        mPicUrl = picUrl.Length > 0 ? picUrl : server.AssetUrl(DefaultPicPath) ?? "";
        MoxlenUtils.Log("SelfAd Init, this.mConfUrl: " + mConfUrl);
        MoxlenUtils.Log("SelfAd Init, this.mIconUrl: " + mIconUrl);
        MoxlenUtils.Log("SelfAd Init, this.mPicUrl: " + mPicUrl);
        if (mConfUrl.Length == 0)
        {
            MoxlenUtils.Log("SelfAd Init: no asset server is set; the house ads stay off.");
            return;
        }
        // The last good list first: a start without the server still shows house ads.
        var saved = HouseAdText.ReadCachedList(World, mConfUrl);
        if (saved != null) Use(saved, fromServer: false);
        var url = mConfUrl;
        AssetDownloader.Instance!.DownloadContent(url, 0, 3, text =>
        {
            MoxlenUtils.Log("AdSdk selfad DownloadContent content: " + text);
            if (text == _listText) return;
            Use(text, fromServer: true);
        });
    }

    internal void Use(string text, bool fromServer) => StartRoutine(ReadAndUse(text, fromServer, ++_readsStarted));

    // A list of a megabyte takes several milliseconds to read: it is read off the main thread.
    IEnumerator ReadAndUse(string text, bool fromServer, int read)
    {
        var world = World;
        string iconBase = mIconUrl, picBase = mPicUrl;
        bool land = landscape;
        var reading = Task.Run(() =>
        {
            using var _ = world.Enter();
            var read = HouseAdList.Read(text, iconBase, picBase, land, out var why);
            return (read, why);
        });
        yield return new WaitUntil(() => reading.IsCompleted);
        // A list read later (the server's answer after the saved one) is never overtaken by an earlier, slower read.
        if (read < _readUsed) yield break;
        if (!reading.IsCompletedSuccessfully) { MoxlenUtils.Log("SelfAd list could not be read: " + reading.Exception?.GetBaseException().Message); yield break; }
        var (list, error) = reading.Result;
        if (list == null)
        {
            MoxlenUtils.Log("SelfAd list " + (fromServer ? "from " + mConfUrl : "saved on the device") + " is not usable (" + error + "); "
                + (_listText != null ? "keeping the list in use." : "the house ads stay off."));
            yield break;
        }
        if (fromServer) HouseAdText.SaveList(World, mConfUrl, text);
        _listText = text;
        _readUsed = read;
        StartRoutine(ListRoutine(list!, ++_generation));
    }

    IEnumerator ListRoutine(HouseAdList list, int generation)
    {
        inited = false;
        selfAdIconList.Clear();
        selfAdUnitList.Clear();
        foreach (var icon in list.icons)
        {
            if (generation != _generation) yield break;
            icon.FetchPicture();
            selfAdIconList.Add(icon);
            yield return Wait.FixedStep;
        }
        foreach (var app in list.apps)
        {
            if (generation != _generation) yield break;
            app.FetchPictures();
            selfAdUnitList.Add(app);
            yield return Wait.FixedStep;
        }
        if (generation != _generation) yield break;
        inited = list.show;
        AdRewardBoard.Instance?.InitAds();
    }

    public bool IsShowAd()
    {
        if (!inited) return false;
        bool iconReady = selfAdIconList.Any(i => i.isLoaded);
        bool adReady = selfAdUnitList.Any(a => a.IsLoaded());
        MoxlenUtils.Log("selfAd IsShowAd iconReady = " + B(iconReady) + ", adReady = " + B(adReady));
        return iconReady && adReady;
    }

    public SelfAdIconData? GetRandomIcon(string appId, bool needAdUnit)
    {
        var eligible = selfAdIconList.Where(i => i.isLoaded && (appId.Length == 0 || i.id == appId))
            .Where(i => i.id.Length == 0 || !needAdUnit || selfAdUnitList.Any(a => a.id == i.id && a.IsLoaded()))
            .ToList();
        var icon = WeightedChoice.Pick(eligible, i => i.priority);
        if (icon != null) PubSub.Broadcast(SELFAD_ICON_SHOW, icon);
        return icon;
    }

    public SelfAdUnit? GetAvaiableAd(SelfAdIconData iconData, bool portrait)
    {
        var app = iconData.id.Length > 0 ? GetAdUnitByBundleId(iconData.id, selfAdUnitList) : GetRandomAdUnit(selfAdUnitList);
        return app?.GetAdAsset(iconData.icon);
    }

    public SelfAdUnit? GetAvaiableAd(string adType, bool portrait) => GetRandomAdUnit(selfAdUnitList)?.GetAdAsset(adType);

    public SelfAdUnitData? GetRandomAdUnit(List<SelfAdUnitData> list)
    {
        foreach (var a in list)
            MoxlenUtils.Log("SelfAd GetRandomAdUnit SelfAdUnitData.IsLoaded() = " + B(a.IsLoaded()) + ", total = " + list.Count);
        return WeightedChoice.Pick(list.Where(a => a.IsLoaded()).ToList(), a => a.priority);
    }

    public SelfAdUnitData? GetAdUnitByBundleId(string bundleId, List<SelfAdUnitData> list) =>
        list.FirstOrDefault(a => a.IsLoaded() && a.id == bundleId);

    public List<SelfAdUnitData> GetAvailableInstallAds() => new(selfAdUnitList);

    static string B(bool b) => b ? "True" : "False";
}

/// <summary>The house-ad list as read, before its pictures are asked for.</summary>
public sealed class HouseAdList
{
    public bool show;
    public readonly List<SelfAdIconData> icons = new();
    public readonly List<SelfAdUnitData> apps = new();

    /// <summary>
    /// Reads the list text; null with the reason when it is empty, not JSON, not an object, or has
    /// a priority that is not a number. Applications whose link is neither a store nor a web
    /// address are dropped with a log line.
    /// </summary>
    public static HouseAdList? Read(string text, string iconBase, string picBase, bool landscape, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not an object"; return null; }
            var list = new HouseAdList { show = root.TryGetProperty("show", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() == "true" };
            foreach (var entry in HouseAdText.Strings(root, "icon"))
            {
                if (list.icons.Count == SelfAd.MaxIcons) { MoxlenUtils.Log("SelfAd list has more than " + SelfAd.MaxIcons + " icons; the rest are left out."); break; }
                list.icons.Add(SelfAdIconData.Parse(entry, iconBase));
            }
            if (root.TryGetProperty("app", out var apps) && apps.ValueKind == JsonValueKind.Array)
            {
                foreach (var app in apps.EnumerateArray())
                {
                    if (list.apps.Count == SelfAd.MaxApps) { MoxlenUtils.Log("SelfAd list has more than " + SelfAd.MaxApps + " applications; the rest are left out."); break; }
                    var data = SelfAdUnitData.Parse(app, picBase, landscape);
                    if (!StoreLink.IsOpenable(data.url)) { MoxlenUtils.Log("SelfAd application " + data.id + " left out: its link '" + data.url + "' is not a store or web address."); continue; }
                    list.apps.Add(data);
                }
            }
            else if (root.TryGetProperty("app", out var bad) && bad.ValueKind != JsonValueKind.Null) { error = "\"app\" is not a list"; return null; }
            return list;
        }
        catch (JsonException e) { error = "not JSON: " + e.Message; return null; }
        catch (FormatException e) { error = e.Message; return null; }
    }
}
