using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.UI;

/// <summary>A full-screen menu. The game defines none, but the stack is part of the framework.</summary>
public abstract class Menu : Component
{
    public bool DestroyWhenClosed = true;
    public bool DisableMenusUnderneath = true;
    public bool Cancelable = true;

    public Canvas? ScreenCanvas => GetComponent<Canvas>();

    public virtual void OnMenuBecameVisible() { }
    public virtual void OnMenuBecameInvisible() { }
    public virtual void OnBackPressed() { }
}

public abstract class Menu<T> : Menu where T : Menu<T>
{
    public static T? Instance { get; private set; }

    public static void Open()
    {
        var manager = UIsManager.Instance;
        if (manager == null) return;
        if (Instance == null) manager.CreateInstance<T>();
        else Instance.GameObject.SetActive(true);
        if (Instance != null) manager.OpenMenu(Instance);
    }

    public static void Close()
    {
        if (Instance == null) return;
        UIsManager.Instance?.CloseMenu(Instance);
    }

    public override void OnMenuBecameVisible() { }
    public override void OnMenuBecameInvisible() { }
    public override void OnBackPressed() { if (Cancelable) Close(); }

    protected override void OnCreate() => Instance = (T)this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }
}

/// <summary>A screen that lies over others. Every screen of the game is one.</summary>
public abstract class Dialog : Component
{
    public bool DestroyWhenClosed = true;
    public bool Cancelable = true;

    /// <summary>
    /// Closed, the screen is put aside whole and woken by its next opening instead of being built again
    /// (its opening then sets it up as if new). While aside it counts as closed: no instance.
    /// </summary>
    public bool KeepForReuse;

    internal virtual void PutAside() { }

    public Canvas? ScreenCanvas => GetComponent<Canvas>();

    public virtual void OnDialogBecameVisible() { }
    public virtual void OnBackPressed() { }
}

/// <summary>
/// A screen class with one instance: <see cref="Open"/> clones its template on first use (or wakes the
/// kept instance) and puts it on top; <see cref="Close"/> takes it off.
/// </summary>
public abstract class Dialog<T> : Dialog where T : Dialog<T>
{
    public static T? Instance { get; private set; }

    // The closed screen kept for the next opening, when it is one that is reused.
    private static T? _spare;

    public static void Open()
    {
        var manager = UIsManager.Instance;
        if (manager == null) return;
        if (Instance == null && TakeSpare(manager) is { } spare)
        {
            Instance = spare;
            spare.GameObject.SetActive(true);
        }
        else if (Instance == null) manager.CreateDialog<T>();
        else Instance.GameObject.SetActive(true);
        if (Instance != null) manager.OpenDialog(Instance);
    }

    /// <summary>
    /// Builds a reused screen ahead of time, closed, so that its first opening (a level end) does not
    /// build it in the middle of play.
    /// </summary>
    public static void Prepare()
    {
        var manager = UIsManager.Instance;
        if (manager == null || Instance != null || (_spare is { IsDestroyed: false } kept && kept.Scene == manager.Scene)) return;
        var prefab = manager.GetDialogPrefab<T>();
        if (prefab == null) return;
        var root = manager.Scene.Instantiate(prefab, manager.Transform, active: false);
        if (root.GetComponent<T>() is { KeepForReuse: true } screen)
        {
            _spare = screen;
            ReadyCaptions(root.Transform);
        }
        else root.Destroy();
    }

    private static readonly List<IReadyAhead> Ahead = new();

    // The string tables remember each caption they fill; what they keep for that is added now, and the
    // screen's parts make the texts they will show, so the first opening adds nothing.
    private static void ReadyCaptions(Transform t)
    {
        var o = t.Owner;
        if (o.GetComponent<Text>() != null && o.GetComponent<Zorq.LblLocalized>() == null) o.AddComponent<Zorq.LblLocalized>();
        o.GetComponents(Ahead);
        foreach (var part in Ahead) part.ReadyAhead();
        Ahead.Clear();
        for (var i = 0; i < t.ChildCount; i++) ReadyCaptions(t.GetChild(i));
    }

    private static T? TakeSpare(UIsManager manager)
    {
        var spare = _spare;
        _spare = null;
        // A spare left by a scene that has ended (tests run many) is no use to this one.
        return spare is { IsDestroyed: false } && spare.Scene == manager.Scene ? spare : null;
    }

