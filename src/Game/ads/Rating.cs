using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace MoxlenSDK
{
    /// <summary>The rating prompt's record: how often it could have asked, and whether the player rated.</summary>
    public sealed class RateCtrlSaveDate
    {
        public int askedRateTime = 0;
        public bool isRated = false;
    }

    /// <summary>
    /// Decides when to ask for a store rating: only while house ads are shown, only until the
    /// player rated, and on every n-th occasion ("rate_pop"). Four or five stars open the store page.
    /// </summary>
    public sealed class RateController : Singleton<RateController>
    {
        public const string KEY = "RateCtrlSaveDate";
        public RateCtrlSaveDate saveData = new();

        public bool rated => saveData.isRated;

        protected override void Awake()
        {
            try { saveData = GameSaveData.Instance?.Load<RateCtrlSaveDate>(KEY) ?? new RateCtrlSaveDate(); }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
            {
                // A damaged record starts over (not saved until the next change, as a new one).
                World.Log.Warning($"RateController: the stored record \"{KEY}\" is unreadable ({e.Message}); starting a new one.");
                saveData = new RateCtrlSaveDate();
            }
        }

        /// <summary>Counts one occasion (a finished picture) and says whether to ask now.</summary>
        public bool IsShowRate()
        {
            if (!ShellAds.IsShowSelfAd() || saveData.isRated)
            {
                World.Log.Info("RateController not allow to rate or already rated!");
                return false;
            }
            saveData.askedRateTime++;
            Save();
            int n = ShellAds.RatePopTimes();
            bool show = n > 0 && saveData.askedRateTime % n == 0;
            World.Log.Info("RateController IsShowRate show = " + show + ", saveData.askedRateTime = " + saveData.askedRateTime + ", rate_pop: " + n);
            return show;
        }

        public void Rate(int star)
        {
            if (IsRatePass(star)) ShowRate();
            World.Log.Info("RateController Rate star = " + star);
            saveData.isRated = true;
            Save();
        }

        public bool IsRatePass(int star) => star > 3;

        public void ShowRate() => ShellUI.OpenUrl(World, "market://details?id=" + ServerSettings.Current.PackageId);

        public void SetIsRated(bool rated) { saveData.isRated = rated; Save(); }

        public void Save() => GameSaveData.Instance?.Save(KEY, saveData);
    }

    /// <summary>The five star toggles of a rating dialog, first star to fifth, as both rating dialogs wire them.</summary>
    public static class RateStars
    {
        public const int Count = 5;

        /// <summary>
        /// Registers on each toggle the handler of its star (first toggle, first handler); only when
        /// there are exactly five toggles, otherwise nothing is wired and the answer is false.
        /// </summary>
        public static bool Wire(List<Toggle> stars, params Callback<bool>[] handlers)
        {
            if (stars.Count != Count || handlers.Length != Count) return false;
            for (int i = 0; i < Count; i++) { var h = handlers[i]; stars[i].onValueChanged.AddListener(v => h(v)); }
            return true;
        }

        /// <summary>Takes every handler off the toggles.</summary>
        public static void Unwire(List<Toggle> stars)
        {
            foreach (var t in stars) t.onValueChanged.RemoveAllListeners();
        }

        /// <summary>Every star off, without calling the handlers: the dialog opens unrated.</summary>
        public static void AllOff(List<Toggle> stars)
        {
            foreach (var t in stars) t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>The SDK's five-star dialog: a star rates (after a moment) and closes; closing counts as rated.</summary>
    public class UITipRate : UIDialog
    {
        public List<Toggle> mStars = new();
        public bool init;

        /// <summary>Wires the toggles again, replacing what they called before.</summary>
        public void Star()
        {
            RateStars.Unwire(mStars);
            init = false;
            Init();
        }

        public void Init()
        {
            if (RateStars.Wire(mStars, StarOne, StarTow, StarThree, StarFour, StarFive)) init = true;
        }

        public override void BeforeShow()
        {
            if (!init) Init();
            RateStars.AllOff(mStars);
        }

        public void StarOne(bool ison) { if (ison) StarMark(1); }
        public void StarTow(bool ison) { if (ison) StarMark(2); }
        public void StarThree(bool ison) { if (ison) StarMark(3); }
        public void StarFour(bool ison) { if (ison) StarMark(4); }
        public void StarFive(bool ison) { if (ison) StarMark(5); }

        public virtual void StarMark(int num)
        {
            StartRoutine(DoWaitFor(0.05f, () =>
            {
                RateController.Instance?.Rate(num);
                Close();
            }));
        }

        public IEnumerator DoWaitFor(float time, Action cb)
        {
            yield return new WaitForSeconds(time);
            cb();
        }

        public void OnCloseClick() => Close();

        public override void BeforeClose() => RateController.Instance?.SetIsRated(true);
    }
}

namespace Tessera.Game.Ads
{
    /// <summary>The game's rating dialog over the finished picture: a star rates, gives 5 coins and closes.</summary>
    public class UITipRate : UIFloatDialog
    {
        public const int COIN_REWARD = 5;
        public List<Toggle> mStars = new();
        public bool init;
        // Set once the dialog starts closing: a star tapped during the close animation rates nothing more.
        bool mClosing;

        /// <summary>Wires the toggles again, replacing what they called before.</summary>
        public void Star()
        {
            MoxlenSDK.RateStars.Unwire(mStars);
            init = false;
            Init();
        }

        public void Init()
        {
            if (MoxlenSDK.RateStars.Wire(mStars, StarOne, StarTow, StarThree, StarFour, StarFive)) init = true;
        }

        public override void BeforeShow()
        {
            mClosing = false;
            if (!init) Init();
            MoxlenSDK.RateStars.AllOff(mStars);
        }

        public void StarOne(bool ison) { if (ison) StarMark(1); }
        public void StarTow(bool ison) { if (ison) StarMark(2); }
        public void StarThree(bool ison) { if (ison) StarMark(3); }
        public void StarFour(bool ison) { if (ison) StarMark(4); }
        public void StarFive(bool ison) { if (ison) StarMark(5); }

        public void StarMark(int num)
        {
            if (mClosing) return;
            World.Log.Info("Starnum: " + num);
            MoxlenSDK.RateController.Instance?.Rate(num);
            DataUser.Instance?.AddCoins(COIN_REWARD);
            Close(true);
        }

        /// <summary>Closing in any way counts as rated, so the prompt never comes back.</summary>
        public override void BeforeClose()
        {
            mClosing = true;
            MoxlenSDK.RateController.Instance?.SetIsRated(true);
        }

        public void ClickClose() => Close(true);
    }

    /// <summary>The game's copy of the SDK rating dialog.</summary>
    public class UIRate : MoxlenSDK.UITipRate
    {
    }
}
