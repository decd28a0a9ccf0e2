/*
 * Builds two buttons and a card with ThemeBuild on a screen canvas and checks their sizes, colours
 * and label style against Theme, then checks that layout constants are whole multiples of
 * Theme.Unit. Expected values are mostly taken from Theme, so a changed constant moves the
 * expectation with it.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Screens;

public class ThemeBuildTests
{
    [Fact]
    public void Buttons_are_at_least_a_touch_target_and_cards_keep_their_edge_outside()
    {
        using var w = TestWorlds.InMemory();
        var canvas = UIBuild.ScreenCanvas(w);
        var main = ThemeBuild.PrimaryButton(canvas.Node, "Go", "Go", 40);
        var other = ThemeBuild.SecondaryButton(canvas.Node, "Back", "Back", 240);
        var mainRect = main.GetComponent<RectTransform>()!;
        // The width of 40 asked for is raised to the touch target, which is at least 88, while the
        // 240 of the second button is kept.
        Assert.Equal(new Vector2(Theme.TouchTarget, Theme.TouchTarget), mainRect.size);
        Assert.Equal(new Vector2(240, Theme.TouchTarget), other.GetComponent<RectTransform>()!.size);
        Assert.Equal(Theme.Accent, ((Image)main.targetGraphic!).color);
        var label = main.GetComponentInChildren<Text>()!;
        Assert.Equal((FontStyle.Bold, Theme.ButtonSize, Theme.OnDark), (label.fontStyle, label.fontSize, label.color));

        var card = ThemeBuild.Card(canvas.Node, "Card", new Vector2(200, 120));
        float e = Theme.CardEdgeWidth;
        // The edge adds its width on both sides, so the face keeps the full 200 x 120 asked for.
        Assert.Equal(new Vector2(200 + 2 * e, 120 + 2 * e), card.rectTransform.size);
        Assert.Equal(new Vector2(200, 120), card.Face.rectTransform.size);
        Assert.Equal(Theme.Card, card.Face.color);
        Assert.False(card.Edge.raycastTarget);
    }

    [Fact]
    public void Theme_sizes_keep_to_the_grid()
    {
        foreach (var size in new[] { Theme.Margin, Theme.Gap, Theme.HeaderHeight, Theme.BarHeight, Theme.CardRadius, Theme.TouchTarget })
            Assert.Equal(0, size % Theme.Unit);
        Assert.True(Theme.TouchTarget >= 88);
        Assert.Equal(0, Theme.CanvasWidth % Theme.Unit);
    }
}
