using AdSdk = MoxlenSDK.AdSdk;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Core;
using Tessera.Game.Library;
using Tessera.Game.Ui;

namespace Tessera.Game.Works;

/// <summary>
/// The player's works: every started picture as a card, newest first. Six cards at first, ten
/// more each time the list nears its end; a picture started while the screen was hidden comes
/// in at the top the next time it shows.
/// </summary>
public sealed partial class UIMyWorks : UIWorksList
{
    public const int FirstCards = 6;
    public const int Batch = 10;

    public List<string> mMyWorksData = new();

    public UIMyWorks() : base(FirstCards, Batch) { }

    protected override List<string> Works { get => mMyWorksData; set => mMyWorksData = value; }
    protected override List<string> LoadWorks() => DataLevel.Instance?.LoadMyWorkLevels() ?? new();
    protected override string EntryName => "UIMyWorks: works entry";

    public override void AfterShow()
    {
        var ads = AdSdk.Instance;
        if (ads != null && ads.GetVideoSwitch()) ads.ShowSwitchMenuVideo();
    }

    public void ShowLibrary() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).Library(), "library");
    public void ShowImport() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).Import(), "photo import");
    public void ShowOption() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).Option(), "options");
}
