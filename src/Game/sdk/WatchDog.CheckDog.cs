using System.Globalization;
using System.Text.Json;
using Tessera.Engine;

namespace MoxlenSDK;

public sealed partial class WatchDog
{
    public const string CHECK_PATH = "/watch/cat.php";

    /// <summary>The check-in address on the configured server, or null when there is none.</summary>
    public static string? DefaultUrl() => ServerSettings.Current.CheckinUrl(CHECK_PATH);

    /// <summary>
    /// Checks in once per process; <paramref name="callback"/> runs when the answer is in (at
    /// once when it already is). Without an answer the restricted state stays on.
    /// </summary>
    public void CheckDog(string? url, Action? callback)
    {
        if (isInit)
        {
            callback?.Invoke();
            return;
        }
        var address = string.IsNullOrEmpty(url) ? DefaultUrl() : url;
        var package = ServerSettings.Current.PackageId;
        if (string.IsNullOrEmpty(address) || package.Length == 0)
        {
            MoxlenUtils.Log("WatchDog: no check-in server or package identifier is set; staying restricted.");
            return;
        }
        var full = address + "?req=" + Uri.EscapeDataString(package)
                   + "&t=" + MoxlenUtils.GetTimeStamp(true).ToString(CultureInfo.InvariantCulture);
        var world = World;
        AssetDownloader.Instance?.Download(true, full, 0, 3, false, text =>
        {
            using var _ = world.Enter();
            if (ReadAnswer(text)) callback?.Invoke();
        });
    }

    /// <summary>
    /// Takes the flags from the answer. Reading stops at the first member that is missing or not
    /// an integer: flags read before it keep their new values, and the check-in stays unanswered.
    /// </summary>
    internal bool ReadAnswer(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                MoxlenUtils.Log("WatchDog answer is not a JSON object: " + Shorten(text));
                return false;
            }
            if (!ReadFlag(root, "is_hit", out var hit)) return false;
            isDog = hit == 1;
            if (!ReadFlag(root, "is_teu", out var teu)) return false;
            isTeu = teu == 1;
            isInit = true;
            MoxlenUtils.Log("WatchDog isDog: " + isDog + ", isTeu: " + isTeu);
            return true;
        }
        catch (JsonException e)
        {
            MoxlenUtils.Log("WatchDog answer is not JSON (" + e.Message + "): " + Shorten(text));
            return false;
        }
    }

    static bool ReadFlag(JsonElement root, string name, out int value)
    {
        value = 0;
        if (root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value))
            return true;
        MoxlenUtils.Log("WatchDog answer has no integer member " + name);
        return false;
    }

    static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";
}
