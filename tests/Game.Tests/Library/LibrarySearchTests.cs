/*
 * Checks the library's picture search at two levels. Table-driven tests call LibrarySearch.Find
 * and UILibrary.SearchStatus directly, the first over a small catalogue held here, which the tests
 * only read. The remaining tests start the game with GameDriver, go to the main scene and drive
 * the search field by typing, keys, taps and paste, then read the library's fields back. Those run
 * against the game's own pictures, so ids such as p0134_banjo must exist there too. Their steps
 * build on each other: each assertion depends on the focus, text and open screens left by the
 * steps before it.
 */
using Tessera.Engine;
using Tessera.Game.Shell;
using Tessera.Game.Tests.Shell;

namespace Tessera.Game.Tests.Library;

/// <summary>Finding pictures by name and category, and the library's search field.</summary>
public class LibrarySearchTests
{
    /// <summary>
    /// Category and tags each hold several words joined by a bar, as in "nature|kids". A show of 0
    /// makes the picture hidden from the search.
    /// </summary>
    static DataPics Pic(string id, string category, string tags, int show = 1) => new() { pic_id = id, category = category, tags = tags, show = show };

    /// <summary>
    /// The order of the rows is part of the test, because matches of equal rank come back in this
    /// order. "nature" gives p0006, p0201, p0204 just as they stand here, while "blossom" puts
    /// p0201 ahead of p0006 because its name begins with the word. A new row can change the
    /// expected lists below.
    /// </summary>
    static readonly List<DataPics> Catalogue =
    [
        Pic("p0006_cherry_blossom", "nature", "cherry|blossom"),
        Pic("p0134_banjo", "art", "banjo"),
        Pic("p0200_cherries", "food", "cherries|fruit"),
        Pic("p0201_blossom_tree", "nature|kids", "tree"),
        Pic("p0202_hidden_cherry", "food", "cherry", show: 0),
        Pic("p0203_cr\u00E8me_br\u00FBl\u00E9e", "food", "dessert"),
        Pic("p0204_sunflower", "nature", "flower|cherry"),
    ];

    /// <summary>
    /// Keeps the order Find returns, so comparing with an expected list checks the ranking as well
    /// as the matches.
    /// </summary>
    static List<string> Find(string q) => LibrarySearch.Find(q, Catalogue).Select(p => p.pic_id).ToList();

    /// <summary>
    /// The words of a query may match in different places: "kids tree" finds p0201 by its category
    /// and its name or tag. "cherry blossom" leaves out p0204, which has cherry but no blossom.
    /// "flowers" reaches p0204 through the tag "flower", since "sunflower" does not start with it.
    /// </summary>
    [Theory]
    [InlineData("banjo", new[] { "p0134_banjo" })]
    [InlineData("BAN", new[] { "p0134_banjo" })]
    [InlineData("cherry blossom", new[] { "p0006_cherry_blossom" })]
    // A plural finds the singular and the other way round.
    [InlineData("cherry", new[] { "p0006_cherry_blossom", "p0200_cherries", "p0204_sunflower" })]
    [InlineData("blossoms", new[] { "p0201_blossom_tree", "p0006_cherry_blossom" })]
    [InlineData("flowers", new[] { "p0204_sunflower" })]
    // Names beginning with the query, then names holding it, then tags: each in the catalogue's order; a hidden picture never.
    [InlineData("cherr", new[] { "p0006_cherry_blossom", "p0200_cherries", "p0204_sunflower" })]
    [InlineData("blossom", new[] { "p0201_blossom_tree", "p0006_cherry_blossom" })]
    [InlineData("nature", new[] { "p0006_cherry_blossom", "p0201_blossom_tree", "p0204_sunflower" })]
    [InlineData("kids tree", new[] { "p0201_blossom_tree" })]
    [InlineData("creme", new[] { "p0203_cr\u00E8me_br\u00FBl\u00E9e" })]
    [InlineData("Br\u00FBl\u00E9", new[] { "p0203_cr\u00E8me_br\u00FBl\u00E9e" })]
    [InlineData("  banjo,  ", new[] { "p0134_banjo" })]
    [InlineData("anjo", new string[0])]          // words are matched from their start
    [InlineData("banjo tree", new string[0])]    // every word must match
    [InlineData("", new string[0])]
    [InlineData(" - ", new string[0])]
    [InlineData("p0134", new string[0])]         // the catalogue number is no name
    public void Pictures_are_found_by_the_starts_of_their_name_tag_and_category_words(string query, string[] expected) =>
        Assert.Equal(expected, Find(query));

