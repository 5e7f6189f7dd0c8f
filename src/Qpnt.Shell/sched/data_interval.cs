namespace daFramework;

/// <summary>A periodic registration of <see cref="da_update"/>.</summary>
internal sealed class data_interval
{
    /// <summary>The scheduler's time of the last due point; the schedule keeps its phase from it.</summary>
    public double lastTime;
    public float interval;
    public Action<int>? event_interval;
    public int curCount;

    /// <summary>Calls in all, the immediate one included; 0 or less is unlimited.</summary>
    public int totalCount = -1;
}
