/*
 * Takes a canned check-in answer through WatchDog and then asks AdLogicManager for the consent
 * dialog on an empty canvas. Either flag set to 1 brings the dialog up, unless the stored setting
 * says it was shown before; an unreadable answer brings up nothing.
 */
using MoxlenSDK;
using Tessera.Engine;
using UIDialog = MoxlenSDK.UIDialog;

namespace Tessera.DevServer.Tests;

/// <summary>The consent dialog after a real check-in: shown once, only to devices the server flagged.</summary>
public sealed class ConsentDialogTests
{
    sealed class ConsentDialog : UIDialog;

    public static TheoryData<string, bool, bool> Cases => new()
    {
        // check-in answer, dialog shown before -> shown now
        { "{\"is_hit\":1,\"is_teu\":0}", false, true },
        { "{\"is_hit\":0,\"is_teu\":1}", false, true },
        { "{\"is_hit\":0,\"is_teu\":0}", false, false },
        { "{\"is_hit\":1,\"is_teu\":0}", true, false },
        { "not an answer", false, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_consent_dialog_shows_once_for_flagged_devices_after_the_check_in(string answer, bool shownBefore, bool shown)
    {
        using var h = new NetHarness();
        using var _ = h.World.Enter();
        h.Serve("watch/cat.json", answer);
        h.World.Templates.Register("Prefabs/UIGDPRConfirmDialog", (world, parent) =>
        {
            var n = new Node(world, "UIGDPRConfirmDialog", parent);
            // The template starts inactive, so an active node at the end proves the dialog was
            // opened and not merely created.
            n.SetActive(false);
            n.AddComponent<ConsentDialog>();
            return n;
        });
        if (shownBefore) h.World.Settings.SetString("GDPRConfirm", "{\"firstShow\":false,\"agree\":true}");
        bool done = false;
        WatchDog.Instance!.CheckDog(null, () => done = true);
        // An unreadable answer may never reach the callback, so the wait also ends on the log
        // lines that report a failed check-in.
        Assert.True(h.Pump(() => done || h.LogCount("AssetDownloader gave up") > 0 || h.LogCount("WatchDog answer") > 0, 600));
        var canvas = new Node(h.World, "Canvas");
        AdLogicManager.Instance!.ShowGDPRDialog(canvas);
        Assert.Equal(shown, canvas.Children.Any(c => c.Name == "UIGDPRConfirmDialog" && c.ActiveSelf));
    }
}
