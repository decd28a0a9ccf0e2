/*
 * Holds the fixed table of composed scenes, each a name, an SVG background and a list of placed
 * icons. Small helpers return SVG fragments, which are joined into backgrounds; later fragments
 * paint over earlier ones, so Fill comes first and the ground near the end. One and Row make
 * groups of placements, and S joins them with a background into a SceneSpec. The builder finds a
 * selected scene through ByName and walks All to check names. Backgrounds are shared, so editing
 * one changes the cells of every scene that uses it, including those already shipped.
 */
namespace Tessera.ContentBuilder;

/// <summary>
/// The scenes that selection.csv can name in place of an icon: the larger pictures, several icons
/// over a drawn background. A scene's name is part of its picture id, so a shipped scene keeps its
/// name; change its layout only before it ships, since saved progress is keyed to its cells.
/// </summary>
public static class SceneBook
{
    // Background pieces, in the 100 x 100 scene box.
    static string Fill(string colour) => $"<rect width=\"100\" height=\"100\" fill=\"{colour}\"/>";
    /// <summary>
    /// A strip across the full width, from top down to top + height. The default height of 100
    /// reaches past the lower edge for any top above 0, so Band(colour, 70) colours everything from
    /// 70 down, while Band(colour, 0, 26) stops at 26.
    /// </summary>
    static string Band(string colour, double top, double height = 100) => Inv($"<rect y=\"{top}\" width=\"100\" height=\"{height}\" fill=\"{colour}\"/>");
    /// <summary>
    /// An ellipse whose highest point is top: its centre lies 0.6 * rx lower and its half height is
    /// the same 0.6 * rx. With cx 22, top 50 and rx 46 the half height is 27.6, the centre is at y
    /// 77.6 and it spans x -24 to 68. A ground band added later hides the lower part, so that just
    /// a rounded crest shows.
    /// </summary>
    static string Hill(string colour, double cx, double top, double rx) => Inv($"<ellipse cx=\"{cx}\" cy=\"{top + rx * 0.6}\" rx=\"{rx}\" ry=\"{rx * 0.6}\" fill=\"{colour}\"/>");
    /// <summary>
    /// cx and cy give the centre, not a corner, and a disc may hang over the edge of the box to
    /// show only in part.
    /// </summary>
    static string Disc(string colour, double cx, double cy, double r) => Inv($"<circle cx=\"{cx}\" cy=\"{cy}\" r=\"{r}\" fill=\"{colour}\"/>");
    /// <summary>
    /// x and y give the top left corner. rx rounds the corners, and since no ry is written SVG uses
    /// the same radius both ways; the default 0 keeps them square.
    /// </summary>
    static string Box(string colour, double x, double y, double w, double h, double rx = 0) => Inv($"<rect x=\"{x}\" y=\"{y}\" width=\"{w}\" height=\"{h}\" rx=\"{rx}\" fill=\"{colour}\"/>");
    /// <summary>
    /// The FormattableString parameter receives the text with its numbers not yet formatted, so
    /// they can be written with a decimal point under any system language. With plain interpolation
    /// 77.6 could come out as "77,6" where the comma is the decimal sign, which is not a valid SVG
    /// number.
    /// </summary>
    static string Inv(FormattableString s) => FormattableString.Invariant(s);