    internal override void PutAside()
    {
        if (Instance == this) Instance = null;
        _spare = (T)this;
    }

    public static void Close()
    {
        if (Instance == null) return;
        UIsManager.Instance?.CloseDialog(Instance);
    }

    public override void OnDialogBecameVisible() { }
    public override void OnBackPressed() { if (Cancelable) Close(); }

    protected override void OnCreate() => Instance = (T)this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (_spare == this) _spare = null;
    }
}

/// <summary>A part of a reused screen that makes the texts it will show when the screen is built ahead.</summary>
public interface IReadyAhead
{
    void ReadyAhead();
}

/// <summary>A screen template: the class it makes and the prefab that builds it.</summary>
public sealed record ScreenTemplate(Type Type, Prefab Prefab);

/// <summary>
/// Makes screens from their templates, keeps the open dialogs and the menu stack, decides which draws on
/// top by canvas order, and sends the back key to the screen on top.
/// </summary>
public class UIsManager : Component
{
    public static UIsManager? Instance { get; private set; }

    /// <summary>Canvas orders of screens start above the play field's own canvases.</summary>
    public const int BaseOrder = 100;

    /// <summary>Real seconds of a screen's fade in and of its fading picture once closed.</summary>
    public const float OpenSeconds = 0.2f;
    public const float CloseSeconds = 0.16f;

    public readonly Stack<Menu> menuStack = new();
    public readonly List<Dialog> dialogList = new();
    public ScreenTemplate[] menus = Array.Empty<ScreenTemplate>();
    public ScreenTemplate[] dialogs = Array.Empty<ScreenTemplate>();

