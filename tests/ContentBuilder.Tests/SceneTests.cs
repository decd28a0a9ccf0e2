/*
 * Checks how scenes are composed from icons and that the scene book's entries are well formed.
 * Compose looks up each placement's icon, gives its ids a prefix of their own and joins the bodies
 * over the background, so the tests search the resulting SVG text.
 */
namespace Tessera.ContentBuilder.Tests;

public class SceneTests
{
    /// <summary>
    /// Holds the id g in its three roles, the definition, a url() fill and an href, since a prefix
    /// missed in one of them would break the link.
    /// </summary>
    const string Gradient = "<defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#f00\"/></linearGradient></defs><path fill=\"url(#g)\" d=\"M0 0h16v16H0z\"/><use href=\"#g\"/>";

    static Icon Square(string name, string body) => new(name, body, 0, 0, 16, 16, "Objects");

    [Fact]
    public void Ids_inside_a_placed_icon_get_the_placements_prefix()
    {
        var body = SceneMaker.PrefixIds(Gradient, "s3_");
        Assert.Contains("id=\"s3_g\"", body);
        Assert.Contains("url(#s3_g)", body);
        Assert.Contains("href=\"#s3_g\"", body);
        Assert.DoesNotContain("\"g\"", body);
    }

    [Fact]
    public void Two_copies_of_an_icon_in_a_scene_keep_their_own_ids()
    {
        var scene = new SceneSpec("two-squares", "<rect width=\"100\" height=\"100\" fill=\"#fff\"/>",
            [new Placement("sq", 30, 60, 20), new Placement("sq", 70, 60, 20, Flip: true)]);
        // The lookup returns the same icon for any name, so both placements start with identical
        // ids and only the prefixes s0_ and s1_ tell them apart.
        var icon = SceneMaker.Compose(scene, _ => Square("sq", Gradient));
        Assert.True(icon.IsScene);
        // Parts names an icon once however often it is placed.
        Assert.Equal(["sq"], icon.Parts);
        Assert.Contains("id=\"s0_g\"", icon.Body);
        Assert.Contains("id=\"s1_g\"", icon.Body);
        Assert.Contains("scale(-1 1)", icon.Body);
        Assert.Equal((0.0, 0.0, 100.0, 100.0), (icon.Left, icon.Top, icon.Width, icon.Height));
    }

    [Fact]
    public void Scene_names_are_unique_and_valid_picture_names()
    {
        // Equal counts mean that no two scenes share a key in the lookup.
        Assert.Equal(SceneBook.All.Count, SceneBook.ByName.Count);
        foreach (var s in SceneBook.All)
        {
            Assert.Matches("^[a-z0-9-]+$", s.Name);
            // Distinct comes first, so repeating one icon does not help a scene reach three.
            Assert.True(s.Items.Select(i => i.Icon).Distinct().Count() >= 3, $"{s.Name} is made of fewer than three icons");
            Assert.All(s.Items, i => Assert.True(i.Size is > 0 and <= 100 && i.X is >= 0 and <= 100 && i.Y is >= 0 and <= 100, $"{s.Name}: {i}"));
        }
    }
}
