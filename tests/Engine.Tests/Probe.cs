/*
 * Writes each lifecycle call as tag and method name, in the order received, so that Awake gives
 * "p:Awake" and tests can compare whole sequences.
 */
namespace Tessera.Engine.Tests;

/// <summary>Records the calls it receives into a shared list.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Each probe has its own list; tests clear it to judge later calls alone.
    /// </summary>
    public List<string> Calls = new();
    public string Tag = "p";
    void Add(string s) => Calls.Add(Tag + ":" + s);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}
