using AdSdk = MoxlenSDK.AdSdk;
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Engine.Web;
using Tessera.Game.Catalogue;
using Tessera.Game.Core;
using Tessera.Game.Sdk;

namespace Tessera.Game.Library;

/// <summary>
/// The picture card of every list: the grey picture for one never started, the player's painted
/// image ("U" + name) for a started one, the new / done / hot badges, the image loaded only while
/// the card is near the view, refreshed after the player comes back from painting, and the tap
/// that makes its picture the open level before the list opens the game screen.
/// </summary>
public sealed partial class UIPaintImageItem : Component
{
    static readonly Regex PhotoName = new("^(?:camera|import)_image", RegexOptions.CultureInvariant);

    public Node mContent = null!;
    /// <summary>The parts the card holds now (null while it is far from the view: see <see cref="EnsureContent"/>).</summary>
    CardParts? _parts;
    // What the parts show, kept by the card itself so that parts taken again show it at once.
    bool _missingShown, _newShown, _hotShown, _doneShown;
    /// <summary>The loading mark (the card's parts are taken on first use: see <see cref="EnsureContent"/>).</summary>
    public Node mLoading => EnsureContent()._parts!.Loading;
    public Image mImage => EnsureContent()._parts!.Image;
    public Node mNew => EnsureContent()._parts!.New;
    public Node mDone => EnsureContent()._parts!.Done;
    public Node mHot => EnsureContent()._parts!.Hot;
    /// <summary>Shown in place of the image when the picture has no image anywhere.</summary>
    public Text mMissing => EnsureContent()._parts!.Missing;
    public Button mButton = null!;

    /// <summary>Whether the card holds its parts now (it takes them when it comes near the view and hands them back far from it).</summary>
    public bool ContentBuilt => _parts != null;
    /// <summary>How many times the card took parts (made or from the pool).</summary>
    public int PartsTaken { get; private set; }
    /// <summary>How many times the card handed its parts back.</summary>
    public int PartsReturned { get; private set; }

    /// <summary>Takes the card's parts (from the world's pool, or new) when it holds none.</summary>
    public UIPaintImageItem EnsureContent()
    {
        if (_parts == null && mContent != null && !mContent.IsDestroyed) TakeParts();
        return this;
    }

    void TakeParts()
    {
        var parts = CardPartsPool.For(World).Take(mContent, _missingShown, _newShown, _hotShown, _doneShown);
        _parts = parts;
        PartsTaken++;
        if (mButton != null)
        {
            mButton.targetGraphic = parts.Face;
            mButton.interactable = mButton.interactable; // tints the face as the button stands
        }
    }

    /// <summary>
    /// Hands the card's parts back to the pool (the list moved it far out of view), letting go of
    /// its image first. What the parts showed stays with the card: parts taken again show the
    /// loading mark (or the placeholder) and the same badges until the image is back.
    /// </summary>
    public void GiveBackParts()
    {
        if (_parts == null) return;
        ReleaseImage();
        StopUpdate();
        StopFade();
        var parts = _parts;
        _parts = null;
        if (mButton != null)
        {
            if (ReferenceEquals(mButton.targetGraphic, parts.Face)) mButton.targetGraphic = Node.GetComponent<Graphic>();
            mButton.interactable = mButton.interactable;
        }
        CardPartsPool.For(World).GiveBack(parts);
        PartsReturned++;
    }

    public string mDataLevelName = "";
    public int mDataLevelType;
    public int mTimeStamp;
    public Callback? mClickCallback;
    public Texture2D? mLevelTexture;
    public Texture2D? mLevelPaintedTexture;
    public DataLevelSave? mDataLevel;
    public List<Color> mLevelColors = new();
    public List<Color> mLevelBlackAndWhite = new();
    public bool mUpdating;
    public int mUpdateTimeStamp;
    public bool isPlayed;
    public bool isPromo;
    Routine? _update;
    /// <summary>How many times the card has set its image (the first load and every refresh).</summary>
    public int ImageSets { get; private set; }

