using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

/// <summary>
/// Decides every frame whether its card is near the view of its list: from one card above the
/// top down to five and a half cards and six gaps below. Near, the card's content shows and its
/// update runs; far, the content hides and any load in progress stops; farther still (another
/// band beyond that), the card lets go of its image and hands its parts back to the pool until it
/// comes back.
/// The decision of every card of a list is taken by the list's <see cref="NearViewCards"/>,
/// which visits only the cards that can be near, so a list of thousands costs what a screenful does.
/// </summary>
public sealed class UIPaintImageItemUpdateControl : Component
{
    public UIPaintImageItem mPaintImageItem = null!;
    public Node mContent = null!;
    public float mHeight;
    public float mSpace;
    RectTransform? _rect;
    NearViewCards? _tracker;
    Canvas? _canvas;
    /// <summary>The tracker's frame in which it last looked at this card.</summary>
    internal int CheckedFrame = -1;

    internal RectTransform? Rect => _rect;
    /// <summary>Where this card is in its list's place order (kept by <see cref="NearViewCards"/>).</summary>
    internal int ListIndex = -1;
    internal Action? MovedInList;
    /// <summary>The card's place in its list (its anchored vertical position).</summary>
    internal float Y => _rect?.anchoredPosition.Y ?? 0;

    protected override void Start()
    {
        _rect = Node.GetComponent<RectTransform>();
        TakeParent();
    }

    // A card handed to another list (a topic list, a row's own screen) measures against its new one.
    protected override void OnTransformParentChanged()
    {
        if (_rect != null) TakeParent();
    }

    protected override void OnEnable() => _tracker?.Recheck(this);

    protected override void OnDestroy()
    {
        _tracker?.Remove(this);
        _tracker = null;
    }

    void TakeParent()
    {
        var parent = Node.Parent;
        _canvas = Node.GetComponentInParent<Canvas>();
        if (_tracker != null && _tracker.Node == parent && !_tracker.IsDestroyed) return;
        _tracker?.Remove(this);
        _tracker = parent == null ? null : NearViewCards.For(parent);
        _tracker?.Add(this);
    }

    /// <summary>Whether a card at list position <paramref name="y"/> (card y plus list y) is near the view.</summary>
    public static bool IsNear(float y, float height, float space) => IsNear(y, height, space, 0);

    /// <summary>
    /// The same in a window <paramref name="viewHeight"/> units tall: a window taller than the
    /// usual band (a desktop window stretched upwards) keeps every card it shows near.
    /// </summary>
    public static bool IsNear(float y, float height, float space, float viewHeight) =>
        height > y && y > -NearDepth(height, space, viewHeight);

    /// <summary>How far below the top of the list window a card is still near.</summary>
    public static float NearDepth(float height, float space, float viewHeight) => MathF.Max(height * 5.5f + space * 6, viewHeight);

    /// <summary>
    /// Whether a card that is not near still keeps its image: within one more near band above or
    /// below, so a list moved back a little shows its cards at once instead of loading them again.
    /// </summary>
    public static bool Keeps(float y, float height, float space, float viewHeight)
    {
        float band = height + NearDepth(height, space, viewHeight);
        return height + band > y && y > -NearDepth(height, space, viewHeight) - band;
    }

    internal float ViewHeight => _canvas?.canvasSize.Y ?? 0;

    /// <summary>
    /// The check of one frame, at list offset <paramref name="listY"/>; true while the card needs
    /// looking at again next frame (near, or still holding an image).
    /// </summary>
    internal bool Check(float listY)
    {
        if (_rect == null) return false;
        float y = _rect.anchoredPosition.Y + listY;
        float view = ViewHeight;
        if (IsNear(y, mHeight, mSpace, view))
        {
            if (!mContent.ActiveSelf)
            {
                mPaintImageItem.EnsureContent(); // made the first time the card comes near
                mContent.SetActive(true);
            }
            mPaintImageItem.StartUpdate(0.6f);
            return true;
        }
        if (mContent.ActiveSelf) mContent.SetActive(false);
        mPaintImageItem.StopUpdate();
        if (Keeps(y, mHeight, mSpace, view)) return mPaintImageItem.HoldsImage;
        mPaintImageItem.ReleaseImage();
        mPaintImageItem.GiveBackParts();
        return false;
    }

    /// <summary>Whether the card holds its parts.</summary>
    internal bool HoldsParts => mPaintImageItem.ContentBuilt;
    /// <summary>In its list's <see cref="NearViewCards"/> set of cards that hold parts out of the near band.</summary>
    internal bool InHolding;

