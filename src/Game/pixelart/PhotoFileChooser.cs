using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Pixelart;

/// <summary>
/// The photo picker of a desktop: folders and PNG/JPEG files of one folder, opened by click or
/// with the arrow keys and Enter; Backspace goes up a folder, Escape cancels. It starts in the
/// user's pictures folder and hands the chosen file (or null) to its callback. On Windows the
/// drives come first, so a photo on another drive is two clicks away.
/// </summary>
public sealed class PhotoFileChooser : Component
{
    /// <summary>
    /// Applied to folders and to photos separately, so with the ".." entry a list can reach 500 +
    /// 500 + 1 = 1001 rows.
    /// </summary>
    public const int MaxEntries = 500;
    public const float RowHeight = 64;

    public readonly record struct Entry(string Name, string Path, bool IsFolder, bool IsDrive = false);

    public Text mTitle = null!;
    public Text mMessage = null!;
    public RectTransform mRows = null!;
    public ScrollRect mScroll = null!;
    public string Folder { get; private set; } = "";
    public List<Entry> Entries { get; } = new();
    public int Selected { get; private set; }
    readonly List<Image> _rowImages = new();
    Action<string?>? _done;

    public bool IsOpen => Node.ActiveSelf;
    /// <summary>Where the drives at the top of the list come from (the machine's own by default).</summary>
    public Func<IReadOnlyList<string>> DriveSource { get; set; } = Drives;

