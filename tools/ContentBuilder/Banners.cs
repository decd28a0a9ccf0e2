/*
 * Holds the seasonal banner sets as data and turns each entry into a finished banner. Resolve maps
 * a spec's icon names to picture ids through the caller's dictionary and throws when the data does
 * not fit the catalogue. Compose paints the matching image from the spec's colours and the art the
 * caller passes in. The two do not call each other and share no mutable state, so they can run in
 * either order. Compose depends only on its arguments and a seed taken from the picture name.
 */
namespace Tessera.ContentBuilder;

/// <summary>
/// One banner of the library's carousel. Kinds: "topic" opens a list of its target pictures,
/// "selfie" opens the photo import, "video" offers today's video picture.
/// </summary>
public sealed record BannerSpec(
    string Id, string Kind, string Picture, string Title, string Description, string ButtonTag, string ButtonPicture,
    string[] TargetIcons, DateOnly TargetDate, Rgba Background, Rgba Accent, string[] ArtIcons);

/// <summary>
/// Selfie and video banners carry an empty id list. Record equality compares the list by reference,
/// so two results of Resolve for the same spec are not equal.
/// </summary>
public sealed record BuiltBanner(BannerSpec Spec, IReadOnlyList<string> TargetPicIds);

/// <summary>
/// Entries that share a date form one set: one or two topics, then a selfie and a video. Sets stand
/// in rising date order, but nothing here sorts them or checks that ids are unique, so a new set
/// needs care on both.
/// </summary>
public static class Banners
{
    /// <summary>
    /// Compose mixes these with fixed pixel offsets (the 180 left margin, the 36-pixel band), so a
    /// new size moves the layout without scaling it.
    /// </summary>
    public const int Width = 640, Height = 280;

    /// <summary>
    /// Reads 0xRRGGBB: 0x4fb6e8 becomes red 79, green 182, blue 232. Each cast keeps only the low
    /// byte, so bits above the red are dropped and alpha is fixed at 255.
    /// </summary>
    static Rgba Hex(uint v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);

    // The selfie and video banners look the same in every set, so they share one image each.
    static BannerSpec Selfie(string id, DateOnly d) => new(id, "selfie", "banner_selfie", "Paint your own photo",
        "Turn any photo into a picture to colour", "Try it", "green", [], d, Hex(0x4fb6e8), Hex(0x8fd3f4), ["camera-with-flash", "framed-picture", "sparkles"]);

    /// <summary>
    /// Only the id and date vary. The picture name, which seeds the scatter in Compose, and the
    /// colours are constant, so the same art gives the same pixels for each set.
    /// </summary>
    static BannerSpec Video(string id, DateOnly d) => new(id, "video", "banner_video", "Today's bonus picture",
        "Watch a short video to unlock it", "Watch", "orange", [], d, Hex(0xf59a3c), Hex(0xf9c27c), ["clapper-board", "play-button", "wrapped-gift"]);

