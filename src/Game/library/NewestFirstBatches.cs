using System.Collections;
using Tessera.Engine;
using Tessera.Game.Core;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

/// <summary>
/// Where a list of saved levels (oldest first) stands in making its cards newest first, a batch at a
/// time after the first cards. Entries are counted as examined whether or not they made a card, so
/// one missing record does not stop the batches.
/// </summary>
public sealed class NewestFirstBatches(int firstCards, int batch)
{
    int _examined = -1;

    /// <summary>Makes the next batch of cards, a frame's pause every five; <paramref name="creating"/> is told when it starts and ends.</summary>
    public IEnumerator Next(Func<IReadOnlyList<string>> list, Action<string> makeCard, Action<bool> creating)
    {
        // The list is read afresh at each step: the screen may swap in a longer one meanwhile.
        var names = list();
        if (_examined < 0) _examined = Math.Min(firstCards, names.Count);
        if (_examined >= names.Count) yield break;
        creating(true);
        int end = Math.Min(_examined + batch, names.Count);
        for (int i = _examined; i < end; i++)
        {
            names = list();
            makeCard(names[names.Count - i - 1]);
            _examined = i + 1;
            if ((i + 1) % 5 == 0) yield return Wait.EndOfFrame;
        }
        creating(false);
    }

    /// <summary>New entries were added at the newest end and their cards made at the top: the walk shifts by as many.</summary>
    public void Prepended(int count)
    {
        if (_examined >= 0) _examined += count;
    }
}

/// <summary>Cards of the player's own lists (works, photos), made from each entry's saved record.</summary>
public static class SavedLevelCards
{
    /// <summary>
    /// A card under <paramref name="parent"/> for <paramref name="name"/>, opening the game when tapped;
    /// null, with a log line naming <paramref name="what"/>, when the entry has no saved record.
    /// </summary>
    public static UIPaintImageItem? Make(UIDialog screen, Node parent, string name, string what, List<UIPaintImageItem> cards)
    {
        var record = DataLevel.Instance?.LoadLevel(name);
        if (record == null)
        {
            screen.World.Log.Warning($"{what} '{name}' has no saved level; it is left out.");
            return null;
        }
        var card = UIPaintImageItem.Create(parent, record.fileName, record.levelType, 0, null);
        card.SetClickCallback(() => LibraryRoutes.For(screen.World).OpenGame(screen));
        cards.Add(card);
        return card;
    }
}
