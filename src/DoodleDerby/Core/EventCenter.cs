namespace DoodleDerby.Core;

/// <summary>Names of the events of the <see cref="EventCenter"/>.</summary>
public static class EventCode
{
    public const string Win = "Win";
    public const string PlayerDead = "PlayerDead";
    public const string ArriveFinishLine = "ArriveFinishLine";
    public const string GameStart = "GameStart";
    public const string PackageNormalMove = "NormalMove";
    public const string PackageFastMove = "FastMove";
    public const string OnClickScreen = "OnClickScreen";
}

/// <summary>
/// String-keyed bus of no-argument callbacks. Listeners are kept as one multicast delegate per
/// name: adding twice runs twice, removing takes the last-added equal callback, and a trigger runs
/// the list as it stood when the trigger began (callbacks that add or remove affect later ones).
/// </summary>
public sealed class EventCenter : BaseFuncManager
{
    public readonly Dictionary<string, Action?> eventDic = new(StringComparer.Ordinal);

    public void AddEventListener(string name, Action action)
    {
        eventDic.TryGetValue(name, out var existing);
        eventDic[name] = existing + action;
    }

    public void EventTrigger(string name)
    {
        if (eventDic.TryGetValue(name, out var callbacks)) callbacks?.Invoke();
    }

    public void RemoveListener(string name, Action action)
    {
        if (eventDic.TryGetValue(name, out var existing)) eventDic[name] = existing - action;
    }
}
