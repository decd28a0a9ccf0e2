namespace MoxlenSDK;

/// <summary>The app, house-ad, placement, filter, notification and share entries, with their defaults.</summary>
public partial class AdConfig
{
    public static readonly IReadOnlyList<int> DefaultNotificationHours = [24, 72, 120, 360, 480, 600];

    /// <summary>The value of the first entry named <paramref name="key"/>, or null.</summary>
    public static string? First(List<KeyValuePair<string, string>> opts, string key)
    {
        foreach (var (k, v) in opts) if (k == key) return v;
        return null;
    }

    /// <summary>The value of the last entry named <paramref name="key"/>, or null.</summary>
    public static string? Last(List<KeyValuePair<string, string>> opts, string key)
    {
        string? found = null;
        foreach (var (k, v) in opts) if (k == key) found = v;
        return found;
    }

    /// <summary>A priority entry (adapter name + "_b", "_f" or "_v"); unreadable or absent: 0.</summary>
    public static int GetPriority(List<KeyValuePair<string, string>> opts, string entry) =>
        MoxlenUtils.ParserInt(Last(opts, entry), 0);

    /// <summary>Unit ids of an adapter ("_b", "_f", "_v" entries and "app_key"); empty values are ignored.</summary>
    public AdUnitIds GetAdUnitIds(string adapterName)
    {
        var ids = new AdUnitIds();
        foreach (var (k, v) in GetOpts(adapterName + "_ids"))
        {
            if (v.Length == 0) continue;
            if (k == adapterName + "_b") ids.banner = v;
            else if (k == adapterName + "_f") ids.interstitial = v;
            else if (k == adapterName + "_v") ids.video = v;
            else if (k == "app_key") ids.appKey = v;
        }
        return ids;
    }

    public int GetBannerPriority(string adapterName) => GetPriority(GetBannerOpts(), adapterName + "_b");
    public int GetInterstitialPriority(string adapterName) => GetPriority(GetInterstitialOpts(), adapterName + "_f");
    public int GetVideoPriority(string adapterName) => GetPriority(GetVideoOpts(), adapterName + "_v");

    // ---- "app_opts" ----------------------------------------------------------------------------

    /// <summary>Offer the rating prompt on every n-th occasion; 0 or less: never.</summary>
    public int GetRatePopTimes() => MoxlenUtils.ParserInt(First(GetAppOpts(), "rate_pop"), 0);

    /// <summary>Greater than 0: open the redirect address once read; also the redirect type.</summary>
    public int GetForceRedirect() => MoxlenUtils.ParserInt(First(GetAppOpts(), "force_redirect"), 0);

    /// <summary>The redirect address as stored (URL-escaped); empty when absent.</summary>
    public string GetRedirectUrl() => First(GetAppOpts(), "redirect_url") ?? "";

    /// <summary>The version text for which no ad network starts, or null.</summary>
    public string? GetSkipAdVersion() => First(GetAppOpts(), "skip_ad");

    /// <summary>Seconds a loading screen stays before an interstitial; unreadable or absent: 1.</summary>
    public int GetAdLoadingDuration() => MoxlenUtils.ParserInt(First(GetAppOpts(), "ad_loading"), 1);

    /// <summary>Menu-video switch: the last readable entry, else <paramref name="current"/> (1 at first).</summary>
    public int GetSwitchMenu(int current = 1) => LastInt(GetAppOpts(), "switch_menu", current);

    /// <summary>Wait for a rating before ads: the last readable entry, else <paramref name="current"/> (0 at first).</summary>
    public int GetAdAfterRate(int current = 0) => LastInt(GetAppOpts(), "ad_after_rate", current);

    public string GetContactEmail() => Last(GetAppOpts(), "contact_email") ?? "";

    static int LastInt(List<KeyValuePair<string, string>> opts, string key, int current)
    {
        foreach (var (k, v) in opts)
            if (k == key) current = MoxlenUtils.ParserInt(v, current);
        return current;
    }

    // ---- house ads and placements --------------------------------------------------------------

    /// <summary>"own_opts": list address and picture base addresses, each empty when absent.</summary>
    public (string conf, string iconUrl, string picUrl) GetOwnAddresses()
    {
        var o = GetOwnOpts();
        return (Last(o, "conf") ?? "", Last(o, "icon_url") ?? "", Last(o, "pic_url") ?? "");
    }

    // ---- "ip_filter", "notification", "fb_share" -----------------------------------------------

    /// <summary>Filtering is on unless the first "exe" entry says otherwise.</summary>
    public bool IsFilterIp()
    {
        var exe = First(GetIpFilterOpts(), "exe");
        return exe == null || exe == "1";
    }

    public string GetCheckUrl() => First(GetIpFilterOpts(), "check") ?? "";

    /// <summary>
    /// Reminder hours: the default list, replaced by a "timespan" entry read while an earlier
    /// "exe=1" has switched reading on. A non-number in the list is an error to the reader.
    /// </summary>
    public List<int> GetNotificationContent() => ReadNotification(GetNotification());

    public static List<int> ReadNotification(List<KeyValuePair<string, string>> opts)
    {
        var hours = new List<int>(DefaultNotificationHours);
        bool on = false;
        foreach (var (k, v) in opts)
        {
            if (k == "exe") { on = v == "1"; continue; }
            if (!on) continue;
            if (k == "timespan")
                hours = v.Split(',').Select(p => int.Parse(p, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        }
        return hours;
    }

    /// <summary>The share link: the last "url" entry, else <paramref name="builtIn"/>.</summary>
    public string GetFbShareUrl(string builtIn) => Last(GetFBShareOpts(), "url") ?? builtIn;
}

/// <summary>An adapter's configured unit ids; empty where none is set.</summary>
public sealed class AdUnitIds
{
    public string banner = "";
    public string interstitial = "";
    public string video = "";
    public string appKey = "";
}