    /// <summary>The drives of a Windows machine ("C:\", "D:\" ...) that can be read now; none elsewhere.</summary>
    public static IReadOnlyList<string> Drives()
    {
        if (!OperatingSystem.IsWindows()) return [];
        try { return DriveInfo.GetDrives().Where(d => d.IsReady).Select(d => d.Name).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>The folders and photos of a folder, folders first, each group by name; null with a message when it cannot be read.</summary>
    public static List<Entry>? List(string folder, out string? problem) => List(folder, out problem, Drives());

    /// <summary><see cref="List(string, out string?)"/> with the given drives listed at the top.</summary>
    public static List<Entry>? List(string folder, out string? problem, IReadOnlyList<string> drives)
    {
        problem = null;
        var entries = new List<Entry>();
        try
        {
            foreach (var d in drives) entries.Add(new Entry(d, d, true, IsDrive: true));
            var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder));
            if (!string.IsNullOrEmpty(parent)) entries.Add(new Entry("..", parent, true));
            var dirs = Directory.EnumerateDirectories(folder).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.OrdinalIgnoreCase);
            var files = Directory.EnumerateFiles(folder).Where(PhotoFiles.IsPhotoFile).Order(StringComparer.OrdinalIgnoreCase);
            foreach (var d in dirs.Take(MaxEntries)) entries.Add(new Entry(Path.GetFileName(d) + Path.DirectorySeparatorChar, d, true));
            foreach (var f in files.Take(MaxEntries)) entries.Add(new Entry(Path.GetFileName(f), f, false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            problem = $"The folder '{folder}' cannot be opened: {e.Message}";
            return null;
        }
        return entries;
    }

    /// <summary>The user's pictures folder when it exists, else the home folder.</summary>
    public static string StartFolder(World w)
    {
        // On a platform that is not a DesktopPlatform the cast gives null, and the home folder is
        // used.
        var pictures = (w.Platform as DesktopPlatform)?.PicturesFolder;
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    public void Open(string folder, Action<string?> done)
    {
        _done = done;
        Node.SetActive(true);
        if (!ShowFolder(folder)) ShowFolder(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>Lists a folder; an unreadable one leaves the current list and says why.</summary>
    public bool ShowFolder(string folder)
    {
        var list = List(folder, out var problem, DriveSource());
        if (list == null)
        {
            World.Log.Warning(problem!);
            mMessage.text = problem!;
            return false;
        }
        Folder = folder;
        mTitle.text = folder;
        mMessage.text = list.All(e => e.IsFolder) ? "No PNG or JPEG photos in this folder." : "";
        Entries.Clear();
        Entries.AddRange(list);
        foreach (var child in mRows.Node.Children.ToList()) child.Destroy();
        _rowImages.Clear();
        for (int i = 0; i < Entries.Count; i++)
        {
            int index = i;
            var row = ShellUI.Button(mRows.Node, "Row" + i, Entries[i].Name, new Vector2(600, RowHeight - 8), Color.white, Entries[i].IsFolder ? ShellUI.Teal : ShellUI.Ink, out var label, () => Choose(index));
            var rt = row.Node.GetComponent<RectTransform>()!;
            rt.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, -i * RowHeight - 4));
            label.alignment = TextAnchor.MiddleLeft;
            label.fontStyle = Entries[i].IsFolder ? FontStyle.Bold : FontStyle.Normal;
            _rowImages.Add(row.Node.GetComponent<Image>()!);
        }
        mRows.sizeDelta = new Vector2(mRows.sizeDelta.X, Math.Max(1, Entries.Count) * RowHeight + 8);
        mScroll.verticalNormalizedPosition = 1;
        // The first entry of the folder itself, past the drives and the way up.
        int first = Entries.FindIndex(e => !e.IsDrive && e.Name != "..");
        Select(first >= 0 ? first : Entries.FindIndex(e => !e.IsDrive) is >= 0 and var up ? up : 0);
        return true;
    }

    void Select(int i)
    {
        // Clamp throws when its maximum, here -1, is below its minimum.
        if (Entries.Count == 0) { Selected = 0; return; }
        Selected = Math.Clamp(i, 0, Entries.Count - 1);
        for (int k = 0; k < _rowImages.Count; k++) _rowImages[k].color = k == Selected ? Theme.Track : Color.white;
    }

    public void Choose(int index)
    {
        // As uint, -1 becomes 4294967295, so one comparison rejects both negative and too large
        // indexes.
        if ((uint)index >= (uint)Entries.Count) return;
        var e = Entries[index];
        if (e.IsFolder) { ShowFolder(e.Path); return; }
        Finish(e.Path);
    }

    public void Cancel() => Finish(null);

    /// <summary>Hides the chooser without answering: a photo came another way (dropped on the window).</summary>
    public void Dismiss()
    {
        Node.SetActive(false);
        _done = null;
    }

    void Finish(string? path)
    {
        Node.SetActive(false);
        var done = _done;
        // Cleared before the call, so a callback that opens the chooser again keeps its new _done,
        // and a second Finish answers nobody.
        _done = null;
        done?.Invoke(path);
    }

    protected override void Update()
    {
        // The chooser lies on the camera screen: it hears the keys while that screen is on top.
        bool Down(Key k) => KeyFocus.KeyDown(this, k);
        if (Down(Key.Down)) Select(Selected + 1);
        else if (Down(Key.Up)) Select(Selected - 1);
        else if (Down(Key.Enter)) Choose(Selected);
        else if (Down(Key.Backspace) && Entries.FindIndex(e => !e.IsDrive && e.Name == "..") is >= 0 and var up) Choose(up);
    }

    /// <summary>The chooser over its parent screen, hidden: title line, message line, the list and a cancel button.</summary>
    public static PhotoFileChooser Build(Node parent)
    {
        var root = UIBuild.Stretched(parent, "PhotoFileChooser");
        root.Node.AddComponent<Image>().color = Theme.Background;
        var chooser = root.Node.AddComponent<PhotoFileChooser>();
        var (bar, title) = ThemeBuild.Header(root.Node, "Pick a photo");
        title.alignment = TextAnchor.MiddleLeft;
        var path = UIBuild.Text(root.Node, "Folder", "", Theme.BodySize, Theme.InkMuted, TextAnchor.MiddleLeft, new Vector2(656, 48));
        path.rectTransform.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, -Theme.HeaderHeight - 8));
        chooser.mTitle = path;
        var message = UIBuild.Text(root.Node, "Message", "", Theme.BodySize, Theme.InkMuted, TextAnchor.MiddleCenter, new Vector2(656, 48));
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        message.rectTransform.Anchor(0.5f, 0, 0.5f, 0, new Vector2(0, Theme.TouchTarget + 2 * Theme.Margin + 8));
        chooser.mMessage = message;

        var view = UIBuild.Image(root.Node, "List", Color.clear);
        view.rectTransform.Fill(0, Theme.TouchTarget + 2 * Theme.Margin + 64, 0, Theme.HeaderHeight + 64);
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var rows = UIBuild.Rect(view.Node, "Rows", new Vector2(620, RowHeight));
        rows.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(620, RowHeight));
        scroll.content = rows;
        chooser.mScroll = scroll;
        chooser.mRows = rows;

        var cancel = ThemeBuild.SecondaryButton(root.Node, "Cancel", "Cancel", 320, chooser.Cancel).Closes();
        cancel.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new Vector2(320, Theme.TouchTarget), new Vector2(0, Theme.Margin));
        root.Node.SetActive(false);
        return chooser;
    }
}
