using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Ui;

/// <summary>
/// The one look every screen shares: a warm off-white background, a deep teal header and bars,
/// one orange accent for the main action, white rounded cards with a soft edge, Nunito, sizes on
/// an 8-unit grid of the 720-unit canvas, touch targets of at least 88 units and short eased
/// motion. Screens read these names instead of writing colours and sizes of their own.
/// </summary>
public static class Theme
{
    // ---- colours -------------------------------------------------------------------------------
    /// <summary>Behind every screen.</summary>
    public static readonly Color Background = Rgb(250, 246, 238);
    /// <summary>Headers, tool bars and tab bars.</summary>
    public static readonly Color Header = Rgb(30, 110, 120);
    /// <summary>A pressed or darker part of a bar.</summary>
    public static readonly Color HeaderDark = Rgb(20, 82, 90);
    /// <summary>The main action of a screen, and nothing else.</summary>
    public static readonly Color Accent = Rgb(240, 120, 60);
    public static readonly Color Card = Color.white;
    /// <summary>The soft edge drawn just outside a white card.</summary>
    public static readonly Color CardEdge = new(0, 0, 0, 0.08f);
    /// <summary>Text on light surfaces.</summary>
    public static readonly Color Ink = new(0.2f, 0.2f, 0.25f, 1);
    /// <summary>Secondary text on light surfaces.</summary>
    public static readonly Color InkMuted = new(0.42f, 0.42f, 0.48f, 1);
    /// <summary>Text and icons on the teal bars and the accent.</summary>
    public static readonly Color OnDark = Color.white;
    public static readonly Color OnDarkMuted = new(1, 1, 1, 0.85f);
    /// <summary>Tracks of sliders and boxes of toggles.</summary>
    public static readonly Color Track = new(0.85f, 0.85f, 0.88f, 1);
    /// <summary>The badge of a promoted picture.</summary>
    public static readonly Color Hot = Rgb(220, 60, 80);
    /// <summary>The label of the open category tab.</summary>
    public static readonly Color TabActive = Rgb(0, 204, 102);
    /// <summary>The dimmed layer behind a dialog.</summary>
    public static readonly Color Scrim = new(0, 0, 0, 0.45f);

    // ---- sizes (canvas units; the canvas is 720 wide) -------------------------------------------
    public const float Unit = 8;
    public const float CanvasWidth = Canvas.ReferenceWidth;
    /// <summary>The smallest side of anything the player taps.</summary>
    public const float TouchTarget = 88;
    /// <summary>Space between a screen's edge and its content.</summary>
    public const float Margin = 3 * Unit;
    /// <summary>Space between neighbouring items.</summary>
    public const float Gap = 2 * Unit;
    public const float HeaderHeight = 13 * Unit;
    public const float BarHeight = 14 * Unit;
    public const float CardRadius = 3 * Unit;
    public const float ButtonRadius = 3 * Unit;
    public const float SmallRadius = 1.5f * Unit;
    /// <summary>How far a card's soft edge reaches past the card.</summary>
    public const float CardEdgeWidth = 0.5f * Unit;

    /// <summary>A length of <paramref name="n"/> grid units.</summary>
    public static float Units(float n) => n * Unit;

    // ---- type ----------------------------------------------------------------------------------
    public static readonly Font Font = Font.Regular;
    /// <summary>Titles and numbers.</summary>
    public static readonly Font BoldFont = Font.Bold;
    public const int TitleSize = 40;
    public const int HeadingSize = 32;
    public const int ButtonSize = 30;
    public const int BodySize = 26;
    public const int CaptionSize = 22;
    /// <summary>Badges on picture cards: small, bold, on a solid colour.</summary>
    public const int BadgeSize = 18;

    // ---- motion --------------------------------------------------------------------------------
    /// <summary>Dialogs and bars moving in or out.</summary>
    public const float MotionSeconds = 0.25f;
    public const Ease MotionIn = Ease.OutCubic;
    public const Ease MotionOut = Ease.InCubic;
    /// <summary>A tapped item springing back.</summary>
    public const float TapSeconds = 0.2f;

    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);
}