    /// <summary>
    /// The quoted query is cut after 18 characters: "cherry blossom tre" is 6 + 1 + 7 + 1 + 3. Each
    /// emoji takes two chars in a C# string, yet 18 whole ones are expected, so the cut must
    /// neither count chars nor split a pair. An empty query gives the hint, not a "no picture"
    /// line.
    /// </summary>
    [Theory]
    [InlineData("", 0, LibraryHint)]
    [InlineData("zz", 0, "No picture matches \u201Czz\u201D.")]
    // A long query is quoted in part, so the line stays one line over the cards.
    [InlineData("wwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwww", 0, "No picture matches \u201Cwwwwwwwwwwwwwwwwww\u2026\u201D.")]
    [InlineData("cherry blossom tree and a ba", 0, "No picture matches \u201Ccherry blossom tre\u2026\u201D.")]
    [InlineData("\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600 a", 0,
        "No picture matches \u201C\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\u2026\u201D.")]
    [InlineData("banjo", 1, "1 picture matches.")]
    [InlineData("b", 12, "12 pictures match.")]
    [InlineData("a", 300, "300 pictures match; here are the first 90. Type more to narrow them.")]
    public void The_status_line_says_what_was_found(string query, int found, string expected) =>
        Assert.Equal(expected, UILibrary.SearchStatus(query, found));

    /// <summary>
    /// Attribute arguments must be compile-time constants, so SearchHint has to stay a const for
    /// the first row above to compile.
    /// </summary>
    const string LibraryHint = UILibrary.SearchHint;

    /// <summary>
    /// Takes the active children in node order, so a card that is switched off does not count and
    /// the order on screen is compared too.
    /// </summary>
    static List<string> Shown(UILibrary lib) =>
        lib.mSearchList.Node.Children.Where(n => n.ActiveSelf).Select(n => n.GetComponent<UIPaintImageItem>()!.mDataLevelName).ToList();

    /// <summary>
    /// The whole text goes in within one step, and the wait lets the library react before the
    /// caller asserts.
    /// </summary>
    static void Type(GameDriver game, string text) => game.Step("type " + text, () => game.World.Input.TypeText(text)).Wait(1);

    [Fact]
    public void Typing_on_the_library_opens_the_search_with_the_letter_and_the_cards_follow_the_typing()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var lib = game.CurrentScreen<UILibrary>();
        game.Wait(5);
        Assert.False(lib.IsSearching);
        Type(game, "b");
        Assert.True(lib.IsSearching);
        Assert.True(lib.mSearchBar.ActiveInHierarchy);
        Assert.False(lib.mBannerWrapper.Node.ActiveInHierarchy);
        // The letter that opened the search must also land in the field, not be used up by opening
        // it.
        Assert.Equal("b", lib.mSearchField.text);
        Assert.True(lib.mSearchField.isFocused);
        Type(game, "anjo");
        Assert.Equal("banjo", lib.mSearchField.text);
        Assert.Equal(["p0134_banjo"], Shown(lib));
        Assert.Equal("1 picture matches.", lib.mSearchStatus.text);

        // Editing narrows and widens the list as it goes; the cards are the library's own.
        game.Key(Key.Backspace).Key(Key.Backspace).Key(Key.Backspace);
        Assert.Equal("ba", lib.mSearchField.text);
        var wide = Shown(lib);
        Assert.Contains("p0134_banjo", wide);
        // More than one card proves the list widened; the banjo card alone would also pass the
        // check above.
        Assert.True(wide.Count > 1);
        // The screen must agree with Find over the library's own pictures, in order and cut to
        // MaxSearchCards.
        Assert.Equal(LibrarySearch.Find("ba", lib.mAllPics).Take(UILibrary.MaxSearchCards).Select(p => p.pic_id), wide);

