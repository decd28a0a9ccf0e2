using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Catalogue;
using Tessera.Game.Core;
using Tessera.Game.Library;
using Tessera.Game.Ui;

namespace Tessera.Game.Pixelart;

/// <summary>
/// The camera screen: the camera (or a picked photo) live as a grey pixel-art preview, the grid
/// size on a slider, and on save a new photo level opened on the board. Live mode shows the
/// take-photo buttons, confirm mode the delete and save buttons.
/// </summary>
public sealed partial class UICamera : UIDialog
{
    public const float SHOW_PREVIEW_DELAY = 1f;
    /// <summary>Frames narrower than this are a camera still starting up.</summary>
    public const int MIN_FRAME_WIDTH = 100;
    public const string NO_CAMERA_TEXT = "No camera found, so there is nothing to take a photo with. Drop a photo on the window, or pick one from your pictures.";

    public Image? mImage;
    public Slider? mScrollBar;
    public Node? mOperate, mConfirm;
    /// <summary>A line for the player: no camera, or why a photo could not be used.</summary>
    public Text? mMessage;
    /// <summary>The grid the slider makes ("45 x 45").</summary>
    public Text? mGridSize;
    /// <summary>The live mode's buttons: shown only when they can work.</summary>
    public Node? mTakePhotoButton, mChangeCameraButton, mPickButton;
    public ICameraFeed? mFrontCamera, mBackCamera;
    public Texture2D? mCurrentTexture;
    public ICameraFeed? mCurrentCamera;
    public int mCameraIndex;
    public int mPixelSize = PhotoLevel.MIN_GRID;
    public bool mIsPicked;
    /// <summary>The preview is shown left to right mirrored, as a front camera shows the player.</summary>
    public bool mMirrored;
    /// <summary>A photo file to show once the screen is up instead of the camera (dropped or on the command line).</summary>
    public string? mPendingPhoto;
    /// <summary>A photo already read (a dropped file, checked before anything changed) to show once the screen is up.</summary>
    public Texture2D? mPendingSquare;
    /// <summary>The in-app photo picker over this screen.</summary>
    public PhotoFileChooser? mChooser;
    /// <summary>The shown picture cell for cell when it is already pixel art (see <see cref="KeptPixels"/>).</summary>
    public Texture2D? mKept;
    /// <summary>A pending picture's kept pixels, with <see cref="mPendingSquare"/>.</summary>
    public Texture2D? mPendingKept;
    /// <summary>Save makes the kept pixels, not the photo path's grid and palette.</summary>
    public bool mKeepPixels;
    /// <summary>"Keep pixels" / "Photo", shown when the picture is pixel art; the slider's label.</summary>
    public Node? mChoice, mKeepButton, mPhotoButton, mGridLabel;

    Texture2D? _preview;
    Routine? _cameraRoutine;

    public int PreviewWidth => _preview?.width ?? 0;

    protected override void Awake()
    {
        base.Awake();
        mScrollBar?.onValueChanged.AddListener(OnValueChanged);
        BuildCameras();
    }

    void BuildCameras()
    {
        mFrontCamera = mBackCamera = null;
        var cams = World.Platform.Cameras;
        foreach (var device in cams.devices)
        {
            if (mFrontCamera != null && mBackCamera != null) break;
            var feed = cams.Open(device);
            if (feed == null) continue;
            if (device.isFrontFacing) mFrontCamera = feed; else mBackCamera = feed;
        }
    }

    public override void BeforeShow()
    {
        mScrollBar?.SetValueWithoutNotify(0.5f);
        SetPixelSize(PhotoLevel.SHOWN_GRID);
        SetConfirmMode(false);
        mCameraIndex = 0;
        SetMessage(null);
        var photo = mPendingPhoto;
        var square = mPendingSquare;
        var kept = mPendingKept;
        mPendingPhoto = null;
        mPendingSquare = null;
        mPendingKept = null;
        if (square != null || kept != null) ShowPhotoSquare(square, kept);
        else if (photo != null) ShowPhotoFile(photo);
        else StartCamera();
    }

