/*
 * Hides the other open dialogs of the canvas, lists the reward board's records as rows, and brings
 * those dialogs back on closing. BeforeShow first matches the number of rows to the number of
 * records, then starts a routine that hands record i to row i, a few rows per frame. Each row
 * keeps its record, so it can redraw itself when the application pauses or resumes and can decide
 * on a tap between opening the market and collecting. A collected row leaves the screen's list and
 * destroys itself. Every BeforeShow needs a later CloseWindow, which reactivates the hidden
 * dialogs and shows the banner again.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Shell
{
    /// <summary>
    /// The more-apps screen: the maker's other applications on the reward board, each to install
    /// or, once installed, to collect its reward. While shown, the other screens step aside.
    /// </summary>
    public class UIMore : UIFloatDialog
    {
        /// <summary>
        /// Rows built ahead in Awake; UpdateItemNum later trims or extends them to the real number
        /// of records.
        /// </summary>
        public const int INITIAL_ITEMS = 30;
        public ScrollRect? mScrollController;
        /// <summary>
        /// Handed to every row on filling; 0 counts as not set and becomes 1 there.
        /// </summary>
        public int rewardRate;
        public readonly List<UIMoreListItem> moreItemList = new();
        /// <summary>
        /// The dialogs this screen itself deactivated. CloseWindow reactivates these and no others,
        /// so a dialog that was already inactive stays so.
        /// </summary>
        public readonly List<UIDialog> uiDialogs = new();

        protected override void Awake()
        {
            base.Awake();
            for (int i = 0; i < INITIAL_ITEMS; i++) CreateMoreItem();
        }

        /// <summary>
        /// Rows go under the scroll content, or directly under this node when there is none. A
        /// template that yields no row adds nothing to the list.
        /// </summary>
        public void CreateMoreItem()
        {
            var parent = mScrollController?.content?.Node ?? Node;
            var item = UIMoreListItem.Create(parent);
            if (item != null) moreItemList.Add(item);
        }

        /// <summary>
        /// Without a reward board the wanted number is 0 and all rows go. Surplus rows are taken
        /// from the end, so the remaining ones keep their index and thus their record.
        /// </summary>
        public void UpdateItemNum()
        {
            int want = MoxlenSDK.AdRewardBoard.Instance?.GetAdRewardList().Count ?? 0;
            while (moreItemList.Count > want) { var last = moreItemList[^1]; moreItemList.RemoveAt(moreItemList.Count - 1); last.Node.Destroy(); }
            while (moreItemList.Count < want) CreateMoreItem();
        }

        public void UpdateItemState() => StartRoutine(UpdateItemStateRoutine());

        /// <summary>
        /// Spreads the filling over frames, pausing after every third row: with 7 records, rows 0
        /// to 2, then 3 to 5, then 6. Both counts are checked again on each pass, because a tap on
        /// Collect can shorten the row list during a pause.
        /// </summary>
        IEnumerator UpdateItemStateRoutine()
        {
            if (rewardRate == 0) rewardRate = 1;
            var records = MoxlenSDK.AdRewardBoard.Instance?.GetAdRewardList() ?? [];
            for (int i = 0; i < records.Count && i < moreItemList.Count; i++)
            {
                moreItemList[i].SetRate(rewardRate);
                moreItemList[i].ShowState(records[i]);
                if ((i + 1) % 3 == 0) yield return null;
            }
        }

        /// <summary>
        /// Only forgets the row; destroying its node is left to the caller.
        /// </summary>
        public void RemoveItem(UIMoreListItem item) => moreItemList.Remove(item);

        public override void BeforeShow()
        {
            MoxlenSDK.AdSdk.Instance?.HideBanner();
            // Shown again before it was closed, it keeps the screens it already hid: they are
            // inactive now and would not be found again, and never come back.
            var canvas = UIControl.gUIControl?.canvas;
            var game = UIControl.gUIControl?.uiGame;
            if (canvas != null)
                foreach (var d in canvas.GetComponentsInChildren<UIDialog>(includeInactive: false))
                {
                    if (d == this || d == game || !d.Node.ActiveSelf || uiDialogs.Contains(d)) continue;
                    d.Node.SetActive(false);
                    uiDialogs.Add(d);
                }
            // Rows must exist before they are filled: the routine stops at the shorter of the two
            // lists, so records without a row would not appear.
            UpdateItemNum();
            UpdateItemState();
            if (mScrollController != null) { mScrollController.horizontalNormalizedPosition = 0; mScrollController.verticalNormalizedPosition = 1; }
        }

        /// <summary>The back key: the screen closes unless a floating dialog is open over it.</summary>
        public override void DoClose()
        {
            if (floatSonDialog.Count == 0) CloseWindow();
        }

        public void CloseWindow()
        {
            // A dialog may have been destroyed while it was hidden, so that is checked before it
            // is reactivated. Clearing the list afterwards lets the next BeforeShow collect
            // afresh.
            foreach (var d in uiDialogs) if (!d.IsDestroyed) d.Node.SetActive(true);
            uiDialogs.Clear();
            MoxlenSDK.AdSdk.Instance?.ShowBanner();
            Close(true);
        }

        /// <summary>Kept in the scene: after closing it is only hidden.</summary>
        public override void DoAfterClose()
        {
            // Both after-close steps run before the node is deactivated. The node survives, so its
            // rows and rate are there for the next showing.
            RunOnce(ref AfterCloseSlot);
            AfterClose();
            Node.SetActive(false);
        }

        /// <summary>
        /// Runs for either value of the argument. The board refreshes first, then each row redraws
        /// from the record it already holds; no rows are added or removed here.
        /// </summary>
        protected override void OnApplicationPause(bool paused)
        {
            World.Log.Info("UIMore OnResume");
            MoxlenSDK.AdRewardBoard.Instance?.RefreshAllState();
            foreach (var item in moreItemList) item.RefreshState();
        }
    }

    /// <summary>One application of the more-apps list: icon, title, description and its button.</summary>
    public class UIMoreListItem : Component
    {
        public const int APP_STATE_NOT_INTALL = 1;
        public const int APP_STATE_INSTALLED = 2;
        public const int APP_STATE_REWARED = 3;
        public const string TEMPLATE = "Prefabs/UIMoreListItem";
        public const string MESSAGE_REWARDED_DOWNLOAD_COMPLETE = "MESSAGE_REWARDED_DOWNLOAD_COMPLETE";

        public UIButton? mBtn;
        public Image? mImg;
        public Text? mTitle, mDesc;
        public Node? mBtnDownload, mBtnCollect;
        public int mRate;
        public MoxlenSDK.AdRewardSave? mRewardsave;

        /// <summary>
        /// Null when the template gives no node or its root carries no UIMoreListItem.
        /// </summary>
        public static UIMoreListItem? Create(Node parent) =>
            parent.World.Templates.Instantiate(TEMPLATE, parent)?.GetComponent<UIMoreListItem>();

        public void SetRate(int rate) => mRate = rate;
        public int GetPriority() => mRewardsave?.reward ?? 0;

        public void ShowState(MoxlenSDK.AdRewardSave rewardsave)
        {
            // Kept for RefreshState and OnClick, which work from this record.
            mRewardsave = rewardsave;
            if (!string.IsNullOrEmpty(rewardsave.icon) && mImg != null)
            {
                // The texture can arrive after the row was collected and destroyed, so the
                // callback checks the image before touching it.
                var img = mImg;
                StartRoutine(MoxlenGame.Utils.SetTexture(t => { if (!img.IsDestroyed) img.texture = t; }, rewardsave.icon));
            }
            // ShowState runs again on every refresh. Without the removal, one filling and two
            // refreshes would leave three listeners, and one tap would run OnClick three times.
            if (mBtn != null) { mBtn.onClick.RemoveAllListeners(); mBtn.onClick.AddListener(OnClick); }
            if (mTitle != null) mTitle.text = rewardsave.title;
            if (mDesc != null) mDesc.text = rewardsave.desc;
            // A two-way choice: state 1 shows the download face, any other value, 2 and 3
            // included, the collect face.
            bool notInstalled = rewardsave.state == APP_STATE_NOT_INTALL;
            mBtnDownload?.SetActive(notInstalled);
            mBtnCollect?.SetActive(!notInstalled);
        }

        /// <summary>
        /// Rows not yet given a record stay as they are.
        /// </summary>
        public void RefreshState() { if (mRewardsave != null) ShowState(mRewardsave); }

        /// <summary>
        /// Reads the state at the time of the tap. A row that is not installed opens the market and
        /// stays in the list; otherwise the reward is announced, marked as got on the board, and
        /// the row removed.
        /// </summary>
        void OnClick()
        {
            var r = mRewardsave;
            var board = MoxlenSDK.AdRewardBoard.Instance;
            if (r == null || board == null) return;
            if (r.state == APP_STATE_NOT_INTALL) { board.OpenMarket(r.appId, r.url); return; }
            Messenger.Broadcast(MESSAGE_REWARDED_DOWNLOAD_COMPLETE);
            board.SetRewardGot(r.appId);
            // The row leaves the list before its node is destroyed, so later refreshes and trims
            // do not meet a destroyed row.
            Node.GetComponentInParent<UIMore>()?.RemoveItem(this);
            Node.Destroy();
        }

        /// <summary>The list item's layout: a white card with the icon, two texts and the button's two faces.</summary>
        public static Node Build(World w, Node? parent)
        {
            // Without a parent the root is a bare node, with no card behind it.
            var card = parent != null ? ShellUI.CardPanel(parent, "UIMoreListItem", new Vector2(656, 160)) : null;
            var root = card?.Node ?? new Node(w, "UIMoreListItem");
            root.GetOrAddComponent<LayoutElement>().preferredHeight = 160;
            var item = root.AddComponent<UIMoreListItem>();
            item.mImg = UIBuild.Image(root, "Icon", ShellUI.Track, new Vector2(112, 112));
            item.mImg.rectTransform.Anchor(0, 0.5f, 0, 0.5f, new Vector2(24, 0));
            item.mTitle = UIBuild.Text(root, "Title", "", ShellUI.TitleSize - 8, ShellUI.Ink, TextAnchor.MiddleLeft, new Vector2(300, 48));
            item.mTitle.fontStyle = FontStyle.Bold;
            // The text column starts at 160: the icon's inset of 24, its width of 112 and a gap of
            // 24.
            item.mTitle.rectTransform.Anchor(0, 1, 0, 1, new Vector2(160, -24));
            item.mDesc = UIBuild.Text(root, "Desc", "", ShellUI.SmallSize, ShellUI.SoftInk, TextAnchor.UpperLeft, new Vector2(300, 64));
            item.mDesc.rectTransform.Anchor(0, 1, 0, 1, new Vector2(160, -76));
            // The button itself is clear; what the player sees are the two faces below, which
            // ShowState switches between.
            item.mBtn = ShellUI.Button(root, "Button", "", new Vector2(152, ShellUI.TouchTarget), Color.clear, Color.white);
            item.mBtn.Node.GetComponent<RectTransform>()!.Anchor(1, 0.5f, 1, 0.5f, new Vector2(-24, 0));
            item.mBtnDownload = ShellUI.CardPanel(item.mBtn.Node, "Download", new Vector2(152, ShellUI.TouchTarget)).Node;
            item.mBtnCollect = ShellUI.CardPanel(item.mBtn.Node, "Collect", new Vector2(152, ShellUI.TouchTarget)).Node;
            foreach (var (face, label, colour) in new[] { (item.mBtnDownload, "Get", ShellUI.Teal), (item.mBtnCollect, "Collect", ShellUI.Accent) })
            {
                var img = face.GetComponent<Image>()!;
                img.color = colour;
                // The faces take no pointer hits, leaving them to the button underneath.
                img.raycastTarget = false;
                var t = UIBuild.Text(face, "Label", label, ShellUI.BodySize, Color.white);
                t.fontStyle = FontStyle.Bold;
                t.rectTransform.Stretch();
            }
            item.mBtnCollect.SetActive(false);
            return root;
        }
    }
}