    /// <summary>
    /// For a card out of the near band that holds its parts: hands them back once it is beyond
    /// the band that keeps images. False when it needs no more looking at for that (near again,
    /// parts gone).
    /// </summary>
    internal bool StillHolding(float listY)
    {
        if (_rect == null || !HoldsParts) return false;
        float y = _rect.anchoredPosition.Y + listY;
        float view = ViewHeight;
        if (IsNear(y, mHeight, mSpace, view)) return false; // the near-view check has it again
        if (Keeps(y, mHeight, mSpace, view)) return true;
        mPaintImageItem.GiveBackParts();
        return false;
    }
}

/// <summary>
/// The near-view checks of the cards under one node, run once a frame for the cards that can
/// matter: those whose place lies in the near band (found by halving, as a list keeps its cards
/// in order from the top), those looked at last frame (which may just have left it), and those
/// that came, moved or were shown again. Cards far away, with their content hidden, their image
/// let go and their parts handed back, are not visited at all; those out of the near band that
/// still hold parts are looked at only when the list has moved.
/// </summary>
public sealed class NearViewCards : Component
{
    readonly List<UIPaintImageItemUpdateControl> _cards = new();
    readonly List<UIPaintImageItemUpdateControl> _pending = new();
    List<UIPaintImageItemUpdateControl> _watched = new(), _next = new();
    // Cards out of the near band that hold their parts (no image to keep them watched): they hand
    // them back when the list has moved them beyond the band that keeps images.
    readonly List<UIPaintImageItemUpdateControl> _holding = new();
    float _holdingCheckedAt = float.NaN;
    RectTransform? _rect;
    // Cards added or moved since the last sort: when each is still in order with its neighbours, the
    // list is sorted without sorting it again (a list taking a batch at its end only adds cards below).
    readonly List<UIPaintImageItemUpdateControl> _changed = new();
    bool _sorted, _uniform, _indexStale;
    /// <summary>The cards from the first on that were in place order at the last sort (those added since come after them).</summary>
    int _orderedCount;
    int _frame;
    /// <summary>Whole sorts of the cards so far.</summary>
    public int Sorts { get; private set; }

    /// <summary>Cards checked in the last frame.</summary>
    public int ChecksLastFrame { get; private set; }
    /// <summary>Cards under this node.</summary>
    public int Count => _cards.Count;

    public static NearViewCards For(Node parent) => parent.GetComponent<NearViewCards>() ?? parent.AddComponent<NearViewCards>();

    protected override void Awake() => _rect = Node.GetComponent<RectTransform>();

    internal void Add(UIPaintImageItemUpdateControl card)
    {
        card.ListIndex = _cards.Count;
        _cards.Add(card);
        card.MovedInList ??= () => { _changed.Add(card); _sorted = false; };
        if (card.Rect != null) card.Rect.Moved += card.MovedInList;
        _changed.Add(card);
        _sorted = false;
        _pending.Add(card);
    }

    internal void Remove(UIPaintImageItemUpdateControl card)
    {
        int at = _cards.IndexOf(card);
        if (at < 0) return;
        _cards.RemoveAt(at);
        _orderedCount = Math.Min(_orderedCount, at);
        if (card.Rect != null && card.MovedInList != null) card.Rect.Moved -= card.MovedInList;
        _watched.Remove(card);
        _pending.Remove(card);
        if (card.InHolding) { _holding.Remove(card); card.InHolding = false; }
        _indexStale = true;
        _sorted = false;
    }

    internal void Recheck(UIPaintImageItemUpdateControl card) => _pending.Add(card);