    public override void AfterShow()
    {
        var ads = MoxlenSDK.AdSdk.Instance;
        if (ads != null && ads.GetVideoSwitch()) ads.ShowSwitchMenuVideo();
    }

    public override void AfterClose()
    {
        ClearPreview();
        ClearKept();
        StopCamera();
    }

    void SetConfirmMode(bool confirm)
    {
        mOperate?.SetActive(!confirm);
        mConfirm?.SetActive(confirm);
    }

    /// <summary>Take photo needs a camera and Switch two; without them only Pick photo is offered.</summary>
    void ShowLiveButtons()
    {
        mTakePhotoButton?.SetActive(mFrontCamera != null || mBackCamera != null);
        mChangeCameraButton?.SetActive(mFrontCamera != null && mBackCamera != null);
        var row = new[] { mTakePhotoButton, mChangeCameraButton, mPickButton }.Where(b => b != null).Select(b => b!).ToList();
        CentreRow(row);
    }

    void SetPixelSize(int n)
    {
        mPixelSize = n;
        if (mGridSize != null) mGridSize.text = GridText(n);
    }

    void SetMessage(string? text)
    {
        if (mMessage == null) return;
        mMessage.text = text ?? "";
        mMessage.Node.SetActive(!string.IsNullOrEmpty(text));
    }

    bool PreviewShown => mImage != null && mImage.Node.ActiveSelf;

    void ClearKept()
    {
        mKept?.Destroy();
        mKept = null;
        mKeepPixels = false;
        ShowChoice();
    }

    /// <summary>The choice row only for pixel art; the slider only for the photo path.</summary>
    void ShowChoice()
    {
        bool offer = mKept != null;
        mChoice?.SetActive(offer);
        // A sprite too small to be a photo has no photo path.
        mPhotoButton?.SetActive(offer && mCurrentTexture != null);
        if (mKeepButton != null && mPhotoButton != null) CentreRow(new[] { mKeepButton, mPhotoButton });
        Mark(mKeepButton, mKeepPixels);
        Mark(mPhotoButton, !mKeepPixels);
        bool slider = !(offer && mKeepPixels);
        // The label and size stay: "Detail  20 x 20" says what Save makes either way.
        mScrollBar?.Node.SetActive(slider);
        mGridLabel?.SetActive(true);
        if (mGridSize != null) mGridSize.text = offer && mKeepPixels ? GridText(mKept!.width) : GridText(mPixelSize);
    }

    static void Mark(Node? button, bool chosen)
    {
        if (button == null) return;
        var img = button.GetComponent<Image>();
        if (img != null) img.color = chosen ? ShellUI.Accent : Color.white;
        var label = button.GetComponentInChildren<Text>();
        if (label != null) label.color = chosen ? Color.white : ShellUI.Teal;
    }

    /// <summary>Save keeps the picture's pixels (true) or makes it the photo path's grid and palette.</summary>
    public void SetKeepPixels(bool keep)
    {
        if (mKept == null) return;
        if (!keep && mCurrentTexture == null) return;
        mKeepPixels = keep;
        ShowChoice();
        RefreshPreview();
    }

    public void ChooseKeepPixels() => SetKeepPixels(true);
    public void ChoosePhoto() => SetKeepPixels(false);

    void ClearPreview()
    {
        if (mImage != null) { mImage.texture = null; mImage.Node.SetActive(false); }
        _preview?.Destroy();
        _preview = null;
    }

    void StopCamera()
    {
        _cameraRoutine?.Stop();
        _cameraRoutine = null;
        mCurrentCamera?.Stop();
        mCurrentCamera = null;
    }

    public void StartCamera()
    {
        ClearPreview();
        StopCamera();
        ClearKept();
        ShowLiveButtons();
        mCurrentCamera = mCameraIndex == 0 ? mFrontCamera : mBackCamera;
        // A desktop may have only one of the two: use it.
        mCurrentCamera ??= mFrontCamera ?? mBackCamera;
        mMirrored = true;
        if (mCurrentCamera == null)
        {
            SetMessage(NO_CAMERA_TEXT);
            return;
        }
        SetMessage(null);
        mCurrentCamera.Play();
        _cameraRoutine = StartRoutine(ShowPreviewSoon());
    }

