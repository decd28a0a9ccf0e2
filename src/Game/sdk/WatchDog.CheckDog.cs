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
            // A large answer takes a while to read: off the main thread, applied at a frame's start.
            BackgroundWork.Run(world, () => ReadAnswer(text), answer =>
            {
                if (Apply(answer)) callback?.Invoke();
            }, e => MoxlenUtils.Log("WatchDog answer could not be read: " + e.Message));
        });
    }

    /// <summary>The flags of an answer as far as they could be read, and why reading stopped.</summary>
    sealed record Answer(int? Hit, int? Teu, string? Problem);

    /// <summary>
    /// Reads the flags. Reading stops at the first member that is missing or not an integer:
    /// flags read before it still count, and the check-in stays unanswered.
    /// </summary>
    static Answer ReadAnswer(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return new(null, null, "WatchDog answer is not a JSON object: " + Shorten(text));
            if (!ReadFlag(root, "is_hit", out var hit)) return new(null, null, "WatchDog answer has no integer member is_hit");
            if (!ReadFlag(root, "is_teu", out var teu)) return new(hit, null, "WatchDog answer has no integer member is_teu");
            return new(hit, teu, null);
        }
        catch (JsonException e)
        {
            return new(null, null, "WatchDog answer is not JSON (" + e.Message + "): " + Shorten(text));
        }
    }

    /// <summary>Reads and applies an answer on the calling thread; true when the check-in is answered.</summary>
    internal bool TakeAnswer(string text) => Apply(ReadAnswer(text));

    bool Apply(Answer answer)
    {
        if (answer.Hit is int hit) isDog = hit == 1;
        if (answer.Teu is int teu) isTeu = teu == 1;
        if (answer.Problem != null)
        {
            MoxlenUtils.Log(answer.Problem);
            return false;
        }
        isInit = true;
        MoxlenUtils.Log("WatchDog isDog: " + isDog + ", isTeu: " + isTeu);
        return true;
    }

    static bool ReadFlag(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";
}