    /// <summary>A card for a picture under <paramref name="parent"/>; nothing is loaded until it comes near the view.</summary>
    public static UIPaintImageItem Create(Node parent, string levelName, int levelType, int timeStamp, Callback? click)
    {
        var item = parent.World.Templates.Instantiate<UIPaintImageItem>(parent)!;
        item.Node.LocalScale = Vector3.One;
        // Parts made already show the loading mark; parts made later start that way.
        if (item.ContentBuilt)
        {
            item.mLoading.SetActive(true);
            item.mImage.Node.SetActive(false);
        }
        item.mDataLevelName = levelName;
        item.mDataLevelType = levelType;
        item.mTimeStamp = timeStamp;
        item.mClickCallback = click;
        item.Node.Name = "Card " + levelName;
        return item;
    }

    public static UIPaintImageItem Create(Node parent, DataPics pic, Callback? click)
    {
        var item = Create(parent, pic.pic_id, pic.type, pic.timestamp, click);
        item.isPromo = pic.is_promo;
        return item;
    }

    public void SetClickCallback(Callback? click) => mClickCallback = click;

    // A hidden card stops its routines, so an update in flight is gone: none starts while hidden, and one may start again once shown.
    protected override void OnDisable() { mUpdating = true; _update = null; _nearSince = -1; }
    protected override void OnEnable() { mUpdating = false; _update = null; }

    public void StartUpdate(float wait)
    {
        // A card under a hidden holder (a banner's topic cards) loads when it is shown in a list.
        if (mUpdating || !Node.ActiveInHierarchy) return;
        // A card that shows its image only has to see whether its picture was painted since; a
        // routine (and its garbage) is needed only when it was, not on every frame a card is in view.
        if (mImage.Node.ActiveSelf && !PaintedSinceShown())
        {
            var c = mImage.color;
            if (c.a != 1) mImage.color = new Color(c.r, c.g, c.b, 1);
            return;
        }
        // The first image waits until the card has stayed near for `wait` seconds (a card flung
        // past is stopped before it loads anything); the wait is counted here, frame by frame as
        // the list asks, so a card passing by makes no routine at all.
        if (!mImage.Node.ActiveSelf && wait > 0)
        {
            float now = World.Time.Time;
            if (_nearSince < 0) _nearSince = now;
            if (now - _nearSince < wait) return;
            wait = 0;
        }
        mUpdating = true;
        _update = StartRoutine(UpdateRoutine(wait));
    }

    /// <summary>When the card's wait for its first image began (-1: not waiting).</summary>
    float _nearSince = -1;

    public void StopUpdate()
    {
        _nearSince = -1;
        if (!mUpdating) return;
        StopRoutine(_update);
        _update = null;
        mUpdating = false;
    }

    public void OnClick() => GoToPlay();

    static int Now() => (int)MoxlenGame.Utils.GetUnixTime();
    /// <summary>The close of the game screen this card last refreshed for.</summary>
    long _refreshedFor = -1;

    /// <summary>Whether the game screen closed on this picture after the card last set its image.</summary>
    bool PaintedSinceShown() => PaintedSinceShown(out _);

    bool PaintedSinceShown(out long closed)
    {
        closed = 0;
        var stamps = PictureControl.Current?.mLevelsTimeStamp;
        // Seconds are coarse: a close in the same second as the card's last image still counts, once.
        return stamps != null && stamps.TryGetValue(mDataLevelName, out closed) && closed != _refreshedFor && mUpdateTimeStamp <= closed;
    }

    /// <summary>Whether the card has an image of its own (shown or loaded).</summary>
    public bool HoldsImage => mLevelPaintedTexture != null || _parts?.Image.texture != null;