    /// <summary>
    /// Banner sets by target date: the library shows the set of the latest date that has come, so
    /// the carousel changes with the seasons through the year ahead.
    /// </summary>
    public static IReadOnlyList<BannerSpec> Specs { get; } =
    [
        new("b0101", "topic", "banner_summer", "Summer days", "Sun and sea and ice cream", "Play", "blue",
            ["beach-with-umbrella", "desert-island", "sun", "watermelon", "soft-ice-cream", "palm-tree", "sunglasses", "sailboat", "pineapple", "kite"],
            new DateOnly(2026, 7, 1), Hex(0x3fa7d6), Hex(0x7cc6e8), []),
        Selfie("b0102", new DateOnly(2026, 7, 1)),
        Video("b0103", new DateOnly(2026, 7, 1)),

        new("b0201", "topic", "banner_winter", "Winter wonderland", "Snowy days and warm scarves", "Play", "blue",
            ["snow-capped-mountain", "evergreen-tree", "scarf", "gloves", "coat", "womans-boot", "socks", "cloud-with-snow"],
            new DateOnly(2026, 12, 1), Hex(0x5b7fd6), Hex(0x9db3ec), []),
        Selfie("b0202", new DateOnly(2026, 12, 1)),
        Video("b0203", new DateOnly(2026, 12, 1)),

        new("b0301", "topic", "banner_christmas", "Merry Christmas", "Trees and bells and snowmen", "Play", "red",
            ["christmas-tree", "santa-claus", "snowman", "evergreen-tree", "scarf", "gloves", "candle", "bell", "wrapped-gift"],
            new DateOnly(2026, 12, 23), Hex(0xc8383e), Hex(0xe0767a), []),
        new("b0302", "topic", "banner_animals", "Cute animals", "Cats and dogs and friends", "Play", "green",
            ["cat-face", "dog-face", "panda", "fox", "koala", "rabbit-face", "penguin", "owl", "hamster", "tiger-face", "frog", "lion"],
            new DateOnly(2026, 12, 23), Hex(0x5cb85c), Hex(0x9ad49a), []),
        Selfie("b0303", new DateOnly(2026, 12, 23)),
        Video("b0304", new DateOnly(2026, 12, 23)),

        new("b0401", "topic", "banner_newyear", "Happy new year", "Fireworks and party poppers", "Play", "purple",
            ["fireworks", "party-popper", "confetti-ball", "shooting-star", "sparkling-heart", "birthday-cake"],
            new DateOnly(2027, 1, 2), Hex(0x4a3f8f), Hex(0x7d72c4), []),
        Selfie("b0402", new DateOnly(2027, 1, 2)),
        Video("b0403", new DateOnly(2027, 1, 2)),

        new("b0501", "topic", "banner_treats", "Sweet treats", "Cakes and cookies to colour", "Play", "pink",
            ["cupcake", "doughnut", "cookie", "soft-ice-cream", "birthday-cake", "strawberry", "croissant", "cherries"],
            new DateOnly(2027, 2, 1), Hex(0xe86aa0), Hex(0xf3a6c7), []),
        Selfie("b0502", new DateOnly(2027, 2, 1)),
        Video("b0503", new DateOnly(2027, 2, 1)),

        new("b0601", "topic", "banner_spring", "Spring is here", "Blossoms and chicks and Easter eggs", "Play", "green",
            ["hatching-chick", "nest-with-eggs", "rabbit", "shamrock", "hyacinth", "easter-meadow", "blossom", "tulip", "cherry-blossom"],
            new DateOnly(2027, 3, 20), Hex(0x62b8e8), Hex(0xa3d8f3), ["nest-with-eggs", "hyacinth", "tulip"]),
        Selfie("b0602", new DateOnly(2027, 3, 20)),
        Video("b0603", new DateOnly(2027, 3, 20)),

        new("b0701", "topic", "banner_holidays", "Summer holidays", "Beaches and tents and ice cream", "Play", "blue",
            ["umbrella-on-ground", "ring-buoy", "sparkler", "summer-beach", "beach-with-umbrella", "sunglasses", "soft-ice-cream", "desert-island", "watermelon"],
            new DateOnly(2027, 6, 21), Hex(0x2f9fd8), Hex(0x7ccbed), ["umbrella-on-ground", "ring-buoy", "sunglasses"]),
        Selfie("b0702", new DateOnly(2027, 6, 21)),
        Video("b0703", new DateOnly(2027, 6, 21)),

        new("b0751", "topic", "banner_autumn", "Autumn colours", "Leaves and mushrooms and moon cakes", "Play", "orange",
            ["maple-leaf", "grapes", "mushroom", "moon-cake", "moon-festival", "leaf-fluttering-in-wind", "chipmunk", "red-apple", "fox", "owl"],
            new DateOnly(2027, 9, 22), Hex(0xd9822b), Hex(0xeeb06c), []),
        Selfie("b0752", new DateOnly(2027, 9, 22)),
        Video("b0753", new DateOnly(2027, 9, 22)),

        new("b0801", "topic", "banner_spooky", "Spooky season", "Bats and cats and pumpkins", "Play", "purple",
            ["black-cat", "bat", "broom", "ghost", "jack-o-lantern", "crystal-ball", "halloween-night", "skull", "candy"],
            new DateOnly(2027, 10, 15), Hex(0xf08a3c), Hex(0xf6b47c), []),
        Selfie("b0802", new DateOnly(2027, 10, 15)),
        Video("b0803", new DateOnly(2027, 10, 15)),

        new("b0901", "topic", "banner_festive", "Festive days", "Snowmen and presents and lights", "Play", "red",
            ["mx-claus", "deer", "snowman-without-snow", "winter-village", "christmas-tree", "santa-claus", "snowman", "wrapped-gift", "bell"],
            new DateOnly(2027, 12, 14), Hex(0xc8383e), Hex(0xe0767a), []),
        Selfie("b0902", new DateOnly(2027, 12, 14)),
        Video("b0903", new DateOnly(2027, 12, 14)),

        new("b1001", "topic", "banner_love", "With love", "Hearts and flowers to colour", "Play", "pink",
            ["chocolate-bar", "smiling-face-with-hearts", "heart-with-arrow", "red-heart", "rose", "love-letter", "heart-with-ribbon", "sparkling-heart", "bouquet"],
            new DateOnly(2028, 2, 10), Hex(0xe86aa0), Hex(0xf3a6c7), []),
        Selfie("b1002", new DateOnly(2028, 2, 10)),
        Video("b1003", new DateOnly(2028, 2, 10)),
    ];

