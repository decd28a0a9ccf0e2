using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>One row of the fallback configuration table; only key and value are used.</summary>
public sealed class RemoteConfigObject
{
    public string key = "";
    public string type = "";
    public string value = "";
    public string segment = "";
    public string priority = "";

    public override string ToString() => $"{key}={value}";
}

/// <summary>
/// A source of configuration texts by key. Once the fallback table has been loaded
/// (<see cref="isFromCDN"/>), every provider of the process answers from it.
/// </summary>
public class RemoteConfigProvider
{
    sealed class Shared
    {
        public bool isFromCDN;
        public List<RemoteConfigObject> configs = new();
    }

    static Shared S => World.Current.GetStatic<Shared>();

    /// <summary>The provider may be asked.</summary>
    public bool ready { get; protected set; }

    /// <summary>The fallback table has been loaded; all answers come from it from now on.</summary>
    public static bool isFromCDN { get => S.isFromCDN; protected set => S.isFromCDN = value; }

    /// <summary>The fallback table's rows, in file order.</summary>
    public static List<RemoteConfigObject> configs { get => S.configs; protected set => S.configs = value; }

    public virtual void Init() { }

    public virtual string GetValue(string key) => "";

    /// <summary>The value of the first table row with exactly this key, or the empty text.</summary>
    public static string GetValueFromCache(string key)
    {
        foreach (var row in configs)
            if (string.Equals(row.key, key, StringComparison.Ordinal)) return row.value ?? "";
        return "";
    }
}