    /// <summary>
    /// Lets go of the card's image (its list moved it far out of view): the card shows its loading
    /// mark again and loads the image anew when it comes back near. Its place in the grid stays.
    /// </summary>
    public void ReleaseImage()
    {
        if (!HoldsImage) return;
        StopUpdate();
        // Only references go: the open level may hold the texture (the renderer frees what nobody holds).
        mLevelPaintedTexture = null;
        if (_parts != null)
        {
            _parts.Image.texture = null;
            _parts.Image.Node.SetActive(false);
            if (!_missingShown) _parts.Loading.SetActive(true);
        }
        ImageReleases++;
    }

    /// <summary>How many times the card let go of its image.</summary>
    public int ImageReleases { get; private set; }

    IEnumerator UpdateRoutine(float wait)
    {
        if (mImage.Node.ActiveSelf)
        {
            var c = mImage.color; mImage.color = new Color(c.r, c.g, c.b, 1);
            if (PaintedSinceShown(out var closed))
            {
                _refreshedFor = closed;
                yield return StartRoutine(LoadPaintedImage());
                if (mLevelPaintedTexture != null) SetImage(mLevelPaintedTexture);
                UpdateTag();
                mUpdateTimeStamp = Now();
            }
        }
        else
        {
            if (wait != 0) yield return Wait.Seconds(wait);
            yield return StartRoutine(LoadPaintedImage());
            mLevelColors.Clear();
            mLevelBlackAndWhite.Clear();
            if (mLevelPaintedTexture == null) ShowMissing();
            else
            {
                SetImage(mLevelPaintedTexture);
                mLoading.SetActive(false);
                mImage.Node.SetActive(true);
                StopFade();
                _fade = StartRoutine(FadeIn(mImage));
                UpdateTag();
                mUpdateTimeStamp = Now();
            }
        }
        yield return null;
        mUpdating = false;
        _update = null;
    }

    /// <summary>
    /// A picture with no image anywhere keeps its place in the grid with a clear placeholder (a
    /// hole would shift every card after it) and is logged once.
    /// </summary>
    void ShowMissing()
    {
        if (_missingShown) return;
        _missingShown = true;
        World.Log.Warning($"UIPaintImageItem: no image for picture '{mDataLevelName}' (pool, files and built-in textures); showing a placeholder.");
        mLoading.SetActive(false);
        mMissing.Node.SetActive(true);
        mButton.interactable = false;
    }

    /// <summary>
    /// Shows a texture crisply: point filtering, and the largest whole number of screen pixels per
    /// picture pixel that fits the frame (whole canvas units would still give uneven pixels on a
    /// screen that is not 720 pixels wide).
    /// </summary>
    void SetImage(Texture2D tex)
    {
        tex.filterMode = FilterMode.Point;
        tex.Apply();
        mImage.texture = tex;
        mImage.rectTransform.sizeDelta = FittedSize(tex.width, tex.height, Node.GetComponentInParent<Canvas>()?.scaleFactor ?? 1);
        ImageSets++;
    }

    /// <summary>
    /// The picture's size in canvas units at <paramref name="pixelsPerUnit"/> screen pixels a unit:
    /// a whole number of pixels a picture pixel while that fills most of the frame, else the frame
    /// (in a small window a large picture at one pixel a pixel would look lost among the others).
    /// </summary>
    public static Vector2 FittedSize(int width, int height, float pixelsPerUnit)
    {
        float framePixels = ImageFrame * pixelsPerUnit;
        int side = Math.Max(width, height);
        float whole = MathF.Floor(framePixels / side);
        float pixelsPerTexel = whole >= 1 && whole * side >= MinFrameFill * framePixels ? whole : framePixels / side;
        return new Vector2(width, height) * (pixelsPerTexel / pixelsPerUnit);
    }

    /// <summary>The least part of the frame a picture at whole pixels must fill.</summary>
    public const float MinFrameFill = 0.7f;

    Routine? _fade;

    void StopFade()
    {
        if (_fade != null) StopRoutine(_fade);
        _fade = null;
    }

