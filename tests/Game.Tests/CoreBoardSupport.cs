using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests;

/// <summary>A world with the controller and the paint board, and a picture built on it.</summary>
internal sealed class BoardRig : IDisposable
{
    public readonly World W;
    public readonly UIControl Ui;
    public UIPaintBoard Board => Ui.uiPaintBoard!;
    public ZoomCamera Camera => Ui.BoardCamera!;
    public DataLevelSave Record => Ui.mCurrentDataLevel!;
    public readonly VibrationCounter Platform = new();

    public BoardRig(string? dataDir = null)
    {
        W = new World(new WorldOptions { InMemorySettings = dataDir == null, DataDir = dataDir, LogToConsole = false, AutoFlushSeconds = 0, Platform = Platform });
        W.Input.ScreenWidth = 540;
        W.Input.ScreenHeight = 960;
        W.Drawer = new HoldingDrawer(); // keeps released textures' pixels, as a window does until it uploads them
        Ui = PictureOpener.EnsureScene(W);
    }

    /// <summary>Opens a picture (optionally with a given record) and steps frames until the board is ready.</summary>
    public BoardRig Open(Texture2D picture, string name = "p0000_test", DataLevelSave? record = null)
    {
        var colors = LevelColors.CollectTextureColors(picture);
        var bw = LevelColors.CollectBlackAndWhite(colors);
        record ??= DataLevel.Instance!.CreateDataLevel(name, picture, 0, false);
        Ui.SetCurrentLevelState(record, PictureOpener.PixelImage(picture, record, colors), colors, bw);
        bool ready = false;
        Ui.PreStartGame(() => ready = true);
        Assert.True(W.RunUntil(() => ready, 400), "the board was never ready");
        return this;
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => W.Run(frames, dt);

    public Color32 Overlay(int index) => Board.mPaintedTexture!.GetPixel32(index % Board.mCurrentTextureWidth, index / Board.mCurrentTextureWidth);
    public Color32 Pixel(int index) => Board.mPixelTexture!.GetPixel32(index % Board.mCurrentTextureWidth, index / Board.mCurrentTextureWidth);

    /// <summary>The screen point (pixels, y up) over the centre of a pixel's cell.</summary>
    public Vector2 ScreenOf(int index)
    {
        int w = Board.mCurrentTextureWidth;
        float s = Board.mButtonSize;
        return Camera.BoardToScreen(new Vector2(s * (index % w) - 360 + s / 2, s * (index / w) - 360 + s / 2));
    }

    public void Paint(int index, int color)
    {
        Ui.mCurrentColorIndex = color;
        Board.GetCell(index)!.OnClick();
    }

    /// <summary>The texels of a number tile (its CPU copy is kept until a drawing backend takes it): one grey byte each.</summary>
    public static Color32 TileTexel(Image tile, int x, int y)
    {
        var tex = tile.texture!;
        Assert.Equal(1, tex.BytesPerTexel);
        Assert.True(tex.TakeUploadBytes(out _, out _, out var grey));
        byte v = grey[x + y * tex.width];
        return new Color32(v, v, v, 255);
    }

    /// <summary>A number tile's grey bytes, as a drawing backend would take them.</summary>
    public static byte[] TileBytes(Image tile)
    {
        Assert.True(tile.texture!.TakeUploadBytes(out _, out _, out var grey));
        return grey.ToArray();
    }

    public void Dispose() => W.Dispose();
}

/// <summary>A drawer that draws nothing but, like a window, uploads textures: their CPU copies wait for it.</summary>
internal sealed class HoldingDrawer : IFrameDrawer
{
    public void DrawFrame(World world) { }
    public bool UploadsTextures => true;
}

/// <summary>The desktop platform, counting vibrations.</summary>
internal sealed class VibrationCounter : IPlatform
{
    readonly DesktopPlatform _inner = new(new Logger(false));
    public readonly List<long> Vibrations = new();
    public bool HasVibrator => true;
    public void Vibrate(long milliseconds) => Vibrations.Add(milliseconds);
    public IReadOnlyList<string> GetInstalledPackages() => _inner.GetInstalledPackages();
    public void MoveTaskToBack() { }
    public bool OpenUrl(string url) => false;
    public bool HasPermission(string permission) => true;
    public void RequestPermission(string permission, Action<bool> answer) => answer(true);
    public string? SaveImageToGallery(byte[] png, string album, string fileName) => null;
}
