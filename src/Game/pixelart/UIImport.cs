using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Core;
using Tessera.Game.Library;
using Tessera.Game.Ui;

namespace Tessera.Game.Pixelart;

/// <summary>
/// The photo levels the player made, newest first, as picture cards, and the way to the camera
/// screen. Five cards at first, ten more each time the list nears its end; a photo saved while
/// the screen was hidden comes in at the top the next time it shows.
/// </summary>
public sealed partial class UIImport : UIWorksList
{
    public const int FirstCards = 5;
    public const int Batch = 10;

    public List<string> mCameraWorksData = new();

    public UIImport() : base(FirstCards, Batch) { }

    protected override List<string> Works { get => mCameraWorksData; set => mCameraWorksData = value; }
    protected override List<string> LoadWorks() => DataLevel.Instance?.LoadCameraWorkLevels() ?? new();
    protected override string EntryName => "UIImport: photo entry";

    public void ShowCamera()
    {
        var camera = LibraryRoutes.For(World).Camera();
        if (camera == null) { World.Log.Warning("UIImport: the camera screen is not part of this build."); return; }
        JumpTo(camera);
    }

    public void ShowLibrary() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).Library(), "library");
    public void ShowMyWorks() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).MyWorks(), "my works");
    public void ShowOption() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).Option(), "options");
}
