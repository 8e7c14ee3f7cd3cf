using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Curbside.Runtime.Physics;

namespace Curbside.Runtime;

/// <summary>
/// Behaviour attached to a scene object. Hooks run in the frame loop's order: Awake at creation,
/// OnEnable when activated, Start once before the first Update, Update and LateUpdate every frame while
/// active, FixedUpdate every physics step, OnDisable when deactivated, OnDestroy when removed.
/// </summary>
[DynamicallyAccessedMembers(ComponentTypeInfo.Hooks)]
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Awoken;
    internal Dictionary<string, Action>? Invokables;
    internal bool Started;
    internal bool Live; // currently counted as active and enabled by the scene
    internal ComponentTypeInfo TypeInfo = null!;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component not attached");
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public GameRuntime Runtime => GameObject.Scene.Runtime;
    public GameTime Time => Runtime.Time;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject == null) return;
            if (value) Scene.ComponentActivated(this);
            else Scene.ComponentDeactivated(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true };

    internal void Attach(GameObject go)
    {
        if (_gameObject != null) throw new InvalidOperationException("component already attached");
        _gameObject = go;
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnMessage(string message) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }


    // The loop calls these; the hooks themselves stay protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallMessage(string m) => OnMessage(m);
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);

    // Delayed calls by method name (the method must take no arguments).
    public void Invoke(string methodName, float delaySeconds) => Runtime.Scheduler.Invoke(this, methodName, delaySeconds);
    public void CancelInvoke(string methodName) => Runtime.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Runtime.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsInvoking(this, methodName);

    // Stepwise routines.
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Scheduler.StartRoutine(this, routine);
    public void StopCoroutine(Routine routine) => Runtime.Scheduler.StopRoutine(routine);
    public void StopAllCoroutines() => Runtime.Scheduler.StopRoutines(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public void Log(string line) => Runtime.Log.Debug(line);
}
