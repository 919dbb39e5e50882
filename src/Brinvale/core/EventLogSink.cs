using Brinvale.Engine;

namespace Brinvale;

/// <summary>Where plain analytics events go. The analytics service replaces the default, which only logs.</summary>
public interface IEventLogSink
{
    void LogEvent(string eventName);
}

/// <summary>Writes events to the debug log until a real analytics service is connected.</summary>
public sealed class DebugLogEventSink : IEventLogSink
{
    public void LogEvent(string eventName) => Debug.Log($"analytics event: {eventName}");
}
