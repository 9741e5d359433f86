/*
 * Moves one frame of input between the static fields of Input and a HostFrame, so a recorded frame
 * can be played back. Both directions carry current and previous states plus the latches, because
 * presses and releases are worked out from all three. Either call belongs before EndFrame, which
 * clears the latches, typed text, scroll and look motion.
 */
namespace Cellblock.Platform;

public static partial class Input
{
    /// <summary>Copy what the host (or a test) wrote for the coming frame into <paramref name="f"/>: recording.</summary>
    internal static void CaptureInto(HostFrame f)
    {
        // The frame's key arrays must hold at least Key.Count entries, or the copy throws.
        Array.Copy(keys, f.keys, keys.Length);
        Array.Copy(prevKeys, f.prevKeys, prevKeys.Length);
        Array.Copy(keyDownLatch, f.keyDown, keyDownLatch.Length);
        Array.Copy(keyUpLatch, f.keyUp, keyUpLatch.Length);
        f.mouse = Bits(mouse); f.prevMouse = Bits(prevMouse);
        f.mouseDown = Bits(mouseDownLatch); f.mouseUp = Bits(mouseUpLatch);
        f.pad = Bits(pad); f.prevPad = Bits(prevPad);
        f.pointer = mousePos; f.prevPointer = prevMousePos; f.look = lookDelta;
        f.leftStick = leftStick; f.rightStick = rightStick; f.virtualStick = virtualStick;
        f.scroll = scrollDelta;
        f.typed = typed;
        f.padConnected = padConnected; f.touch = touchThisFrame; f.device = device;
    }

    /// <summary>Make the input of the coming frame what <paramref name="f"/> recorded: playback.</summary>
    internal static void RestoreFrom(HostFrame f)
    {
        Array.Copy(f.keys, keys, keys.Length);
        Array.Copy(f.prevKeys, prevKeys, prevKeys.Length);
        Array.Copy(f.keyDown, keyDownLatch, keyDownLatch.Length);
        Array.Copy(f.keyUp, keyUpLatch, keyUpLatch.Length);
        Unbits(f.mouse, mouse); Unbits(f.prevMouse, prevMouse);
        Unbits(f.mouseDown, mouseDownLatch); Unbits(f.mouseUp, mouseUpLatch);
        Unbits(f.pad, pad); Unbits(f.prevPad, prevPad);
        // Recomputed from the restored latches, since EndFrame clears them only when this is set;
        // left false, a replayed tap would read as pressed on later frames too.
        anyLatch = f.mouseDown != 0 || f.mouseUp != 0 || Array.IndexOf(keyDownLatch, true) >= 0 || Array.IndexOf(keyUpLatch, true) >= 0;
        mousePos = f.pointer; prevMousePos = f.prevPointer; lookDelta = f.look;
        leftStick = f.leftStick; rightStick = f.rightStick; virtualStick = f.virtualStick;
        scrollDelta = f.scroll;
        typed = f.typed ?? "";
        padConnected = f.padConnected; touchThisFrame = f.touch;
        // Raises deviceVersion only when the device differs, so prompts refresh on a real change.
        UseDevice(f.device);
    }

    /// <summary>
    /// Entry i becomes bit i, so buttons 0 and 2 held give 1 + 4 = 5. The array may have at most 32
    /// entries, as larger shifts wrap round.
    /// </summary>
    private static uint Bits(bool[] a)
    {
        uint b = 0;
        for (int i = 0; i < a.Length; i++) if (a[i]) b |= 1u << i;
        return b;
    }

    private static void Unbits(uint b, bool[] a)
    {
        for (int i = 0; i < a.Length; i++) a[i] = (b & (1u << i)) != 0;
    }
}
