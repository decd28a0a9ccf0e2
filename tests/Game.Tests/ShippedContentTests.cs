using Tessera.Engine;

namespace Tessera.Game.Tests;

/// <summary>The shipped pictures as the game itself reads them.</summary>
public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_grey_image_is_what_the_converter_makes_of_its_picture()
    {
        using var w = CoreTestSupport.NewWorld();
        var names = w.Resources.ListImages("Textures").Where(n => n.StartsWith('p')).ToList();
        Assert.True(names.Count >= 150, $"only {names.Count} pictures shipped");
        var tool = PixelTool.Instance!;
        foreach (var name in names)
        {
            var picture = w.Resources.LoadTexture("Textures/" + name)!;
            var grey = w.Resources.LoadTexture("Textures/gray/G" + name);
            Assert.True(grey != null, $"no grey image for {name}");
            var made = tool.MakePixel(picture, true);
            Assert.True(made.GetPixels32().SequenceEqual(grey!.GetPixels32()), $"grey image of {name} differs from the converter's");

            // Each picture becomes a level whose palette covers every cell.
            var colors = LevelColors.CollectTextureColors(picture);
            Assert.InRange(colors.Count, 2, 40);
            var ids = DataLevel.Instance!.GetPixelTargetColorIds(picture);
            Assert.All(ids, id => Assert.InRange(id, -1, colors.Count - 1));
        }
    }
}
