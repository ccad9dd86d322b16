/*
 * Journals life-cycle calls as "Name.Call" strings, so that a test can compare the exact order of
 * calls across several objects with an expected list.
 */
namespace Zorvan.Engine.Tests.Objects;

/// <summary>Writes each life-cycle call, prefixed with its object's name, into a shared journal.</summary>
public sealed class LifecycleRecorder : Behaviour
{
    /// <summary>
    /// Settable so that recorders can append to one list; calls made before the assignment land in
    /// the recorder's own initial list.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public bool RecordUpdates { get; set; } = true;

    protected internal override void Awake() => Write("Awake");

    protected internal override void OnEnable() => Write("OnEnable");

    protected internal override void Start() => Write("Start");

    protected internal override void Update()
    {
        if (RecordUpdates)
        {
            Write("Update");
        }
    }

    protected internal override void LateUpdate()
    {
        if (RecordUpdates)
        {
            Write("LateUpdate");
        }
    }

    protected internal override void OnDisable() => Write("OnDisable");

    protected internal override void OnDestroy() => Write("OnDestroy");

    private void Write(string call) => Journal.Add($"{Name}.{call}");
}