    IEnumerator FadeIn(Image image)
    {
        float start = World.Time.Time;
        while (true)
        {
            float a = MathF.Min(World.Time.Time - start, 0.2f) / 0.2f;
            var c = image.color; image.color = new Color(c.r, c.g, c.b, a);
            if (a >= 1) break;
            yield return null;
        }
        _fade = null;
    }

    bool RefreshPlayed()
    {
        if (!isPlayed) isPlayed = DataLevel.Instance?.LoadMyWorkLevels().Contains(mDataLevelName) ?? false;
        return isPlayed;
    }

    /// <summary>Finds the card's progress image (pool, then file, then built-in grey picture) and takes a copy of it.</summary>
    public IEnumerator LoadPaintedImage()
    {
        // Images come in a few a frame: a list jumped to a new place, or opened, does not decode and copy a screenful in one frame.
        var budget = CardImageBudget.For(World);
        while (!budget.Take()) yield return null;
        bool played = RefreshPlayed();
        string imageName = (played ? "U" : "G") + mDataLevelName;
        string folder = played ? World.Paths.PersistentDataPath : Path.Combine(World.Paths.PersistentDataPath, "gray");
        var pool = TexturePool.Instance;
        var image = pool?.GetTexture(imageName);
        if (image == null)
        {
            var file = EnginePaths.SafeJoin(folder, imageName + ".png");
            if (file != null && File.Exists(file))
            {
                // Decoded where it is read, off the main thread.
                var load = UrlLoad.Start(World, FileUrl.FromPath(file), FetchOptions.Picture(World, decode: true));
                while (!load.isDone) yield return null;
                image = load.texture;
                if (image == null) World.Log.Warning($"UIPaintImageItem: '{file}' could not be read ({load.error}).");
            }
            if (image == null)
            {
                image = World.Resources.LoadTexture("Textures/gray/G" + mDataLevelName);
                if (image != null && played) PaintFromRecord(image);
            }
            if (image != null)
            {
                World.Log.Info($"=============add texture into pool=============={imageName}");
                pool?.AddTexture(imageName, image);
            }
        }
        mLevelPaintedTexture = null;
        if (image != null)
        {
            var copy = new Texture2D(image.width, image.height, TextureFormat.RGBA32, false) { name = imageName, filterMode = FilterMode.Point };
            image.PixelSpan.CopyTo(copy.PixelSpan);
            copy.MarkAllDirty();
            mLevelPaintedTexture = copy;
        }
        yield return null;
        if (PhotoName.IsMatch(mDataLevelName))
        {
            var source = EnginePaths.SafeJoin(World.Paths.PersistentDataPath, mDataLevelName + ".png");
            if (source != null && File.Exists(source))
            {
                var load = UrlLoad.Start(World, FileUrl.FromPath(source));
                while (!load.isDone) yield return null;
                if (load.texture != null) mLevelTexture = load.texture;
            }
        }
    }

    /// <summary>A played picture without its painted file: the grey picture with the record's painted cells in their colours.</summary>
    void PaintFromRecord(Texture2D grey)
    {
        if (!SetPaintedPixel() || mDataLevel == null || mLevelTexture == null) return;
        int w = mLevelTexture.width;
        var ids = mDataLevel.levelCurrentColorIds;
        for (int i = 0; i < ids.Count; i++)
        {
            int id = ids[i];
            if (id < 0 || id >= mLevelColors.Count) continue;
            int x = i % w, y = i / w;
            if (x < grey.width && y < grey.height) grey.SetPixel(x, y, mLevelColors[id]);
        }
        grey.Apply();
    }

