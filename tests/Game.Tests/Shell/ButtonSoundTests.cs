using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Shell;

/// <summary>
/// Every button and switch of the real screens plays its effect when the player presses it: the
/// click, or the close effect for one that closes its screen or dialog. Each row starts the game,
/// goes to the screen, presses the control through the input layer and reads what the sound pool
/// was asked to play.
/// </summary>
public class ButtonSoundTests
{
    const string Click = "Sound/" + ButtonSounds.CLICK, Close = "Sound/" + ButtonSounds.CLOSE;

    /// <summary>The control whose label (a text on it or just below it) reads <paramref name="label"/>, among the active ones under <paramref name="root"/>.</summary>
    static Node Labeled(Node root, string label)
    {
        var hits = root.SelfAndDescendants()
            .Where(n => n.ActiveInHierarchy && n.GetComponent<Selectable>() != null
                && n.SelfAndDescendants().Any(k => k.GetComponent<Text>() is { } t && t.text == label))
            .ToList();
        // The innermost control that carries the label (a card is a control holding buttons too).
        return hits.LastOrDefault() ?? throw new Xunit.Sdk.XunitException($"no control labelled '{label}' under {root.Name}");
    }

    static GameDriver Library()
    {
        var game = StartupTests.ToMainScene(GameDriver.Start());
        var lib = game.CurrentScreen<UILibrary>();
        game.Until("the first cards have their pictures", () => lib.mCards[UILibrary.AllCategory].Count > 4 && lib.mCards[UILibrary.AllCategory][4].mImage.Node.ActiveSelf, 300);
        return game;
    }

    /// <summary>A picture open on the game screen; a second play unless <paramref name="firstPlay"/>, so no tutorial.</summary>
    static GameDriver Game(bool firstPlay = false)
    {
        var game = Library();
        if (!firstPlay) game.Step("a picture was played before", () => DataStatistics.Instance!.StartGame());
        game.Tap(game.CurrentScreen<UILibrary>().mCards[UILibrary.AllCategory][4]);
        var ui = UIControl.gUIControl!;
        game.Until("the game screen is up", () => ui.uiPaintBoard?.IsReady == true && ui.uiLoading?.IsShow() == false && ui.mGameScreen?.IsShow() == true, 600);
        if (firstPlay) game.Until("the tutorial is up", () => ui.mGameScreen!.mDialogParent.GetComponentInChildren<UIGuide>() is { } g && g.IsShow(), 300);
        game.Wait(90); // the bars are in
        return game;
    }

    /// <summary>A finished picture opened at start: its replay, then the finished bars (Replay, Save, Time-lapse, Done).</summary>
    static GameDriver Finished()
    {
        var dir = Tessera.Game.Tests.Screens.StartOnPictureTests.Seed(finished: true);
        // What Save and Time-lapse write goes to a pictures folder of the test's own.
        var platform = new DesktopPlatform(new Logger(false)) { PicturesFolder = Path.Combine(dir, "pictures") };
        var game = GameDriver.StartWithPicture("p0015_birthday_cake", TestWorlds.Options(dir, inMemorySettings: false, platform: platform));
        game.Until("the finished bars", () => UIControl.gUIControl?.mGameScreen is { } g && g.mBtnDone.ActiveInHierarchy && g.mBottomComplete.ActiveInHierarchy, 1200);
        game.Wait(40);
        return game;
    }

    public static TheoryData<string, string, string> Rows => new()
    {
        { "library", "My works", Click },
        { "library", "Photo", Click },
        { "library", "Options", Click },
        { "library", "a category tab", Click },
        { "library", "the banner's button", Click },
        { "library", "a picture card", Click },
        { "options", "Done", Close },
        { "options", "the highlight switch", Click },
        { "my works", "Library", Click },
        { "topic list", "Back", Close },
        { "camera", "Back", Close },
        { "camera", "Pick photo", Click },
        { "tutorial", "Continue", Click },
        { "game", "a palette colour", Click },
        { "game", "Hint", Click },
        { "game", "the artist-mode switch", Click },
        { "game", "Back", Close },
        { "hint offer", "Not now", Close },
        { "hint offer", "Watch video", Click },
        { "tip", "OK", Click },
        { "finished", "Replay", Click },
        { "finished", "Save", Click },
        { "finished", "Time-lapse", Click },
        { "finished", "Done", Close },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Pressing_a_control_of_a_real_screen_plays_its_effect(string screen, string control, string effect)
    {
        using var game = screen switch
        {
            "tutorial" => Game(firstPlay: true),
            "game" or "hint offer" or "tip" => Game(),
            "finished" => Finished(),
            _ => Library(),
        };
        var ui = UIControl.gUIControl!;
        var lib = (UILibrary)ui.uiLibrary!;
        switch (screen)
        {
            case "options":
                game.Tap(Labeled(lib.Node, "Options"));
                game.Until("the options", () => ui.uiOption!.IsShow(), 120).Wait(30);
                break;
            case "my works":
                game.Tap(Labeled(lib.Node, "My works"));
                game.Until("my works", () => ui.uiMyWorks!.IsShow(), 120).Wait(30);
                break;
            case "topic list":
                game.Tap(lib.mBannerItems.First(b => b.mButtonText.text == "Play").mButtonText.Node.Parent!);
                game.Until("the topic list", () => ui.uiTopicLibrary!.IsShow(), 120).Wait(30);
                break;
            case "camera":
                game.Step("the camera screen opens", () => ui.ShowCamera(null));
                game.Until("the camera screen", () => ui.uiCamera!.IsShow(), 120).Wait(30);
                break;
            case "hint offer":
                game.Step("the hint offer opens", () => ui.mGameScreen!.Dialogs.ShowHintGuide(null));
                game.Wait(30);
                break;
            case "tip":
                game.Step("a tip opens", () => ui.mGameScreen!.Dialogs.ShowVideoUnavailable(null));
                game.Wait(30);
                break;
        }

        Node target = (screen, control) switch
        {
            ("library", "a category tab") => lib.Tabs[1].Node,
            ("library", "the banner's button") => lib.mBannerItems[0].mButtonText.Node.Parent!,
            ("library", "a picture card") => lib.mCards[UILibrary.AllCategory][4].Node,
            ("library", _) => Labeled(lib.Node, control),
            ("options", "the highlight switch") => ui.uiOption!.ToggleHighlight!.Node,
            ("options", _) => Labeled(ui.uiOption!.Node, control),
            ("my works", _) => Labeled(ui.uiMyWorks!.Node, control),
            ("topic list", _) => Labeled(ui.uiTopicLibrary!.Node, control),
            ("camera", _) => Labeled(ui.uiCamera!.Node, control),
            ("game", "a palette colour") => ui.mGameScreen!.mPaintColorBtns[1].Node.SelfAndDescendants().First(n => n.GetComponent<Button>() != null),
            ("game", "the artist-mode switch") => ui.mGameScreen!.mArtistModeButton,
            ("game", _) => Labeled(ui.mGameScreen!.Node, control),
            ("finished", _) => Labeled(ui.mGameScreen!.Node, control),
            _ => Labeled(ui.mGameScreen!.floatSonDialog[^1].Node, control),
        };

        var played = new List<string>();
        using (game.World.Enter()) AudioSourcePool.Instance!.Playing += played.Add;
        game.Tap(target);
        Assert.Equal([effect], played);
    }
}