    protected override void Update()
    {
        // Cards just made are placed by the layout pass at the end of this frame: sorting them now
        // would sort by the place they do not have yet. They are looked at as new ones meanwhile,
        // and the halving keeps to the cards already in order.
        bool layoutPending = (_rect ??= Node.GetComponent<RectTransform>()) is { LayoutPending: true };
        if (!_sorted && !layoutPending) Sort();
        int frame = ++_frame, checks = 0;
        float listY = (_rect ??= Node.GetComponent<RectTransform>())?.anchoredPosition.Y ?? 0;
        _next.Clear();
        int lo = 0, hi = _sorted ? _cards.Count : _orderedCount;
        if (!_sorted && !layoutPending) for (int i = _orderedCount; i < _cards.Count; i++) Visit(_cards[i]);
        if (_uniform && _cards.Count > 0)
        {
            var first = _cards[0];
            float top = first.mHeight, bottom = -UIPaintImageItemUpdateControl.NearDepth(first.mHeight, first.mSpace, first.ViewHeight);
            // Places fall from the first card to the last: near is top > y > bottom.
            lo = FirstBelow(top - listY, orAt: false);
            hi = FirstBelow(bottom - listY, orAt: true);
        }
        for (int i = lo; i < hi; i++) Visit(_cards[i]);
        foreach (var c in _watched) if (c.CheckedFrame != frame) Visit(c);
        // While the layout has yet to place new cards, they wait a frame: judged at the place they do not have yet, every new
        // card would look near the top of the list, and show (and make) its content for nothing.
        if (!layoutPending)
        {
            for (int i = 0; i < _pending.Count; i++) if (_pending[i].CheckedFrame != frame) Visit(_pending[i]);
            _pending.Clear();
        }
        (_watched, _next) = (_next, _watched);
        ChecksLastFrame = checks;
        CheckHolding(listY);

        void Visit(UIPaintImageItemUpdateControl c)
        {
            c.CheckedFrame = frame;
            checks++;
            if (c.IsDestroyed || !c.IsActiveAndEnabled) return;
            if (c.Check(listY)) _next.Add(c);
            else if (c.HoldsParts && !c.InHolding)
            {
                c.InHolding = true;
                _holding.Add(c);
                _holdingCheckedAt = float.NaN;
            }
        }
    }

    /// <summary>Cards that hold parts out of the near band (at most the bands around it).</summary>
    public int HoldingParts => _holding.Count;

    /// <summary>Hands back the parts of cards the list has moved far; looks only when it moved or a card joined.</summary>
    void CheckHolding(float listY)
    {
        if (_holding.Count == 0 || listY == _holdingCheckedAt) return;
        _holdingCheckedAt = listY;
        for (int i = _holding.Count - 1; i >= 0; i--)
        {
            var c = _holding[i];
            // A hidden card is looked at again when it is shown (and joins again if it still holds parts).
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.StillHolding(listY)) continue;
            c.InHolding = false;
            _holding.RemoveAt(i);
        }
    }

    /// <summary>The first card, in place order, whose place is below <paramref name="y"/> (or at it, with <paramref name="orAt"/>); every later one is too.</summary>
    int FirstBelow(float y, bool orAt)
    {
        int lo = 0, hi = _sorted ? _cards.Count : _orderedCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            float at = _cards[mid].Y;
            if (at < y || (orAt && at == y)) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    static readonly Comparison<UIPaintImageItemUpdateControl> TopFirst = (a, b) => b.Y.CompareTo(a.Y);

    void Sort()
    {
        _sorted = true;
        if (!_indexStale && StillInOrder())
        {
            // Halving needs one band for every card: a changed card of another size than the first looks at all.
            foreach (var c in _changed)
                if (c.ListIndex == 0) { _uniform = AllUniform(); break; }
                else if (_uniform && !SameBand(c, _cards[0])) _uniform = false;
            _changed.Clear();
            _orderedCount = _cards.Count;
            return;
        }
        _changed.Clear();
        _cards.Sort(TopFirst);
        _orderedCount = _cards.Count;
        for (int i = 0; i < _cards.Count; i++) _cards[i].ListIndex = i;
        _indexStale = false;
        Sorts++;
        _uniform = AllUniform();
    }

    /// <summary>Every changed card is in place order with its neighbours (the others did not move).</summary>
    bool StillInOrder()
    {
        foreach (var c in _changed)
        {
            int i = c.ListIndex;
            if ((uint)i >= (uint)_cards.Count || !ReferenceEquals(_cards[i], c)) return false;
            if (i > 0 && TopFirst(_cards[i - 1], c) > 0) return false;
            if (i + 1 < _cards.Count && TopFirst(c, _cards[i + 1]) > 0) return false;
        }
        return true;
    }

    bool AllUniform()
    {
        for (int i = 1; i < _cards.Count; i++)
            if (!SameBand(_cards[i], _cards[0])) return false;
        return true;
    }

    static bool SameBand(UIPaintImageItemUpdateControl a, UIPaintImageItemUpdateControl b) =>
        a.mHeight == b.mHeight && a.mSpace == b.mSpace && a.ViewHeight == b.ViewHeight;
}
