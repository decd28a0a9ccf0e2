using System.Collections;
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
public sealed partial class UIImport : UIDialog
{
    public const int FirstCards = 5;
    public const int Batch = 10;

    public ScrollRect mScroll = null!;
    public RectTransform mParent = null!;
    public List<string> mCameraWorksData = new();
    public readonly List<UIPaintImageItem> mPaintImageItems = new();
    public bool mIsCreating;
    /// <summary>Shown while there are no photo levels yet.</summary>
    public Node mEmpty = null!;
    bool _built;

    void BuildList()
    {
        if (_built) return;
        _built = true;
        mCameraWorksData = DataLevel.Instance?.LoadCameraWorkLevels() ?? new();
        for (int i = 0; i < Math.Min(FirstCards, mCameraWorksData.Count); i++)
            MakeCard(mCameraWorksData[mCameraWorksData.Count - 1 - i])?.StartUpdate(0);
        mScroll.onValueChanged.AddListener(OnScrolled);
        UpdateEmpty();
    }

    protected override void Start() => BuildList();

    void UpdateEmpty() => mEmpty.SetActive(mCameraWorksData.Count == 0);

    /// <summary>A card from the entry's saved record; an entry without one is left out with a log line.</summary>
    UIPaintImageItem? MakeCard(string name)
        => SavedLevelCards.Make(this, mParent.Node, name, "UIImport: photo entry", mPaintImageItems);

    void OnScrolled(System.Numerics.Vector2 position)
    {
        if (!mIsCreating && position.Y <= 0.2f) StartRoutine(CreateNextBatch());
    }

    readonly NewestFirstBatches _batches = new(FirstCards, Batch);

    IEnumerator CreateNextBatch() => _batches.Next(() => mCameraWorksData, name => MakeCard(name), creating => mIsCreating = creating);

    public override void BeforeShow()
    {
        BuildList();
        var works = DataLevel.Instance?.LoadCameraWorkLevels() ?? new();
        if (works.Count > mCameraWorksData.Count)
        {
            mScroll.verticalNormalizedPosition = 1;
            foreach (var name in works.Skip(mCameraWorksData.Count))
            {
                var card = MakeCard(name);
                if (card == null) continue;
                card.Node.SetAsFirstSibling();
                mPaintImageItems.Remove(card);
                mPaintImageItems.Insert(0, card);
                card.StartUpdate(0);
            }
            _batches.Prepended(works.Count - mCameraWorksData.Count);
            mCameraWorksData = works;
        }
        UpdateEmpty();
    }

    /// <summary>The back key does nothing here: the library is one tap away.</summary>
    public override void DoClose() { }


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
