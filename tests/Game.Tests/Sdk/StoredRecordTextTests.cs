/*
 * Pins the JSON text of the stored records and the source of their serialization metadata. Records
 * pairs a sample of each record with its expected text, which is compared with what
 * SaveJson.Serialize gives through Text. Listed pairs record types with the context that
 * SaveJson.Options must resolve them from. A field renamed, moved or left out fails the first
 * check; a type that falls through to another resolver fails the second, even if its text is still
 * right.
 */
using System.Text.Json.Serialization;
using MoxlenSDK;
using Tessera.Game.Core;
using Tessera.Game.Ui;

namespace Tessera.Game.Tests.Sdk;

/// <summary>
/// Every record the game stores, of every layer, is written as the exact text earlier builds
/// wrote (a player's data folder must read the same and be written back the same), and comes
/// from its layer's generated serializer rather than the reflection fallback.
/// </summary>
public class StoredRecordTextTests
{
    /// <summary>
    /// T is inferred from the argument's static type, so a list is serialized as the list type
    /// itself and needs metadata of its own.
    /// </summary>
    static string Text<T>(T value) => SaveJson.Serialize(value);

    public static TheoryData<string, Func<string>, string> Records => new()
    {
        { "level", () => Text(new DataLevelSave { fileName = "p0015_birthday_cake", levelType = 2, levelFinished = true, levelTargetColorIds = [0, -1, 3], levelCurrentColorIds = [0, -1, -1] }),
            "{\"fileName\":\"p0015_birthday_cake\",\"levelType\":2,\"levelFinished\":true,\"levelTargetColorIds\":[0,-1,3],\"levelCurrentColorIds\":[0,-1,-1]}" },
        { "painting aids", () => Text(new ItemsGameSaver { hintCount = 4, artistModeHintTimes = 1 }), "{\"hintCount\":4,\"artistModeHintTimes\":1}" },
        { "finished pictures", () => Text(new FinishedPicturesSave { names = ["a", "photo_1"] }), "{\"names\":[\"a\",\"photo_1\"]}" },
        { "settings", () => Text(new DataSettingSave { sound = false, magnifier = true }), "{\"sound\":false,\"highlight\":true,\"magnifier\":true}" },
        { "statistics", () => Text(new DataStatisticsSave { isRated = true, playtimes = 7, wintimes = 3 }), "{\"isRated\":true,\"playtimes\":7,\"wintimes\":3}" },
        { "user", () => Text(new DataUserSave { coins = 12, bestScore = 40 }), "{\"coins\":12,\"bestScore\":40}" },
        { "consent", () => Text(new GDPRConfirm { firstShow = false, agree = false }), "{\"firstShow\":false,\"agree\":false}" },
        { "rating", () => Text(new RateCtrlSaveDate { askedRateTime = 2, isRated = true }), "{\"askedRateTime\":2,\"isRated\":true}" },
        { "reward board", () => Text(new List<AdRewardSave> { new() { appId = "app.x", state = AdRewardSave.APP_STATE_INSTALLED, version = "2.1", title = "X", desc = "Café", url = "https://e.x/?a=1&b=2", icon = "i.png", reward = 5 } }),
            "[{\"appId\":\"app.x\",\"state\":2,\"version\":\"2.1\",\"title\":\"X\",\"desc\":\"Café\",\"url\":\"https://e.x/?a=1&b=2\",\"icon\":\"i.png\",\"reward\":5}]" },
        { "build configuration", () => Text(new ConfigObject { BannerPosition = 1, AdOrientation = 2 }), "{\"BannerPosition\":1,\"AdOrientation\":2}" },
        { "name list", () => Text(new List<string> { "pictures_1.csv", "catalogs.csv" }), "[\"pictures_1.csv\",\"catalogs.csv\"]" },
        { "number list", () => Text(new List<int> { 2, 0, 1 }), "[2,0,1]" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_stored_record_is_written_as_before(string what, Func<string> write, string expected)
    {
        // Compares exactly, character by character, and puts the whole text written into the
        // failure message. The message is built on success as well, so write runs twice and must
        // give the same text each time.
        Assert.True(expected == write(), $"{what}: {write()}");
    }

    /// <summary>The records each layer lists on its own context, with the context they must come from.</summary>
    public static TheoryData<Type, Type> Listed => new()
    {
        { typeof(DataLevelSave), typeof(CoreJsonContext) },
        { typeof(ItemsGameSaver), typeof(CoreJsonContext) },
        { typeof(FinishedPicturesSave), typeof(CoreJsonContext) },
        { typeof(DataSettingSave), typeof(ShellRecordsJsonContext) },
        { typeof(DataStatisticsSave), typeof(ShellRecordsJsonContext) },
        { typeof(DataUserSave), typeof(ShellRecordsJsonContext) },
        { typeof(GDPRConfirm), typeof(Tessera.Game.Ads.ShellDialogsJsonContext) },
        { typeof(RateCtrlSaveDate), typeof(Tessera.Game.Ads.ShellDialogsJsonContext) },
        { typeof(List<AdRewardSave>), typeof(Tessera.Game.Ads.ShellDialogsJsonContext) },
        { typeof(ConfigObject), typeof(GameJsonContext) },
        { typeof(ServerSettingsFile), typeof(NetJsonContext) },
    };

    [Theory]
    [MemberData(nameof(Listed))]
    public void Each_layer_s_records_come_from_its_own_generated_context(Type record, Type context)
    {
        // Asks the shared options, as serializing does, so the order in which the resolvers are
        // combined is tested too. OriginatingResolver is the one that supplied the metadata; for
        // the reflection fallback it would not be a generated context.
        var info = SaveJson.Options.GetTypeInfo(record);
        Assert.IsType(context, info.OriginatingResolver);
        // Checks the table as well as the code: a row naming a resolver that is not a
        // source-generated context would pass the line above but fail here.
        Assert.IsAssignableFrom<JsonSerializerContext>(info.OriginatingResolver);
    }
}
