using AdSdk = MoxlenSDK.AdSdk;
using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Catalogue;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

/// <summary>
/// The main screen: the banner carousel, the category tabs ("All" first) and one paged grid of
/// picture cards per tab. Cards are made in batches (12 per list at start, then 10 as the player
/// nears the bottom); the banner scrolls away with the lists; house-ad cards of the native
/// placements go into the carousel and every few entries of the "All" list.
/// </summary>
public sealed partial class UILibrary : UIDialog
{
    public const string AllCategory = "All";
    public const int FirstBatch = 12;
    public const int NextBatch = 10;
    /// <summary>How far the banner wrapper follows the lists before the carousel is out of sight.</summary>
    public const float BannerTravel = 330;

    public UIScrollRectController mBannerScrollController = null!;
    public ScrollRect mScroll = null!;
    public ScrollRect mBannerScroll = null!;
    public RectTransform mParent = null!;
    public RectTransform mCategoryLine = null!;
    public RectTransform mBannerWrapper = null!;
    public RectTransform mBannerContent = null!;
    public RectTransform mCategoryContent = null!;
    public UILibraryScrollControl mPager = null!;
    public readonly List<UIBannerItem> mBannerItems = new();
    public RectTransform? mBannerAdPlacement;
    public UIGiftIcon mGiftIcon = null!;
    public UICategoryItem? mCurrentCategory;
    public List<DataPics> mAllPics = new();
    public readonly Dictionary<string, List<DataPics>> mAllCategoryPics = new(StringComparer.Ordinal);
    public List<DataCategory> mAllCategory = new();
    public readonly Dictionary<string, RectTransform> mCategoryPicturesList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> mCategoryPicturesLoadedCount = new(StringComparer.Ordinal);
    public bool mIsCreating;
    public Vector2 mDefaultBannerPos, mDefaultScrollPos;
    public Node? mPage;
    readonly List<UICategoryItem> _tabs = new();
    /// <summary>Cards of each tab's list, in creation order.</summary>
    public readonly Dictionary<string, List<UIPaintImageItem>> mCards = new(StringComparer.Ordinal);
    /// <summary>House-ad items put into the "All" list.</summary>
    public readonly List<IAdPlacementCard> mAdItems = new();
    bool _built;
    /// <summary>Entries of the "All" list examined before the placement list arrived, with the card they end on.</summary>
    readonly List<(int entry, Node after)> _itemSlotsBeforeReady = new();

    /// <summary>Builds tabs, lists, carousel and first cards from the catalogue (once).</summary>
    public void BuildLibrary()
    {
        if (_built) return;
        _built = true;
        Register();
        var data = DataManager.Instance;
        if (data == null || !data.IsInitialised) World.Log.Warning("UILibrary: the catalogue is not open; the library is empty.");
        mAllCategory = data is { IsInitialised: true } ? data.GetCategory() : new();

        var names = new List<string> { AllCategory };
        names.AddRange(mAllCategory.Select(c => c.name).Where(n => n != AllCategory));
        foreach (var name in names) _tabs.Add(UICategoryItem.Create(mCategoryContent.Node, name, OnCategoryActive));
        var row = mCategoryContent.sizeDelta;
        mCategoryContent.sizeDelta = new Vector2(MathF.Max(_tabs.Count * UICategoryItem.TabWidth, Canvas.ReferenceWidth), row.Y);
        for (int i = 0; i < names.Count; i++)
        {
            var list = World.Templates.Instantiate<UIPictureItems>(mParent.Node)!;
            list.Node.Name = "Pictures " + names[i];
            list.Node.LocalScale = Vector3.One;
            list.rect.anchoredPosition = new Vector2(i * Canvas.ReferenceWidth, 0);
            mCategoryPicturesList[names[i]] = list.rect;
            mCategoryPicturesLoadedCount[names[i]] = 0;
            mCards[names[i]] = new();
        }
        CreateBannerItems();

        mAllPics = data is { IsInitialised: true } ? data.GetAllPics() : new();
        mAllCategoryPics[AllCategory] = mAllPics;
        foreach (var pic in mAllPics)
        {
            if (pic.show == 0) continue;
            foreach (var part in pic.category.Split('|'))
            {
                if (part.Length == 0) continue;
                if (!mAllCategoryPics.TryGetValue(part, out var l)) mAllCategoryPics[part] = l = new();
                l.Add(pic);
            }
        }
        StartRoutine(CreateFirstBatches());
        mScroll.content = mCategoryPicturesList[AllCategory];
        mScroll.horizontal = false;
        mScroll.vertical = true;
        ActiveCategory(0);
        mScroll.onValueChanged.AddListener(OnListScrolled);
        mDefaultBannerPos = mBannerWrapper.anchoredPosition;
        mDefaultScrollPos = mCategoryPicturesList[AllCategory].anchoredPosition;
        Messenger.AddListener<IAdPlacementCard>(NativePlacements.AD_PLACEMENT_FILE_NOT_FOUND, OnAdPlacementFileNotFound);
        mPager.mLibrary = this;
        // The banner and the tabs lie over the top of the lists and move with them: the wheel over them scrolls the open list.
        mBannerScrollController.wheelElsewhere = mPager.OnScroll;
        mBannerWrapper.Node.GetOrAddComponent<WheelForward>().target = mPager.OnScroll;
    }

