using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

/// <summary>A category tab: its name in capitals, an underline when open; the row slides to centre the open tab.</summary>
public sealed partial class UICategoryItem : Component
{
    public const float TabWidth = 150;
    public static readonly Color ActiveColor = Theme.TabActive;

    List<UICategoryItem> Siblings => World.GetStatic<Tabs>().Items;

    public Text mTitle = null!;
    public Callback<UICategoryItem>? onClickCallback;
    public RectTransform mParent = null!;
    public Node mLine = null!;
    public string categoryName = "";

    public static UICategoryItem Create(Node parent, string name, Callback<UICategoryItem>? cb)
    {
        var item = parent.World.Templates.Instantiate<UICategoryItem>(parent)!;
        item.Node.LocalScale = Vector3.One;
        item.mParent = parent.GetComponent<RectTransform>()!;
        item.categoryName = name;
        item.mTitle.text = name.ToUpperInvariant();
        item.mLine.SetActive(false);
        item.onClickCallback = cb;
        item.Node.Name = "Tab " + name;
        item.Siblings.Add(item);
        return item;
    }

    public static string GetNameByIndex(World w, int index)
    {
        var items = w.GetStatic<Tabs>().Items;
        return index >= 0 && index < items.Count ? items[index].categoryName : "";
    }

    public static UICategoryItem? GetItemByName(World w, string categoryName) =>
        w.GetStatic<Tabs>().Items.FirstOrDefault(i => i.categoryName == categoryName);

    public int GetIndex()
    {
        // Asked every frame by the library's keys: a plain loop, no closure.
        for (int i = 0; i < Siblings.Count; i++)
            if (Siblings[i].categoryName == categoryName) return i;
        return 0;
    }

    /// <summary>The row x that centres tab <paramref name="index"/> of <paramref name="count"/>, kept inside the row's ends.</summary>
    public static float CentredRowX(int index, int count) =>
        Math.Clamp(285 - TabWidth * index, MathF.Min(-(count * TabWidth - Canvas.ReferenceWidth), 0), 0);

    public static void SetCurrentItem(UICategoryItem item)
    {
        foreach (var t in item.Siblings) t.SetCurrent(false);
        item.SetCurrent(true);
        item.SlideRowTo(CentredRowX(item.GetIndex(), item.Siblings.Count));
    }

    public void SetCurrent(bool isCurrent)
    {
        mTitle.color = isCurrent ? ActiveColor : Color.black;
        mLine.SetActive(isCurrent);
    }

    void SlideRowTo(float target)
    {
        var owner = mParent.Node.GetComponent<TabRow>() ?? mParent.Node.AddComponent<TabRow>();
        owner.Slide(mParent, target);
    }

    public void OnClick()
    {
        SetCurrentItem(this);
        onClickCallback?.Invoke(this);
    }

    /// <summary>Runs the row's slide, so a new slide replaces one in flight whichever tab started it.</summary>
    sealed class TabRow : Component
    {
        Routine? _slide;
        public void Slide(RectTransform row, float target)
        {
            StopRoutine(_slide);
            _slide = null;
            // A row that is not on screen (its library closing) takes its place at once.
            if (!Node.ActiveInHierarchy) row.anchoredPosition = new Vector2(target, row.anchoredPosition.Y);
            else _slide = StartRoutine(Run(row, target));
        }

        static IEnumerator Run(RectTransform row, float target)
        {
            for (int k = 5; k <= 10; k++)
            {
                float x = ScrollItems.Lerp(row.anchoredPosition.X, target, k * 0.1f);
                row.anchoredPosition = new Vector2(x, row.anchoredPosition.Y);
                yield return Wait.EndOfFrame;
            }
        }
    }
}
