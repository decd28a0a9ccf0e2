/*
 * Keeps the pager in use, the category tabs, the library and the topic list per world, so two
 * worlds never share them: each static name goes through a small holder object that the world
 * looks up by type. The holders are nested in their own classes, so those with the same name are
 * still separate types. The single-instance getters give null when no world is current, while the
 * setters and the tab list go through World.Current.
 */
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

// The library's fixed static names, each forwarding to the state of the running world.

public sealed partial class UILibraryScrollControl
{
    sealed class Holder { public UILibraryScrollControl? Current; }

    /// <summary>The category pager in use.</summary>
    public static UILibraryScrollControl? gScrollControl
    {
        get => World.CurrentOrNull?.GetStatic<Holder>().Current;
        set => World.Current.GetStatic<Holder>().Current = value;
    }

    /// <summary>
    /// Uses the component's own world, not the current one; a later registration replaces the
    /// earlier.
    /// </summary>
    void Register() => World.GetStatic<Holder>().Current = this;
}

public sealed partial class UICategoryItem
{
    sealed class Tabs { public readonly List<UICategoryItem> Items = new(); }

    /// <summary>Every tab, in creation order.</summary>
    public static List<UICategoryItem> childItems => World.Current.GetStatic<Tabs>().Items;
}

public sealed partial class UILibrary
{
    sealed class Holder { public UILibrary? Current; }

    /// <summary>The library instance.</summary>
    public static UILibrary? uiLibrary
    {
        get => World.CurrentOrNull?.GetStatic<Holder>().Current;
        set => World.Current.GetStatic<Holder>().Current = value;
    }

    void Register() => World.GetStatic<Holder>().Current = this;

    /// <summary>
    /// Reads the given world's holder, so that world need not be the current one.
    /// </summary>
    public static UILibrary? uiLibraryOf(World w) => w.GetStatic<Holder>().Current;
}

public sealed partial class UITopicLibrary
{
    sealed class Holder { public UITopicLibrary? Current; }

    /// <summary>The topic list of the main scene.</summary>
    public static UITopicLibrary? uiTopicLibrary
    {
        get => World.CurrentOrNull?.GetStatic<Holder>().Current;
        set => World.Current.GetStatic<Holder>().Current = value;
    }

    public static UITopicLibrary? uiTopicLibraryOf(World w) => w.GetStatic<Holder>().Current;
    public static void SetCurrent(World w, UITopicLibrary topic) => w.GetStatic<Holder>().Current = topic;
}
