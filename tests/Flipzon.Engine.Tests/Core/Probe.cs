using Flipzon.Engine.Core;

namespace Flipzon.Engine.Tests.Core;

/// <summary>Records every handler call into a shared log.</summary>
internal sealed class Probe : Component
{
    public List<string> Log = new();
    public string Id = "p";
    /// <summary>Fixed steps depend on accumulated frame time; most tests leave them out.</summary>
    public bool LogFixed;

    private void Add(string what) => Log.Add($"{Id}.{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() { if (LogFixed) Add("Fixed"); }
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("Late");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}
