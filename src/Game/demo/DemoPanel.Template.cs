/*
 * Builds the message panel that DemoScreen slides in and out: title, wrapped body, close button
 * and the two animation clips. The close button gets no handler here; DemoScreen hooks it to
 * TogglePanel, which flips PanelShown, and that binding starts the slide.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Demo;

public sealed partial class DemoPanel : ITemplate<DemoPanel>
{
    public static string TemplatePath => "Prefabs/DemoPanel";

    public static DemoPanel Build(World w, Node? parent)
    {
        var bg = UIBuild.Image(parent ?? new Node(w, "Loose"), "DemoPanel", PanelColor, new Vector2(520, 360));
        bg.cornerRadius = 28;
        var panel = bg.Node.AddComponent<DemoPanel>();
        panel.Background = bg;
        bg.Node.AddComponent<CanvasGroup>();
        panel.Title = UIBuild.Text(bg.Node, "Title", "Hello from the panel", 36, Theme.OnDark);
        panel.Title.rectTransform.Dock(Side.Top, 50, offset: 40, inset: 20);
        panel.Body = UIBuild.Text(bg.Node, "Body", "This panel slides in and fades; the button under it takes it away again. Long texts wrap inside their rectangle.", 24, new Color(1, 1, 1, 0.9f), TextAnchor.UpperCenter);
        panel.Body.rectTransform.Fill(30, 65, 30, 85);
        panel.Close = UIBuild.Button(bg.Node, "Close", "Close", new Vector2(200, 70), Theme.Card, PanelColor);
        panel.Close.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new Vector2(200, 70), new Vector2(0, 30));
        panel.Animation = bg.Node.AddComponent<Animation>();
        // The two clips mirror each other: in runs from 160 units low at 0.85 scale to rest, out
        // runs back, so both agree on the resting pose.
        panel.Animation.AddClip(new AnimationClip(InClip).Move("", new Vector2(0, -160), Vector2.Zero, 0.3f).Fade("", 0, 1, Theme.MotionSeconds).Scale("", 0.85f, 1f, 0.3f));
        panel.Animation.AddClip(new AnimationClip(OutClip).Move("", Vector2.Zero, new Vector2(0, -160), Theme.MotionSeconds, Theme.MotionOut).Fade("", 1, 0, Theme.MotionSeconds).Scale("", 1f, 0.85f, Theme.MotionSeconds, Theme.MotionOut));
        // Matches PanelShown's initial false; its binding skips the first run, so nothing there
        // would hide the panel.
        bg.Node.SetActive(false);
        return panel;
    }
}