    // Ready-made backgrounds: the ground line (where standing things are put) is given with each.
    static string Meadow => Fill("#9fdcf5") + Hill("#8ccf5a", 22, 50, 46) + Hill("#7bc24a", 86, 55, 40) + Band("#a8d86a", 70);
    /// <summary>
    /// Water fills the whole box, with a paler strip from 0 to 26 and sand from 88 down. Swimming
    /// things can be put at any height between; only those near the bottom, such as the crab at 96,
    /// rest on the sand.
    /// </summary>
    static string Sea => Fill("#3aa0d8") + Band("#5bbde8", 0, 26) + Band("#f0d9a0", 88);
    /// <summary>
    /// Sky down to 52, then sea, then sand from 68. The sea band runs from 52 to 70 and the sand is
    /// painted over its last 2 units, so no line of sky can show between them.
    /// </summary>
    static string Beach => Fill("#8fd6f6") + Band("#3aa0d8", 52, 18) + Band("#f3dc9c", 68);
    /// <summary>
    /// The hills span x -24 to 64 and 46 to 122, so together they cover the full width and the
    /// second overlaps the first between 46 and 64. The ground starts at 78.
    /// </summary>
    static string Night => Fill("#27386b") + Hill("#1f4a3a", 20, 62, 44) + Hill("#25573f", 84, 66, 38) + Band("#2c6446", 78);
    /// <summary>
    /// The ground from 72 is the palest tone, and both hills are a little darker so that their
    /// crests stay visible against it. Keep that difference when changing a colour, or hills and
    /// ground merge into one shape.
    /// </summary>
    static string Snow => Fill("#bfe3f7") + Hill("#e6f0f7", 24, 52, 46) + Hill("#dbe8f2", 84, 56, 40) + Band("#f6fafd", 72);
    // Trodden snow, a shade darker than fresh snow, so a white snowman standing on it keeps its shape.
    static string SnowField => Fill("#bfe3f7") + Hill("#e6f0f7", 24, 52, 46) + Hill("#dbe8f2", 84, 56, 40) + Band("#d2e1ec", 72);
    /// <summary>
    /// A single hill, spanning x -20 to 80, with ground from 74. The desert-oasis scene adds a pool
    /// whose top edge is also at 74, so moving the ground line here means moving that pool as well.
    /// </summary>
    static string Desert => Fill("#ffe0a6") + Hill("#f0c070", 30, 60, 50) + Band("#f5cf85", 74);
    /// <summary>
    /// Laid out like the meadow with slightly lower crests, at 54 and 58, and ground from 72. The
    /// row of trees in autumn-woods stands at 74, just inside the ground, so that no sky shows
    /// under the trunks.
    /// </summary>
    static string Autumn => Fill("#fbe3b4") + Hill("#d9a55a", 24, 54, 46) + Hill("#c98f48", 86, 58, 40) + Band("#d8b26a", 72);
    /// <summary>
    /// Has no ground line, so things float at any height. The disc spans x -10 to 50 and y 50 to
    /// 110, which leaves it cut off at the left and bottom edges.
    /// </summary>
    static string Space => Fill("#1d2150") + Disc("#2c3270", 20, 80, 30);
    /// <summary>
    /// The white box spans 30 to 70 by 18 to 46, and the two panes painted on it leave a 2 unit
    /// border and a 2 unit bar between them, from x 49 to 51. The counter starts at 74, and its
    /// darker edge, 74 to 78, has to follow the counter band or it would be covered.
    /// </summary>
    static string Kitchen => Fill("#fbeed5") + Box("#f2d9ad", 0, 0, 100, 12) + Box("#ffffff", 30, 18, 40, 28, 2) + Box("#bfe8fa", 32, 20, 17, 24) + Box("#bfe8fa", 51, 20, 17, 24) + Band("#c98b52", 74) + Band("#b0743f", 74, 4);
    /// <summary>
    /// The floor starts at 80 and the strip from 76 to 80 sits right on top of it. The two meet
    /// without overlapping, so moving the floor means moving the strip too.
    /// </summary>
    static string Room => Fill("#e7e0f5") + Band("#b98a5e", 80) + Box("#d8cdee", 0, 76, 100, 4);
    /// <summary>
    /// The order matters: the top strip covers the upper ends of the red sides and the floor, from
    /// 80, covers their lower ends. That leaves a clear area of x 14 to 86 and y 10 to 80 for the
    /// icons, although some stand in front of the floor.
    /// </summary>
    static string Stage => Fill("#3b2353") + Box("#b3263c", 0, 0, 14, 100) + Box("#b3263c", 86, 0, 14, 100) + Box("#8c1d30", 0, 0, 100, 10) + Band("#a8703f", 80);
    /// <summary>
    /// The paler strip from 74 to 78 lies above the road, and buildings are put at 76, in the
    /// middle of it, with vehicles lower down at about 97. The three dashes, each 14 wide, start at
    /// 10, 43 and 76, which leaves equal gaps of 19 and a margin of 10 at both sides.
    /// </summary>
    static string Street => Fill("#a9def7") + Band("#8d9aa6", 78) + Band("#c8ced4", 74, 4) + Box("#f5f5f5", 10, 88, 14, 2) + Box("#f5f5f5", 43, 88, 14, 2) + Box("#f5f5f5", 76, 88, 14, 2);
    /// <summary>
    /// Only a colour and two discs, without a ground line. Scenes that need a table or floor add
    /// their own Band after it, as tea-party does at 78 and birthday-party at 80.
    /// </summary>
    static string Pink => Fill("#fbd3de") + Disc("#f7b6c8", 18, 20, 14) + Disc("#f7b6c8", 84, 78, 18);
    /// <summary>
    /// The disc spans x 68 to 100 and just touches the right edge. The darker ground starts at 82,
    /// below the hanging lanterns and the dragon, and the small things stand near 98.
    /// </summary>
    static string Festive => Fill("#c8383e") + Disc("#d9575c", 84, 18, 16) + Band("#a82a30", 82);
    /// <summary>
    /// The box hides the fill down to 60, so the darker fill shows just between 60 and the floor at
    /// 84. In christmas-fireplace both added boxes end at 84 as well (36 + 48 and 50 + 34), so
    /// moving the floor would leave the fireplace hanging or sunk.
    /// </summary>
    static string Hearth => Fill("#7a4b3a") + Box("#8d5a45", 0, 0, 100, 60) + Band("#c98b52", 84);
    /// <summary>
    /// Grass starts at 46, higher than in most backgrounds, to leave room for the water, an ellipse
    /// spanning x 4 to 96 and y 58 to 94. It is written out because Hill fixes the height at 0.6 of
    /// the width, which would give 27.6 here instead of 18.
    /// </summary>
    static string Pond => Fill("#9fdcf5") + Band("#8ccf5a", 46) + Inv($"<ellipse cx=\"50\" cy=\"76\" rx=\"46\" ry=\"18\" fill=\"#4fb0e0\"/>");
    /// <summary>
    /// The crests at 40 and 44 rise higher than those of the meadow, so less sky is left. The hills
    /// span x -20 to 60 and 40 to 120, and the ground starts at 76.
    /// </summary>
    static string Jungle => Fill("#bfe8a0") + Hill("#5da83a", 20, 40, 40) + Hill("#4c9a30", 80, 44, 40) + Band("#6fb548", 76);

