using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Cards_outside_a_mask_are_not_drawn_and_faded_groups_draw_lighter()
    {
        using var ui = new UIWorld();
        var view = UIBuild.Image(ui.Root, "View", Color.white, new Vector2(400, 300));
        view.Node.AddComponent<RectMask2D>();
        var content = UIBuild.Rect(view.Node, "Content", new Vector2(400, 3000));
        var g = content.Node.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 30; i++) UIBuild.Image(content.Node, $"Card{i}", Color.red, new Vector2(400, 100));
        content.anchoredPosition = new Vector2(0, -1350); // content top at the view's top
        ui.Layout();
        var list = new DrawList();
        list.Build(ui.World);
        var red = list.Commands.Where(c => c.Kind == DrawCommandKind.Quad && c.Color == new Color32(255, 0, 0, 255)).ToList();
        Assert.Equal(3, red.Count); // 300 units of view hold three 100-unit cards
        Assert.True(list.Culled >= 27);

        view.Node.AddComponent<CanvasGroup>().alpha = 0.5f;
        list.Build(ui.World);
        Assert.All(list.Commands.Where(c => c.Kind == DrawCommandKind.Quad), c => Assert.Equal(128, c.Color.a));
    }

    [Fact]
    public void Rounded_panel_is_nine_slices_that_keep_their_corner_size()
    {
        using var ui = new UIWorld();
        var img = UIBuild.Image(ui.Root, "Card", Color.white, new Vector2(200, 100));
        img.cornerRadius = 20;
        var list = new DrawList();
        list.Build(ui.World);
        var quads = list.Commands.Where(c => c.Kind == DrawCommandKind.Quad).ToList();
        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.Same(BuiltinSprites.RoundedPanel.texture, q.Texture));
        var corner = quads[0]; // lower-left slice
        Assert.Equal(20f, corner.P3.X - corner.P0.X, 3);
        Assert.Equal(20f, corner.P1.Y - corner.P0.Y, 3);
    }
}
