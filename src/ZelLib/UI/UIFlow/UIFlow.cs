using System.Collections;
using Engine;
using ZelDB.Variable;
using ZelUtil.SingletonBase;
using Initializer = ZelUtil.ClassInitializer.ClassInitializer;

namespace ZelUtil.UIFlow;

/// <summary>
/// Moves the player between screens: a registry of the scene's screens by type, a stack of open
/// screens, a busy flag while a screen closes, one back-key action, and one parameter carried
/// through a scene load into the next scene's base screen. Lives on its own persistent object.
/// </summary>
public class UIFlow : HardSingletonBase<UIFlow>
{
    /// <summary>What the back-to routine is given: the screen to reach and what to call then.</summary>
    public readonly record struct BackToParam(IUIFlowObject UI, Action? Callback);

    private readonly Dictionary<Type, IUIFlowObject> uiObjects = new();
    /// <summary>Raised when a change of screens starts.</summary>
    public Action? OnStartChangeUI;
    /// <summary>Raised when a change of screens has finished.</summary>
    public Action? OnFinishChangeUI;
    private readonly List<UIInfo> uiStack = new();
    private readonly BoolVariable isWait = new(false);
    private object? sceneTransitionParameter;
    private bool isPassToCheckWait;
    private Action? onFinishedChangeUIOnceCallback;
    private Action? backAction;
    /// <summary>When set and it answers false, the back key is ignored.</summary>
    public Func<bool>? IsEnableBackKeyFunc;

    /// <summary>The top screen, or none when the stack is empty.</summary>
    public IUIFlowObject? CurrentUI => uiStack.Count > 0 ? uiStack[^1].UI : null;

    /// <summary>Whether a change of screens is under way.</summary>
    public bool IsMoving => isWait.AsBool;

    /// <summary>The stack, bottom first (the last entry is the current screen).</summary>
    public IReadOnlyList<UIInfo> Stack => uiStack;

    internal Action? BackAction => backAction;

    // ---- registry ----

    /// <summary>Stores the screen under its run-time type, replacing an earlier one of that type.</summary>
    public void RegisterUI(IUIFlowObject _object) => uiObjects[_object.GetType()] = _object;

    /// <summary>Removes whatever screen is registered under the object's run-time type.</summary>
    public void UnregisterUI(IUIFlowObject _object) => uiObjects.Remove(_object.GetType());

    public IUIFlowObject GetUI(Type _type) => uiObjects[_type];

    public T GetUI<T>() where T : class => (T)GetUI(typeof(T));

    /// <summary>Whether a screen of the type is registered (scenes hold different screens).</summary>
    public bool HasUI<T>() => uiObjects.ContainsKey(typeof(T));

    public void ClearRegisteredUI() => uiObjects.Clear();

    // ---- moves ----

    /// <summary>Opens a screen: over an empty stack or with Overlap at once; with Change after the top screen has closed.</summary>
    public void Enter(IUIFlowObject _ui, OpenMode _openMode, object? _parameter = null)
    {
        if (!CanMove)
        {
            Log.Info("[UIFLOW] Failed OPEN " + textOf(_ui) + " because closing other UI, and Reservation, Param : " + textOf(_parameter));
            return;
        }
        Log.Info("[UIFLOW] OPEN " + textOf(_ui) + "(mode:" + _openMode + "stack:" + uiStack.Count + ", Param : " + textOf(_parameter) + ")");
        if (uiStack.Count == 0 || _openMode == OpenMode.Overlap)
        {
            isWait.AsBool = true;
            OnStartChangeUI?.Invoke();
            open(_ui, _openMode, _parameter);
            finishWait();
            return;
        }
        // The old screen stays on the stack, hidden; the opening reports it as where the new one came from.
        close(uiStack[^1].UI, _ui, CloseMode.Disable, () => open(_ui, _openMode, _parameter), _parameter, false);
    }

    public void Enter<T>(OpenMode _openMode, object? _parameter = null) => Enter(registered<T>(), _openMode, _parameter);

    public void Enter(string _objectName, OpenMode _openMode, object? _parameter = null) =>
        Enter(findByName(_objectName), _openMode, _parameter);

    /// <summary>Closes and pops the top screen and shows the one under it again.</summary>
    public void Back(CloseMode _closeMode, object? _parameter = null)
    {
        if (!CanMove)
        {
            Log.Info("[UIFLOW] Failed Back because closing other UI, and Reservation, Param : " + textOf(_parameter));
            return;
        }
        var top = uiStack[^1];
        var under = uiStack.Count >= 2 ? uiStack[^2].UI : null;
        Log.Info("[UIFLOW] Back " + textOf(top.UI) + "(mode:" + top.OpenMode + "stack:" + uiStack.Count + ", Param : " + textOf(_parameter) + ")");
        close(top.UI, under, _closeMode, () => afterBack(top), _parameter, true);
    }