    /// <summary>
    /// Positions use the same 100 x 100 box as the background, so a y can be read straight against
    /// the ground line: a house at 68 stands right at the meadow's ground, which starts at 70.
    /// Things nearer the viewer are put lower, towards 98.
    /// </summary>
    static Placement P(string icon, double x, double y, double size, bool flip = false) => new(icon, x, y, size, flip);

    /// <summary>Icons spread evenly across the width, standing on one line.</summary>
    static IEnumerable<Placement> Row(double y, double size, params string[] icons) =>
        icons.Select((n, i) => new Placement(n, 100.0 * (i + 0.5) / icons.Length, y, size));

    /// <summary>
    /// Joins the groups into one list in the order they are written, so One and Row can be mixed
    /// freely. ToList runs the lazy query of Row once, here, and the finished spec holds a plain
    /// list. The background is passed as ready SVG text, not as a name.
    /// </summary>
    static SceneSpec S(string name, string background, params IEnumerable<Placement>[] groups) =>
        new(name, background, groups.SelectMany(g => g).ToList());

    /// <summary>
    /// Wraps one placement as a group of its own, because S takes groups and not single placements.
    /// </summary>
    static IEnumerable<Placement> One(string icon, double x, double y, double size, bool flip = false) => [P(icon, x, y, size, flip)];

