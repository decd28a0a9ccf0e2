using Tessera.Engine;

namespace Tessera.Game.Shell;

/// <summary>The start-up's process-wide flags, read by name from anywhere (they forward to the running world).</summary>
public sealed partial class UILoadingScene
{
    sealed class Flags { public bool testAdmobBiding; public bool testAd; public string testDevice = ""; }

    /// <summary>True when the stored setting "testAdmobBidding" was 1 at start; the ad configuration handler reads it.</summary>
    public static bool testAdmobBiding
    {
        get => World.Current.GetStatic<Flags>().testAdmobBiding;
        set => World.Current.GetStatic<Flags>().testAdmobBiding = value;
    }

    /// <summary>The test-ad switch as read at start (the adapters keep a flag of their own).</summary>
    public static bool testAd => World.Current.GetStatic<Flags>().testAd;

    /// <summary>The device registered as a test device at this start, or empty.</summary>
    public static string testDevice => World.Current.GetStatic<Flags>().testDevice;

}
