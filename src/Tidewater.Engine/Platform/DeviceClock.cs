namespace Tidewater.Engine.Platform;

/// <summary>The device's local wall-clock time as a tick count (100 ns since 0001-01-01, proleptic
/// Gregorian). Local time on purpose: a change of time zone or of the device clock moves it.</summary>
public interface IDeviceClock
{
    long LocalTicks { get; }
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public long LocalTicks => DateTime.Now.Ticks;
}

/// <summary>A clock that only moves when told to; for tests.</summary>
public sealed class ManualDeviceClock : IDeviceClock
{
    public ManualDeviceClock(long ticks) => LocalTicks = ticks;

    public ManualDeviceClock(DateTime local) => LocalTicks = local.Ticks;

    public long LocalTicks { get; set; }

    public void Advance(TimeSpan span) => LocalTicks += span.Ticks;
}