    protected override void Start() => BuildLibrary();

    /// <summary>
    /// Closing the library stops its routines with it: a batch cut off there must not keep
    /// every later batch out. The examined counts say where the next one goes on.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        mIsCreating = false;
    }

    public List<RectTransform> GetPicturesWrapperList() => _tabs.Select(t => mCategoryPicturesList[t.categoryName]).ToList();

    public IReadOnlyList<UICategoryItem> Tabs => _tabs;

    public void ActiveCategory(int index)
    {
        if (index < 0 || index >= _tabs.Count) return;
        UICategoryItem.SetCurrentItem(_tabs[index]);
        mCurrentCategory = _tabs[index];
    }

    void OnCategoryActive(UICategoryItem tab)
    {
        var found = UICategoryItem.GetItemByName(World, tab.categoryName);
        if (found == null) return;
        mCurrentCategory = found;
        mPager.MoveToPageIndex(found.GetIndex());
    }

    /// <summary>
    /// Left and Right switch category, as a swipe would, stopping at the ends; Ctrl+Tab and
    /// Ctrl+Shift+Tab go round the tabs, as they do in a browser.
    /// </summary>
    protected override void Update()
    {
        if (!Node.ActiveInHierarchy || mCurrentCategory == null) return;
        FillShortList();
        // Only while the library is on top: not under a dialog, a panel or a screen opening over it.
        if (!KeyFocus.OnTop(this)) return;
        var input = World.Input;
        bool Down(Key k) => KeyFocus.KeyDown(this, k);
        // The search has the keys while it is open; typing, or Ctrl+F, opens it.
        if (SearchKeys(Down)) return;
        if (MainScreens.For(World).ForKey(Down) is { } keyed) { ShowScreen(keyed.Name); return; }
        int current = mCurrentCategory.GetIndex(), next = current;
        if (Down(Key.Tab) && input.GetKey(Key.Control))
            next = (current + (input.GetKey(Key.Shift) ? -1 : 1) + _tabs.Count) % _tabs.Count;
        else if (Down(Key.Right)) next = Math.Min(current + 1, _tabs.Count - 1);
        else if (Down(Key.Left)) next = Math.Max(current - 1, 0);
        if (next != current) OnCategoryActive(_tabs[next]);
    }

    // ---- card batches ---------------------------------------------------------------------------

    UIPaintImageItem MakeCard(string tab, DataPics pic)
    {
        var card = UIPaintImageItem.Create(mCategoryPicturesList[tab].Node, pic, null);
        card.SetClickCallback(() => OnPictureClick(card));
        mCards[tab].Add(card);
        return card;
    }

    IEnumerator CreateFirstBatches()
    {
        mIsCreating = true;
        foreach (var tab in _tabs)
        {
            string name = tab.categoryName;
            if (!mAllCategoryPics.TryGetValue(name, out var pics)) continue;
            int n = Math.Min(FirstBatch, pics.Count);
            for (int i = 0; i < n; i++)
            {
                if (pics[i].show != 1) continue;
                MakeCard(name, pics[i]).StartUpdate(0);
            }
            mCategoryPicturesLoadedCount[name] = n;
            yield return Wait.EndOfFrame;
        }
        mIsCreating = false;
    }

    void OnListScrolled(Vector2 position)
    {
        if (!mScroll.vertical) return;
        if (!mIsCreating && position.Y <= 0.1f && mCurrentCategory != null && HasMore(mCurrentCategory.categoryName)) StartRoutine(CreateNextBatch(mCurrentCategory.categoryName));
        UpdateBannerPosition();
    }

    /// <summary>
    /// A window taller than the open list has cards in it never scrolls, so nothing would ask for
    /// the next batch: such a list takes batches until it reaches below its view.
    /// </summary>
    void FillShortList()
    {
        if (mIsCreating || !mScroll.vertical || mScroll.content == null || mScroll.viewport == null) return;
        if (!mCategoryPicturesList.TryGetValue(mCurrentCategory!.categoryName, out var list) || list != mScroll.content) return;
        if (list.size.Y >= mScroll.viewport.size.Y) return;
        if (!mAllCategoryPics.TryGetValue(mCurrentCategory.categoryName, out var pics)
            || mCategoryPicturesLoadedCount[mCurrentCategory.categoryName] >= pics.Count) return;
        StartRoutine(CreateNextBatch(mCurrentCategory.categoryName));
    }

    /// <summary>Whether the tab's list has entries it has not examined yet (a list at its end asks on every frame it moves).</summary>
    bool HasMore(string name) =>
        mAllCategoryPics.TryGetValue(name, out var pics) && mCategoryPicturesLoadedCount.TryGetValue(name, out var b) && b < pics.Count;

    IEnumerator CreateNextBatch(string name)
    {
        if (!mAllCategoryPics.TryGetValue(name, out var pics)) yield break;
        int b = mCategoryPicturesLoadedCount[name];
        if (b >= pics.Count) yield break;
        mIsCreating = true;
        var placements = NativePlacements.For(World);
        int end = Math.Min(b + NextBatch, pics.Count);
        for (int i = b; i < end; i++)
        {
            if (pics[i].show == 1) MakeCard(name, pics[i]);
            mCategoryPicturesLoadedCount[name] = i + 1;
            if (name == AllCategory && placements != null && placements.itemStep > 0 && i % placements.itemStep == 0)
            {
                // No picture has arrived yet: the slot takes its card when one does.
                var after = mCategoryPicturesList[AllCategory].Node.Children.LastOrDefault();
                if (InsertItemAdPlacement(placements) == null && after != null)
                {
                    _itemSlotsBeforeReady.Add((i, after));
                    ListenForPlacements();
                }
            }
            else if (name == AllCategory && placements != null && !placements.inited && mCategoryPicturesList[AllCategory].Node.Children.LastOrDefault() is { } last)
            {
                _itemSlotsBeforeReady.Add((i, last));
                ListenForPlacements();
            }
            if ((i + 1) % 5 == 0) yield return Wait.EndOfFrame;
        }
        yield return null;
        mIsCreating = false;
    }

    /// <summary>The banner follows the lists up for its own height, then the carousel hides.</summary>
    public void UpdateBannerPosition()
    {
        if (!mScroll.vertical || mScroll.content == null) return;
        float offset = MathF.Max(mScroll.content.anchoredPosition.Y - mDefaultScrollPos.Y, 0);
        mBannerWrapper.anchoredPosition = mDefaultBannerPos + new Vector2(0, MathF.Min(BannerTravel, offset));
        if (offset < BannerTravel)
        {
            foreach (var list in mCategoryPicturesList.Values)
                if (list != mScroll.content) list.anchoredPosition = new Vector2(list.anchoredPosition.X, mScroll.content.anchoredPosition.Y);
            if (!mBannerContent.Node.ActiveSelf) mBannerContent.Node.SetActive(true);
        }
        else if (mBannerContent.Node.ActiveSelf) mBannerContent.Node.SetActive(false);
    }

    // ---- banners --------------------------------------------------------------------------------

    void CreateBannerItems()
    {
        var data = DataManager.Instance;
        var banners = data is { IsInitialised: true } ? data.GetBanners() : new();
        mBannerScrollController.SetMaxPageNum(Math.Max(banners.Count, 1));
        var pages = mBannerScrollController.GetPages().Take(banners.Count).ToList();
        var empty = new List<RectTransform>();
        for (int i = 0; i < banners.Count; i++)
        {
            var b = banners[i];
            var item = UIBannerItem.Create(pages[i].Node, b.banner_type, b.banner_pic, b.banner_title, b.banner_desc, b.button_tag, b.button_pic, b.target_pics, OnBannerClick);
            if (item == null) { empty.Add(pages[i]); continue; }
            item.mPage = pages[i];
            item.mCarousel = mBannerScrollController;
            mBannerItems.Add(item);
        }
        foreach (var page in empty.Distinct()) mBannerScrollController.RemovePage(page);
        var placements = NativePlacements.For(World);
        if (placements is { inited: true, cardIndex: >= 0 }) InsertBannerAdPlacement(placements);
        // The list, or the pictures it names, may still be on their way: the carousel asks again when they come.
        if (placements != null && (!placements.inited || (placements.cardIndex >= 0 && mBannerAdPlacement == null))) ListenForPlacements();
        if (mBannerScrollController.pageNum > 1) mBannerScrollController.StartAutoScroll(4);
    }

    void OnBannerClick(UIDialog target)
    {
        SetSonDialog(target);
        Close(true);
    }

    // The placement options usually come with the ad configuration, after the library is built:
    // when the list arrives, the carousel and the batches made so far take their cards.
    // The list is announced again whenever one of its pictures arrives: a first start reads the
    // list long before any picture is on the device, and a card needs one.
    void OnPlacementsReady()
    {
        if (IsDestroyed) { StopListeningForPlacements(); return; }
        var placements = NativePlacements.For(World);
        if (placements == null || !placements.inited) return;
        if (placements.cardIndex >= 0 && mBannerAdPlacement == null) InsertBannerAdPlacement(placements);
        var slots = _itemSlotsBeforeReady.ToList();
        _itemSlotsBeforeReady.Clear();
        if (placements.itemStep > 0)
        {
            foreach (var (entry, after) in slots)
            {
                if (entry % placements.itemStep != 0 || after.IsDestroyed) continue;
                var card = InsertItemAdPlacement(placements);
                if (card == null) { _itemSlotsBeforeReady.Add((entry, after)); continue; }
                if (after.Parent == card.Node.Parent) card.Node.SiblingIndex = after.SiblingIndex + 1;
            }
        }
        if ((placements.cardIndex < 0 || mBannerAdPlacement != null) && _itemSlotsBeforeReady.Count == 0) StopListeningForPlacements();
    }

    bool _listeningForPlacements;

    void ListenForPlacements()
    {
        if (_listeningForPlacements) return;
        _listeningForPlacements = true;
        Messenger.AddListener(NativePlacements.AD_PLACEMENT_READY, OnPlacementsReady);
    }

    void StopListeningForPlacements()
    {
        if (!_listeningForPlacements) return;
        _listeningForPlacements = false;
        Messenger.RemoveListener(NativePlacements.AD_PLACEMENT_READY, OnPlacementsReady);
    }

    void InsertBannerAdPlacement(INativePlacements placements)
    {
        if (!placements.inited)
        {
            Callback? ready = null;
            ready = () => { Messenger.RemoveListener(NativePlacements.AD_PLACEMENT_READY, ready!); InsertBannerAdPlacement(placements); };
            Messenger.AddListener(NativePlacements.AD_PLACEMENT_READY, ready);
            return;
        }
        int at = placements.cardIndex < 0 ? mBannerScrollController.pageNum : placements.cardIndex;
        var page = mBannerScrollController.AddPage(at);
        foreach (var child in page.Node.Children.ToArray()) child.Destroy();
        var unit = placements.GetRandomAdUnit();
        if (unit == null)
        {
            World.Log.Warning("SelfAdPlacement: SelfAdPlacementUnitData is null");
            mBannerScrollController.RemovePage(page);
            return;
        }
        if (placements.CreateCard(page.Node, unit, NativePlacements.SIZE_CARD) == null)
        {
            mBannerScrollController.RemovePage(page);
            return;
        }
        mBannerAdPlacement = page;
    }

    IAdPlacementCard? InsertItemAdPlacement(INativePlacements placements)
    {
        if (!placements.inited) return null;
        var unit = placements.GetRandomAdUnit();
        if (unit == null) return null;
        var card = placements.CreateCard(mCategoryPicturesList[AllCategory].Node, unit, NativePlacements.SIZE_ITEM);
        if (card != null) mAdItems.Add(card);
        return card;
    }

    void OnAdPlacementFileNotFound(IAdPlacementCard card)
    {
        if (card.size == NativePlacements.SIZE_CARD)
        {
            if (mBannerAdPlacement != null) mBannerScrollController.RemovePage(mBannerAdPlacement);
            mBannerAdPlacement = null;
            card.Node.Destroy();
            // The application had no picture of the carousel's size yet: the next one to arrive may be.
            ListenForPlacements();
        }
        else if (card.size == NativePlacements.SIZE_ITEM)
        {
            mAdItems.Remove(card);
            card.Node.Destroy();
        }
    }

    // ---- opening pictures and screens --------------------------------------------------------------

    void OnPictureClick(UIPaintImageItem card) => LibraryRoutes.For(World).OpenGame(this);

    public override void BeforeShow()
    {
        BuildLibrary();
        // Back from a picture found by the search: the search is as it was, and has the keyboard again.
        if (IsSearching) mSearchField.ActivateInputField();
        mBannerScrollController.LocateTargetHorizontalItem(0, 0, false, false);
    }

    public override void AfterShow()
    {
        AdSdk.Instance?.HideBanner();
        base.AfterShow();
    }

    /// <summary>
    /// The back key: the quit offer of the ad layer (its quit window, or the window minimised
    /// when there is none), as Escape does on the desktop's first screen; pressed again while the
    /// quit window is up, it closes that window.
    /// </summary>
    public override void DoClose()
    {
        if (floatSonDialog.Count > 0) return;
        // One press, one thing: the search's text goes first, then the search, then the quit offer.
        if (SearchBack()) return;
        var open = World.FindAll<UIQuitWindow>(includeInactive: false).FirstOrDefault();
        if (open != null) { open.KeepPlaying(); return; }
        // The house ads' own quit offer likewise, or each press would stack another over it.
        var sdk = AdSdk.Instance;
        if (sdk != null && sdk.IsShowingQuitDialog()) { sdk.uiQuitDialog!.Close(); return; }
        ShellAds.ShowQuit(World);
    }

    public void ShowMyWorks() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).MyWorks(), "works");
    public void ShowImport() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).Import(), "photo import");
    public void ShowOption() => LibraryRoutes.Jump(this, LibraryRoutes.For(World).Option(), "options");

    /// <summary>Opens a registered screen from the library (its header button or its key).</summary>
    public void ShowScreen(string name)
    {
        // The library's own ways first, so a route a test or a build replaced is the one taken.
        switch (name)
        {
            case ScreenNames.Options: ShowOption(); break;
            case ScreenNames.Photos: ShowImport(); break;
            case ScreenNames.Works: ShowMyWorks(); break;
            default:
                // A screen of its own registration that leaves the back key as it is closes back to
                // the library, rather than to an empty window.
                if (MainScreens.For(World).Get(name) is { } to && to != this) to.parentDialog ??= this;
                MainScreens.Jump(this, name);
                break;
        }
    }
}
