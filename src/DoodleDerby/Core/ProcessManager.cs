namespace DoodleDerby.Core;

/// <summary>
/// Switches between the registered phases: the old one is left before the new one is entered,
/// and asking for the current phase again does nothing.
/// </summary>
public sealed class ProcessManager : SingletonManager<ProcessManager>
{
    /// <summary>The registered phases by the integer value of their identifier; made when the manager is created.</summary>
    public Dictionary<int, BaseProcess>? processMap;

    public BaseProcess? currentProcess;

    protected override void OnCreate()
    {
        currentProcess = null;
        processMap = new Dictionary<int, BaseProcess>();
    }

    /// <summary>Adds <paramref name="t"/> under <paramref name="stateId"/>; the first phase registered under an identifier keeps it.</summary>
    public void RegisterProcess<T>(EnumProcess stateId, T t) where T : BaseProcess
    {
        if (processMap is null) return;
        if (t is null)
        {
            Log.Warning($"ProcessManager: no phase given for {stateId}; nothing registered.");
            return;
        }
        if (!processMap.TryAdd((int)stateId, t))
            Log.Info("processMap have the same key:" + stateId);
    }

    /// <summary>Leaves the current phase and enters the one registered under <paramref name="processId"/>; false when nothing changed.</summary>
    public bool SetCurrentProcess(EnumProcess processId, object? param)
    {
        if (currentProcess is not null && currentProcess.processID == processId) return false;
        if (processMap is not null && processMap.TryGetValue((int)processId, out var next))
        {
            Log.Info("nextProcess：" + next);
            currentProcess?.LeaveProcess();
            currentProcess = next;
            next.EnterProcess(param);
            return true;
        }
        Log.Info("SetCurrentProcess is null:" + processId);
        return false;
    }

    protected override void Update() => currentProcess?.OnUpdate(1f);
}
