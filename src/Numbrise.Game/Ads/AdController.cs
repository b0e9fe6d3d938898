using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Ads;

/// <summary>
/// Turns an ad outcome into a delayed event on the <see cref="AdStates"/> channel, where rewards
/// are granted. Between two Show states only the first outcome goes out, so a reward is paid once.
/// </summary>
public sealed class AdController : Component
{
    private static AdController? mInstance;

    /// <summary>Real seconds between an outcome and its event; callers also use it for native layouts.</summary>
    public static float delay = 0.1f;

    public static bool isEvent;

    public static AdController? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.GameObject.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<AdController>();
            return mInstance;
        }
    }

    public static void OnAdState(AdStates state)
    {
        if (state == AdStates.Show)
        {
            isEvent = false;
            return;
        }
        if (isEvent) return;
        var instance = Instance;
        if (instance == null)
        {
            Log.Warning($"ads: no AdController in the scene; {state} is dropped");
            return;
        }
        instance.Send(state);
        isEvent = true;
    }

    // Every ad's outcome goes out this way: one kept routine, made with the controller so the first
    // reward of a session makes nothing either, and a new one only while it is still busy.
    private readonly DelayedCall<AdStates> _deliver;

    public AdController() => _deliver = new DelayedCall<AdStates>(this, static s => Eventon<AdStates>.Trigger(s), realTime: true);

    private void Send(AdStates state)
    {
        if (!_deliver.TryStart(Scene.Routines, delay, state)) StartRoutine(Deliver(state));
    }

    private static IEnumerator Deliver(AdStates state)
    {
        yield return Wait.RealSeconds(delay);
        Eventon<AdStates>.Trigger(state);
    }

    public static bool IsConnecting() => Engine.Scene.Current?.App.InternetReachable != false;

    public static float GetDelay() => delay;

    internal static void Reset()
    {
        mInstance = null;
        delay = 0.1f;
        isEvent = false;
    }
}

/// <summary>A house native-ad layout of the scene: its kind and the template to place.</summary>
public sealed class NativeLayout
{
    public NativeKind kind;
    public Prefab? element;
}

/// <summary>One request to place a layout: which kind, under what, after how many real seconds.</summary>
public sealed class NativeOrders
{
    public NativeKind kind;
    public SceneObject? parent;
    public float delay;
}

/// <summary>Places house native-ad layouts of a kind under a given parent.</summary>
public sealed class AdNativeController : Component
{
    public delegate void EnableElement(bool isStatus);

    private static AdNativeController? mInstance;

    public NativeLayout[] layouts = Array.Empty<NativeLayout>();

    public static event EnableElement? OnEnableEvent;

    public static AdNativeController? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.GameObject.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<AdNativeController>();
            return mInstance;
        }
    }

    public void Show(NativeOrders orders)
    {
        if (!AdController.IsConnecting() || layouts.Length == 0) return;
        StartRoutine(Place(orders));
    }

    private IEnumerator Place(NativeOrders orders)
    {
        yield return Wait.RealSeconds(orders.delay);
        var parent = orders.parent;
        if (parent == null || parent.IsDestroyed) yield break;
        foreach (var layout in layouts)
        {
            if (layout == null || layout.kind != orders.kind || layout.element == null) continue;
            var copy = Scene.Instantiate(layout.element, parent.Transform);
            copy.Transform.Position = parent.Transform.Position;
            copy.Transform.LocalScale = parent.Transform.LocalScale;
        }
    }

    public static void OnEnableElement(bool isStatus) => OnEnableEvent?.Invoke(isStatus);

    internal static void Reset()
    {
        mInstance = null;
        OnEnableEvent = null;
    }
}

/// <summary>Sits on a placed layout: shows or hides its content on request, or removes itself.</summary>
public sealed class AdNativeLayout : Component
{
    public SceneObject?[] adLabels = Array.Empty<SceneObject?>();
    public SceneObject? container;

    protected override void OnEnable()
    {
        ShowLabels();
        AdNativeController.OnEnableEvent += OnEnableElement;
    }

    protected override void OnDisable() => AdNativeController.OnEnableEvent -= OnEnableElement;

    private void ShowLabels()
    {
        foreach (var label in adLabels) label?.SetActive(true);
    }

    public void OnEnableElement(bool isstatus)
    {
        if (container == null) return;
        if (!isstatus)
        {
            container.SetActive(false);
            return;
        }
        container.SetActive(true);
        ShowLabels();
    }

    public void Destroy() => GameObject.Destroy();

    /// <summary>A button inside a layout starts the game as the intro does, through the dialogs controller.</summary>
    public void StartGame() => Singleton<UI.DialogsController>.Instance?.StartGame();
}
