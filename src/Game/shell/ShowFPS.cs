using System.Diagnostics;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Shell;

/// <summary>
/// Developer overlay: the frame rate, measured over at least half a second of real time, in
/// yellow at the upper left (started with --fps).
/// </summary>
public sealed class ShowFPS : Component
{
    public const double Interval = 0.5;
    /// <summary>Seconds of real time; a test may set its own clock.</summary>
    public Func<double> RealSeconds = Stopwatch.StartNew() is var sw ? () => sw.Elapsed.TotalSeconds : () => 0;
    public float fps { get; private set; }
    public Text? mLabel;
    int _frames;
    double _since = double.NaN;

    protected override void Update()
    {
        double now = RealSeconds();
        if (double.IsNaN(_since)) _since = now;
        _frames++;
        if (now - _since > Interval)
        {
            fps = (float)(_frames / (now - _since));
            _frames = 0;
            _since = now;
            if (mLabel != null) mLabel.text = "FPS:" + fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The overlay on a canvas of its own, above everything.</summary>
    public static ShowFPS Create(World w)
    {
        var canvas = UIBuild.ScreenCanvas(w, "ShowFPS", sortingOrder: 1000);
        canvas.Node.DontDestroyOnLoad();
        var label = UIBuild.Text(canvas.Node, "Label", "FPS:", 60, new Color(1, 0.92f, 0.016f, 1), TextAnchor.UpperLeft, new Vector2(1000, 1000));
        label.rectTransform.Anchor(0, 1, 0, 1, new Vector2(100, -100));
        var fps = canvas.Node.AddComponent<ShowFPS>();
        fps.mLabel = label;
        return fps;
    }
}
