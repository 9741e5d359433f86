namespace Cellblock.Platform;

/// <summary>
/// What reaches the simulation in a frame besides the host's state: readings the game takes (the clock, an
/// environment variable, a file of the data folder, a link the desktop could not open), which playback hands back in
/// the same order, and notices the host gives (focus and minimise, the window's size), which playback gives again
/// before the frame runs.
/// </summary>
internal enum ReplayEvent : byte
{
    ClockToUtc = 2,
    AppState = 3,
    WindowReport = 4,
    Environment = 6,
    DataFile = 7,
    LinkFailure = 8,
}

internal static class ReplayEvents
{
    public const int Kinds = 9;

    /// <summary>Notices playback gives before the frame; the others are readings the frame takes.</summary>
    public static bool IsNotice(ReplayEvent e) => e is ReplayEvent.AppState or ReplayEvent.WindowReport;

    /// <summary>A difference of clock ticks: whole milliseconds (what clocks mostly give) in fewer bytes.</summary>
    public static void Ticks(ByteWriter w, long delta)
    {
        if (delta % TimeSpan.TicksPerMillisecond == 0) w.VarInt(delta / TimeSpan.TicksPerMillisecond * 2);
        else w.VarInt(delta * 2 + (delta < 0 ? -1 : 1));
    }

    public static long Ticks(ref ByteReader r)
    {
        long v = r.VarInt();
        if ((v & 1) == 0) return v / 2 * TimeSpan.TicksPerMillisecond;
        return v < 0 ? (v + 1) / 2 : (v - 1) / 2;
    }
}

/// <summary>A frame's events, read from the frame's data: where each lies, and the clock values decoded in order.</summary>
internal sealed class EventTable
{
    public struct Entry
    {
        public ReplayEvent kind;
        /// <summary>Where the event's payload starts in the recording's data.</summary>
        public int at;
        public long ticks;
        public bool taken;
    }

    public Entry[] entries = new Entry[16];
    public int count;

    /// <summary>The events of the frame just read into <paramref name="frame"/> (a conversion to universal time is against its clock sample).</summary>
    public void Read(byte[] data, FrameSections.Extras extras, HostFrame frame)
    {
        count = 0;
        if (extras.eventCount == 0) return;
        var r = new ByteReader(data.AsSpan(extras.eventsAt, extras.eventsLength));
        for (int i = 0; i < extras.eventCount; i++)
        {
            var kind = (ReplayEvent)r.Byte();
            if (count == entries.Length) Array.Resize(ref entries, count * 2);
            ref var e = ref entries[count++];
            e = new Entry { kind = kind, at = extras.eventsAt + r.Position };
            switch (kind)
            {
                case ReplayEvent.ClockToUtc:
                    if (!frame.clockRead) throw new ReplayFormatException("a time converted in a frame that did not read the clock");
                    e.ticks = frame.clockTicks + ReplayEvents.Ticks(ref r);
                    if (e.ticks < DateTime.MinValue.Ticks || e.ticks > DateTime.MaxValue.Ticks) throw new ReplayFormatException("a clock reading is out of range");
                    break;
                case ReplayEvent.AppState:
                    if (r.Byte() > 3) throw new ReplayFormatException("a window notice is damaged");
                    break;
                case ReplayEvent.WindowReport:
                    if (r.Byte() > (byte)WindowMode.Fullscreen) throw new ReplayFormatException("a window notice names a mode this version does not know");
                    r.Count(1 << 16); r.Count(1 << 16);
                    break;
                case ReplayEvent.Environment:
                case ReplayEvent.DataFile:
                case ReplayEvent.LinkFailure:
                    r.String(4096); r.String(1 << 20);
                    break;
                default:
                    throw new ReplayFormatException("an event of a kind this version does not know");
            }
        }
        if (!r.AtEnd) throw new ReplayFormatException("a frame's events run on past their count");
    }
}
