using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

/// <summary>
/// A screen of the player's own saved levels (works, photos) as picture cards, newest first: the
/// first cards at once, a batch more each time the list nears its end, and a level saved while the
/// screen was hidden at the top the next time it shows. A screen says which list it shows, how many
/// cards come first and what its log lines call an entry; the rest is here.
/// </summary>
public abstract class UIWorksList : UIDialog
{
    public ScrollRect mScroll = null!;
    public RectTransform mParent = null!;
    public readonly List<UIPaintImageItem> mPaintImageItems = new();
    public bool mIsCreating;
    /// <summary>Shown while the list is empty.</summary>
    public Node mEmpty = null!;

    readonly int _firstCards;
    readonly NewestFirstBatches _batches;
    bool _built;

    protected UIWorksList(int firstCards, int batch)
    {
        _firstCards = firstCards;
        _batches = new NewestFirstBatches(firstCards, batch);
    }

    /// <summary>The names the screen shows, oldest first, as it holds them.</summary>
    protected abstract List<string> Works { get; set; }

    /// <summary>The list as it is stored now, oldest first.</summary>
    protected abstract List<string> LoadWorks();

    /// <summary>What a log line calls one entry, e.g. "UIMyWorks: works entry".</summary>
    protected abstract string EntryName { get; }

    void BuildList()
    {
        if (_built) return;
        _built = true;
        Works = LoadWorks();
        var works = Works;
        for (int i = 0; i < Math.Min(_firstCards, works.Count); i++)
            MakeCard(works[works.Count - 1 - i])?.StartUpdate(0);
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

    void UpdateEmpty() => mEmpty.SetActive(Works.Count == 0);

    /// <summary>
    /// A card from the entry's saved record; an entry whose record is gone (a deleted picture) is
    /// left out with a log line, so the list has no empty card.
    /// </summary>
    UIPaintImageItem? MakeCard(string name) => SavedLevelCards.Make(this, mParent.Node, name, EntryName, mPaintImageItems);

    void OnScrolled(System.Numerics.Vector2 position)
    {
        if (!mIsCreating && position.Y <= 0.2f) StartRoutine(CreateNextBatch());
    }

    IEnumerator CreateNextBatch() => _batches.Next(() => Works, name => MakeCard(name), creating => mIsCreating = creating);

    public override void BeforeShow()
    {
        BuildList();
        var works = LoadWorks();
        var shown = Works;
        if (works.Count > shown.Count)
        {
            mScroll.verticalNormalizedPosition = 1;
            foreach (var name in works.Skip(shown.Count))
            {
                var card = MakeCard(name);
                if (card == null) continue;
                card.Node.SetAsFirstSibling();
                // Cards are kept newest first, as the screen shows them.
                mPaintImageItems.Remove(card);
                mPaintImageItems.Insert(0, card);
                card.StartUpdate(0);
            }
            _batches.Prepended(works.Count - shown.Count);
            Works = works;
        }
        UpdateEmpty();
    }

    /// <summary>The back key does nothing here: the library is one tap away.</summary>
    public override void DoClose() { }

    // ---- layout ---------------------------------------------------------------------------

    /// <summary>
    /// The screen's full-size root under <paramref name="parent"/> (or a canvas of its own), with the
    /// screen's component and the background.
    /// </summary>
    public static (T screen, RectTransform root) LayoutRoot<T>(World w, Node? parent, string canvasName, string name) where T : UIWorksList, new()
    {
        var root = UIBuild.Rect(parent ?? UIBuild.ScreenCanvas(w, canvasName).Node, name);
        root.Fill();
        var screen = root.Node.AddComponent<T>();
        ThemeBuild.Background(root.Node);
        return (screen, root);
    }

    /// <summary>
    /// The card list below the header, down to <paramref name="bottom"/> units above the screen's
    /// foot (room for a screen's own buttons), and the empty state's text over the same area.
    /// </summary>
    public static void LayoutList(World w, UIWorksList screen, RectTransform root, string listName, float bottom, string emptyText, bool wrapEmpty)
    {
        var view = UIBuild.Image(root.Node, "List", Color.clear);
        view.rectTransform.Fill(0, bottom, 0, Theme.HeaderHeight);
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var list = UIPictureItems.Build(w, view.Node, UIPaintImageItem.CardSpace);
        list.Node.Name = listName;
        scroll.content = list.rect;
        screen.mScroll = scroll;
        screen.mParent = list.rect;

        var empty = UIBuild.Text(root.Node, "Empty", emptyText, Theme.BodySize, Theme.InkMuted);
        if (wrapEmpty) empty.horizontalOverflow = HorizontalWrapMode.Wrap;
        empty.rectTransform.Fill(Theme.Margin, bottom, Theme.Margin, Theme.HeaderHeight);
        screen.mEmpty = empty.Node;
    }

    /// <summary>The header: the title on the left and the screen's buttons on the right, the first rightmost.</summary>
    public static void LayoutHeader(RectTransform root, string title, params (string name, string label, float width, Action click)[] buttons)
    {
        var (bar, text) = ThemeBuild.Header(root.Node, title);
        text.alignment = TextAnchor.MiddleLeft;
        UILibrary.HeaderButtons(bar.Node, buttons);
    }
}
