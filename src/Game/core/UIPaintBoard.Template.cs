using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>
/// The paint board's part of the scene: the 720 x 720 board square seen through the zoom camera,
/// with the number layer at the back, the painted overlay above it and the pixel image (backing,
/// then image) on top, and a touch area over the board's view on a screen canvas below every
/// screen, whose pointer events reach the board.
/// </summary>
public sealed partial class UIPaintBoard : ITemplate<UIPaintBoard>
{
    public static string TemplatePath => "Prefabs/UIPaintBoard";
    /// <summary>The board's touch canvas lies under every screen of the game.</summary>
    public const int TOUCH_SORTING_ORDER = -100;

    /// <summary>The zoom camera's node, made with the board.</summary>
    public Node CameraNode { get; private set; } = null!;
    public Canvas BoardCanvas { get; private set; } = null!;
    public Canvas TouchCanvas { get; private set; } = null!;

    public static void RegisterTemplates(World world)
    {
        world.Templates.Register<UIPaintBoard>();
        world.Templates.Register(UIImageSplitItem.PATH, UIImageSplitItem.Build);
        world.Templates.Register(WidgetPool.EFFECT_PATH, EfToColor.Build);
    }

    public static UIPaintBoard Build(World world, Node? parent)
    {
        var root = new Node(world, "UIPaintBoard", parent);
        var board = root.AddComponent<UIPaintBoard>();

        var canvas = UIBuild.BoardCanvas(world, out var camera, "BoardCanvas");
        camera.Node.Name = "ZoomCamera";
        camera.Node.SetParent(root);
        canvas.Node.SetParent(root);
        board.CameraNode = camera.Node;
        board.BoardCanvas = canvas;
        var canvasNode = canvas.Node;

        Image Layer(string name)
        {
            var rt = UIBuild.Stretched(canvasNode, name);
            var img = rt.Node.AddComponent<Image>();
            img.raycastTarget = false;
            return img;
        }
        board.mBg = Layer("Numbers");
        board.mBg.color = Color.clear; // its tiles draw, not the layer itself
        board.mBg.Node.AddComponent<RectMask2D>(); // tiles of a last row or column may reach past the board
        board.mBgPainted = Layer("Painted");
        board.mBgPainted.color = Color.white;
        board.mImageBg = Layer("ImageBg");
        board.mImageBg.color = Color.white;
        board.mImage = Layer("Image");
        board.mImage.color = Color.white;
        board.mPixelsParent = UIBuild.Stretched(canvasNode, "Pixels");
        board.mEffectsParent = UIBuild.Stretched(canvasNode, "Effects").Node;

        var touch = UIBuild.ScreenCanvas(world, "BoardTouch", TOUCH_SORTING_ORDER);
        touch.Node.SetParent(root);
        var area = UIBuild.Stretched(touch.Node, "TouchArea").Node.AddComponent<Image>();
        area.color = Color.clear; // invisible, but it takes the pointer
        board.TouchCanvas = touch;
        return board;
    }
}
