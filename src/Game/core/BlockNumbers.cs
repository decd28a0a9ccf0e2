using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>
/// The number glyphs of the board: one sheet "blocknumber/blocknumber" of 40 x 40 blocks,
/// <see cref="COLUMNS"/> to a row, read left to right and top to bottom; block k shows k + 1
/// and carries its own left and top grid lines.
/// </summary>
public static class BlockNumbers
{
    public const string FOLDER = "blocknumber";
    public const string SHEET = FOLDER + "/blocknumber";
    public const int SIZE = 40;
    public const int COLUMNS = 10;

    /// <summary>The glyph of every colour id in the sheet (empty when the sheet is missing or unreadable).</summary>
    public static List<Sprite?> Load(World world)
    {
        var sheet = world.Resources.LoadTexture(SHEET);
        if (sheet == null)
        {
            world.Log.Error($"The number glyph sheet '{SHEET}' is missing: the board shows no numbers.");
            return new List<Sprite?>();
        }
        return Slice(sheet);
    }

    /// <summary>Cuts a sheet into its glyphs (whole blocks only).</summary>
    public static List<Sprite?> Slice(Texture2D sheet)
    {
        sheet.filterMode = FilterMode.Point;
        int columns = sheet.width / SIZE, rows = sheet.height / SIZE;
        var list = new List<Sprite?>(columns * rows);
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < columns; col++)
            {
                // Texture rows start at the bottom; the sheet is read from the top.
                var rect = new Rect(col * SIZE, sheet.height - (row + 1) * SIZE, SIZE, SIZE);
                var s = Sprite.Create(sheet, rect, new System.Numerics.Vector2(0.5f), 100f);
                s.name = "blocknumber_" + list.Count;
                list.Add(s);
            }
        return list;
    }
}
