/*
 * Turns the callbacks a behaviour receives into text entries that a test reads back in the order
 * they happened. The entries are kept per thread, so recorder and test must run on the same
 * thread, and earlier entries stay until Reset is called.
 */
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Tests.Objects;

/// <summary>The journal that recorders on this thread write to.</summary>
internal static class Journal
{
    /// <summary>
    /// An initializer on a thread-static field runs for one thread only, so the getter creates the
    /// list on a thread's first use.
    /// </summary>
    [ThreadStatic]
    private static List<string>? _entries;

    public static List<string> Entries => _entries ??= new List<string>();

    public static void Reset() => Entries.Clear();

    public static void Write(string entry) => Entries.Add(entry);
}

/// <summary>A behaviour that writes every callback as "Label.Callback" and can run extra code in some of them.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Invoked after the "Update" entry is written, so entries caused by the hook follow it, and
    /// the entry exists even when the hook throws.
    /// </summary>
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnStart;

    /// <summary>
    /// Read anew for each entry; two recorders on one object write the same label.
    /// </summary>
    public string Label => SceneObject.Name;

    protected override void Awake()
    {
        Journal.Write($"{Label}.Awake");
    }

    protected override void OnEnable() => Journal.Write($"{Label}.OnEnable");

    protected override void Start()
    {
        Journal.Write($"{Label}.Start");
        OnStart?.Invoke(this);
    }

    protected override void FixedUpdate() => Journal.Write($"{Label}.FixedUpdate");

    protected override void Update()
    {
        Journal.Write($"{Label}.Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Write($"{Label}.LateUpdate");

    protected override void OnDisable() => Journal.Write($"{Label}.OnDisable");

    protected override void OnDestroy() => Journal.Write($"{Label}.OnDestroy");

    protected override void OnApplicationQuit() => Journal.Write($"{Label}.Quit");

    protected override void OnApplicationFocus(bool focused) => Journal.Write($"{Label}.Focus({focused})");
}
