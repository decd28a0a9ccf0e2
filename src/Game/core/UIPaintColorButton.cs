using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>One palette entry of the game screen: a round swatch with its number, a selection ring and a done mark.</summary>
public sealed partial class UIPaintColorButton : Component
{
    public int mId;
    public Text mNumber = null!;
    public Image mColorImage = null!;
    public Node mSelected = null!;
    public Node mFinish = null!;
    public Node? mFinishedEffect;
    public Animation? mAnimation;
    public List<Image> mAnimationImages = new();
    public Callback<int>? mOnClickCallback;
    public bool mFinishedState;
    /// <summary>The progress bar under the swatch: its track and the part filled as the colour is painted.</summary>
    public Node mProgress = null!;
    public RectTransform mProgressFill = null!;
    /// <summary>How much of the colour is painted, 0 to 1, as the bar shows it.</summary>
    public float Progress { get; private set; }

    /// <summary>Fills the bar under the swatch to <paramref name="painted"/> (0 to 1); a done colour's bar goes, its tick says it all.</summary>
    public void SetProgress(float painted)
    {
        Progress = Math.Clamp(painted, 0, 1);
        mProgress.SetActive(Progress < 1);
        mProgressFill.sizeDelta = new Vector2(PROGRESS_WIDTH * Progress, mProgressFill.sizeDelta.Y);
    }

    public void OnClick() => mOnClickCallback?.Invoke(mId);

    /// <summary>Whether a colour is dark enough for a white number (black otherwise).</summary>
    public static bool IsDark(Color c) => 1 - (0.299f * c.r + 0.587f * c.g + 0.114f * c.b) >= 0.5f;

    public void SetState(int number, Color color)
    {
        mId = number;
        mNumber.text = (number + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        mColorImage.color = color;
        foreach (var img in mAnimationImages) img.color = color;
        mNumber.color = IsDark(color) ? Color.white : Color.black;
        mFinishedEffect?.SetActive(false);
        mFinishedState = false;
        mNumber.Node.SetActive(true);
        mFinish.SetActive(false);
        SetProgress(0);
    }

    public void SetSelected(bool selected)
    {
        mSelected.SetActive(selected);
        // Scales the root, so ring, edge, swatch and marks grow together; 1 restores the built
        // size.
        Node.LocalScale = new Vector3(selected ? 1.1f : 1f, selected ? 1.1f : 1f, 1);
    }

    /// <summary>A done colour stays done: once set, nothing changes it back.</summary>
    public void SetFinish(bool finished, bool playAnim)
    {
        // A repeated true does not replay the animation, and a later false does not bring the
        // number back.
        if (mFinishedState) return;
        mNumber.Node.SetActive(!finished);
        mFinish.SetActive(finished);
        if (!finished) return;
        mFinishedState = true;
        if (playAnim) PlayAnimation();
    }

    /// <summary>
    /// Restarts the mark's clip from its beginning. SetFinish calls it after activating the mark,
    /// so without an animation or state the mark still shows, just with no motion.
    /// </summary>
    public void PlayAnimation()
    {
        if (mAnimation == null) return;
        // Takes the first state rather than looking up FINISH_CLIP, which is enough while Build
        // adds a single clip.
        var st = mAnimation.states.FirstOrDefault();
        if (st == null) return;
        st.time = 0;
        st.speed = 1;
        mAnimation.Stop(st.name);
        mAnimation.Play(st.name);
    }

    public void ClearSelf() => Node.SetActive(false);
}

public sealed partial class UIPaintColorButton : ITemplate<UIPaintColorButton>
{
    public static string TemplatePath => "Prefabs/UIPaintColorButton";
    /// <summary>Swatch diameter; buttons sit <see cref="UIGame.BUTTON_SPACING"/> apart.</summary>
    public const float SWATCH = 84;
    public const string FINISH_CLIP = "color_done";
    public const float PROGRESS_WIDTH = 64, PROGRESS_HEIGHT = 6;
    /// <summary>
    /// Side of one tick dot: 10 columns by 6 rows make a 40 by 24 mark, which fits inside the
    /// 56-wide disc.
    /// </summary>
    const float TICK_DOT = 4;
    static readonly string[] TickRows =
    [
        "........XX",
        ".......XX.",
        "XX....XX..",
        ".XX..XX...",
        "..XXXX....",
        "...XX.....",
    ];

