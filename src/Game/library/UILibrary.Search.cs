using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Catalogue;

namespace Tessera.Game.Library;

/// <summary>
/// The library's search: a field in the header, opened by typing on the library, by Ctrl+F or
/// by the magnifier button; the pictures whose name, tags or categories match show as cards
/// while the player types, in a list of their own over the tabs. Escape clears the text, and
/// on an empty field closes the search.
/// </summary>
public sealed partial class UILibrary
{
    /// <summary>At most this many cards show for one query; the count says how many match.</summary>
    public const int MaxSearchCards = 90;
    public const string SearchPlaceholder = "Search pictures";
    public const string SearchHint = "Type a name or a kind of picture, such as \u201Cbanjo\u201D, \u201Ccherry blossom\u201D or \u201Cfood\u201D.";

    public Node mSearchBar = null!;
    public InputField mSearchField = null!;
    public Node mSearchView = null!;
    public Text mSearchStatus = null!;
    public ScrollRect mSearchScroll = null!;
    public RectTransform mSearchList = null!;
    public Node mListsView = null!;
    /// <summary>The result cards made so far, by picture: made once, shown again for every query that finds them.</summary>
    public readonly Dictionary<string, UIPaintImageItem> mSearchCards = new(StringComparer.Ordinal);
    /// <summary>The pictures the current query finds, best first.</summary>
    public List<DataPics> SearchResults { get; private set; } = new();

    public bool IsSearching => mSearchView.ActiveSelf;

    /// <summary>The magnifier button, Ctrl+F or typing: the search opens with <paramref name="initial"/> in its field.</summary>
    public void OpenSearch(string initial = "")
    {
        BuildLibrary();
        if (!IsSearching)
        {
            mSearchBar.SetActive(true);
            mSearchView.SetActive(true);
            // The banner, the tabs and their lists make way; they come back as they were.
            mBannerWrapper.Node.SetActive(false);
            mListsView.SetActive(false);
            mSearchField.text = "";
            ShowResults("");
        }
        if (initial.Length > 0) mSearchField.text = initial;
        mSearchField.ActivateInputField();
        mSearchField.caretPosition = mSearchField.text.Length;
    }

    /// <summary>"Close" on the search bar, or Escape on an empty field: the library's tabs come back.</summary>
    public void CloseSearch()
    {
        if (!IsSearching) return;
        mSearchField.DeactivateInputField();
        mSearchField.text = "";
        mSearchBar.SetActive(false);
        mSearchView.SetActive(false);
        mBannerWrapper.Node.SetActive(true);
        mListsView.SetActive(true);
    }

    /// <summary>The back key while searching: the text first, then the search. False when there is no search to close.</summary>
    bool SearchBack()
    {
        if (!IsSearching) return false;
        if (mSearchField.text.Length > 0)
        {
            mSearchField.text = "";
            mSearchField.ActivateInputField();
        }
        else CloseSearch();
        return true;
    }

    /// <summary>The library's keys for the search; true when the search has them this frame.</summary>
    bool SearchKeys(Func<Key, bool> down)
    {
        var input = World.Input;
        if (input.GetKey(Key.Control) && down(Key.F)) { OpenSearch(); return true; }
        if (IsSearching)
        {
            if (!mSearchField.isFocused && input.TypedText.Length > 0) mSearchField.ActivateInputField();
            // Enter opens the best match, as a click on it would.
            if (down(Key.Enter) && SearchResults.Count > 0 && mSearchCards.TryGetValue(SearchResults[0].pic_id, out var first)) first.OnClick();
            return true;
        }
        var typed = input.TypedText;
        if (!input.GetKey(Key.Control) && typed.Any(char.IsLetterOrDigit))
        {
            OpenSearch(typed.TrimStart());
            return true;
        }
        return false;
    }

    void OnSearchChanged(string query) => ShowResults(query);

    /// <summary>Shows the cards of what <paramref name="query"/> finds, in order, and says how many there are.</summary>
    void ShowResults(string query)
    {
        SearchResults = LibrarySearch.Find(query, mAllPics);
        var shown = SearchResults.Take(MaxSearchCards).ToList();
        var keep = new HashSet<string>(shown.Select(p => p.pic_id), StringComparer.Ordinal);
        foreach (var (id, card) in mSearchCards)
            if (!keep.Contains(id) && card.Node.ActiveSelf) card.Node.SetActive(false);
        for (int i = 0; i < shown.Count; i++)
        {
            var pic = shown[i];
            if (!mSearchCards.TryGetValue(pic.pic_id, out var card))
            {
                card = UIPaintImageItem.Create(mSearchList.Node, pic, null);
                var made = card;
                card.SetClickCallback(() => OnPictureClick(made));
                mSearchCards[pic.pic_id] = card;
            }
            if (!card.Node.ActiveSelf) card.Node.SetActive(true);
            card.Node.SiblingIndex = i;
        }
        mSearchScroll.StopMovement();
        mSearchScroll.verticalNormalizedPosition = 1;
        mSearchStatus.text = SearchStatus(query, SearchResults.Count);
    }

    public static string SearchStatus(string query, int found)
    {
        if (LibrarySearch.Words(query).Count == 0) return SearchHint;
        var q = Quoted(query.Trim());
        if (found == 0) return $"No picture matches \u201C{q}\u201D.";
        if (found > MaxSearchCards) return $"{found} pictures match; here are the first {MaxSearchCards}. Type more to narrow them.";
        return found == 1 ? "1 picture matches." : $"{found} pictures match.";
    }

    /// <summary>Most characters of the query the status line quotes: a longer one would wrap over the cards.</summary>
    public const int StatusQuoteMax = 18;

    // Cut between letters, never inside one (a pair of UTF-16 units, a letter and its accent).
    static string Quoted(string q)
    {
        var letters = System.Globalization.StringInfo.ParseCombiningCharacters(q);
        return letters.Length <= StatusQuoteMax ? q : q[..letters[StatusQuoteMax]].TrimEnd() + "\u2026";
    }
}