    IEnumerator ShowPreviewSoon()
    {
        yield return new WaitForSeconds(SHOW_PREVIEW_DELAY);
        mImage?.Node.SetActive(true);
    }

    protected override void Update()
    {
        base.Update();
        var feed = mCurrentCamera;
        if (feed == null || !feed.isPlaying || feed.width <= MIN_FRAME_WIDTH) return;
        int side = Math.Min(feed.width, feed.height);
        if (mCurrentTexture == null || mCurrentTexture.width != side)
        {
            mCurrentTexture?.Destroy();
            mCurrentTexture = new Texture2D(side, side, TextureFormat.RGBA32, false);
        }
        mCurrentTexture.SetPixels32(feed.GetPixels((feed.width - side) / 2, (feed.height - side) / 2, side, side));
        mCurrentTexture.Apply(false);
        RefreshPreview();
    }

    void RefreshPreview()
    {
        if (mImage == null) return;
        if (mKeepPixels && mKept != null)
        {
            // What Save makes: the sprite's own cells, in grey as on a card.
            SetPreview(PixelTool.Instance!.MakePixel(mKept, true));
            return;
        }
        if (mCurrentTexture == null) return;
        var grey = PhotoLevel.Preview(mCurrentTexture, mPixelSize);
        if (mMirrored) { var m = PhotoLevel.MirrorLeftRight(grey); grey.Destroy(); grey = m; }
        SetPreview(grey);
    }

    void SetPreview(Texture2D grey)
    {
        grey.filterMode = FilterMode.Point;
        _preview?.Destroy();
        _preview = grey;
        mImage!.texture = grey;
        mImage.color = Color.white;
    }

    public void OnValueChanged(float value)
    {
        int n = PhotoLevel.GridSize(value);
        // A small photo gives no more cells than it has pixels: the slider stops at its side.
        int side = mCurrentTexture?.width ?? int.MaxValue;
        if (mIsPicked && PreviewShown && mCurrentTexture != null && n > side && side >= PhotoLevel.MIN_GRID)
        {
            n = side;
            mScrollBar?.SetValueWithoutNotify(SliderValue(n));
        }
        SetPixelSize(n);
        if ((mCurrentCamera == null || !mCurrentCamera.isPlaying) && mCurrentTexture != null && PreviewShown) RefreshPreview();
    }

    public void TakePhoto()
    {
        if (mCurrentCamera == null || !mCurrentCamera.isPlaying) return;
        mCurrentCamera.Stop();
        _cameraRoutine?.Stop();
        mIsPicked = false;
        mCurrentCamera = null;
        mImage?.Node.SetActive(true);
        SetConfirmMode(true);
    }

    public void ChangeCamera()
    {
        if (mCurrentCamera == null || !mCurrentCamera.isPlaying) return;
        mCameraIndex = mCameraIndex == 0 ? 1 : 0;
        StartCamera();
    }

    static float SliderValue(int n) => (n - PhotoLevel.MIN_GRID + 0.5f) / (PhotoLevel.MAX_GRID - PhotoLevel.MIN_GRID);

    /// <summary>Shows a photo file (picked, dropped or named on the command line) in confirm mode; a bad file leaves a message and the screen as it was.</summary>
    public bool ShowPhotoFile(string path) => ShowPhotoFile(path, logPath: false);

    bool ShowPhotoFile(string path, bool logPath)
    {
        var square = PhotoLevel.LoadImage(path, out var kept, out var problem, World.Log);
        if (square == null && kept == null)
        {
            World.Log.Error("Photo not used: " + problem);
            SetMessage(problem);
            return false;
        }
        if (logPath) World.Log.Info("Image path: " + path);
        ShowPhotoSquare(square, kept);
        return true;
    }

    /// <summary>Shows a photo already read and squared (it becomes this screen's) in confirm mode.</summary>
    public void ShowPhotoSquare(Texture2D square) => ShowPhotoSquare(square, null);

