using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Ui;

/// <summary>The slider of a settings row, in the look of <see cref="Theme"/>.</summary>
public static class SliderRow
{
    public const float Height = 80;

    /// <summary>
    /// A slider <paramref name="width"/> wide: a rounded track (<paramref name="inset"/> in from
    /// each end), the accent fill up to the value and a white round handle of
    /// <paramref name="handle"/> with an accent dot. The whole row takes the drag.
    /// <paramref name="value"/> is set without telling the listeners.
    /// </summary>
    public static Slider Build(Node parent, string name, float width, float min, float max, float value,
        bool wholeNumbers = false, float handle = 44, float inset = 20)
    {
        var root = UIBuild.Rect(parent, name, new Vector2(width, Height));
        root.Node.AddComponent<Image>().color = Color.clear;
        var track = UIBuild.Image(root.Node, "Track", Theme.Track);
        track.rectTransform.Dock(Side.Middle, 14, inset: inset);
        track.cornerRadius = 7;
        track.raycastTarget = false;
        var fillArea = UIBuild.Stretched(track.Node, "Fill Area");
        var fill = UIBuild.Image(fillArea.Node, "Fill", Theme.Accent);
        fill.rectTransform.Dock(Side.Left, 0);
        fill.cornerRadius = 7;
        fill.raycastTarget = false;
        var handleArea = UIBuild.Stretched(track.Node, "Handle Area");
        var knob = UIBuild.Image(handleArea.Node, "Handle", Theme.Card, new Vector2(handle, handle));
        knob.cornerRadius = handle / 2;
        knob.raycastTarget = false;
        var dot = UIBuild.Image(knob.Node, "Dot", Theme.Accent, new Vector2(handle / 2, handle / 2));
        dot.cornerRadius = handle / 4;
        dot.raycastTarget = false;
        var s = root.Node.AddComponent<Slider>();
        s.fillRect = fill.rectTransform;
        s.handleRect = knob.rectTransform;
        s.minValue = min; s.maxValue = max; s.wholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }
}
