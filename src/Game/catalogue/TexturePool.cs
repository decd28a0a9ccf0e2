using Tessera.Engine;

namespace Tessera.Game.Catalogue;

/// <summary>
/// Picture textures in memory by name: every built-in picture at start-up, then painted and
/// grey images as the game makes or loads them. Entries are never removed.
/// </summary>
public sealed class TexturePool : Singleton<TexturePool>
{
    public const string TexturesFolder = "Textures";

    public readonly Dictionary<string, Texture2D> mTextureDic = new(StringComparer.Ordinal);

    /// <summary>Loads every image of the built-in "Textures" folder under its asset name.</summary>
    public void LoadAllTextures()
    {
        var names = World.Resources.ListImages(TexturesFolder);
        int loaded = 0;
        foreach (var name in names)
        {
            // An unreadable image is logged by the resource store and left out; the rest still load.
            var tex = World.Resources.LoadTexture(TexturesFolder + "/" + name);
            if (tex == null) continue;
            tex.filterMode = FilterMode.Point;
            mTextureDic[name] = tex;
            loaded++;
        }
        World.Log.Info($"TexturePool: {loaded} of {names.Count} built-in textures loaded.");
    }

    public Texture2D? GetTexture(string fileName) =>
        fileName != null && mTextureDic.TryGetValue(fileName, out var t) ? t : null;

    public void AddTexture(string fileName, Texture2D texture2d)
    {
        World.Log.Info("=================addTexture===================" + fileName);
        if (texture2d == null)
        {
            World.Log.Warning("TexturePool.AddTexture: no texture given for " + fileName);
            return;
        }
        mTextureDic[fileName] = texture2d;
    }

    public List<Color> CollectTextureColors(Texture2D texture) => LevelColors.CollectTextureColors(texture);
    public List<Color> CollectBlackAndWhite(IReadOnlyList<Color> colors) => LevelColors.CollectBlackAndWhite(colors);
}
