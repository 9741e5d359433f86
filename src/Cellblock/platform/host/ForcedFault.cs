namespace Cellblock.Platform;

/// <summary>
/// A failure on purpose inside the simulation, at a given frame (<c>--crash-test</c>, <c>--crash-at FRAME</c>): it
/// checks crash reports end to end, and since it comes from the simulation, replaying the crashed run's recording
/// (which keeps the frame) runs into it again at the same frame.
/// </summary>
public static class ForcedFault
{
    public const string Message = "failure forced by --crash-test";

    private sealed class Fault : IEngineSystem
    {
        public int frame;
        public void Update(float dt)
        {
            if (frame > 0 && Time.frameCount == frame)
                throw new InvalidOperationException(frame == 1 ? Message : "failure forced by --crash-at " + frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        public void Reset() => frame = 0;
    }

    private static readonly Fault fault = new();

    /// <summary>Fail in frame <paramref name="frame"/> (1 is the first) of the run just booted; 0 for none.</summary>
    public static void At(int frame)
    {
        fault.frame = frame;
        if (frame > 0) Engine.AddSystem(fault);
    }
}
