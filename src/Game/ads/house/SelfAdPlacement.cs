/*
 * Brings house-ad cards into the library from a list on the asset server. Init reads the options,
 * uses a saved list first and then asks for the server's; both go through Use, where ReadAndUse
 * parses off the main thread and hands the records to ListRoutine. That routine fetches pictures
 * unit by unit and broadcasts AD_PLACEMENT_READY, which PictureArrived repeats as downloads end.
 * Two counters guard the shared unit list: _readUsed turns away a late older read, and _generation
 * stops a replaced ListRoutine. LibraryPlacements passes positions, units and cards on to the
 * library.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Catalogue;
using Tessera.Game.Sdk;

namespace Tessera.Game.Ads;

public enum SelfAdPlacementSize
{
    SIZE_PORTRAIT = 0,
    SIZE_LANSCAPE = 1,
    SIZE_CARD = 2,
    SIZE_ITEM = 3,
}

/// <summary>One picture of a placement card, for one card size.</summary>
public sealed class SelfAdPlacementUnitAsset
{
    /// <summary>
    /// Holds the server address until FetchPicture finds or downloads the picture, then the local
    /// path; read it as a local path only when isLoaded is true.
    /// </summary>
    public string assetUrl = "";
    public string assetName = "";
    public string size = "";
    public int priority = 100;
    public bool isLoaded;

    /// <summary>Finds the picture in the cache or downloads it; <paramref name="arrived"/> hears a download that ends.</summary>
    public void FetchPicture(Action? arrived = null)
    {
        var dl = Catalogue.AssetDownloader.Instance;
        if (dl == null) return;
        var cached = dl.GetCachedAssetFilePath(assetUrl);
        // A cached picture is ready at once and does not call arrived; the broadcast at the end of
        // ListRoutine covers it.
        if (cached.Length > 0) { assetUrl = cached; isLoaded = true; return; }
        dl.DownloadFile(assetUrl, 2.5f, 1, path => { assetUrl = path; isLoaded = true; arrived?.Invoke(); });
    }
}

/// <summary>A promoted application of the placement list with its pictures per card size.</summary>
public sealed class SelfAdPlacementUnitData
{
    public readonly List<SelfAdPlacementUnitAsset> assets = new();
    public string url = "";
    public int priority = 1;
    public string id = "";
    public string title = "";
    public string desc = "";
    public int reward;
    /// <summary>
    /// File names by card size; the keys must match the texts of GetKeyBySize for a picture to be
    /// found.
    /// </summary>
    public Dictionary<string, List<string>> pics = new(StringComparer.Ordinal);

    /// <summary>Reads one "adunits" object; a member of the wrong type is a <see cref="FormatException"/>.</summary>
    public static SelfAdPlacementUnitData Parse(JsonElement o, string assetServer)
    {
        // Read catches this exception and refuses the whole list, whereas an entry with an
        // unusable link is dropped alone.
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("an \"adunits\" entry is not an object");
        var d = new SelfAdPlacementUnitData
        {
            url = HouseAdText.Str(o, "url"),
            id = HouseAdText.Str(o, "id"),
            title = HouseAdText.Str(o, "title"),
            desc = HouseAdText.Str(o, "desc"),
            priority = HouseAdText.Int(o, "priority", 1),
        };
        if (o.TryGetProperty("pics", out var pics) && pics.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in pics.EnumerateObject())
                d.pics[p.Name] = HouseAdText.Strings(pics, p.Name).ToList();
        }
        else if (o.TryGetProperty("pics", out var bad) && bad.ValueKind != JsonValueKind.Null) throw new FormatException("\"pics\" is not an object");
        // Flattens the sizes into one asset per file: id "a.b" with "550x300": ["x.png"] gives an
        // asset of size "550x300" whose address is the asset server followed by
        // "/moxlen/a.b/x.png".
        foreach (var (key, names) in d.pics)
            foreach (var name in names)
                d.assets.Add(new SelfAdPlacementUnitAsset { assetName = name, size = key, assetUrl = assetServer + "/moxlen/" + d.id + "/" + name });
        return d;
    }

    public void FetchPictures(Action? arrived = null)
    {
        foreach (var a in assets) a.FetchPicture(arrived);
    }

    /// <summary>
    /// True as soon as one picture of whatever size is there, so GetAdAsset can still return null
    /// for a particular size.
    /// </summary>
    public bool IsLoaded() => assets.Any(a => a.isLoaded);

    public SelfAdUnit? GetAdAsset(string fromAd, SelfAdPlacementSize size)
    {
        var key = SelfAdPlacement.GetKeyBySize(size);
        // Filtering on isLoaded matters twice: the priority draw skips pictures not yet here, and
        // the texture handed out below is a local path.
        var asset = WeightedChoice.Pick(assets.Where(a => a.isLoaded && a.size == key).ToList(), a => a.priority);
        if (asset == null) return null;
        return new SelfAdUnit
        {
            assetName = asset.assetName,
            texture = asset.assetUrl,
            url = StoreLink.WithReferrer(url, "utm_source=" + StoreLink.PackageId + "&utm_campaign=native," + fromAd),
        };
    }
}

/// <summary>
/// House-ad cards inside the library: the placement list from the asset server, its pictures
/// per card size (downloaded once and then read from the cache), and where the library puts cards.
/// </summary>
public sealed class SelfAdPlacement : Tessera.Game.Sdk.Singleton<SelfAdPlacement>
{
    public const string AD_PLACEMENT_READY = "AD_PLACEMENT_READY";
    public const string AD_PLACEMENT_FILE_NOT_FOUND = "AD_PLACEMENT_FILE_NOT_FOUND";
    public const string DefaultConfPath = "/moxlen/conf/plendor.conf";
    public const int MaxUnits = 200;

    /// <summary>
    /// Both positions stay -1 unless the options give a number.
    /// </summary>
    public int cardIndex = -1;
    public int itemStep = -1;
    public bool isEnabled;
    public readonly List<SelfAdPlacementUnitData> selfAdPlacementUnitList = new();
    public bool inited;
    public string mConfUrl = "";
    string? _listText;
    /// <summary>
    /// Set once the options are accepted and enabled, so the list is asked for a single time.
    /// </summary>
    bool _requested;
    /// <summary>
    /// Raised for each list put to use; a ListRoutine or picture callback holding an older number
    /// stops.
    /// </summary>
    int _generation;
    /// <summary>
    /// Reads are numbered when they are asked for, and _readUsed keeps the number of the last one
    /// put to use.
    /// </summary>
    int _readsStarted, _readUsed;

    public override string ToString() => "placement";

    public static string GetKeyBySize(SelfAdPlacementSize size) => size switch
    {
        SelfAdPlacementSize.SIZE_PORTRAIT => "720x1280",
        SelfAdPlacementSize.SIZE_LANSCAPE => "1280x720",
        SelfAdPlacementSize.SIZE_CARD => "550x300",
        SelfAdPlacementSize.SIZE_ITEM => "400x400",
        _ => "",
    };

    /// <summary>Reads "own_n_opts" and asks for the list once the ad configuration is there; later calls do nothing.</summary>
    public void Init()
    {
        var conf = AdSdk.Instance?.adConfig;
        // Nothing is marked as requested while the configuration is missing, so Init can be called
        // again once it has arrived.
        if (conf == null || _requested) return;
        string conf_ = "";
        foreach (var (k, v) in conf.GetOpts("own_n_opts"))
        {
            switch (k)
            {
                case "exe": if (v == "1") isEnabled = true; break;
                case "conf": conf_ = v; break;
                case "card_index" when v.Length > 0:
                    // A failed TryParse writes 0 into the field, so -1 is put back before leaving.
                    // "-3" and "12" are accepted; "3.0" and " 3" are refused.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out cardIndex)) { World.Log.Warning("SelfAdPlacement: card_index '" + v + "' is not a number; no placements."); cardIndex = -1; return; }
                    break;
                case "item_step" when v.Length > 0:
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out itemStep)) { World.Log.Warning("SelfAdPlacement: item_step '" + v + "' is not a number; no placements."); itemStep = -1; return; }
                    break;
            }
        }
        if (!isEnabled) return;
        _requested = true;
        var server = ServerSettings.Current;
        mConfUrl = conf_.Length > 0 ? conf_ : server.AssetUrl(DefaultConfPath) ?? "";
        MoxlenUtils.Log("SelfAdPlacement Init, this.mConfUrl: " + mConfUrl);
        // The asset server is needed even when the options name a list address of their own,
        // because the picture addresses are built from it.
        if (mConfUrl.Length == 0 || server.AssetServer.Length == 0)
        {
            World.Log.Info("SelfAdPlacement: no asset server is set; no placements.");
            return;
        }
        // The saved list comes first, so cards can appear before the server answers or without it.
        var saved = HouseAdText.ReadCachedList(World, mConfUrl);
        if (saved != null) Use(saved, fromServer: false);
        Catalogue.AssetDownloader.Instance!.DownloadContent(mConfUrl, 0, 3, text =>
        {
            MoxlenUtils.Log("AdSdk SelfAdPlacement DownloadContent content: " + text);
            // Text equal to the list in use is not read again, which spares a rebuild of the units
            // and their pictures.
            if (text != _listText) Use(text, fromServer: true);
        });
    }

    internal void Use(string text, bool fromServer) => StartRoutine(ReadAndUse(text, fromServer, ++_readsStarted));

    // Read off the main thread, as a long list takes several milliseconds.
    IEnumerator ReadAndUse(string text, bool fromServer, int read)
    {
        // The server address is taken before the task starts, so the whole list is built against
        // one value.
        var world = World;
        var server = ServerSettings.Current.AssetServer;
        var reading = Task.Run(() =>
        {
            using var _ = world.Enter();
            var read = Read(text, server, out var on, out var why);
            return (read, on, why);
        });
        yield return new WaitUntil(() => reading.IsCompleted);
        // A list read later (the server's answer after the saved one) is never overtaken by an earlier, slower read.
        if (read < _readUsed) yield break;
        if (!reading.IsCompletedSuccessfully) { World.Log.Warning("SelfAdPlacement list could not be read: " + reading.Exception?.GetBaseException().Message); yield break; }
        var (list, show, error) = reading.Result;
        // An unusable list leaves the records, _listText and _readUsed untouched, so the one in
        // use goes on serving.
        if (list == null)
        {
            World.Log.Warning("SelfAdPlacement list " + (fromServer ? "from " + mConfUrl : "saved on the device") + " is not usable (" + error + ")"
                + (_listText != null ? "; keeping the list in use." : "."));
            yield break;
        }
        // Saving waits until the text has proved readable, so a broken answer cannot replace the
        // last good copy on the device.
        if (fromServer) HouseAdText.SaveList(World, mConfUrl, text);
        _listText = text;
        // Raised for a usable list alone. With the saved list as read 1 and the server's as read
        // 2, a read 2 that finishes first makes read 1 stop at the check above; if read 2 is
        // unusable, read 1 may still be used.
        _readUsed = read;
        StartRoutine(ListRoutine(list, show, ++_generation));
    }

    /// <summary>The "adunits" entries as records, or null with the reason; entries whose link is not a store or web address are left out.</summary>
    public static List<SelfAdPlacementUnitData>? Read(string text, string assetServer, out bool show, out string error)
    {
        show = false;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not an object"; return null; }
            // Only the JSON string "true" counts; a JSON boolean true, another spelling or a
            // missing member gives false.
            show = root.TryGetProperty("show", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() == "true";
            var list = new List<SelfAdPlacementUnitData>();
            // A missing "adunits", or one that is not an array, gives an empty list and not an
            // error.
            if (root.TryGetProperty("adunits", out var units) && units.ValueKind == JsonValueKind.Array)
                foreach (var u in units.EnumerateArray())
                {
                    // The limit counts entries kept, not entries seen, so those dropped for their
                    // link take up no room.
                    if (list.Count == MaxUnits) { MoxlenUtils.Log("SelfAdPlacement list has more than " + MaxUnits + " applications; the rest are left out."); break; }
                    var d = SelfAdPlacementUnitData.Parse(u, assetServer);
                    if (StoreLink.IsOpenable(d.url)) list.Add(d);
                    else MoxlenUtils.Log("SelfAdPlacement application " + d.id + " left out: its link '" + d.url + "' is not a store or web address.");
                }
            return list;
        }
        catch (JsonException e) { error = "not JSON: " + e.Message; return null; }
        catch (FormatException e) { error = e.Message; return null; }
    }

    IEnumerator ListRoutine(List<SelfAdPlacementUnitData> list, bool show, int generation)
    {
        // A newer list replaces one still being read.
        selfAdPlacementUnitList.Clear();
        var own = StoreLink.PackageId;
        var installed = World.Platform.GetInstalledPackages();
        foreach (var d in list)
        {
            if (generation != _generation) yield break;
            // The game itself and applications already on the device are not promoted; their
            // pictures are not fetched either.
            if (d.id == own || installed.Contains(d.id)) continue;
            // The callback carries this routine's generation, so a download that ends after a
            // newer list has taken over announces nothing.
            d.FetchPictures(() => PictureArrived(generation));
            selfAdPlacementUnitList.Add(d);
            // One unit per fixed step spreads the cache lookups and downloads out. The generation
            // has to be checked again after each wait, because a newer routine may have cleared
            // the shared list meanwhile.
            yield return Wait.FixedStep;
        }
        if (generation != _generation) yield break;
        MoxlenUtils.Log("SelfAdPlacement Fetch count: " + selfAdPlacementUnitList.Count);
        if (selfAdPlacementUnitList.Count == 0) yield break;
        // Set before the broadcast, since a listener that asks for a card at once looks at inited.
        // The broadcast goes out even when show is false.
        inited = show;
        Messenger.Broadcast(AD_PLACEMENT_READY);
    }

    // On a first start the list is read long before its pictures arrive, and a card needs one:
    // each arrival announces the list again, so whoever found nothing to show asks again.
    void PictureArrived(int generation)
    {
        // While the first list is still being gone through, inited is false and an arrival stays
        // silent; the broadcast at the end of ListRoutine then announces it.
        if (generation != _generation || !inited) return;
        Messenger.Broadcast(AD_PLACEMENT_READY);
    }

    public SelfAdPlacementUnitData? GetRandomAdUnit()
    {
        foreach (var d in selfAdPlacementUnitList)
            MoxlenUtils.Log("SelfAdPlacement GetRandomAdUnit SelfAdPlacementUnitData.IsLoaded() = " + (d.IsLoaded() ? "True" : "False") + ", total = " + selfAdPlacementUnitList.Count);
        // Units without a loaded picture are left out before the draw, so priorities compete only
        // among those that have something to show.
        return WeightedChoice.Pick(selfAdPlacementUnitList.Where(d => d.IsLoaded()).ToList(), d => d.priority);
    }

    public SelfAdUnit? GetAvaiableAd(string adType, SelfAdPlacementSize size) => GetRandomAdUnit()?.GetAdAsset(adType, size);
}

/// <summary>The placements as the library asks for them: where cards go, and the cards.</summary>
public sealed class LibraryPlacements : Tessera.Game.Ads.INativePlacements
{
    /// <summary>
    /// Looked up at each access, so while there is no instance the members answer -1, false or
    /// null.
    /// </summary>
    static SelfAdPlacement? P => SelfAdPlacement.Instance;
    public int cardIndex => P?.cardIndex ?? -1;
    public int itemStep => P?.itemStep ?? -1;
    public bool inited => P?.inited == true;
    public object? GetRandomAdUnit() => P?.GetRandomAdUnit();

    public Tessera.Game.Ads.IAdPlacementCard? CreateCard(Node parent, object unit, int size)
    {
        // Expects a unit that GetRandomAdUnit handed out; an object of another type gives no card.
        if (unit is not SelfAdPlacementUnitData data) return null;
        // The library's size numbers are mapped here and not cast: SIZE_CARD stays a card, and
        // every other value becomes an item.
        var ours = size == Tessera.Game.Ads.NativePlacements.SIZE_CARD ? SelfAdPlacementSize.SIZE_CARD : SelfAdPlacementSize.SIZE_ITEM;
        return UIAdPlacement.Create(parent, ours, data, null);
    }
}
