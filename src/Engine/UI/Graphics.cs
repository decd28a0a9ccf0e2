using System.Numerics;

namespace Tessera.Engine.UI;

/// <summary>A part of a texture, with optional borders (in texels) for nine-slice panels.</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    /// <summary>The sprite's area of the texture, in texels from the lower left.</summary>
    public Rect rect { get; }
    /// <summary>Borders in texels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 border { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; set; } = "";

    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; pixelsPerUnit = ppu; this.border = border;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border);

    /// <summary>The whole texture as a sprite.</summary>
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f), 100f, default);

    /// <summary>Texture coordinates of the sprite (0..1, from the lower left).</summary>
    public Rect uv => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}

/// <summary>Textures the UI makes for itself: a rounded panel for cards and buttons, a soft dot for particles.</summary>
public static class BuiltinSprites
{
    const int RoundSize = 64, RoundRadius = 32;
    static Sprite? s_rounded, s_dot;
    static readonly object s_gate = new();

    /// <summary>A white rounded square whose corners are quarter circles of 32 texels, sliced at 32.</summary>
    public static Sprite RoundedPanel
    {
        get
        {
            lock (s_gate)
            {
                if (s_rounded != null) return s_rounded;
                var t = new Texture2D(RoundSize, RoundSize) { name = "ui-rounded", filterMode = FilterMode.Bilinear };
                for (int y = 0; y < RoundSize; y++)
                    for (int x = 0; x < RoundSize; x++)
                    {
                        // Distance to the nearest corner centre decides the coverage (one texel of smoothing).
                        float cx = x + 0.5f < RoundRadius ? RoundRadius : RoundSize - RoundRadius;
                        float cy = y + 0.5f < RoundRadius ? RoundRadius : RoundSize - RoundRadius;
                        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                        bool inCorner = (x + 0.5f < RoundRadius || x + 0.5f > RoundSize - RoundRadius) && (y + 0.5f < RoundRadius || y + 0.5f > RoundSize - RoundRadius);
                        float a = inCorner ? Math.Clamp(RoundRadius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f) : 1f;
                        t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
                    }
                t.Apply();
                s_rounded = Sprite.Create(t, new Rect(0, 0, RoundSize, RoundSize), new Vector2(0.5f), 100f, new Vector4(RoundRadius));
                s_rounded.name = "ui-rounded";
                return s_rounded;
            }
        }
    }

    /// <summary>A white disc that fades to its edge (particles).</summary>
    public static Sprite Dot
    {
        get
        {
            lock (s_gate)
            {
                if (s_dot != null) return s_dot;
                const int n = 32;
                var t = new Texture2D(n, n) { name = "ui-dot", filterMode = FilterMode.Bilinear };
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                        float d = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                        float a = Math.Clamp((1 - d) * 3f, 0, 1);
                        t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
                    }
                t.Apply();
                return s_dot = Sprite.Create(t);
            }
        }
    }

    /// <summary>How many texels of the rounded panel's slice a corner radius of one unit takes.</summary>
    public static float RoundedBorderTexels => RoundRadius;
}

/// <summary>Something drawn on a canvas: a colour, and whether pointers can hit it.</summary>
public abstract class Graphic : Component
{
    RectTransform? _rect;
    public Color color { get; set; } = Color.white;
    /// <summary>Pointers hit this graphic (also when fully transparent, which makes invisible touch areas).</summary>
    public bool raycastTarget { get; set; } = true;
    /// <summary>The tint a control puts on its graphic for its state (pressed, disabled).</summary>
    public Color stateTint { get; set; } = Color.white;
    public RectTransform rectTransform => _rect ??= Node.GetOrAddComponent<RectTransform>();
    public Canvas? canvas => Node.GetComponentInParent<Canvas>();

    /// <summary>Whether a point in this graphic's local space hits it.</summary>
    public virtual bool HitLocal(Vector2 local) => rectTransform.rect.Contains(local);
}

/// <summary>A picture: a sprite or a whole texture, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical }

    public Sprite? sprite { get; set; }
    /// <summary>A whole texture to show when there is no sprite.</summary>
    public Texture2D? texture { get; set; }
    /// <summary>The part of <see cref="texture"/> to show (0..1, from the lower left).</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);
    public Type type { get; set; } = Type.Simple;
    /// <summary>With no sprite, a corner radius above 0 draws a rounded panel (cards, buttons).</summary>
    public float cornerRadius { get; set; }
    public float fillAmount { get; set; } = 1f;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    public bool preserveAspect { get; set; }
    /// <summary>Divides the displayed size of a sliced sprite's borders.</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>
    /// Above 0, a whole texture (no sprite, simple, uvRect whole, kept on the CPU) is drawn as
    /// squares of this many texels, leaving out the squares where every texel is clear: a
    /// mostly empty overlay as big as its layer then covers only where it shows something.
    /// </summary>
    public int skipClearBlocks { get; set; }

    /// <summary>
    /// An image drawn over this one, later in the same canvas and fully opaque in its tint, that
    /// skips its clear squares (<see cref="skipClearBlocks"/>): the parts of this image under its
    /// wholly opaque squares are left out, as nothing of them would show.
    /// </summary>
    public Image? hiddenUnder { get; set; }

    public Texture2D? mainTexture => sprite?.texture ?? texture;
}

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>A font file among the built-in resources (for example "Fonts/Nunito-Regular.ttf").</summary>
public sealed class Font
{
    public string name { get; }
    /// <summary>Path below the resources folder.</summary>
    public string resourcePath { get; }
    public Font(string name, string resourcePath) { this.name = name; this.resourcePath = resourcePath; }

