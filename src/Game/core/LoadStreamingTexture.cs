using System.Collections;
using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Catalogue;
using Tessera.Game.Sdk;

namespace Tessera.Game.Core;

/// <summary>
/// Loads the pictures named by the built-in level lists from the streaming "Textures" folder and
/// has a level record made for each. A file name is started at most once per run.
/// </summary>
public sealed class LoadStreamingTexture : Singleton<LoadStreamingTexture>
{
    /// <summary>Raised for every picture loaded and decoded (after its level record was asked for).</summary>
    public event Action<string, Texture2D, int>? TextureLoaded;

    public readonly List<string> mFileName = [];
    readonly HashSet<string> mStarted = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Texture2D> mTextures = new(StringComparer.Ordinal);

    /// <summary>At most this many loads start per frame.</summary>
    public const int LoadsPerFrame = 5;

    public IEnumerator InitData()
    {
        var levels = DataLevelCsv.Instance?.GetAllLevels() ?? [];
        for (int i = 0; i < levels.Count; i++)
        {
            var row = levels[i];
            if (row.Count == 0 || !mStarted.Add(row[0])) continue;
            var fileName = row[0];
            mFileName.Add(fileName);
            if (row.Count < 2 || !int.TryParse(row[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var levelType))
            {
                // One bad row must not end the loading of every later picture.
                World.Log.Error($"LoadStreamingTextureUrl GetAllTexturesUrl error: level list row '{string.Join(",", row)}' has no level type.");
            }
            else
            {
                StartRoutine(LoadLevelTexture(fileName, levelType));
            }
            if ((i + 1) % LoadsPerFrame == 0) yield return null;
        }
    }

    public IEnumerator LoadLevelTexture(string fileName, int levelType)
    {
        var path = World.Resources.StreamingAssetPath("Textures/" + fileName + ".png");
        if (path == null)
        {
            World.Log.Error("LoadStreamingTextureUrl GetAllTexturesUrl error: refused the file name " + fileName);
            yield break;
        }
        UrlLoad? load = null;
        yield return UrlLoad.LoadChecked(World, FileUrl.FromPath(path), FetchOptions.Picture(World, decode: true),
            "LoadStreamingTextureUrl GetAllTexturesUrl error: ", l => load = l);
        if (load == null) yield break;
        var texture2d = load.texture;
        if (texture2d == null)
        {
            World.Log.Error("LoadStreamingTextureUrl GetAllTexturesUrl error: " + path + " is not a readable PNG image.");
            yield break;
        }
        texture2d.name = fileName;
        texture2d.filterMode = FilterMode.Point;
        mTextures[fileName] = texture2d;
        DataLevel.Instance?.CreateDataLevel(fileName, texture2d, levelType, false);
        TextureLoaded?.Invoke(fileName, texture2d, levelType);
    }
}