    /// <summary>
    /// Filled once, when the class is first used. Row gives its icons equal slots and puts each in
    /// the middle of its slot: three icons land at x 16.7, 50 and 83.3, four at 12.5, 37.5, 62.5
    /// and 87.5. The builder looks up the icons of a scene only when the selection names that
    /// scene, so a misspelled icon in an unused scene goes unnoticed until then. Scene names are
    /// checked against the icon names in every full run.
    /// </summary>
    public static IReadOnlyList<SceneSpec> All { get; } =
    [
        // Animals
        S("farm-yard", Meadow, One("sun", 82, 24, 16), One("house", 28, 68, 34), One("deciduous-tree", 64, 66, 34), One("cow", 70, 94, 39), One("pig", 30, 96, 26), One("chicken", 52, 98, 18)),
        S("aquarium-reef", Sea, One("tropical-fish", 28, 40, 31), One("fish", 72, 30, 26, true), One("blowfish", 70, 66, 26), One("octopus", 30, 84, 36), One("coral", 84, 92, 31), One("crab", 56, 96, 21), One("spiral-shell", 14, 97, 13)),
        S("savanna-safari", Desert, One("sun", 18, 26, 18), One("palm-tree", 84, 74, 34), One("giraffe", 60, 78, 44), One("elephant", 26, 94, 34), One("zebra", 72, 96, 34)),
        S("polar-friends", Snow, One("snowflake", 16, 22, 12), One("snowflake", 84, 16, 10), One("polar-bear", 30, 80, 36), One("penguin", 72, 84, 34), One("seal", 56, 98, 31), One("penguin", 88, 94, 21, true)),
        S("forest-friends", Meadow, Row(70, 36, "evergreen-tree", "deciduous-tree", "evergreen-tree"), One("deer", 28, 94, 39), One("fox", 68, 96, 29), One("hedgehog", 88, 97, 16), One("mushroom", 48, 97, 13)),
        S("pond-life", Pond, One("sun", 84, 20, 14), One("duck", 32, 76, 26), One("swan", 66, 72, 34, true), One("lotus", 48, 90, 18), One("frog", 80, 94, 21), One("seedling", 10, 58, 16)),
        S("jungle-trail", Jungle, One("palm-tree", 16, 80, 40), One("monkey", 50, 54, 34), One("parrot", 84, 40, 26, true), One("tiger", 64, 96, 36), One("snake", 24, 97, 23)),
        S("desert-caravan", Fill("#9fdcf5") + Hill("#f5dca5", 30, 60, 50) + Band("#fbeccb", 74), One("sun", 80, 24, 18), One("cactus", 12, 82, 28), One("two-hump-camel", 42, 94, 42), One("camel", 80, 96, 34, true), One("scorpion", 16, 98, 13)),
        S("bee-garden", Meadow, Row(72, 31, "sunflower", "tulip", "sunflower"), One("honeybee", 30, 40, 18), One("butterfly", 70, 34, 21), One("honey-pot", 50, 98, 26), One("blossom", 16, 98, 16), One("hibiscus", 84, 98, 16)),
        S("pet-corner", Room, One("framed-picture", 50, 40, 31), One("dog", 28, 92, 34), One("cat", 72, 92, 36, true), One("bone", 50, 98, 13), One("mouse", 90, 98, 13)),
        S("birds-in-the-tree", Meadow, One("deciduous-tree", 40, 88, 70), One("nest-with-eggs", 36, 42, 21), One("bird", 62, 30, 18, true), One("dove", 84, 22, 21), One("baby-chick", 78, 96, 16)),
        S("whale-song", Sea, One("spouting-whale", 36, 60, 44), One("dolphin", 76, 40, 34, true), One("jellyfish", 80, 80, 21), One("fish", 20, 88, 18), One("squid", 54, 96, 18)),
        S("outback-day", Fill("#9fdcf5") + Hill("#e08a4f", 30, 60, 50) + Band("#d9774a", 76), One("sun", 20, 22, 16), One("deciduous-tree", 74, 90, 50), One("koala", 74, 58, 26), One("kangaroo", 30, 94, 44), One("lizard", 56, 98, 16)),
        S("mountain-goats", Fill("#a9def7") + Band("#7bc24a", 80), One("mountain", 50, 80, 60), One("eagle", 80, 26, 22), One("goat", 26, 97, 34), One("ram", 74, 97, 32, true)),
        S("barn-friends", Meadow, One("cloud", 20, 22, 20), One("tractor", 82, 62, 22), One("horse", 34, 96, 42), One("ewe", 76, 94, 30), One("rooster", 56, 98, 18)),
        S("river-otters", Pond, One("deciduous-tree", 14, 60, 31), One("otter", 34, 86, 31), One("beaver", 70, 84, 31, true), One("fish", 52, 94, 16), One("wood", 86, 60, 18)),
        // Nature
        S("autumn-woods", Autumn, Row(74, 41, "deciduous-tree", "evergreen-tree", "deciduous-tree"), One("maple-leaf", 20, 28, 16), One("fallen-leaf", 74, 36, 16), One("hedgehog", 30, 97, 23), One("chestnut", 56, 98, 13), One("brown-mushroom", 80, 98, 18)),
        S("rainy-day", Meadow, One("cloud-with-rain", 30, 36, 30), One("cloud", 76, 26, 22), One("umbrella-with-rain-drops", 70, 84, 39), One("snail", 30, 96, 26), One("frog", 52, 98, 16)),
        S("mountain-lake", Fill("#a9def7") + Band("#3f9fd6", 64, 22) + Band("#7bc24a", 86), One("snow-capped-mountain", 36, 66, 56), One("mountain", 76, 66, 40), One("sun", 84, 22, 14), One("canoe", 52, 84, 34), One("evergreen-tree", 10, 98, 23), One("evergreen-tree", 90, 98, 21)),
        S("island-volcano", Beach, One("cloud", 20, 22, 20), One("volcano", 40, 66, 44), One("palm-tree", 80, 78, 34), One("water-wave", 16, 86, 21), One("crab", 56, 96, 16), One("spiral-shell", 30, 97, 13)),
        S("starry-night", Night, One("crescent-moon", 76, 30, 22), One("glowing-star", 22, 22, 12), One("star", 48, 14, 8), One("star", 88, 52, 8), One("owl", 28, 76, 31), One("evergreen-tree", 62, 96, 39), One("evergreen-tree", 88, 96, 29)),
        S("winter-forest", SnowField, Row(76, 41, "evergreen-tree", "evergreen-tree", "evergreen-tree"), One("snowflake", 50, 22, 14), One("deer", 56, 96, 36), One("snowman-without-snow", 20, 98, 29)),
        S("blossom-park", Meadow, One("cherry-blossom", 80, 32, 16), One("deciduous-tree", 28, 80, 56), One("blossom", 66, 58, 16), One("tulip", 56, 97, 24), One("rose", 76, 97, 22), One("hibiscus", 92, 97, 16), One("butterfly", 64, 30, 18)),
        S("vegetable-patch", Meadow, One("sun", 84, 22, 16), Row(90, 22, "carrot", "tomato", "ear-of-corn", "eggplant"), One("basket", 30, 72, 23), One("seedling", 60, 72, 16)),
        S("sunny-meadow", Meadow, One("sun-behind-small-cloud", 78, 30, 26), Row(96, 19, "sunflower", "tulip", "blossom", "rose", "hibiscus"), One("butterfly", 26, 34, 21), One("lady-beetle", 50, 76, 13)),
        S("desert-oasis", Desert + Box("#4fb0e0", 40, 74, 50, 8, 4), One("sun", 22, 22, 16), One("palm-tree", 70, 74, 40), One("cactus", 16, 94, 31), One("cactus", 34, 96, 21), One("lizard", 70, 96, 16)),
        // Food
        S("breakfast-table", Kitchen, One("hot-beverage", 18, 76, 26), One("croissant", 42, 80, 26), One("pancakes", 66, 78, 31), One("beverage-box", 88, 76, 21), One("cooking", 34, 96, 23), One("bread", 70, 96, 23)),
        S("picnic-basket", Meadow + Box("#e05a5a", 8, 80, 84, 18, 2), One("basket", 50, 84, 39), One("sandwich", 20, 96, 21), One("watermelon", 80, 96, 23), One("strawberry", 36, 98, 13), One("red-apple", 64, 98, 13), One("sun", 84, 22, 14)),
        S("bakery-shelf", Kitchen + Box("#b0743f", 0, 42, 100, 4), Row(42, 22, "bread", "baguette-bread", "croissant", "pretzel"), Row(76, 24, "cupcake", "pie", "shortcake", "doughnut")),
        S("sushi-set", Kitchen, One("bento-box", 30, 78, 39), One("sushi", 68, 76, 29), One("teacup-without-handle", 88, 76, 16), One("rice-ball", 20, 96, 21), One("chopsticks", 52, 96, 29), One("fish-cake-with-swirl", 80, 96, 16)),
        S("fruit-bowl", Kitchen, One("bowl-with-spoon", 50, 94, 40), One("banana", 36, 66, 26), One("grapes", 58, 62, 23), One("red-apple", 72, 72, 18), One("pear", 26, 74, 16), One("cherries", 86, 96, 16), One("lemon", 14, 96, 16)),
        S("tea-party", Pink + Band("#f3a6c0", 78), One("teapot", 30, 80, 39), One("teacup-without-handle", 62, 80, 18), One("shortcake", 80, 80, 21), One("cookie", 50, 96, 16), One("cupcake", 18, 96, 18), One("candy", 82, 96, 16)),
        S("ice-cream-stand", Beach, One("sun", 80, 20, 14), One("ice-cream", 26, 78, 34), One("soft-ice-cream", 54, 80, 31), One("shaved-ice", 78, 80, 23), One("lollipop", 40, 98, 18), One("cup-with-straw", 70, 98, 18)),
        S("burger-meal", Kitchen, One("hamburger", 36, 80, 34), One("french-fries", 74, 78, 31), One("cup-with-straw", 88, 94, 21), One("hot-dog", 40, 98, 26), One("salt", 12, 96, 13)),
        S("pizza-night", Hearth, One("pizza", 48, 84, 56), One("tomato", 14, 97, 16), One("cheese-wedge", 86, 97, 18), One("cup-with-straw", 84, 70, 18), One("olive", 30, 98, 10)),
        // Kids
        S("toy-box", Room, One("teddy-bear", 30, 90, 42), One("kite", 76, 40, 34), One("robot", 70, 92, 31), One("yo-yo", 50, 98, 13), One("soccer-ball", 90, 98, 13), One("balloon", 14, 44, 26)),
        S("playground-fun", Meadow, One("playground-slide", 34, 86, 40), One("kite", 76, 30, 29), One("balloon", 18, 40, 21), One("soccer-ball", 70, 96, 16), One("kick-scooter", 88, 96, 21)),
        S("space-trip", Space, One("ringed-planet", 72, 36, 36), One("rocket", 30, 62, 36), One("flying-saucer", 78, 76, 29), One("alien", 50, 96, 21), One("glowing-star", 14, 18, 10), One("star", 90, 12, 8), One("comet", 34, 20, 14)),
        S("birthday-party", Pink + Band("#f3a6c0", 80), One("birthday-cake", 50, 84, 34), One("balloon", 16, 46, 29), One("balloon", 84, 40, 23), One("wrapped-gift", 18, 98, 23), One("party-popper", 84, 98, 23), One("confetti-ball", 50, 22, 18)),
        S("circus-show", Stage, One("circus-tent", 50, 56, 36), One("clown-face", 30, 94, 26), One("performing-arts", 70, 94, 26), One("balloon", 50, 90, 13), One("star", 26, 22, 8), One("star", 74, 22, 8)),
        S("pirate-cove", Beach, One("sailboat", 70, 60, 39), One("pirate-flag", 24, 44, 26), One("desert-island", 30, 86, 39), One("parrot", 86, 86, 21), One("money-bag", 56, 96, 21)),
        S("dragon-castle", Meadow, One("castle", 40, 72, 50), One("dragon", 78, 48, 39, true), One("prince", 72, 98, 29), One("princess", 88, 98, 26), One("cloud", 16, 20, 16)),
        S("dinosaur-valley", Jungle, One("volcano", 76, 52, 39), One("sauropod", 34, 86, 44), One("t-rex", 78, 96, 39, true), One("palm-tree", 10, 76, 34)),
        S("school-desk", Kitchen, One("books", 24, 78, 34), One("backpack", 70, 78, 34), One("pencil", 46, 96, 26), One("triangular-ruler", 84, 96, 21), One("crayon", 20, 96, 16), One("alarm-clock", 46, 74, 18)),
        // Art
        S("music-band", Stage, One("guitar", 26, 80, 34), One("drum", 58, 80, 36), One("saxophone", 80, 80, 31), One("musical-notes", 50, 36, 23), One("trumpet", 36, 96, 21), One("microphone", 74, 96, 18)),
        S("painter-studio", Room, One("framed-picture", 34, 60, 34), One("artist-palette", 74, 58, 29), One("paintbrush", 76, 92, 26), One("crayon", 20, 96, 21), One("pencil", 46, 96, 21)),
        S("movie-night", Stage, One("film-projector", 30, 78, 36), One("clapper-board", 70, 56, 31), One("popcorn", 70, 96, 29), One("ticket", 32, 96, 18), One("star", 50, 22, 10)),
        S("orchestra-pit", Stage, One("violin", 26, 80, 36), One("musical-keyboard", 66, 76, 36), One("flute", 50, 96, 29), One("accordion", 86, 96, 18), One("musical-score", 50, 36, 23)),
        // Buildings
        S("city-street", Street, One("office-building", 22, 76, 36), One("department-store", 70, 76, 36), One("bus", 34, 96, 31), One("taxi", 76, 96, 23), One("deciduous-tree", 48, 76, 21)),
        S("harbour-town", Fill("#a9def7") + Band("#3f9fd6", 70), Row(70, 31, "house", "houses", "house-with-garden"), One("sailboat", 30, 94, 29), One("ship", 74, 96, 34), One("anchor", 12, 96, 13)),
        S("japanese-garden", Meadow, One("mount-fuji", 50, 60, 50), One("shinto-shrine", 24, 86, 34), One("japanese-castle", 76, 88, 39), One("cherry-blossom", 86, 26, 13), One("red-paper-lantern", 14, 40, 13)),
        S("railway-station", Street, One("houses", 13, 76, 24), One("office-building", 87, 76, 30), One("deciduous-tree", 52, 76, 20), One("locomotive", 30, 97, 40), One("railway-car", 76, 97, 38), One("cloud", 20, 20, 18)),
        S("building-site", Street, One("building-construction", 30, 76, 40), One("construction", 70, 76, 29), One("articulated-lorry", 40, 96, 34), One("construction-worker", 78, 98, 26)),
        S("fun-fair", Meadow, One("ferris-wheel", 30, 72, 44), One("roller-coaster", 74, 72, 42), One("carousel-horse", 56, 96, 29), One("balloon", 88, 94, 16), One("circus-tent", 16, 96, 23)),
        S("night-city", Fill("#2a3566") + Band("#1b2346", 84), Row(84, 40, "office-building", "hotel", "department-store"), One("crescent-moon", 82, 20, 14), One("star", 18, 16, 8), One("star", 50, 12, 6), One("taxi", 26, 98, 20), One("bus", 70, 98, 24)),
        S("countryside-home", Meadow, One("house-with-garden", 36, 86, 44), One("tractor", 80, 94, 29), One("deciduous-tree", 78, 70, 31), One("sun-behind-cloud", 80, 30, 22)),
        // Fashion
        S("wardrobe-day", Room, One("dress", 22, 76, 39), One("t-shirt", 50, 70, 29), One("jeans", 78, 76, 39), One("top-hat", 46, 96, 18), One("billed-cap", 64, 96, 16), One("running-shoe", 88, 98, 18), One("handbag", 14, 98, 18)),
        S("beach-outfit", Beach, One("sun", 84, 20, 14), One("womans-hat", 26, 84, 30), One("umbrella-on-ground", 76, 82, 30), One("bikini", 56, 94, 22), One("sunglasses", 30, 98, 20), One("thong-sandal", 84, 98, 20)),
        S("winter-outfit", Snow, One("snowflake", 20, 20, 12), One("snowflake", 80, 14, 10), One("coat", 30, 92, 44), One("scarf", 72, 76, 28), One("gloves", 80, 97, 22), One("womans-boot", 12, 98, 20), One("billed-cap", 54, 98, 18)),
        S("jewellery-box", Pink, One("crown", 50, 40, 39), One("ring", 20, 80, 23), One("gem-stone", 50, 80, 23), One("lipstick", 80, 80, 23), One("handbag", 34, 98, 21), One("high-heeled-shoe", 68, 98, 21)),
        // Holidays
        S("easter-meadow", Meadow, One("rabbit", 32, 92, 34), One("egg", 64, 96, 18), One("egg", 82, 98, 16), One("hatching-chick", 56, 78, 21), One("tulip", 88, 76, 21), One("cherry-blossom", 18, 26, 16), One("basket", 12, 98, 18)),
        S("rainbow-luck", Meadow, One("rainbow", 44, 74, 76), One("shamrock", 20, 96, 22), One("four-leaf-clover", 80, 96, 22), One("money-bag", 50, 98, 20), One("coin", 66, 98, 10)),
        S("mothers-day-flowers", Pink, One("bouquet", 40, 86, 46), One("wrapped-gift", 80, 94, 29), One("red-heart", 80, 44, 23), One("love-letter", 16, 96, 18)),
        S("summer-beach", Beach, One("sun", 80, 22, 18), One("beach-with-umbrella", 30, 70, 39), One("sailboat", 70, 58, 21), One("umbrella-on-ground", 68, 92, 34), One("crab", 30, 96, 16), One("ring-buoy", 88, 98, 16)),
        S("camping-night", Night, One("crescent-moon", 80, 22, 16), One("camping", 40, 82, 40), One("fire", 78, 92, 23), One("evergreen-tree", 10, 80, 29), One("glowing-star", 22, 20, 10)),
        S("fireworks-night", Fill("#1d2150") + Band("#2c3270", 84), One("sparkles", 26, 40, 30), One("glowing-star", 72, 30, 20), One("sparkles", 82, 58, 16), One("star", 50, 16, 10), One("balloon", 14, 90, 22), One("classical-building", 52, 98, 44), One("balloon", 88, 88, 20)),
        S("moon-festival", Night, One("full-moon", 68, 40, 34), One("red-paper-lantern", 14, 40, 16), One("red-paper-lantern", 32, 34, 12), One("rabbit", 30, 92, 30), One("moon-cake", 64, 96, 20), One("dango", 84, 96, 18)),
        S("halloween-night", Fill("#3a2a5c") + Hill("#2b1f44", 50, 68, 60) + Band("#2b1f44", 82), One("full-moon", 76, 30, 24), One("derelict-house", 34, 76, 40), One("bat", 20, 22, 18), One("ghost", 78, 66, 23), One("jack-o-lantern", 60, 98, 23), One("spider-web", 90, 96, 16)),
        S("harvest-table", Kitchen, One("turkey", 30, 78, 34), One("pie", 72, 78, 31), One("ear-of-corn", 16, 96, 18), One("roasted-sweet-potato", 48, 98, 21), One("fallen-leaf", 78, 96, 16), One("maple-leaf", 90, 26, 13)),
        S("christmas-fireplace", Hearth + Box("#b9b0a5", 10, 36, 80, 48, 2) + Box("#3b2a22", 28, 50, 44, 34, 2), One("fire", 50, 84, 31), One("christmas-tree", 84, 96, 34), One("wrapped-gift", 18, 98, 21), One("candle", 24, 36, 16), One("mantelpiece-clock", 70, 36, 18)),
        S("christmas-morning", Room, One("christmas-tree", 32, 86, 66), One("star", 82, 24, 12), One("wrapped-gift", 66, 96, 26), One("teddy-bear", 88, 96, 24), One("locomotive", 40, 98, 22)),
        S("winter-village", Snow, Row(76, 34, "house", "church", "house"), One("snowman", 26, 98, 29), One("evergreen-tree", 80, 98, 26), One("snowflake", 50, 18, 12), One("sled", 54, 98, 16)),
        S("new-year-party", Fill("#2a2455") + Band("#3a3070", 84), One("mirror-ball", 50, 44, 34), One("sparkles", 16, 30, 18), One("sparkles", 84, 26, 18), One("party-popper", 20, 96, 26), One("birthday-cake", 50, 98, 24), One("confetti-ball", 80, 96, 26)),
        S("lunar-new-year", Festive, One("dragon", 50, 56, 44), One("red-paper-lantern", 14, 40, 21), One("red-paper-lantern", 86, 40, 21), One("firecracker", 18, 98, 23), One("red-envelope", 50, 98, 18), One("dumpling", 82, 98, 18)),
        S("valentine-hearts", Pink, One("heart-with-arrow", 50, 56, 40), One("two-hearts", 16, 30, 18), One("revolving-hearts", 84, 30, 21), One("rose", 24, 96, 26), One("chocolate-bar", 76, 96, 23), One("love-letter", 50, 98, 16)),
        S("ski-holiday", Snow, One("mountain-cableway", 70, 36, 39), One("snow-capped-mountain", 34, 72, 50), One("skier", 72, 94, 36), One("snowboarder", 26, 96, 29)),
        S("road-trip", Street, One("mountain", 28, 76, 44), One("evergreen-tree", 66, 76, 22), One("deciduous-tree", 86, 76, 24), One("automobile", 44, 97, 40), One("luggage", 86, 97, 20), One("sun", 84, 20, 14)),
        S("hanukkah-lights", Fill("#8d65c5") + Band("#6d4aa6", 84), One("menorah", 50, 84, 64), One("star", 16, 22, 10), One("star", 84, 22, 10), One("candle", 14, 98, 18), One("wrapped-gift", 86, 98, 18)),
        S("festival-of-lights", Fill("#3a2060") + Band("#2a1748", 84), Row(98, 17, "diya-lamp", "diya-lamp", "diya-lamp", "diya-lamp"), One("sparkles", 30, 40, 30), One("glowing-star", 74, 30, 18), One("lotus", 62, 80, 30), One("red-paper-lantern", 14, 60, 14)),
    ];

    /// <summary>
    /// Has to stay below All: static initialisers run in the order they are written, and placed
    /// above it this one would find All still null. Two scenes with the same name make ToDictionary
    /// throw while the class is being set up, so names must be unique. Lookups are case-sensitive,
    /// so the selection has to spell a scene exactly as it is written here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, SceneSpec> ByName = All.ToDictionary(s => s.Name, StringComparer.Ordinal);
}