    /// <summary>Prepares the level: its source picture, palettes and record; false when there is no source picture.</summary>
    public bool SetPaintedPixel()
    {
        mLevelTexture ??= World.Resources.LoadTexture("Textures/" + mDataLevelName);
        if (mLevelTexture == null) return false;
        mLevelColors.AddRange(LevelColors.CollectTextureColors(mLevelTexture));
        mLevelBlackAndWhite.AddRange(LevelColors.CollectBlackAndWhite(mLevelColors));
        mDataLevel = DataLevel.Instance?.CreateDataLevel(mDataLevelName, mLevelTexture, mDataLevelType, false);
        return mDataLevel != null;
    }

    /// <summary>The badges: new today (never played), done (record finished), hot (promoted).</summary>
    public void UpdateTag()
    {
        var now = World.Clock.Now;
        long nowSec = CatalogueStore.Seconds(now), today = CatalogueStore.DayStart(now);
        bool played = RefreshPlayed();
        if (played && mDataLevel == null) mDataLevel = DataLevel.Instance?.LoadLevel(mDataLevelName);
        _newShown = !played && today <= mTimeStamp && mTimeStamp <= nowSec;
        _doneShown = mDataLevel != null && mDataLevel.levelFinished;
        _hotShown = isPromo;
        if (_parts == null) return;
        _parts.New.SetActive(_newShown);
        _parts.Done.SetActive(_doneShown);
        _parts.Hot.SetActive(_hotShown);
    }

    /// <summary>Makes the picture the open level and runs the list's handler.</summary>
    public void GoToPlay()
    {
        var ads = AdSdk.Instance;
        string redirect = ads?.GetRedirectUrl() ?? "";
        if (redirect.Length > 0) World.Platform.OpenUrl(Uri.UnescapeDataString(redirect));
        if (!MakeCurrent()) return;
        mClickCallback?.Invoke();
    }

    bool MakeCurrent()
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (mLevelColors.Count == 0 && !SetPaintedPixel())
            {
                World.Log.Error($"UIPaintImageItem: picture '{mDataLevelName}' has no source picture; it cannot be opened.");
                return false;
            }
            if (mDataLevel == null) return false;
            if (mDataLevel.levelType == 1) mDataLevel.levelType = 0;
            var shown = _parts?.Image.texture ?? mLevelPaintedTexture;
            if (shown == null)
            {
                World.Log.Warning($"UIPaintImageItem: picture '{mDataLevelName}' has no image yet; it is not opened.");
                return false;
            }
            Texture2D pixel;
            if (RefreshPlayed()) pixel = shown;
            else
            {
                try { pixel = PixelTool.Instance!.MakePixelAlpha(shown, 0.7f, mDataLevel.levelCurrentColorIds); }
                catch (ArgumentOutOfRangeException)
                {
                    World.Log.Warning($"ArgumentOutOfRangeException by gotoplay {mDataLevelName}");
                    mDataLevel = DataLevel.Instance?.CreateDataLevel(mDataLevelName, mLevelTexture!, mDataLevelType, true);
                    continue;
                }
                isPlayed = true;
            }
            var control = PictureControl.Current;
            if (control == null) { World.Log.Error("UIPaintImageItem: no UI controller to open the picture with."); return false; }
            control.SetCurrentLevelState(mDataLevel, pixel, mLevelColors, mLevelBlackAndWhite);
            return true;
        }
        return false;
    }
}

/// <summary>How many card images may be looked up, decoded and copied in one frame, across every list of a world.</summary>
public sealed class CardImageBudget
{
    public const int PerFrame = 2;
    readonly World _world;
    long _frame = -1;
    int _taken;

    CardImageBudget(World world) => _world = world;

    public static CardImageBudget For(World world) => world.GetStatic(() => new CardImageBudget(world));

    /// <summary>Images taken since the world began.</summary>
    public long Total { get; private set; }

    /// <summary>True when one more image fits in this frame (and counts it).</summary>
    public bool Take()
    {
        long frame = _world.Time.FrameCount;
        if (frame != _frame) { _frame = frame; _taken = 0; }
        if (_taken >= PerFrame) return false;
        _taken++;
        Total++;
        return true;
    }
}
