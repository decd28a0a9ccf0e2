using Tessera.Game.Sdk;

namespace Tessera.Game.Catalogue;

/// <summary>
/// The built-in level lists: one text resource "Level/" + category per category, each row the
/// picture's file name (column 0) and level type (column 1).
/// </summary>
public sealed class DataLevelCsv : Singleton<DataLevelCsv>
{
    public const string conf0 = "popular";
    public const string conf1 = "animal";
    public const string conf2 = "kids";
    public const string conf3 = "food";
    public const string conf4 = "nature";
    public const string conf5 = "art";
    public const string conf6 = "building";
    public const string conf7 = "fashion";
    public const string conf8 = "holiday";

    public List<string> conf = [];
    public List<List<List<string>>> mLevels = [];
    readonly bool[] mLoaded = new bool[9];

    protected override void Awake()
    {
        conf = [conf0, conf1, conf2, conf3, conf4, conf5, conf6, conf7, conf8];
        mLevels = conf.Select(_ => new List<List<string>>()).ToList();
    }

    /// <summary>Loads the level list of category number <paramref name="part"/> (once).</summary>
    public void InitedPartData(int part) => InitData(part);

    void InitData(int index)
    {
        if (index < 0 || index >= conf.Count || mLoaded[index]) return;
        mLoaded[index] = true;
        var text = World.Resources.LoadText("Level/" + conf[index]);
        if (text == null)
        {
            World.Log.Warning($"Level list Level/{conf[index]} is missing; the category has no pictures.");
            return;
        }
        var rows = mLevels[index];
        foreach (var line in CatalogueFiles.SplitLines(text))
            if (line.Length > 0) rows.Add(CatalogueFiles.SplitCells(line));
        if (rows.Count > 0) rows.RemoveAt(0); // the header
    }

    /// <summary>The live row list of one category (index 0 is "popular"); empty for an unknown index.</summary>
    public List<List<string>> GetLevels(int index) => index >= 0 && index < mLevels.Count ? mLevels[index] : [];

    /// <summary>A new list of the rows of all categories, category by category in the fixed order.</summary>
    public List<List<string>> GetAllLevels() => mLevels.SelectMany(l => l).ToList();
}