        // A card found opens its picture as the library's cards do; back from it, the search is as it was.
        game.Step("clear", () => lib.mSearchField.text = "").Wait(1);
        Type(game, "cherry blossom");
        Assert.Equal(["p0006_cherry_blossom"], Shown(lib));
        var card = lib.mSearchCards["p0006_cherry_blossom"];
        game.Until("the card has its image", () => card.mImage.Node.ActiveSelf, 300);
        game.Tap(card);
        var ui = UIControl.gUIControl!;
        // A ready board is not enough: the game screen must be up and the loading screen gone
        // before more keys are sent. A null screen fails its comparison, so the wait goes on.
        game.Until("the picture opens", () => ui.uiPaintBoard?.IsReady == true && ui.mGameScreen?.IsShow() == true && ui.uiLoading?.IsShow() == false, 600);
        Assert.Equal("p0006_cherry_blossom", ui.mCurrentDataLevel!.fileName);
        // Typing while painting goes nowhere near the search.
        Type(game, "xyz");
        Assert.Equal("cherry blossom", lib.mSearchField.text);
        game.Until("the tutorial is up", () => ui.mGameScreen!.floatSonDialog.Count == 1, 300);
        // The tutorial is closed first, so that the Escape below acts on the game screen and leads
        // back to the library.
        game.Step("close the tutorial", () => ui.mGameScreen!.floatSonDialog[0].Close(false)).Wait(5);
        game.Key(Key.Escape);
        // Being shown is not enough, as the typing that follows needs the library on top of the
        // key focus.
        game.Until("the library is back", () => lib.IsShow() && KeyFocus.Top(game.World) == lib, 300);
        Assert.True(lib.IsSearching);
        Assert.Equal("cherry blossom", lib.mSearchField.text);
        Assert.True(lib.mSearchField.isFocused);
        Type(game, "x");
        Assert.Equal("cherry blossomx", lib.mSearchField.text);
        // Every word must match, and no word starts with "blossomx", so "cherry" alone brings
        // nothing back.
        Assert.Empty(Shown(lib));
        Assert.Equal("No picture matches \u201Ccherry blossomx\u201D.", lib.mSearchStatus.text);
    }

    [Fact]
    public void Escape_clears_the_text_then_closes_the_search_then_offers_to_quit_one_press_one_thing()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var lib = game.CurrentScreen<UILibrary>();
        game.Wait(5);
        // Control goes down before F in the same step, and both are released in a later one, so
        // the shortcut is held while the game runs.
        game.Step("Ctrl+F", () =>
        {
            game.World.Input.KeyDown(Key.Control);
            game.World.Input.KeyDown(Key.F);
        }).Wait(1);
        game.Step("let go", () => { game.World.Input.KeyUp(Key.F); game.World.Input.KeyUp(Key.Control); }).Wait(1);
        Assert.True(lib.IsSearching);
        // The F of the shortcut must not be typed into the field.
        Assert.Equal("", lib.mSearchField.text);
        Assert.Equal(UILibrary.SearchHint, lib.mSearchStatus.text);
        Assert.Empty(Shown(lib));
        // Left and Right belong to the field now, not to the tabs.
        int tab = lib.mCurrentCategory!.GetIndex();
        Type(game, "food");
        game.Key(Key.Left).Key(Key.Right).Key(Key.Left);
        Assert.Equal(tab, lib.mCurrentCategory!.GetIndex());
        // The caret stands at 4 after "food"; Left, Right, Left moves it to 3, 4 and 3.
        Assert.Equal(3, lib.mSearchField.caretPosition);
        // Cards must be showing here, or the empty list after Escape would prove nothing.
        Assert.NotEmpty(Shown(lib));

        game.Key(Key.Escape).Wait(2);
        Assert.True(lib.IsSearching);
        Assert.Equal("", lib.mSearchField.text);
        Assert.Empty(Shown(lib));
        Assert.Empty(game.World.FindAll<UIQuitWindow>(includeInactive: false));

        game.Key(Key.Escape).Wait(2);
        Assert.False(lib.IsSearching);
        // Closing the search has to bring back both the banners and the lists.
        Assert.True(lib.mBannerWrapper.Node.ActiveInHierarchy && lib.mListsView.ActiveInHierarchy);
        Assert.Empty(game.World.FindAll<UIQuitWindow>(includeInactive: false));

        game.Key(Key.Escape);
        game.Until("the quit window", () => game.World.FindAll<UIQuitWindow>(includeInactive: false).Any(), 120);
        // Typing under the quit window does not open the search behind it.
        Type(game, "banjo");
        Assert.False(lib.IsSearching);
    }

    [Fact]
    public void The_magnifier_button_and_close_work_with_the_mouse_alone_and_paste_fills_the_field()
    {
        // A fixed clipboard keeps the test independent of the machine's own. Its second line is
        // there to show that only the text before the line break reaches the field.
        var platform = new DesktopPlatform(new Logger(false)) { ClipboardReader = () => "banjo\nand more" };
        using var game = StartupTests.ToMainScene(GameDriver.Start(options: TestWorlds.Options(platform: platform)));
        var lib = game.CurrentScreen<UILibrary>();
        game.Wait(5);
        game.Tap(lib.Node.FindChild("Header")!.FindChild("SearchButton")!);
        Assert.True(lib.IsSearching);
        game.Step("Ctrl+V", () => { game.World.Input.KeyDown(Key.Control); game.World.Input.KeyDown(Key.V); }).Wait(1);
        game.Step("let go", () => { game.World.Input.KeyUp(Key.V); game.World.Input.KeyUp(Key.Control); }).Wait(1);
        Assert.Equal("banjo", lib.mSearchField.text);
        Assert.Equal(["p0134_banjo"], Shown(lib));
        game.Until("the card has its image", () => lib.mSearchCards["p0134_banjo"].mImage.Node.ActiveSelf, 300);
        game.Key(Key.Enter);
        var ui = UIControl.gUIControl!;
        game.Until("Enter opens the best match", () => ui.mCurrentDataLevel?.fileName == "p0134_banjo" && ui.uiPaintBoard?.IsReady == true, 600);
        game.Until("the game screen", () => ui.mGameScreen?.IsShow() == true && ui.uiLoading?.IsShow() == false, 300);
        // ToList walks a copy, so a dialog that leaves the list as it closes does not upset the
        // loop.
        game.Step("back", () => { ui.mGameScreen!.floatSonDialog.ToList().ForEach(d => d.Close(false)); }).Wait(5);
        game.Step("leave", () => ui.mGameScreen!.DoClose());
        game.Until("the library is back", () => lib.IsShow(), 300);
        // The search is still open with its text after the return. One tap both closes it and
        // empties the field, where Escape takes two presses.
        game.Tap(lib.mSearchBar.FindChild("CloseSearch")!);
        Assert.False(lib.IsSearching);
        Assert.Equal("", lib.mSearchField.text);
    }
}