    /// <summary>
    /// As <see cref="ShowPhotoSquare(Texture2D)"/>, with the picture's kept pixels when it is pixel
    /// art: then "Keep pixels" is chosen. Either may be null (a sprite too small to be a photo), not both.
    /// </summary>
    public void ShowPhotoSquare(Texture2D? square, Texture2D? kept)
    {
        if (square == null && kept == null) return;
        if (mChooser?.IsOpen == true) mChooser.Dismiss();
        StopCamera();
        ClearPreview();
        mCurrentTexture?.Destroy();
        mCurrentTexture = square;
        mKept?.Destroy();
        mKept = kept;
        mKeepPixels = kept != null;
        mIsPicked = true;
        mMirrored = false;
        SetMessage(null);
        SetConfirmMode(true);
        mImage?.Node.SetActive(true);
        ShowChoice();
        // A photo narrower than the grid: the slider goes down to its side.
        if (square != null && square.width < mPixelSize)
        {
            mScrollBar?.SetValueWithoutNotify(SliderValue(square.width));
            SetPixelSize(Math.Max(PhotoLevel.MIN_GRID, square.width));
        }
        RefreshPreview();
    }

    /// <summary>Picks a photo from the user's pictures; cancelling goes back to the live camera.</summary>
    public void ImprotPhoto()
    {
        if (mChooser == null) return;
        ClearPreview();
        StopCamera();
        mChooser.Open(PhotoFileChooser.StartFolder(World), path =>
        {
            World.Log.Info("Image path: " + (path ?? "(none)"));
            if (path == null || !ShowPhotoFile(path, logPath: false))
            {
                var problem = path == null ? null : mMessage?.text;
                StartCamera();
                if (problem != null) SetMessage(problem);
            }
        });
    }

    public void Delete()
    {
        if (!PreviewShown) return;
        ClearPreview();
        SetConfirmMode(false);
        StartCamera();
    }

    public override void DoClose()
    {
        if (floatSonDialog.Count > 0) return;
        if (mChooser?.IsOpen == true) { mChooser.Cancel(); return; }
        if (mConfirm?.ActiveSelf == true) { Delete(); return; }
        Leave();
    }

    /// <summary>The header's Back: leaves the screen at once (a shown photo is dropped), back to the photo list.</summary>
    public void Leave()
    {
        if (floatSonDialog.Count > 0) return;
        if (mChooser?.IsOpen == true) mChooser.Cancel();
        ClearPreview();
        StopCamera();
        var routes = LibraryRoutes.For(World);
        var back = routes.Import() ?? routes.Library();
        if (back != null && back != this) JumpTo(back); else Close(true);
    }

    /// <summary>The saved level's name once <see cref="Save"/> has made it.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>
    /// Makes the shown photo a new level and opens it the way a picture card does: the loading
    /// overlay, the board, then the game screen follows this one. A photo that cannot be saved
    /// leaves a message and the screen as it was.
    /// </summary>
    public void Save()
    {
        if (!PreviewShown) return;
        string? name;
        Texture2D? image;
        string? problem;
        if (mKeepPixels && mKept != null) name = PhotoLevel.SaveKept(World, mKept, mIsPicked, out image, out problem);
        else if (mCurrentTexture != null) name = PhotoLevel.Save(World, mCurrentTexture, mPixelSize, mIsPicked, mirror: !mIsPicked && mMirrored, out image, out problem);
        else return;
        if (name == null || image == null) { SetMessage(problem); return; }
        LastSaved = name;
        var record = DataLevel.Instance!.LoadLevel(name)!;
        var colors = LevelColors.CollectTextureColors(image);
        var blackAndWhite = LevelColors.CollectBlackAndWhite(colors);
        var ui = PictureControl.Current;
        if (ui == null) { World.Log.Error("UICamera: no UI controller to open the photo level with."); return; }
        ui.SetCurrentLevelState(record, OpenLevel.PixelImage(image, record, colors), colors, blackAndWhite);
        ui.mCurrentColorIndex = 0;
        StopCamera();
        LibraryRoutes.For(World).OpenGame(this);
    }
}
