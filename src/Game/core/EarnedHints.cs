using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Sdk;

namespace Tessera.Game.Core;

/// <summary>The names of every picture the player has finished, in the order they were first finished.</summary>
public sealed class FinishedPicturesSave
{
    public List<string> names = new();
}

/// <summary>
/// Hints earned by playing. Where no rewarded video can ever play (offline, the default, or
/// advertising without videos) the offer of more hints would be a dead end, so finishing a
/// picture for the first time earns one. "First time" is kept in a record of its own, the names
/// of the finished pictures: a level record forgets that it was finished when it is rebuilt, and
/// the painting aids' record keeps its two counters as they are. The record is started from the
/// level records of the player's works, so pictures finished before it existed count as finished.
/// With rewarded videos on, the videos are the way to more hints and finishing earns none; the
/// picture is still remembered, so it cannot earn later either.
/// </summary>
public sealed class EarnedHints : Singleton<EarnedHints>
{
    public const string SAVE_NAME = "finishedPicturesSave";
    /// <summary>Hints a picture earns the first time it is finished.</summary>
    public const int HINTS_PER_PICTURE = 1;

    FinishedPicturesSave? mData;
    HashSet<string>? mNames;

    /// <summary>Whether finishing a picture earns hints now: no rewarded video can be offered.</summary>
    public static bool EarnsHints() => !(MoxlenSDK.AdSdk.Instance?.CanOfferRewardedVideo() ?? false);

    /// <summary>Whether <paramref name="name"/> was finished before.</summary>
    public bool WasFinished(string name) => Names().Contains(name);

    /// <summary>
    /// The open picture <paramref name="name"/> has just been finished: remembers it and, when it
    /// had never been finished and no video can be offered, adds the hints it earns.
    /// </summary>
    /// <returns>The hints earned (0 or <see cref="HINTS_PER_PICTURE"/>).</returns>
    public int PictureFinished(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        // The picture being finished now is no earlier finish, whatever its record says already.
        var names = Names(finishingNow: name);
        if (!names.Add(name)) return 0;
        mData!.names.Add(name);
        GameSaveData.Instance?.Save(SAVE_NAME, mData);
        if (!EarnsHints()) return 0;
        var hint = ItemHint.Instance;
        if (hint == null) return 0;
        hint.AddCount(HINTS_PER_PICTURE);
        World.Log.Info($"'{name}' is finished for the first time: +{HINTS_PER_PICTURE} hint, {hint.getCount()} now.");
        return HINTS_PER_PICTURE;
    }

    /// <summary>Reads the record now (the game does at start, before any picture can be finished).</summary>
    public void Load() => Names();

    HashSet<string> Names(string? finishingNow = null)
    {
        if (mNames != null) return mNames;
        var save = GameSaveData.Instance;
        FinishedPicturesSave? loaded = null;
        bool stored = save != null && save.Exist(SAVE_NAME);
        if (stored)
        {
            try { loaded = save!.Load<FinishedPicturesSave>(SAVE_NAME); }
            catch (JsonException e)
            {
                World.Log.Error($"The record of finished pictures '{SAVE_NAME}' is unreadable ({e.Message}); it is made again from the saved pictures.");
            }
        }
        if (loaded?.names == null)
        {
            loaded = new FinishedPicturesSave { names = FinishedWorks(finishingNow) };
            save?.Save(SAVE_NAME, loaded);
        }
        loaded.names.RemoveAll(string.IsNullOrEmpty);
        mData = loaded;
        mNames = new HashSet<string>(loaded.names, StringComparer.Ordinal);
        return mNames;
    }

    /// <summary>The player's works (catalogue pictures and photos) whose level records say finished.</summary>
    List<string> FinishedWorks(string? except)
    {
        var levels = DataLevel.Instance;
        var names = new List<string>();
        if (levels == null) return names;
        foreach (var name in levels.LoadMyWorkLevels().Concat(levels.LoadCameraWorkLevels()))
        {
            if (name == except || names.Contains(name)) continue;
            if (levels.LoadLevel(name) is { levelFinished: true }) names.Add(name);
        }
        if (names.Count > 0) World.Log.Info($"Finished pictures before this record: {names.Count}; they earn no hint again.");
        return names;
    }
}
