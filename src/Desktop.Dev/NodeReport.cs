using System.Globalization;
using System.Numerics;
using System.Text;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Desktop.Dev;

/// <summary>
/// --node-report FILE: after the last frame of a run, the whole node tree, one node a line in
/// tree order: depth, name, whether it is active in the tree, and for a screen element its
/// rectangle in window pixels from the top left (as in a screenshot). It shows what a run built
/// and where it drew it, for tests of the real executable and for chasing a layout by hand.
/// </summary>
internal static class NodeReport
{
    public const string Option = "node-report";

    public static void WriteIfAsked(World world, DesktopOptions o, int columnX)
    {
        if (!o.World.Extra.TryGetValue(Option, out var path) || path.Length == 0) return;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(full, Text(world, columnX));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Could not write the node report {path}: {e.Message}");
        }
    }

    /// <summary>Lines "DEPTH\tNAME\tACTIVE[\tLEFT TOP WIDTH HEIGHT]", ACTIVE 1 or 0.</summary>
    public static string Text(World world, int columnX)
    {
        var sb = new StringBuilder();
        foreach (var root in world.RootNodes.ToArray()) Write(sb, root, 0, null, world.Input.ScreenHeight, columnX);
        return sb.ToString();
    }

    static void Write(StringBuilder sb, Node node, int depth, Canvas? canvas, int screenHeight, int columnX)
    {
        // The outermost canvas above a node maps it to the screen (a nested canvas shares its space).
        if (canvas == null && node.GetComponent<Canvas>() is { } own) canvas = own;
        string name = node.Name.Replace('\t', ' ').Replace('\n', ' ');
        sb.Append(depth.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(name).Append('\t').Append(node.ActiveInHierarchy ? '1' : '0');
        if (canvas != null && node.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.rect;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var corner in new[] { new Vector2(r.x, r.y), new Vector2(r.x + r.width, r.y), new Vector2(r.x, r.y + r.height), new Vector2(r.x + r.width, r.y + r.height) })
            {
                var s = canvas.WorldToScreen(rt.LocalToWorld(corner));
                float x = s.X + columnX, y = screenHeight - s.Y;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
            sb.Append('\t').Append(string.Create(CultureInfo.InvariantCulture, $"{minX:0.##} {minY:0.##} {maxX - minX:0.##} {maxY - minY:0.##}"));
        }
        sb.Append('\n');
        foreach (var child in node.Children) Write(sb, child, depth + 1, canvas, screenHeight, columnX);
    }
}