    /// <summary>Closes and pops the top screen, then opens the given one; the screen under is never hidden.</summary>
    public void Replace(IUIFlowObject _ui, OpenMode _openMode, CloseMode _closeMode, object? _openParameter = null, object? _closeParameter = null)
    {
        if (!CanMove)
        {
            Log.Warning("[UIFLOW] Failed Replace " + textOf(_ui) + "(mode:" + _openMode + "stack:" + uiStack.Count + ") Wating, OpenParam : " + textOf(_openParameter) + ",CloseParam : " + textOf(_closeParameter));
            return;
        }
        Log.Info("[UIFLOW] Replace " + textOf(_ui) + "(mode:" + _openMode + "stack:" + uiStack.Count + "), OpenParam : " + textOf(_openParameter) + ",CloseParam : " + textOf(_closeParameter));
        var old = uiStack[^1].UI;
        close(old, _ui, _closeMode, () => open(_ui, _openMode, _openParameter, old), _closeParameter, true);
    }

    public void Replace<T>(OpenMode _openMode, CloseMode _closeMode, object? _openParameter = null, object? _closeParameter = null) =>
        Replace(registered<T>(), _openMode, _closeMode, _openParameter, _closeParameter);

    public void Replace(string _objectName, OpenMode _openMode, CloseMode _closeMode, object? _openParameter = null, object? _closeParameter = null)
    {
        if (!CanMove) return;
        Replace(findByName(_objectName), _openMode, _closeMode, _openParameter, _closeParameter);
    }

    /// <summary>
    /// Backs out screen by screen until <paramref name="_ui"/> is on top, then calls the callback.
    /// A screen that is not open is not looked for: a warning, and nothing closes.
    /// </summary>
    public void BackTo(IUIFlowObject _ui, Action? _callback)
    {
        if (!isOnStack(_ui))
        {
            Log.Warning("[UIFlow] BackTo " + textOf(_ui) + " is not open");
            return;
        }
        StartRoutine(backToCourutine(new BackToParam(_ui, _callback)));
    }

    public void BackTo<T>(Action? _callback) => BackTo(uiObjects[typeof(T)], _callback);

    /// <summary>Opens the scene's first screen, with the parameter carried from the last scene when there is one.</summary>
    public void SetBase(IUIFlowObject _ui, OpenMode _openMode, object? _param = null)
    {
        if (sceneTransitionParameter != null)
        {
            _param = sceneTransitionParameter;
            sceneTransitionParameter = null;
        }
        open(_ui, _openMode, _param);
    }

    public void SetBackKeyAction(Action? _action) => backAction = _action;

    /// <summary>
    /// Announces a change of screens that starts later (a transition that changes screens at its
    /// black): until <paramref name="_isPending"/> answers false the back key waits, as it does
    /// while a change is under way, so it never acts on the screen that is about to be left.
    /// </summary>
    public static void HoldBackKeyWhile(Func<bool> _isPending)
    {
        var host = FrameHost.Current;
        if (host == null) return;
        var held = host.Services.GetOrAdd(static () => new PendingChanges()).List;
        held.RemoveAll(static p => !p());
        held.Add(_isPending);
    }

    /// <summary>Whether a change of screens announced ahead has not started yet.</summary>
    public static bool IsChangePending
    {
        get
        {
            var held = FrameHost.Current?.Services.Get<PendingChanges>()?.List;
            if (held == null) return false;
            held.RemoveAll(static p => !p());
            return held.Count > 0;
        }
    }

    /// <summary>While a change is under way, keeps the callback for its end (replacing an earlier one); otherwise calls it now.</summary>
    public void SubscribeOnceOnFinishedChangeUI(Action? _callback)
    {
        if (isWait.AsBool || isPassToCheckWait) onFinishedChangeUIOnceCallback = _callback;
        else _callback?.Invoke();
    }

    /// <summary>Runs several moves in one go: they are not refused while a change is under way.</summary>
    public void MultiMove(Action _func)
    {
        isPassToCheckWait = true;
        try { _func(); }
        finally { isPassToCheckWait = false; }
    }

    /// <summary>Clears the flow, stops the scene's screens and loads the scene, carrying the parameter.</summary>
    public void LoadScene(string _sceneName, object? _param = null)
    {
        clearFlow();
        sceneTransitionParameter = _param;
        SceneObject.Host.Scenes.Load(_sceneName);
    }

    public void QuitApp()
    {
        clearFlow();
        SceneObject.Host.RequestQuit();
    }

    // ---- frame ----

