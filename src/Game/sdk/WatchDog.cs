using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>
/// The check-in with the maker's server. The app runs restricted until the server says the
/// device is not flagged.
/// </summary>
public sealed partial class WatchDog : Singleton<WatchDog>
{
    public bool isInit { get; private set; }
    public bool isDog { get; private set; } = true;
    public bool isTeu { get; private set; }

    public void ForceSetNoDog() => isDog = false;
}