    public static UIPaintColorButton Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), "UIPaintColorButton", new Vector2(UIGame.BUTTON_SPACING, UIGame.BUTTON_SPACING));
        var btn = root.Node.AddComponent<UIPaintColorButton>();

        // Selection ring: an accent disc just larger than the swatch.
        var sel = UIBuild.Image(root.Node, "Selected", Theme.Accent, new Vector2(SWATCH + 14, SWATCH + 14));
        sel.cornerRadius = (SWATCH + 14) / 2;
        sel.raycastTarget = false;
        btn.mSelected = sel.Node;

        // A thin neutral edge keeps white and pale swatches visible on the white bar.
        var edge = UIBuild.Image(root.Node, "Edge", new Color(0, 0, 0, 0.18f), new Vector2(SWATCH + 4, SWATCH + 4));
        edge.cornerRadius = (SWATCH + 4) / 2;
        edge.raycastTarget = false;

        var swatch = UIBuild.Image(root.Node, "Swatch", Color.white, new Vector2(SWATCH, SWATCH));
        swatch.cornerRadius = SWATCH / 2;
        var button = swatch.Node.AddComponent<Button>();
        button.targetGraphic = swatch;
        button.onClick.AddListener(btn.OnClick);
        btn.mColorImage = swatch;

        btn.mNumber = UIBuild.Text(swatch.Node, "Number", "1", Theme.HeadingSize, Color.black);
        btn.mNumber.font = Theme.BoldFont;
        btn.mNumber.fontStyle = FontStyle.Bold;
        btn.mNumber.rectTransform.Fill();

        // Done mark: a white disc with a teal tick, over the swatch's colour. The tick is drawn in
        // square dots like the pictures (the font has no tick glyph).
        var done = UIBuild.Image(swatch.Node, "Finish", Theme.Card, new Vector2(56, 56));
        done.cornerRadius = 28;
        done.raycastTarget = false;
        for (int row = 0; row < TickRows.Length; row++)
            for (int col = 0; col < TickRows[row].Length; col++)
            {
                if (TickRows[row][col] != 'X') continue;
                var pos = new Vector2((col - (TickRows[row].Length - 1) / 2f) * TICK_DOT, ((TickRows.Length - 1) / 2f - row) * TICK_DOT);
                var dot = UIBuild.Image(done.Node, "Tick", Theme.Header, new Vector2(TICK_DOT, TICK_DOT), pos);
                dot.raycastTarget = false;
            }
        done.Node.AddComponent<CanvasGroup>();
        btn.mFinish = done.Node;

        // Progress: a thin teal bar on a grey track just under the swatch (and its selection ring).
        var track = UIBuild.Image(root.Node, "Progress", Theme.Track, new Vector2(PROGRESS_WIDTH, PROGRESS_HEIGHT), new Vector2(0, -(SWATCH + 14) / 2 - PROGRESS_HEIGHT / 2 - 1));
        track.cornerRadius = PROGRESS_HEIGHT / 2;
        track.raycastTarget = false;
        var fill = UIBuild.Image(track.Node, "Fill", Theme.Header);
        fill.rectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0));
        fill.cornerRadius = PROGRESS_HEIGHT / 2;
        fill.raycastTarget = false;
        btn.mProgress = track.Node;
        btn.mProgressFill = fill.rectTransform;

        var burst = UIBuild.Image(root.Node, "FinishedEffect", Color.white, new Vector2(SWATCH, SWATCH));
        burst.cornerRadius = SWATCH / 2;
        burst.raycastTarget = false;
        burst.Node.SetActive(false);
        btn.mFinishedEffect = burst.Node;
        btn.mAnimationImages.Add(burst);

        btn.mAnimation = done.Node.AddComponent<Animation>();
        btn.mAnimation.AddClip(new AnimationClip(FINISH_CLIP).Scale("", 0.2f, 1f, 0.35f, Ease.OutBack).Fade("", 0, 1, 0.2f));

        btn.mSelected.SetActive(false);
        btn.mFinish.SetActive(false);
        return btn;
    }
}
