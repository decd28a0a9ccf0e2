using Tessera.Engine;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>The controller's side of the game screen and the painting aids.</summary>
public partial class PictureControl
{
    /// <summary>The game screen, made the first time a picture opens and kept.</summary>
    public UIGame? mGameScreen;
    /// <summary>The game screen among the screens the controller routes between.</summary>
    public UIDialog? uiGame;
    bool mItemsConfigured;

    /// <summary>Hints: 5 to start with, the hint offer when none are left, and the board's hint.</summary>
    public void EnableHint()
    {
        var items = ItemsManager.Instance;
        if (items == null) return;
        items.InitHint(new HintConfig
        {
            defaultNum = DEFAULT_HINT_COUNT,
            showGuide = () => mGameScreen?.Dialogs.ShowHintGuide(null),
            runHint = () => uiPaintBoard?.TryHint(),
        });
        // Read before any picture can be finished, so pictures finished in earlier versions count.
        EarnedHints.Instance?.Load();
    }

    public void EnableArtistMode()
    {
        ItemsManager.Instance?.InitArtistMode(new ArtistModeConfig { changeStatus = s => mGameScreen?.ArtistModeStatusSwitch(s) });
    }

    /// <summary>Hints and artist mode, once: when the controller starts, or with the first picture opened without it.</summary>
    public void ConfigureItems()
    {
        if (mItemsConfigured) return;
        mItemsConfigured = true;
        EnableHint();
        EnableArtistMode();
    }

    /// <summary>The game screen, made on first use; the board's artist mode follows its switch.</summary>
    public UIGame? EnsureGameScreen()
    {
        ConfigureItems();
        if (mGameScreen != null && !mGameScreen.IsDestroyed) return mGameScreen;
        mGameScreen = World.Templates.Instantiate<UIGame>() ?? UIGame.Build(World, null);
        mLevelGameScreen = mGameScreen;
        uiGame = mGameScreen;
        // The board is seen only inside the game screen, which keeps clear of a banner at the screen's edge.
        if (BoardCamera is { } cam && mGameScreen.GetComponent<Tessera.Engine.UI.RectTransform>() is { } gameArea) cam.clipTo = gameArea;
        if (uiPaintBoard != null) uiPaintBoard.IsArtistMode = () => ItemArtistMode.Instance?.IsUnlocked() ?? false;
        return mGameScreen;
    }

    /// <summary>
    /// Shows the game screen over the board built for the current level; with
    /// <paramref name="returnTo"/>, that screen comes back when the game screen closes.
    /// </summary>
    public void ShowGameScreen() => ShowGameScreen(null);

    public void ShowGameScreen(UIDialog? returnTo)
    {
        var screen = EnsureGameScreen();
        if (screen == null) return;
        mLevelGameScreen = screen;
        if (returnTo != null && returnTo != screen) returnTo.SetSonDialog(screen);
        screen.Show(true);
    }
}
