using AdSdk = MoxlenSDK.AdSdk;
using System.Collections;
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
public sealed partial class UIMyWorks : UIDialog
{
    public const int FirstCards = 6;
    public const int Batch = 10;

    public ScrollRect mScroll = null!;
    public RectTransform mParent = null!;
    public List<string> mMyWorksData = new();
    public readonly List<UIPaintImageItem> mPaintImageItems = new();
    public bool mIsCreating;
    /// <summary>Shown when there are no works yet.</summary>
    public Node mEmpty = null!;
    bool _built;

    void BuildList()
    {
        if (_built) return;
        _built = true;
        mMyWorksData = DataLevel.Instance?.LoadMyWorkLevels() ?? new();
        for (int i = 0; i < Math.Min(FirstCards, mMyWorksData.Count); i++)
            MakeCard(mMyWorksData[mMyWorksData.Count - 1 - i])?.StartUpdate(0);
        mScroll.onValueChanged.AddListener(OnScrolled);
        UpdateEmpty();
    }

    protected override void Start() => BuildList();

    /// <summary>A batch cut off by the screen closing (its routine stops with it) must not keep every later batch out.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        mIsCreating = false;
    }

    void UpdateEmpty() => mEmpty.SetActive(mMyWorksData.Count == 0);

    /// <summary>
    /// A card for a works entry from its saved record; an entry whose record is gone (a deleted
    /// picture) is skipped with a log line, so the list has no empty card.
    /// </summary>
    UIPaintImageItem? MakeCard(string name)
        => SavedLevelCards.Make(this, mParent.Node, name, "UIMyWorks: works entry", mPaintImageItems);

    void OnScrolled(System.Numerics.Vector2 position)
    {
        if (!mIsCreating && position.Y <= 0.2f) StartRoutine(CreateNextBatch());
    }


    readonly NewestFirstBatches _batches = new(FirstCards, Batch);

    IEnumerator CreateNextBatch() => _batches.Next(() => mMyWorksData, name => MakeCard(name), creating => mIsCreating = creating);

    public override void BeforeShow()
    {
        BuildList();
        var works = DataLevel.Instance?.LoadMyWorkLevels() ?? new();
        if (works.Count > mMyWorksData.Count)
        {
            mScroll.verticalNormalizedPosition = 1;
            foreach (var name in works.Skip(mMyWorksData.Count))
            {
                var card = MakeCard(name);
                if (card == null) continue;
                card.Node.SetAsFirstSibling();
                // Keep creation order newest-first as the screen shows it.
                mPaintImageItems.Remove(card);
                mPaintImageItems.Insert(0, card);
            }
            _batches.Prepended(works.Count - mMyWorksData.Count);
            mMyWorksData = works;
        }
        UpdateEmpty();
    }

    public override void AfterShow()
    {
        var ads = AdSdk.Instance;
        if (ads != null && ads.GetVideoSwitch()) ads.ShowSwitchMenuVideo();
    }

    /// <summary>The back key does nothing here: the library is one tap away.</summary>
    public override void DoClose() { }


    public void ShowLibrary() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).Library(), "library");
    public void ShowImport() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).Import(), "photo import");
    public void ShowOption() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).Option(), "options");
}
