using Tessera.Engine;
using Tessera.Game.Sdk;

namespace Tessera.Game.Catalogue;

/// <summary>
/// Picture textures in memory by name: every built-in picture at start-up, then painted and
/// grey images as the game makes or loads them. Entries are never removed.
/// </summary>
public sealed class TexturePool : Singleton<TexturePool>
{
    public const string TexturesFolder = "Textures";

    public readonly Dictionary<string, Texture2D> mTextureDic = new(StringComparer.Ordinal);
    /// <summary>Built-in pictures listed but not decoded yet: each is decoded on first need, or by the loader that runs after the first screen.</summary>
    readonly HashSet<string> mPending = new(StringComparer.Ordinal);
    readonly List<string> mPendingOrder = new();

    /// <summary>Built-in pictures still to decode.</summary>
    public int PendingCount => mPending.Count;

    /// <summary>
    /// Lists every image of the built-in "Textures" folder, to be decoded on first need
    /// (<see cref="GetTexture"/>) or by <see cref="LoadRestAfter"/>: a start-up that decoded all of
    /// them (hundreds) before the first screen spent most of its first frames on pictures it does not show.
    /// </summary>
    public void ListAllTextures()
    {
        foreach (var name in World.Resources.ListImages(TexturesFolder))
            if (!mTextureDic.ContainsKey(name) && mPending.Add(name)) mPendingOrder.Add(name);
        World.Log.Info($"TexturePool: {mPending.Count} built-in textures listed.");
    }

    /// <summary>Once <paramref name="ready"/> holds (the first screen is up), decodes the listed pictures left, a few milliseconds of them a frame.</summary>
    public Routine LoadRestAfter(Func<bool> ready, double msPerFrame = 2) => StartRoutine(LoadRest(ready, msPerFrame));

    System.Collections.IEnumerator LoadRest(Func<bool> ready, double msPerFrame)
    {
        while (!ready()) yield return null;
        int next = 0;
        while (next < mPendingOrder.Count)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            do
            {
                var name = mPendingOrder[next++];
                if (mPending.Remove(name)) Load(name);
            }
            while (next < mPendingOrder.Count && System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds < msPerFrame);
            yield return null;
        }
        mPendingOrder.Clear();
    }

    Texture2D? Load(string name)
    {
        // An unreadable image is logged by the resource store and left out; the rest still load.
        var tex = World.Resources.LoadTexture(TexturesFolder + "/" + name);
        if (tex == null) return null;
        tex.filterMode = FilterMode.Point;
        mTextureDic[name] = tex;
        return tex;
    }

    /// <summary>Loads every image of the built-in "Textures" folder under its asset name, now.</summary>
    public void LoadAllTextures()
    {
        var names = World.Resources.ListImages(TexturesFolder);
        int loaded = 0;
        foreach (var name in names)
        {
            mPending.Remove(name);
            if (Load(name) != null) loaded++;
        }
        World.Log.Info($"TexturePool: {loaded} of {names.Count} built-in textures loaded.");
    }

    public Texture2D? GetTexture(string fileName)
    {
        if (fileName == null) return null;
        if (mTextureDic.TryGetValue(fileName, out var t)) return t;
        return mPending.Remove(fileName) ? Load(fileName) : null;
    }

    public void AddTexture(string fileName, Texture2D texture2d)
    {
        World.Log.Info("=================addTexture===================" + fileName);
        if (texture2d == null)
        {
            World.Log.Warning("TexturePool.AddTexture: no texture given for " + fileName);
            return;
        }
        mTextureDic[fileName] = texture2d;
        mPending.Remove(fileName); // what the game put there stands
    }

    public List<Color> CollectTextureColors(Texture2D texture) => LevelColors.CollectTextureColors(texture);
    public List<Color> CollectBlackAndWhite(IReadOnlyList<Color> colors) => LevelColors.CollectBlackAndWhite(colors);
}
