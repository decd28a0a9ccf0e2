using Tessera.Engine;
using Tessera.Game.Sdk;

namespace MoxlenSDK;

public enum ReadyState
{
    IDLE = 0,
    READY = 1,
    WILL_CLOSE = 2,
    HIDDEN = 3,
}

/// <summary>
/// The SDK's own dialog base: a four-state machine, processed every frame while not idle. A show
/// or close asked for directly completes within the call; the callbacks are kept for every show
/// and close.
/// </summary>
public class UIDialog : Component
{
    ReadyState _state = ReadyState.IDLE;

    public ReadyState state => _state;
    public Action? beforeShowCallback { get; set; }
    public Action? afterShowCallback { get; set; }
    public Action? beforeCloseCallback { get; set; }
    public Action? afterCloseCallback { get; set; }

    /// <summary>Copies the template "Prefabs/" + name (the type's name when empty) under <paramref name="parent"/>.</summary>
    public static T? Create<T>(Node? parent, string templateName = "") where T : Component =>
        Tessera.Game.Ui.DialogTemplates.Create<T>(parent, templateName);

    public void Show()
    {
        if (_state == ReadyState.READY) return;
        _state = ReadyState.READY;
        Process();
    }

    public void Close()
    {
        if (_state == ReadyState.WILL_CLOSE) return;
        _state = ReadyState.WILL_CLOSE;
        Process();
    }

    /// <summary>Moves to <paramref name="st"/>; processed at once when <paramref name="isUpdate"/>, otherwise on the next frame.</summary>
    public void ChangeReadyState(ReadyState st, bool isUpdate)
    {
        if (st == _state) return;
        _state = st;
        if (isUpdate) Process();
        else SdkDialogPump.For(World).Add(this);
    }

    public bool GetDialogActiveSelf() => Node.ActiveSelf;

    // An inactive object gets no frame; the machine must still run for a dialog set to show
    // next frame, so the world-level pump drives every SDK dialog that is not idle.
    protected override void Awake()
    {
        SdkDialogPump.For(World).Add(this);
        // Up, it may be the one on top, which alone hears the keys (the screens under it hear none).
        Tessera.Game.Ui.KeyFocus.Register(this);
    }
    protected override void OnDestroy() => SdkDialogPump.For(World).Remove(this);

    internal void Tick()
    {
        if (_state != ReadyState.IDLE) Process();
    }

    void Process()
    {
        switch (_state)
        {
            case ReadyState.READY:
                beforeShowCallback?.Invoke();
                BeforeShow();
                Node.SetActive(true);
                _state = ReadyState.IDLE;
                AfterShow();
                afterShowCallback?.Invoke();
                break;
            case ReadyState.WILL_CLOSE:
                beforeCloseCallback?.Invoke();
                BeforeClose();
                _state = ReadyState.HIDDEN;
                Process();
                AfterClose();
                afterCloseCallback?.Invoke();
                break;
            case ReadyState.HIDDEN:
                Node.SetActive(false);
                _state = ReadyState.IDLE;
                break;
        }
    }

    public virtual void BeforeShow() { }
    public virtual void AfterShow() { }
    public virtual void BeforeClose() { }
    public virtual void AfterClose() { }
}

/// <summary>Runs the state machine of every SDK dialog once per frame, active or not.</summary>
public sealed class SdkDialogPump : Component
{
    readonly List<UIDialog> _dialogs = new();

    sealed class Holder { public SdkDialogPump? Pump; }

    public static SdkDialogPump For(World world)
    {
        var h = world.GetStatic<Holder>();
        if (h.Pump == null || h.Pump.IsDestroyed)
        {
            var node = new Node(world, "SdkDialogPump");
            node.DontDestroyOnLoad();
            h.Pump = node.AddComponent<SdkDialogPump>();
        }
        return h.Pump;
    }

    /// <summary>Whether one of the SDK's dialogs (each covers the whole screen) is up.</summary>
    public static bool AnyShown(World world)
    {
        var h = world.GetStatic<Holder>();
        if (h.Pump is not { IsDestroyed: false } pump) return false;
        foreach (var d in pump._dialogs)
            if (!d.IsDestroyed && d.Node.ActiveInHierarchy) return true;
        return false;
    }

    public void Add(UIDialog d) { if (!_dialogs.Contains(d)) _dialogs.Add(d); }
    public void Remove(UIDialog d) => _dialogs.Remove(d);

    protected override void Update()
    {
        foreach (var d in _dialogs.ToArray())
            if (!d.IsDestroyed) d.Tick();
    }
}
