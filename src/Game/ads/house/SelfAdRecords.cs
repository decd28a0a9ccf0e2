using System.Globalization;
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Catalogue;
using Tessera.Game.Sdk;

namespace MoxlenSDK;

/// <summary>A promotion icon from the house-ad list: "name[,priority[,bundle id]]".</summary>
public sealed class SelfAdIconData
{
    public string icon = "";
    /// <summary>The remote address until the picture is on the device, then its local path.</summary>
    public string iconUrl = "";
    public int priority = 1;
    public string id = "";
    public bool isLoaded;

    /// <summary>Reads one "icon" entry; a priority that is not a number is a <see cref="FormatException"/>.</summary>
    public static SelfAdIconData Parse(string entry, string iconBase)
    {
        var parts = entry.Split(',');
        var data = new SelfAdIconData { icon = parts[0].Trim() };
        data.iconUrl = iconBase + data.icon;
        if (parts.Length > 1 && parts[1].Trim().Length > 0) data.priority = HouseAdText.ReadPriority(parts[1], entry);
        if (parts.Length > 2) data.id = parts[2].Trim();
        return data;
    }

    public void FetchPicture()
    {
        var dl = AssetDownloader.Instance;
        if (dl == null) return;
        var cached = dl.GetCachedAssetFilePath(iconUrl);
        if (cached.Length > 0) { iconUrl = cached; isLoaded = true; return; }
        var remote = iconUrl;
        dl.Download(false, remote, 0.2f, 1, false, path =>
        {
            iconUrl = path;
            isLoaded = true;
            MoxlenUtils.Log("FetchPicture _picture = " + remote + ", localSavePath = " + path);
            PubSub.Broadcast(SelfAd.AD_ICON_DOWNLOAD_COMPLETED, this);
        });
    }

    public override string ToString() =>
        "SelfAdIconData id: " + id + ", iconUrl: " + iconUrl + ", isLoaded: " + (isLoaded ? "True" : "False") + ", priority: " + priority;
}

/// <summary>One picture of a promoted application: "name[,priority]".</summary>
public sealed class SelfAdUnitAsset
{
    public string assetName = "";
    public string assetUrl = "";
    public int priority = 1;
    public bool isLoaded;

    public static SelfAdUnitAsset Parse(string entry, string picBase)
    {
        var parts = entry.Split(',');
        var a = new SelfAdUnitAsset { assetName = parts[0].Trim() };
        a.assetUrl = picBase + a.assetName;
        if (parts.Length > 1 && parts[1].Trim().Length > 0) a.priority = HouseAdText.ReadPriority(parts[1], entry);
        return a;
    }

    public void FetchPicture()
    {
        var dl = AssetDownloader.Instance;
        if (dl == null) return;
        var cached = dl.GetCachedAssetFilePath(assetUrl);
        if (cached.Length > 0) { assetUrl = cached; isLoaded = true; return; }
        dl.Download(false, assetUrl, 2.5f, 1, false, path => { assetUrl = path; isLoaded = true; });
    }
}

/// <summary>What a house dialog or card shows: a picture and the store link with its attribution.</summary>
public sealed class SelfAdUnit
{
    public string assetName = "";
    public string url = "";
    public string texture = "";
}

/// <summary>A promoted application of the house-ad list.</summary>
public sealed class SelfAdUnitData
{
    public List<SelfAdUnitAsset> assetsPortrait = new();
    public List<SelfAdUnitAsset> assetsLandscape = new();
    public string url = "";
    public int priority = 1;
    public string id = "";
    public string title = "";
    public string desc = "";
    public int reward;

    /// <summary>
    /// Reads one "app" object, taking the landscape pictures when the game runs in landscape.
    /// Unknown members are ignored; a picture priority that is not a number, or a member of the
    /// wrong type, is a <see cref="FormatException"/>.
    /// </summary>
    public static SelfAdUnitData Parse(JsonElement app, string picBase, bool landscape)
    {
        if (app.ValueKind != JsonValueKind.Object) throw new FormatException("an \"app\" entry is not an object");
        var d = new SelfAdUnitData
        {
            url = HouseAdText.Str(app, "url"),
            id = HouseAdText.Str(app, "id"),
            title = HouseAdText.Str(app, "title"),
            desc = HouseAdText.Str(app, "desc"),
            priority = HouseAdText.Int(app, "priority", 1),
            reward = HouseAdText.Int(app, "reward", 0),
        };
        foreach (var entry in HouseAdText.Strings(app, landscape ? "lanscape_pic" : "portrait_pic"))
            d.assetsPortrait.Add(SelfAdUnitAsset.Parse(entry, picBase));
        return d;
    }

