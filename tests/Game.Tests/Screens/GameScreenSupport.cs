using Tessera.Engine;

namespace Tessera.Game.Tests.Screens;

/// <summary>The game run headless with a picture opened on the board and the game screen shown over it.</summary>
internal sealed class GameRig : IDisposable
{
    public readonly GameDriver D;
    public UIControl Ui => UIControl.gUIControl!;
    public UIGame Game => Ui.mGameScreen!;
    public UIPaintBoard Board => Ui.uiPaintBoard!;
    public DataLevelSave Record => Ui.mCurrentDataLevel!;
    public World W => D.World;

    GameRig(GameDriver d) => D = d;

    /// <summary>Starts the game; unless <paramref name="firstPlay"/>, a play is counted first so no tutorial opens.</summary>
    public static GameRig Start(bool firstPlay = false, WorldOptions? options = null)
    {
        var rig = new GameRig(GameDriver.Start(options: options));
        rig.D.Until("the main scene has started", () => UIControl.gUIControl is { uiPaintBoard: not null } ui && ui.uiLibrary?.IsShow() == true && ui.uiLoading?.IsShow() != true, 900);
        if (!firstPlay) rig.D.Step("an earlier play", () => DataStatistics.Instance!.StartGame());
        return rig;
    }

    public GameRig Open(Texture2D picture, string name = "p9000_test", DataLevelSave? record = null)
    {
        D.Step("open " + name, () =>
        {
            var ui = PictureOpener.EnsureScene(W);
            // As the game opens a picture at start: the library makes way, or it would hear the back key too.
            ui.uiLibrary?.Close(false);
            var colors = LevelColors.CollectTextureColors(picture);
            record ??= DataLevel.Instance!.CreateDataLevel(name, picture, 0, false);
            ui.SetCurrentLevelState(record, PictureOpener.PixelImage(picture, record, colors), colors, LevelColors.CollectBlackAndWhite(colors));
            ui.mCurrentColorIndex = 0;
            ui.PreStartGame(ui.ShowGameScreen);
        });
        D.Until("the game screen has started", () => Ui.mGameScreen is { IsStarted: true } g && g.IsShow() && Board.IsReady);
        return this;
    }

    /// <summary>Paints one cell with its right colour, choosing the colour through its palette button.</summary>
    public void PaintCorrect(UIPixelButton cell)
    {
        D.Step("paint " + cell, () =>
        {
            // Choosing the colour chosen already would fly to its last cells.
            if (Game.SelectedIndex != cell.mTargetColorId) Game.mPaintColorBtns[cell.mTargetColorId].OnClick();
            cell.OnClick();
        });
    }

    public void PaintAll()
    {
        foreach (var cell in Board.mImagePixelButtons.ToList())
            if (!cell.IsCorrect) PaintCorrect(cell);
    }

    public T? Dialog<T>() where T : Component => Game.mDialogParent.GetComponentInChildren<T>();

    /// <summary>The open float dialog of a template name.</summary>
    public UIPopup? Popup(string name) =>
        Game.mDialogParent.Children.FirstOrDefault(n => n.Name == name && n.ActiveSelf && !n.IsDestroyed)?.GetComponent<UIPopup>();

    /// <summary>The open tip of a template name, whichever form the game has of it.</summary>
    public UIFloatDialog? Tip(string name) =>
        Game.mDialogParent.Children.FirstOrDefault(n => n.Name == name && n.ActiveSelf && !n.IsDestroyed)?.GetComponent<UIFloatDialog>();

    /// <summary>Whether the saved tip says the picture was saved (null when none is open).</summary>
    public bool? TipSaysSaved() => Tip(GameDialogTemplates.TIP_SAVED) switch
    {
        Tessera.Game.Core.UITipSaved t => t.isShowSuccess,
        UIPopup p => p.mHintText?.text == GameDialogTemplates.SavedText,
        _ => null,
    };

    /// <summary>Closes a tip as the player would: its button, or waiting for it to go by itself.</summary>
    public void CloseTip(string name)
    {
        if (Tip(name) is UIPopup p) D.Step("close the tip", p.ClickOK);
        D.Until("the tip has gone", () => Tip(name) == null, 300);
    }

    /// <summary>Whether a float dialog of a template name is open over the screen.</summary>
    public bool Shown(string name) => Game.mDialogParent.Children.Any(n => n.Name == name && n.ActiveSelf && !n.IsDestroyed);

    public void Seconds(float s) => D.Wait((int)Math.Ceiling(s / GameDriver.FrameSeconds));

    public void Dispose() => D.Dispose();
}
