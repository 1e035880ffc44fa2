using System;
using System.Collections.Generic;
using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Owns the windows of the current scene, one instance per class, made from the class's template on first use.
/// Screens go on a stack that remembers what was open below and with which arguments; popups are shown and
/// hidden by class beside it. Every window is thrown away when a scene starts.
/// </summary>
public sealed class UIManager : BaseManager<UIManager>
{
    public const string WindowsPath = "UI Root/Camera/Windows";
    public const string CameraPath = "UI Root/Camera";

    private readonly Dictionary<Type, Window> _windows;
    private readonly Stack<WindowStack> _windowsStack;
    private readonly UIManagerEventsHandler _eventsHandler;
    private Transform? _windowsRootTransform;
    private Camera? _uiCamera;

    public UIManager()
    {
        _windowsStack = new Stack<WindowStack>();
        _windows = new Dictionary<Type, Window>();
        ServerHandler = new UIManagerServerHandler(this);
        _eventsHandler = new UIManagerEventsHandler(this);
    }

    public UIManagerServerHandler ServerHandler { get; }

    internal UIManagerEventsHandler EventsHandler => _eventsHandler;

    public int StackCount => _windowsStack.Count;

    /// <summary>The screen on top of the stack, or null when none is stacked.</summary>
    public Window? TopWindow => _windowsStack.Count > 0 ? _windowsStack.Peek().Window : null;

    public Transform? WindowTransform
    {
        get
        {
            if (_windowsRootTransform == null || _windowsRootTransform.IsDestroyed)
            {
                _windowsRootTransform = GameObject.Find(WindowsPath)?.Transform;
            }
            return _windowsRootTransform;
        }
    }

    public Camera? UICamera
    {
        get
        {
            if (_uiCamera == null || _uiCamera.IsDestroyed)
            {
                _uiCamera = GameObject.Find(CameraPath)?.GetComponent<Camera>();
            }
            return _uiCamera;
        }
    }

    /// <summary>Shows T as a stacked screen; the screen below is hidden first unless <paramref name="onlyShow"/>.</summary>
    public void ShowWindow<T>(BaseWindowArgs? args, bool onlyShow = false) where T : Window
    {
        if (_windowsStack.Count > 0 && !onlyShow)
        {
            _windowsStack.Peek().Window.HideWindow();
        }
        T? window = GetOrCreate<T>();
        if (window == null)
        {
            return;
        }
        _windowsStack.Push(new WindowStack(window, args));
        window.ShowWindow(args);
    }

    /// <summary>Closes the top screen and, unless <paramref name="onlyHide"/>, shows the one below again with its first arguments.</summary>
    public void HideWindow(bool onlyHide = false)
    {
        if (_windowsStack.Count == 0)
        {
            return;
        }
        _windowsStack.Pop().Window.HideWindow();
        if (!onlyHide && _windowsStack.Count > 0)
        {
            WindowStack top = _windowsStack.Peek();
            top.Window.ShowWindow(top.Args);
        }
    }

    /// <summary>Puts T in place of the top screen; the screen below is not shown again.</summary>
    public void ReplaceWindow<T>(BaseWindowArgs? args) where T : Window
    {
        HideWindow(onlyHide: true);
        T? window = GetOrCreate<T>();
        if (window == null)
        {
            return;
        }
        window.ShowWindow(args);
        _windowsStack.Push(new WindowStack(window, args));
    }

    public void ShowPopup<T>(BaseWindowArgs? args) where T : Window => GetOrCreate<T>()?.ShowWindow(args);

    public void ShowScreen<T>(BaseWindowArgs? args) where T : Window => ShowPopup<T>(args);

    public void HidePopup<T>() where T : Window
    {
        if (!_windows.TryGetValue(typeof(T), out Window? window))
        {
            Debug.Log("Cant close window, case it not spawned: " + typeof(T).FullName, Debug.Type.UI);
            return;
        }
        window.HideWindow();
    }

    public void HideScreen<T>() where T : Window => HidePopup<T>();

    public T? GetWindow<T>() where T : Window
    {
        if (_windows.TryGetValue(typeof(T), out Window? window))
        {
            return (T)window;
        }
        Debug.LogError("GetWindow Error window not spawned: " + typeof(T).FullName);
        return null;
    }

    public bool IsWindowsSpawned<T>() where T : Window => _windows.ContainsKey(typeof(T));

    /// <summary>Gives every window object to the pool helper, which destroys what it did not spawn; forgets caches, windows and stack.</summary>
    public void DestroyAllWindows()
    {
        foreach (Window window in _windows.Values)
        {
            if (!window.IsDestroyed)
            {
                ObjectPools.Recycle(window.GameObject);
            }
        }
        ResetSceneObjectsLinks();
        _windows.Clear();
        _windowsStack.Clear();
    }

    /// <summary>Hides every showing window and empties the stack; the instances are kept.</summary>
    public void HideAllWindows()
    {
        foreach (Window window in new List<Window>(_windows.Values))
        {
            if (!window.IsDestroyed && window.IsShowing)
            {
                window.HideWindow();
            }
        }
        ResetSceneObjectsLinks();
        _windowsStack.Clear();
    }

    public void ResetSceneObjectsLinks()
    {
        _windowsRootTransform = null;
        _uiCamera = null;
    }

    /// <summary>A plain copy of the template under the windows parent, with its local placement reset and the parent's layer.</summary>
    public T? InstantiateWindow<T>(string prefabName) where T : Window
    {
        Template? template = Resources.LoadTemplate(UIManagerMap.TemplateFolder + prefabName);
        Transform? parent = WindowTransform;
        if (template == null || parent == null)
        {
            Debug.LogError("Window " + typeof(T).FullName + " cannot be made: " + (template == null ? "no template UI/" + prefabName : "no " + WindowsPath + " in the scene"));
            return null;
        }
        T? window = Utils.SpawnGameObject<T>(template, parent, false);
        if (window == null)
        {
            Debug.LogError("Template UI/" + prefabName + " has no " + typeof(T).FullName);
            return null;
        }
        Transform t = window.Transform;
        t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        t.LocalScale = Vector3.One;
        SetLayer(window.GameObject, parent.GameObject.Layer);
        return window;
    }

    /// <summary>The instance of T, made on first use; null (with the error logged) when the class or its template is unknown.</summary>
    private T? GetOrCreate<T>() where T : Window
    {
        if (_windows.TryGetValue(typeof(T), out Window? existing) && !existing.IsDestroyed)
        {
            return (T)existing;
        }
        string prefab = UIManagerMap.GetPrefab(typeof(T));
        if (prefab.Length == 0)
        {
            return null;
        }
        T? window = InstantiateWindow<T>(prefab);
        if (window != null)
        {
            _windows[typeof(T)] = window;
        }
        return window;
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayer(t.GetChild(i).GameObject, layer);
        }
    }
}