    protected override void Update()
    {
        if (isWait.AsBool || backAction == null) return;
        if (!SceneObject.Host.Input.BackKeyReleased) return;
        if (IsEnableBackKeyFunc != null && !IsEnableBackKeyFunc()) return;
        // A message over the screen is answered by its own buttons: the key never opens a screen under it.
        if (ZelUtil.UI.CommonPopup.IsAnyOpen)
        {
            Log.Info("[UIFlow] BackKey waits for the message on screen");
            return;
        }
        // The screen it would act on is about to be left: an overlay opened now would be what the change replaces.
        if (IsChangePending)
        {
            Log.Info("[UIFlow] BackKey waits for the change of screens under way");
            return;
        }
        Log.Info("[UIFlow] Touched BackKey");
        backAction();
    }

    // ---- inside ----

    private bool CanMove => !isWait.AsBool || isPassToCheckWait;

    private void open(IUIFlowObject ui, OpenMode openMode, object? parameter, IUIFlowObject? fromUI = null)
    {
        if (fromUI == null && uiStack.Count > 0) fromUI = uiStack[^1].UI;
        uiStack.Add(new UIInfo(ui, openMode, parameter));
        backAction = null;
        ui.gameObject.SetActive(true);
        ui.OnOpenedUI(fromUI, parameter);
    }

    private void close(IUIFlowObject ui, IUIFlowObject? fromUI, CloseMode closeMode, Action? finishCallback, object? parameter, bool needPop = true)
    {
        isWait.AsBool = true;
        bool stackManaged = false, finished = false;
        void hide()
        {
            switch (closeMode)
            {
                case CloseMode.Disable: ui.gameObject.SetActive(false); break;
                case CloseMode.Destroy: ui.gameObject.Destroy(); break;
            }
        }
        void manageStack()
        {
            if (stackManaged) return;
            stackManaged = true;
            if (needPop) uiStack.RemoveAt(uiStack.Count - 1);
            finishCallback?.Invoke();
        }
        // A screen that calls back twice must not close twice (or pop a second screen).
        void done()
        {
            if (finished) return;
            finished = true;
            hide();
            manageStack();
            finishWait();
        }
        OnStartChangeUI?.Invoke();
        switch (ui.OnClosedUI(fromUI, done, parameter))
        {
            case OnCloseUIResult.DoNotWait: done(); break;
            case OnCloseUIResult.WaitForFinishCallbackAndFastDisplayNext: manageStack(); break;
        }
    }

    private void finishWait()
    {
        isWait.AsBool = false;
        // Taken before the call, so a callback that starts a new change can leave its own.
        var once = onFinishedChangeUIOnceCallback;
        onFinishedChangeUIOnceCallback = null;
        once?.Invoke();
        OnFinishChangeUI?.Invoke();
    }

    private void afterBack(UIInfo popped)
    {
        if (uiStack.Count == 0) return;
        var top = uiStack[^1];
        if (popped.OpenMode == OpenMode.Change) top.UI.gameObject.SetActive(true);
        backAction = null;
        top.UI.OnOpenedUI(popped.UI, top.Parameter);
    }

    private IEnumerator backToCourutine(BackToParam p)
    {
        int passes = 0;
        while (true)
        {
            if (CurrentUI == p.UI)
            {
                p.Callback?.Invoke();
                yield break;
            }
            if (!isOnStack(p.UI))
            {
                Log.Warning("[UIFlow] BackTo " + textOf(p.UI) + " is not open");
                yield break;
            }
            Back(CloseMode.Disable);
            while (isWait.AsBool) yield return new WaitSeconds(0.1f);
            passes++;
            if (passes > 100) Log.Warning("[UIFlow] warning UIFlow.BackTo");
        }
    }

    private void clearFlow()
    {
        sceneTransitionParameter = null;
        uiObjects.Clear();
        backAction = null;
        uiStack.Clear();
        Initializer.Instance?.Deinitialize();
    }

    private bool isOnStack(IUIFlowObject ui)
    {
        foreach (var e in uiStack) if (e.UI == ui) return true;
        return false;
    }

    private IUIFlowObject registered<T>() =>
        uiObjects.TryGetValue(typeof(T), out var ui) ? ui : throw new InvalidOperationException("[UIFLOW] not found object " + typeof(T).FullName);

    private IUIFlowObject findByName(string name)
    {
        SceneObject? found = null;
        foreach (var root in SceneObject.Host.Roots)
        {
            if (root.IsDestroyed) continue;
            found = root.Name == name ? root : root.FindDeep(name);
            if (found != null) break;
        }
        return found?.GetComponent<IUIFlowObject>() ?? throw new InvalidOperationException("not found object " + name);
    }

    private sealed class PendingChanges
    {
        public readonly List<Func<bool>> List = new();
    }

    private static string textOf(IUIFlowObject? ui) => ui == null ? "null" : ui.gameObject.Name;

    private static string textOf(object? parameter) => parameter?.ToString() ?? "null";
}
