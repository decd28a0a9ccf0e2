using System.Text.Json.Serialization;
using Tessera.Engine;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace MoxlenSDK
{
    /// <summary>The player's answer to the consent question, and whether it was ever asked.</summary>
    public sealed class GDPRConfirm
    {
        public bool firstShow = true;
        public bool agree = true;
    }

    /// <summary>Owner of the consent record "GDPRConfirm"; until the player answers, consent is given.</summary>
    public sealed class DataGDPRConfirm : Singleton<DataGDPRConfirm>
    {
        public const string KEY = "GDPRConfirm";
        public GDPRConfirm gdprConfirm = new();

        protected override void Awake()
        {
            GDPRConfirm? loaded = null;
            try { loaded = GameSaveData.Instance?.Load<GDPRConfirm>(KEY); }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
            {
                World.Log.Warning($"DataGDPRConfirm: the stored record \"{KEY}\" is unreadable ({e.Message}); a new one replaces it.");
            }
            gdprConfirm = loaded ?? new GDPRConfirm();
            Save();
        }

        public bool GetGDPRFirstShow() => gdprConfirm.firstShow;
        public void SetGDPRFirstShow(bool first) { gdprConfirm.firstShow = first; Save(); }
        public bool GetGDPRAgreeState() => gdprConfirm.agree;
        public void SetGDPRAgreeState(bool agree) { gdprConfirm.agree = agree; Save(); }
        public void Save() => GameSaveData.Instance?.Save(KEY, gdprConfirm);
    }

    /// <summary>The consent dialog: agree or decline personalised ads; shown once per installation.</summary>
    public class UIGDPRConfirmDialog : UIDialog
    {
        public Tessera.Engine.UI.Button? mDisagreeBtn;
        public Tessera.Engine.UI.Button? mAgreeBtn;

        protected override void Awake()
        {
            base.Awake();
            mDisagreeBtn?.onClick.AddListener(ClickDisagree);
            mAgreeBtn?.onClick.AddListener(ClickAgree);
        }

        public override void AfterShow() => DataGDPRConfirm.Instance?.SetGDPRFirstShow(false);

        public void ClickAgree()
        {
            DataGDPRConfirm.Instance?.SetGDPRAgreeState(true);
            Close();
        }

        public void ClickDisagree()
        {
            DataGDPRConfirm.Instance?.SetGDPRAgreeState(false);
            Close();
        }

        public override void AfterClose() => Node.Destroy();
    }
}

namespace Tessera.Game.Ads
{
    /// <summary>The game's consent dialog: the SDK's, with the game's look.</summary>
    public class UIGdpr : MoxlenSDK.UIGDPRConfirmDialog
    {
    }

    [JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
    [JsonSerializable(typeof(MoxlenSDK.GDPRConfirm))]
    [JsonSerializable(typeof(MoxlenSDK.RateCtrlSaveDate))]
    [JsonSerializable(typeof(List<MoxlenSDK.AdRewardSave>))]
    public partial class ShellDialogsJsonContext : JsonSerializerContext;

    static class ShellDialogsJsonContextRegistration
    {
        // The layer's saved records are written by its generated context once the layer is loaded.
#pragma warning disable CA2255
        [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
        internal static void Register() => SaveJson.AddContext(ShellDialogsJsonContext.Default);
    }
}