    protected override void OnCreate()
    {
        // Creating the UI manager is what starts the publisher layer.
        if (Zorq.ZORQManager.init() && !Zorq.ZORQManager.ifLocal) StartRoutine(Zorq.ZORQManager.updateRemoteConfig());
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private Prefab? Find(ScreenTemplate[] list, Type t)
    {
        foreach (var entry in list) if (entry != null && entry.Type == t) return entry.Prefab;
        Log.Error($"Prefab not found for type {t.Name}");
        return null;
    }

    public Prefab? GetPrefab<T>() where T : Menu => Find(menus, typeof(T));
    public Prefab? GetDialogPrefab<T>() where T : Dialog => Find(dialogs, typeof(T));

    public void CreateInstance<T>() where T : Menu
    {
        var prefab = GetPrefab<T>();
        if (prefab != null) Scene.Instantiate(prefab, Transform);
    }

    public void CreateDialog<T>() where T : Dialog
    {
        var prefab = GetDialogPrefab<T>();
        if (prefab != null) Scene.Instantiate(prefab, Transform);
    }

    private static int Order(Component? c) => c?.GetComponent<Canvas>() is { } canvas ? canvas.SortingOrder : int.MinValue;

    private int TopDialogOrder()
    {
        var max = BaseOrder;
        foreach (var d in dialogList)
            if (d != null && !d.IsDestroyed && d.ScreenCanvas is { } c && c.SortingOrder > max) max = c.SortingOrder;
        return max;
    }

    public void OpenDialog(Dialog instance)
    {
        var order = TopDialogOrder();
        if (menuStack.Count > 0 && Order(menuStack.Peek()) > order) order = Order(menuStack.Peek());
        if (instance.ScreenCanvas is { } canvas) canvas.SortingOrder = order + 1;
        if (!dialogList.Contains(instance))
        {
            dialogList.Add(instance);
            instance.ScreenCanvas?.Appear(OpenSeconds);
        }
        if (menuStack.Count > 0) menuStack.Peek().OnMenuBecameInvisible();
        instance.OnDialogBecameVisible();
    }

    /// <summary>The dialog the back key and a close uncover: the last listed one above the reference.</summary>
    private Dialog? Covering(Dialog? skip)
    {
        int reference;
        if (menuStack.Count > 0) reference = Order(menuStack.Peek());
        else if (dialogList.Count > 0) reference = Order(dialogList[0]);
        else return null;
        Dialog? covering = null;
        foreach (var d in dialogList)
        {
            if (d == skip || d == null || d.IsDestroyed || d.ScreenCanvas == null) continue;
            if (d.ScreenCanvas.SortingOrder > reference) covering = d;
        }
        return covering;
    }

    public void CloseDialog(Dialog instance)
    {
        try
        {
            var index = dialogList.IndexOf(instance);
            if (index < 0) return;
            dialogList.RemoveAt(index);
            // The closed screen leaves a fading picture behind; the screen itself is gone at once.
            if (instance.ScreenCanvas is { } canvas) Scene.Fades.Capture(canvas, CloseSeconds);
            if (instance.KeepForReuse)
            {
                instance.GameObject.SetActive(false);
                instance.PutAside();
            }
            else if (instance.DestroyWhenClosed) instance.GameObject.Destroy();
            else instance.GameObject.SetActive(false);
            if (menuStack.Count == 0 && dialogList.Count == 0) return;
            var covering = Covering(instance);
            if (covering != null && covering.GameObject.ActiveInHierarchy) covering.OnDialogBecameVisible();
            else if (menuStack.Count > 0)
            {
                ReactivateMenus();
                menuStack.Peek().OnMenuBecameVisible();
            }
        }
        catch (Exception e)
        {
            Log.Error($"CloseDialog {instance.GetType().Name}: {e}");
        }
    }

    private void ReactivateMenus()
    {
        foreach (var m in menuStack)
        {
            m.GameObject.SetActive(true);
            if (m.DisableMenusUnderneath) break;
        }
    }

    public void OpenMenu(Menu instance)
    {
        var order = TopDialogOrder();
        if (menuStack.Count > 0)
        {
            if (instance.DisableMenusUnderneath)
                foreach (var m in menuStack)
                {
                    m.GameObject.SetActive(false);
                    if (m.DisableMenusUnderneath) break;
                }
            if (Order(menuStack.Peek()) > order) order = Order(menuStack.Peek());
        }
        if (instance.ScreenCanvas is { } canvas) canvas.SortingOrder = order + 1;
        if (menuStack.Count > 0) menuStack.Peek().OnMenuBecameInvisible();
        instance.OnMenuBecameVisible();
        if (!menuStack.Contains(instance)) menuStack.Push(instance);
        Log.Info($"OpenMenu: {instance.GameObject.Name}");
    }

    public void CloseMenu(Menu menu)
    {
        if (menuStack.Count == 0)
        {
            Log.Error($"{menu.GetType().Name} cannot be closed because menu stack is empty");
            return;
        }
        if (menuStack.Peek() != menu)
        {
            Log.Error($"{menu.GetType().Name} cannot be closed because it is not on top of stack");
            return;
        }
        CloseTopMenu();
    }

    public void CloseTopMenu()
    {
        var top = menuStack.Pop();
        if (top.DestroyWhenClosed) top.GameObject.Destroy();
        else top.GameObject.SetActive(false);
        if (dialogList.Count == 0)
        {
            if (menuStack.Count > 0) menuStack.Peek().OnMenuBecameVisible();
            ReactivateMenus();
            return;
        }
        var covering = Covering(null);
        if (covering != null)
        {
            covering.GameObject.SetActive(true);
            covering.OnDialogBecameVisible();
        }
        else if (menuStack.Count > 0)
        {
            ReactivateMenus();
            menuStack.Peek().OnMenuBecameVisible();
        }
    }

    /// <summary>The frame of the last back key and the dialog it went to (null: none did).</summary>
    public long backFrame = -1;
    public Dialog? backTarget;

    /// <summary>The open dialog drawn on top, if any.</summary>
    public Dialog? TopDialog()
    {
        Dialog? top = null;
        foreach (var d in dialogList)
            if (d != null && !d.IsDestroyed && d.IsActiveAndEnabled && d.ScreenCanvas is { } c &&
                (top == null || c.SortingOrder > top.ScreenCanvas!.SortingOrder)) top = d;
        return top;
    }

    protected override void OnUpdate()
    {
        if (!Scene.Input.GetKeyUp(Key.Back)) return;
        backFrame = Scene.Time.FrameCount;
        backTarget = null;
        if (dialogList.Count == 0)
        {
            if (menuStack.Count > 0) menuStack.Peek().OnBackPressed();
            return;
        }
        var covering = Covering(null);
        backTarget = covering;
        if (covering != null) covering.OnBackPressed();
        else if (menuStack.Count > 0) menuStack.Peek().OnBackPressed();
        // Nothing over the play field: back pauses, as it does in every desktop game.
        else if (Dialog<UIGameplay>.Instance is { IsActiveAndEnabled: true } play && dialogList.Contains(play)) play.OnBackPressed();
    }
}