    public void FetchPictures()
    {
        foreach (var a in assetsPortrait) a.FetchPicture();
    }

    public bool IsLoaded() => assetsPortrait.Any(a => a.isLoaded);

    /// <summary>A loaded picture by weight, with the store link attributed to <paramref name="fromAd"/>; none when no picture is loaded.</summary>
    public SelfAdUnit? GetAdAsset(string fromAd)
    {
        var asset = WeightedChoice.Pick(assetsPortrait.Where(a => a.isLoaded).ToList(), a => a.priority);
        if (asset == null) return null;
        return new SelfAdUnit
        {
            assetName = asset.assetName,
            texture = asset.assetUrl,
            url = StoreLink.WithReferrer(url, "utm_source=" + StoreLink.PackageId + "&utm_campaign=" + asset.assetName + "," + fromAd),
        };
    }
}

/// <summary>The weighted draw shared by the mediation and the house ads.</summary>
public static class WeightedChoice
{
    /// <summary>
    /// Running totals of the priorities in list order; r drawn from 0 to total - 1; the first item
    /// whose running total exceeds r. Nothing for no item or a total of 0.
    /// </summary>
    public static T? Pick<T>(IReadOnlyList<T> items, Func<T, int> priority) where T : class
    {
        long total = 0;
        var totals = new long[items.Count];
        for (int i = 0; i < items.Count; i++) totals[i] = total += Math.Max(0, priority(items[i]));
        if (total <= 0) return null;
        long r = Draw(total);
        for (int i = 0; i < items.Count; i++)
            if (totals[i] > r) return items[i];
        return null;
    }

    static long Draw(long total)
    {
        var sdk = AdSdk.Instance;
        // The mediation's draw, which tests replace; a world shutting down has none.
        long r = sdk != null ? sdk.randomInt(total) : System.Random.Shared.NextInt64(total);
        return Math.Clamp(r, 0, total - 1);
    }
}

/// <summary>Store links of the house ads and the attribution they carry.</summary>
public static class StoreLink
{
    public static string PackageId => ServerSettings.Current.PackageId;

    /// <summary>The link + "&amp;referrer=" + the percent-encoded referrer (everything but RFC 3986's unreserved characters).</summary>
    public static string WithReferrer(string url, string referrer) => url + "&referrer=" + Uri.EscapeDataString(referrer);

    /// <summary>A store link ("market://") or a web address; anything else from a downloaded list is not opened.</summary>
    public static bool IsOpenable(string url) =>
        url.StartsWith("market://", StringComparison.OrdinalIgnoreCase)
        || (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https");

    /// <summary>Hands a link to the system's opener, refusing (with a log line) what is not a store or web link.</summary>
    public static bool Open(World world, string url)
    {
        if (!IsOpenable(url))
        {
            world.Log.Warning("House ads: refused to open the link '" + url + "': not a store or web address.");
            return false;
        }
        return world.Platform.OpenUrl(url);
    }
}

/// <summary>Readers for the downloaded lists' members.</summary>
internal static class HouseAdText
{
    public static int ReadPriority(string text, string entry) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException("the priority of \"" + entry + "\" is not a number");

    public static string Str(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException("\"" + name + "\" is not a text");
    }

    public static int Int(JsonElement o, string name, int fallback)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw new FormatException("\"" + name + "\" is not an integer");
    }

    public static IEnumerable<string> Strings(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) yield break;
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("\"" + name + "\" is not a list");
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw new FormatException("an entry of \"" + name + "\" is not a text");
            yield return e.GetString()!;
        }
    }

    /// <summary>The list text saved beside the download cache, so a later start without the server still has it.</summary>
    public static string CachedListPath(World w, string url) => Tessera.Game.Sdk.DownloadQueue.CachePath(w, "list:" + url);

    public static string? ReadCachedList(World w, string url)
    {
        var path = CachedListPath(w, url);
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            w.Log.Warning("House ads: the saved list " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    public static void SaveList(World w, string url, string text) =>
        UtilsCore.CreateFile(CachedListPath(w, url), System.Text.Encoding.UTF8.GetBytes(text), logPaths: false);
}
