using AdSdk = MoxlenSDK.AdSdk;
using Tessera.Engine;
using Tessera.Game.Catalogue;
using Tessera.Game.Core;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

/// <summary>
/// Where the library's lists lead: the screens it jumps to and the steps that open a picture
/// (loading overlay, board build, game screen). The main scene fills these in from its UI
/// controller; a world without them logs what could not be reached and stays where it is.
/// </summary>
public sealed class LibraryRoutes
{
    public static LibraryRoutes For(World w)
    {
        var routes = w.GetStatic<LibraryRoutes>();
        routes._world ??= w;
        return routes;
    }

    World? _world;

    public LibraryRoutes()
    {
        MyWorks = () => Screen(ScreenNames.Works);
        Import = () => Screen(ScreenNames.Photos);
        Camera = () => Screen(ScreenNames.Camera);
        Option = () => Screen(ScreenNames.Options);
        Library = () => Screen(ScreenNames.Library);
    }

    UIDialog? Screen(string name) => _world == null ? null : MainScreens.For(_world).Get(name);

    // The screens the lists lead to: the registered screens by default.
    public Func<UIDialog?> MyWorks;
    public Func<UIDialog?> Import;
    public Func<UIDialog?> Camera;
    public Func<UIDialog?> Option;
    public Func<UIDialog?> Library;
    public Func<UIDialog?> Game = () => null;
    /// <summary>Shows the loading overlay and runs the callback once it is up.</summary>
    public Action<Callback> Loading = done => done();
    /// <summary>Builds the open picture's board and runs the callback when it is ready.</summary>
    public Action<Action> PreStartGame = done => done();
    public Action CloseLoading = () => { };
    /// <summary>
    /// The rewarded video and its tips, through the ad layer. A video offer asks whether a video
    /// would be shown now, not only whether one is loaded: a loaded one past the session's cap or
    /// on a restricted device is never played, and the offer would do nothing at all.
    /// </summary>
    public Func<bool> CanWatchVideo = () => AdSdk.Instance?.canWatchVideo() ?? false;
    public Action<Action> ShowRewardedVideo = done => AdSdk.Instance?.ShowRewardedVideo(done);
    public Action<Callback?> ShowVideoUnavailable = _ => { };
    public Action<Callback?> ShowTipUnlock = close => close?.Invoke();
    /// <summary>Today's video picture: the first new picture that a video unlocks.</summary>
    public Func<DataPics?> TodayVideoPic = () => DataManager.Instance?.GetNewPics().FirstOrDefault(p => p.type == 1);

    /// <summary>
    /// Opens the game on the picture a card just made current: the loading overlay, the board
    /// build, then <paramref name="from"/> closes with the game screen as its follower.
    /// </summary>
    public void OpenGame(UIDialog from)
    {
        Loading(() => PreStartGame(() =>
        {
            var game = Game();
            if (game != null) { from.SetSonDialog(game); from.Close(true); }
            else
            {
                // No game screen in this build: the board is shown on its own, and the back key brings the list back.
                from.Close(false);
                var back = from.Node.Parent?.GetOrAddComponent<BoardReturn>();
                back?.Begin(from);
            }
            CloseLoading();
        }));
    }

    /// <summary>Jumps from a screen to another, or logs that the other is not in this build.</summary>
    public static void Jump(UIDialog from, UIDialog? to, string what)
    {
        if (to == null) { from.World.Log.Warning($"The {what} screen is not part of this build."); return; }
        from.JumpTo(to);
    }
}

/// <summary>
/// Brings a list back from the board when there is no game screen to do it: the back key saves
/// the picture, stamps its close (so its cards reload the painted image) and puts the board away.
/// </summary>
public sealed class BoardReturn : Component
{
    UIDialog? _list;
    public bool Waiting => _list != null;

    public void Begin(UIDialog list) => _list = list;

    protected override void LateUpdate()
    {
        if (_list == null || !KeyFocus.TakeBack(this)) return;
        var list = _list;
        _list = null;
        var control = PictureControl.Current;
        if (control?.mCurrentDataLevel != null)
        {
            control.SaveDataLevel(true);
            control.AddLevelTimeStamp();
        }
        control?.AfterFinishGame();
        list.Show(true);
    }
}