    public static readonly Font Regular = new("Nunito-Regular", "Fonts/Nunito-Regular.ttf");
    public static readonly Font Bold = new("Nunito-Bold", "Fonts/Nunito-Bold.ttf");
    public override string ToString() => name;
}

/// <summary>Measures text; a drawing backend installs one that knows the real glyphs.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text at a font size, in the same units as the size.</summary>
    float Measure(Font font, string text, float fontSize);
}

/// <summary>The measurer of a world. Without a backend an estimate keeps layouts sensible in tests.</summary>
public sealed class TextMetrics
{
    public ITextMeasurer Measurer { get; set; } = new EstimateMeasurer();
    public int Version { get; private set; }
    public static TextMetrics For(World w) => w.GetStatic<TextMetrics>();
    public void SetMeasurer(ITextMeasurer m) { Measurer = m; Version++; }

    sealed class EstimateMeasurer : ITextMeasurer
    {
        public float Measure(Font font, string text, float fontSize)
        {
            float w = 0;
            foreach (var ch in text)
                w += ch switch { ' ' or 'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' => 0.28f, 'm' or 'w' or 'M' or 'W' => 0.8f, _ when char.IsUpper(ch) => 0.65f, _ => 0.52f };
            return w * fontSize * (font == Font.Bold ? 1.05f : 1f);
        }
    }
}

/// <summary>A text in a rectangle: size, colour, alignment and word wrapping.</summary>
public sealed class Text : Graphic
{
    string _text = "";
    Font _font = Font.Regular;
    FontStyle _fontStyle;
    int _fontSize = 28;
    HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    float _lineSpacing = 1f;
    // What the text needs (its preferred size) follows these, so layouts hear of their changes.
    public string text { get => _text; set => LayoutRebuilder.Set(this, ref _text, value ?? ""); }
    public Font font { get => _font; set => LayoutRebuilder.Set(this, ref _font, value); }
    public FontStyle fontStyle { get => _fontStyle; set => LayoutRebuilder.Set(this, ref _fontStyle, value); }
    /// <summary>Height of a line's glyph box in canvas units.</summary>
    public int fontSize { get => _fontSize; set => LayoutRebuilder.Set(this, ref _fontSize, value); }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set => LayoutRebuilder.Set(this, ref _horizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Overflow;
    public float lineSpacing { get => _lineSpacing; set => LayoutRebuilder.Set(this, ref _lineSpacing, value); }

    public Font EffectiveFont => fontStyle == FontStyle.Bold && font == Font.Regular ? Font.Bold : font;
    public float LineHeight => fontSize * 1.15f * lineSpacing;

    // The last layout, reused while nothing that shapes it has changed.
    (string text, Font font, int size, float width, HorizontalWrapMode wrap, int measurer) _key;
    List<string> _lines = new();
    readonly List<float> _widths = new();
    (string text, Font font, int size, int measurer) _prefKey;
    float _prefWidth;

    /// <summary>The text broken into lines for the current width.</summary>
    public IReadOnlyList<string> GetLines()
    {
        var metrics = TextMetrics.For(World);
        float width = horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.width : float.PositiveInfinity;
        var key = (_text, EffectiveFont, fontSize, width, horizontalOverflow, metrics.Version);
        if (key == _key) return _lines;
        _key = key;
        _lines = TextLayout.Lines(_text, EffectiveFont, fontSize, width, metrics.Measurer);
        // Measuring goes through the font every time; keep the widths with the lines.
        _widths.Clear();
        foreach (var l in _lines) _widths.Add(metrics.Measurer.Measure(EffectiveFont, l, fontSize));
        return _lines;
    }

    /// <summary>Width of line <paramref name="index"/> of <see cref="GetLines"/>.</summary>
    public float GetLineWidth(int index)
    {
        GetLines();
        return _widths[index];
    }

    public float MeasureLine(string line) => TextMetrics.For(World).Measurer.Measure(EffectiveFont, line, fontSize);

    public float preferredWidth
    {
        get
        {
            var metrics = TextMetrics.For(World);
            var key = (_text, EffectiveFont, fontSize, metrics.Version);
            if (key == _prefKey) return _prefWidth;
            float w = 0;
            foreach (var l in TextLayout.Lines(_text, EffectiveFont, fontSize, float.PositiveInfinity, metrics.Measurer))
                w = Math.Max(w, MeasureLine(l));
            _prefKey = key;
            _prefWidth = MathF.Ceiling(w);
            return _prefWidth;
        }
    }

    public float preferredHeight => GetLines().Count * LineHeight;
}

/// <summary>Greedy word wrapping; a word longer than the line is broken between characters.</summary>
public static class TextLayout
{
    public static List<string> Lines(string text, Font font, float size, float maxWidth, ITextMeasurer m)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsInfinity(maxWidth) || m.Measure(font, paragraph, size) <= maxWidth) { lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var cur = "";
            foreach (var word in words)
            {
                var candidate = cur.Length == 0 ? word : cur + " " + word;
                if (m.Measure(font, candidate, size) <= maxWidth) { cur = candidate; continue; }
                if (cur.Length > 0) { lines.Add(cur); cur = ""; }
                // The word alone may still be too long: break it where it overflows.
                var w = word;
                while (w.Length > 1 && m.Measure(font, w, size) > maxWidth)
                {
                    int n = w.Length - 1;
                    while (n > 1 && m.Measure(font, w[..n], size) > maxWidth) n--;
                    lines.Add(w[..n]);
                    w = w[n..];
                }
                cur = w;
            }
            lines.Add(cur);
        }
        return lines;
    }
}