    /// <summary>
    /// The target pictures of a topic banner: only pictures released by the banner's date, so a
    /// topic never shows a picture before its day.
    /// </summary>
    public static BuiltBanner Resolve(BannerSpec spec, IReadOnlyDictionary<string, BuiltPicture> byIcon)
    {
        // Ids keep the order of TargetIcons, and an icon named twice would appear twice.
        var ids = new List<string>();
        foreach (var icon in spec.TargetIcons)
        {
            // The lookup comes before the date test, so a misspelt icon stops the build for any
            // kind of banner instead of quietly shortening its list.
            if (!byIcon.TryGetValue(icon, out var pic)) throw new InvalidOperationException($"Banner {spec.Id} names '{icon}', which is not a catalogue picture.");
            // A picture released on the banner's own day counts; a later one is left out without
            // an error.
            if (pic.Date <= spec.TargetDate) ids.Add(pic.PicId);
        }
        // Counted after the date filter: a topic naming ten icons still fails if only two are out
        // by its date. Selfie and video banners name no targets, so they are exempt.
        if (spec.Kind == "topic" && ids.Count < 3)
            throw new InvalidOperationException($"Topic banner {spec.Id} has only {ids.Count} pictures released by {Schedule.Day(spec.TargetDate)}.");
        return new BuiltBanner(spec, ids);
    }

    /// <summary>
    /// A flat-coloured banner image in the pictures' own pixel style: a plain background with a
    /// scatter of squares and up to three pictures, enlarged by whole pixels, on the right (the
    /// card writes its title and text on the left).
    /// </summary>
    public static RgbaImage Compose(BannerSpec spec, IReadOnlyList<RgbaImage> art)
    {
        var img = new RgbaImage(Width, Height);
        img.Fill(spec.Background);
        // The seed is computed from the characters because string.GetHashCode differs between .NET
        // processes, which would change the image on each run. Banners with the same picture name
        // get the same scatter.
        var rng = new SeededRandom((ulong)spec.Picture.Aggregate(17, (h, ch) => h * 31 + ch));
        for (int i = 0; i < 18; i++)
        {
            // Draws of 0, 1 and 2 give sides of 8, 12 and 16 pixels. The order of draws (size,
            // left, top) is part of the result: changing it alters every banner.
            int s = 8 + 4 * rng.Below(3);
            // Taking s off both bounds keeps the whole square inside the image. With s = 16 the
            // top is at most 224, so the square ends by 240, above the band that starts at 244.
            img.FillRect(rng.Below(Width - s), rng.Below(Height - 40 - s), s, s, spec.Accent);
        }
        // Painted before the art, so that the pictures overlap the band and seem to stand on it.
        img.FillRect(0, Height - 36, Width, 36, spec.Accent);
        int n = Math.Min(3, art.Count);
        if (n == 0) return img;
        // The region is 640 - 180 - 8 = 452 wide, so a slot is 150. Fewer pictures leave the left
        // slots empty: three start at 180, two at 330, one at 480.
        int regionLeft = 180, regionWidth = Width - regionLeft - 8, slot = regionWidth / 3, start = regionLeft + (3 - n) * slot;
        for (int i = 0; i < n; i++)
        {
            var a = art[i];
            // Integer division gives the largest whole factor that fits 144 pixels (the smaller of
            // 200 and 150 - 6): a 32 x 32 picture gets 4 and becomes 128 x 128. A side over 144
            // would give 0, so the factor is held at 1 and the picture may spill out of its slot.
            int scale = Math.Max(1, Math.Min(200, slot - 6) / Math.Max(a.Width, a.Height));
            int w = a.Width * scale, h = a.Height * scale;
            int x = start + i * slot + (slot - w) / 2;
            // Bottoms align at 260 whatever the height, 16 pixels into the band; a picture 128
            // high starts at 132.
            int y = Height - 20 - h;
            img.Blit(a, x, y, scale);
        }
        return img;
    }
}
