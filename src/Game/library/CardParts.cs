using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

/// <summary>
/// The inner parts of a picture card: its frame, the loading mark, the picture, the placeholder of
/// a picture with no image, and the new / hot / done badges, as children of the card's content in
/// that order. They hold nothing of their own card: what they show is set by the card that has them.
/// </summary>
public sealed class CardParts
{
    public Node Card { get; }
    public Image Face { get; }
    public Node Loading { get; }
    public Image Image { get; }
    public Text Missing { get; }
    public Node New { get; }
    public Node Hot { get; }
    public Node Done { get; }

    CardParts(Node card, Image face, Node loading, Image image, Text missing, Node @new, Node hot, Node done)
    {
        Card = card; Face = face; Loading = loading; Image = image; Missing = missing; New = @new; Hot = hot; Done = done;
    }

    internal bool IsDestroyed => Card.IsDestroyed || Loading.IsDestroyed || Image.IsDestroyed || Missing.IsDestroyed
                                 || New.IsDestroyed || Hot.IsDestroyed || Done.IsDestroyed;

    /// <summary>Makes the parts under <paramref name="content"/> as a new card shows them: loading, no picture yet, no badge.</summary>
    internal static CardParts Build(Node content)
    {
        const float size = UIPaintImageItem.CardSize;
        var card = ThemeBuild.Card(content, "Card", new Vector2(size - 2 * Theme.CardEdgeWidth, size - 2 * Theme.CardEdgeWidth));
        card.rectTransform.Fill();

        var loading = UIBuild.Text(content, "Loading", "...", Theme.HeadingSize, Theme.InkMuted);
        loading.rectTransform.Fill();

        var image = UIBuild.Image(content, "Image", Color.white, new Vector2(UIPaintImageItem.ImageFrame, UIPaintImageItem.ImageFrame));
        image.raycastTarget = false;
        image.Node.SetActive(false);

        var missing = UIBuild.Text(content, "Missing", "Picture\nmissing", Theme.CaptionSize, Theme.InkMuted);
        missing.rectTransform.Fill(Theme.Gap, Theme.Gap, Theme.Gap, Theme.Gap);
        missing.Node.SetActive(false);

        var @new = UIPaintImageItem.Badge(content, "NewBadge", "NEW", Theme.Accent, Pin.TopLeft);
        var hot = UIPaintImageItem.Badge(content, "HotBadge", "HOT", Theme.Hot, Pin.TopRight);
        var done = UIPaintImageItem.Badge(content, "DoneBadge", "DONE", Theme.Header, Pin.BottomRight);
        return new CardParts(card.Node, card.Face, loading.Node, image, missing, @new, hot, done);
    }

    /// <summary>Puts the parts under <paramref name="parent"/>, in their order, after anything already there.</summary>
    internal void MoveUnder(Node parent)
    {
        Card.SetParent(parent);
        Loading.SetParent(parent);
        Image.Node.SetParent(parent);
        Missing.Node.SetParent(parent);
        New.SetParent(parent);
        Hot.SetParent(parent);
        Done.SetParent(parent);
    }

    /// <summary>The loading mark or the placeholder, and the badges, as a card asks.</summary>
    internal void Show(bool missing, bool @new, bool hot, bool done)
    {
        Loading.SetActive(!missing);
        Missing.Node.SetActive(missing);
        New.SetActive(@new);
        Hot.SetActive(hot);
        Done.SetActive(done);
    }

    /// <summary>Back to the state <see cref="Build"/> makes, with no reference to the card that had them.</summary>
    internal void Reset()
    {
        Image.texture = null;
        Image.color = Color.white;
        Image.rectTransform.sizeDelta = new Vector2(UIPaintImageItem.ImageFrame, UIPaintImageItem.ImageFrame);
        Image.Node.SetActive(false);
        Loading.SetActive(true);
        Missing.Node.SetActive(false);
        New.SetActive(false);
        Hot.SetActive(false);
        Done.SetActive(false);
        Face.stateTint = Color.white;
    }
}

/// <summary>
/// The card parts of a world that no card holds: a card far from the view hands its parts back,
/// and the next card to come near takes them instead of making new ones. Free parts wait under an
/// inactive node of their own; parts lost with a scene are simply made again.
/// </summary>
public sealed class CardPartsPool
{
    World _world = null!;
    readonly Stack<CardParts> _free = new();
    Node? _shelf;

    CardPartsPool() { }

    // A static maker: a lambda holding the world would be made anew on every call, and cards
    // hand parts back and take them as a list scrolls.
    public static CardPartsPool For(World world)
    {
        var pool = world.GetStatic(static () => new CardPartsPool());
        pool._world ??= world;
        return pool;
    }

    /// <summary>Parts made so far (every card that ever held parts took some of these).</summary>
    public int Made { get; private set; }
    /// <summary>Parts waiting for a card.</summary>
    public int Free => _free.Count;
    /// <summary>Times a card took parts from the pool instead of making them.</summary>
    public long Reused { get; private set; }
    /// <summary>Times a card handed its parts back.</summary>
    public long Returned { get; private set; }

    /// <summary>
    /// Parts for a card, under its <paramref name="content"/>: free ones when there are, else new
    /// ones; showing the loading mark (or the placeholder of a <paramref name="missing"/> picture)
    /// and the badges asked for, no picture yet. The state is set before they join the card, where
    /// each change would tell the components below.
    /// </summary>
    internal CardParts Take(Node content, bool missing, bool @new, bool hot, bool done)
    {
        while (_free.Count > 0)
        {
            var parts = _free.Pop();
            if (parts.IsDestroyed) continue; // went with a scene or a destroyed shelf
            parts.Show(missing, @new, hot, done);
            parts.MoveUnder(content);
            Reused++;
            return parts;
        }
        Made++;
        var made = CardParts.Build(content);
        made.Show(missing, @new, hot, done);
        return made;
    }

    internal void GiveBack(CardParts parts)
    {
        if (parts.IsDestroyed) return;
        parts.MoveUnder(Shelf());
        parts.Reset();
        _free.Push(parts);
        Returned++;
    }

    Node Shelf()
    {
        if (_shelf is { IsDestroyed: false }) return _shelf;
        _free.Clear(); // what waited under a destroyed shelf is gone with it
        _shelf = new Node(_world, "Card parts (free)");
        _shelf.SetActive(false);
        return _shelf;
    }
}
