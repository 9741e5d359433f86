/*
 * Holds one frame of input, screen, window, notice and clock state, and codes a run of such frames
 * as differences. Capture fills a HostFrame from the live statics and Restore pushes one back into
 * them. FrameSections.Write compares two HostFrames, emits a mask of what differs and then those
 * sections; Read undoes this in place, on an object that still holds the frame before. Frames must
 * therefore be read in the order they were written, from the same starting state, which Clear
 * provides. Write and Read have to agree on the order of sections and on the base of each
 * difference.
 */
using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Everything the host hands the simulation for one frame, as it stands when the frame starts: the input layer's
/// state (keys, buttons, pointer, wheel, sticks, typed text), the screen and window the game sees, and the progress
/// notice. Recording copies it out of the live state; playback puts it back.
/// </summary>
internal sealed class HostFrame
{
    /// <summary>
    /// Indexed by the numeric value of Key, all four of one length. Those indices are what a
    /// recording stores for keys, so renumbering Key changes what existing recordings mean.
    /// </summary>
    public readonly bool[] keys = new bool[(int)Key.Count], prevKeys = new bool[(int)Key.Count];
    public readonly bool[] keyDown = new bool[(int)Key.Count], keyUp = new bool[(int)Key.Count];
    /// <summary>
    /// Bit masks, one bit per button. Write packs the three current mouse masks into one number at
    /// three bits each, so a mouse mask must stay within 0 to 7; pad masks must stay below 1
    /// &lt;&lt; PadButton.Count or Read refuses them.
    /// </summary>
    public uint mouse, prevMouse, mouseDown, mouseUp, pad, prevPad;
    public Vector2 pointer, prevPointer, look, leftStick, rightStick, virtualStick;
    public float scroll;
    public string typed = "";
    public bool padConnected, touch;
    public InputDevice device = InputDevice.Touch;
    public int screenW = 1280, screenH = 720;
    public bool fullScreen;
    public WindowMode mode;
    public int windowW, windowH, monitorW, monitorH, roomW, roomH;
    public float dpi = 1f;
    /// <summary>
    /// Null is a value of its own here and survives a round trip as such, unlike typed, for which
    /// Read turns null into an empty string.
    /// </summary>
    public string? notice;
    /// <summary>The frame's clock sample (when <see cref="clockRead"/>), or the last one before it: ticks, offset from universal time, kind.</summary>
    public bool clockRead;
    /// <summary>
    /// Both values must be carried through frames that read no clock, because the next reading is
    /// stored as a difference from them.
    /// </summary>
    public long clockTicks, clockOffset;
    public DateTimeKind clockKind;

    /// <summary>The live state, now.</summary>
    public void Capture()
    {
        Input.CaptureInto(this);
        screenW = Screen.width; screenH = Screen.height; fullScreen = Screen.fullScreen;
        mode = WindowSettings.Mode; windowW = WindowSettings.Width; windowH = WindowSettings.Height;
        monitorW = WindowSettings.MonitorWidth; monitorH = WindowSettings.MonitorHeight;
        roomW = WindowSettings.RoomWidth; roomH = WindowSettings.RoomHeight; dpi = WindowSettings.DpiScale;
        notice = ProgressNotice.Text;
    }

    /// <summary>Make the live state what this frame holds.</summary>
    public void Restore()
    {
        Screen.Set(screenW, screenH);
        Screen.fullScreen = fullScreen;
        WindowSettings.Restore(mode, windowW, windowH);
        WindowSettings.MonitorWidth = monitorW; WindowSettings.MonitorHeight = monitorH;
        WindowSettings.RoomWidth = roomW; WindowSettings.RoomHeight = roomH; WindowSettings.DpiScale = dpi;
        ProgressNotice.Restore(notice);
        Input.RestoreFrom(this);
    }

    /// <summary>The state of a freshly booted engine, which both sides of a recording start from.</summary>
    public void Clear()
    {
        // The first frame of a recording has only these values to differ from, so changing one
        // changes what an existing recording decodes to. The arrays are emptied in place because
        // their fields are readonly.
        Array.Clear(keys); Array.Clear(prevKeys); Array.Clear(keyDown); Array.Clear(keyUp);
        mouse = prevMouse = mouseDown = mouseUp = pad = prevPad = 0;
        pointer = prevPointer = look = leftStick = rightStick = virtualStick = default;
        scroll = 0; typed = ""; padConnected = touch = false; device = InputDevice.Touch;
        screenW = 1280; screenH = 720; fullScreen = false;
        mode = WindowMode.Windowed; windowW = windowH = monitorW = monitorH = roomW = roomH = 0; dpi = 1f;
        notice = null;
        clockRead = false; clockTicks = clockOffset = 0; clockKind = DateTimeKind.Unspecified;
    }

    /// <summary>
    /// Makes this frame independent of the other: array contents are copied, not references, and
    /// the strings can be shared because they are immutable. A field added to the class must be
    /// added here too, or a copy used as the frame before would give a stale base for differences.
    /// </summary>
    public void CopyFrom(HostFrame o)
    {
        Array.Copy(o.keys, keys, keys.Length); Array.Copy(o.prevKeys, prevKeys, keys.Length);
        Array.Copy(o.keyDown, keyDown, keys.Length); Array.Copy(o.keyUp, keyUp, keys.Length);
        mouse = o.mouse; prevMouse = o.prevMouse; mouseDown = o.mouseDown; mouseUp = o.mouseUp; pad = o.pad; prevPad = o.prevPad;
        pointer = o.pointer; prevPointer = o.prevPointer; look = o.look;
        leftStick = o.leftStick; rightStick = o.rightStick; virtualStick = o.virtualStick;
        scroll = o.scroll; typed = o.typed; padConnected = o.padConnected; touch = o.touch; device = o.device;
        screenW = o.screenW; screenH = o.screenH; fullScreen = o.fullScreen;
        mode = o.mode; windowW = o.windowW; windowH = o.windowH; monitorW = o.monitorW; monitorH = o.monitorH;
        roomW = o.roomW; roomH = o.roomH; dpi = o.dpi; notice = o.notice;
        clockRead = o.clockRead; clockTicks = o.clockTicks; clockOffset = o.clockOffset; clockKind = o.clockKind;
    }
}

/// <summary>
/// One frame of a recording against the frame before it. A frame starts with a mask of the sections that follow;
/// a frame in which nothing changed is the one byte 0.
/// </summary>
internal static class FrameSections
{
    // the sections most frames have come first, so their mask is one byte
    public const ulong Pointer = 1, Clock = 1 << 1, Keys = 1 << 2, Buttons = 1 << 3, Latches = 1 << 4, Look = 1 << 5,
        Sticks = 1 << 6, Step = 1 << 7, Pad = 1 << 8, Wheel = 1 << 9, Typed = 1 << 10, Device = 1 << 11, ScreenSize = 1 << 12,
        Window = 1 << 13, Notice = 1 << 14, Previous = 1 << 15, Events = 1 << 16, Hash = 1 << 17;

    /// <summary>Sections a reader of this version understands; a frame with others is from a newer writer.</summary>
    public const ulong Known = (Hash << 1) - 1;

    // ------------------------------------------------------------------ writing

    /// <summary>
    /// Write frame <paramref name="now"/> against <paramref name="before"/>; the frame's events and state hash record
    /// (either may be empty) follow as they are.
    /// </summary>
    public static void Write(ByteWriter w, HostFrame now, HostFrame before, float dt, float dtBefore,
                             int eventCount, ReadOnlySpan<byte> events, ReadOnlySpan<byte> hash)
    {
        // The whole mask is worked out before anything is written, since it goes first and is the
        // reader's only clue to which sections follow.
        ulong mask = 0;
        // Compared bit by bit so playback gets exactly the same step: a change from 0 to -0
        // counts, and a NaN equal in its bits does not.
        if (BitConverter.SingleToUInt32Bits(dt) != BitConverter.SingleToUInt32Bits(dtBefore)) mask |= Step;
        if (!now.keys.AsSpan().SequenceEqual(before.keys)) mask |= Keys;
        // Latches are not compared with the frame before. Read clears them on each frame, so any
        // latch that is set has to be written, even if it was set last frame too.
        if (Array.IndexOf(now.keyDown, true) >= 0 || Array.IndexOf(now.keyUp, true) >= 0) mask |= Latches;
        // Held buttons count only when they change, but a press or release counts whenever it is
        // present, because Read zeroes mouseDown and mouseUp first.
        if (now.mouse != before.mouse || now.mouseDown != 0 || now.mouseUp != 0) mask |= Buttons;
        if (now.pointer != before.pointer) mask |= Pointer;
        if (now.look != before.look) mask |= Look;
        if (now.leftStick != before.leftStick || now.rightStick != before.rightStick || now.virtualStick != before.virtualStick) mask |= Sticks;
        if (now.pad != before.pad) mask |= Pad;
        if (BitConverter.SingleToUInt32Bits(now.scroll) != BitConverter.SingleToUInt32Bits(before.scroll)) mask |= Wheel;
        if (!string.Equals(now.typed, before.typed, StringComparison.Ordinal)) mask |= Typed;
        if (now.padConnected != before.padConnected || now.touch != before.touch || now.device != before.device) mask |= Device;
        if (now.screenW != before.screenW || now.screenH != before.screenH || now.fullScreen != before.fullScreen) mask |= ScreenSize;
        if (now.mode != before.mode || now.windowW != before.windowW || now.windowH != before.windowH || now.monitorW != before.monitorW
            || now.monitorH != before.monitorH || now.roomW != before.roomW || now.roomH != before.roomH
            || BitConverter.SingleToUInt32Bits(now.dpi) != BitConverter.SingleToUInt32Bits(before.dpi)) mask |= Window;
        // Null and an empty string are unequal here, so going from one to the other is written as
        // a change.
        if (!string.Equals(now.notice, before.notice, StringComparison.Ordinal)) mask |= Notice;
        // the state the frame before left behind (the input rolled over) is implied, unless something changed it between frames
        if (!now.prevKeys.AsSpan().SequenceEqual(before.keys) || now.prevMouse != before.mouse || now.prevPad != before.pad || now.prevPointer != before.pointer)
            mask |= Previous;
        // Events, hash and clock depend on this frame alone: their bits say that a record is
        // present, not that something differs.
        if (eventCount > 0) mask |= Events;
        if (hash.Length > 0) mask |= Hash;
        if (now.clockRead) mask |= Clock;

        // A frame where only the pointer moved and the clock was read has mask 1 | 2 = 3. The
        // sections below follow in the order of these statements, not of their bits: Clock is bit
        // 1 yet comes last.
        w.VarUInt(mask);
        if ((mask & Step) != 0) w.Float(dt);
        if ((mask & Keys) != 0) WriteToggled(w, now.keys, before.keys);
        if ((mask & Latches) != 0) { WriteSet(w, now.keyDown); WriteSet(w, now.keyUp); }
        // Held in bits 0 to 2, pressed in 3 to 5, released in 6 to 8. With the lowest button just
        // pressed and held, this is 1 | 1 << 3 = 9; the largest value is 511.
        if ((mask & Buttons) != 0) w.VarUInt(now.mouse | now.mouseDown << 3 | now.mouseUp << 6);
        if ((mask & Pointer) != 0) { w.FloatDelta(now.pointer.X, before.pointer.X); w.FloatDelta(now.pointer.Y, before.pointer.Y); }
        if ((mask & Look) != 0) { w.FloatDelta(now.look.X, before.look.X); w.FloatDelta(now.look.Y, before.look.Y); }
        if ((mask & Sticks) != 0)
        {
            // A second small mask, so one moving stick does not cost the bytes of all three: left
            // and virtual changed gives 1 | 4 = 5, and two vectors follow.
            int which = (now.leftStick != before.leftStick ? 1 : 0) | (now.rightStick != before.rightStick ? 2 : 0) | (now.virtualStick != before.virtualStick ? 4 : 0);
            w.Byte((byte)which);
            if ((which & 1) != 0) Vector(w, now.leftStick, before.leftStick);
            if ((which & 2) != 0) Vector(w, now.rightStick, before.rightStick);
            if ((which & 4) != 0) Vector(w, now.virtualStick, before.virtualStick);
        }
        if ((mask & Pad) != 0) w.VarUInt(now.pad);
        if ((mask & Wheel) != 0) w.FloatDelta(now.scroll, before.scroll);
        if ((mask & Typed) != 0) w.String(now.typed);
        // The two flags take bits 0 and 1 and the device the bits above: a connected pad, no touch
        // and a device numbered 2 give 1 | 2 << 2 = 9.
        if ((mask & Device) != 0) w.Byte((byte)((now.padConnected ? 1 : 0) | (now.touch ? 2 : 0) | (int)now.device << 2));
        if ((mask & ScreenSize) != 0) { w.VarUInt((uint)now.screenW); w.VarUInt((uint)now.screenH); w.Byte(now.fullScreen ? (byte)1 : (byte)0); }
        if ((mask & Window) != 0)
        {
            w.Byte((byte)now.mode);
            w.VarUInt((uint)now.windowW); w.VarUInt((uint)now.windowH); w.VarUInt((uint)now.monitorW); w.VarUInt((uint)now.monitorH);
            w.VarUInt((uint)now.roomW); w.VarUInt((uint)now.roomH); w.Float(now.dpi);
        }
        if ((mask & Notice) != 0) w.String(now.notice);
        if ((mask & Previous) != 0)
        {
            // The base is the keys of the frame before, not its prevKeys, because after the
            // roll-over in Read that is what the reader's prevKeys holds. The pointer below
            // follows the same rule.
            WriteToggled(w, now.prevKeys, before.keys);
            w.VarUInt(now.prevMouse); w.VarUInt(now.prevPad);
            w.FloatDelta(now.prevPointer.X, before.pointer.X); w.FloatDelta(now.prevPointer.Y, before.pointer.Y);
        }
        // The byte length goes out beside the count so that Read can step over the events without
        // parsing them.
        if ((mask & Events) != 0) { w.VarUInt((uint)eventCount); w.VarUInt((uint)events.Length); w.Bytes(events); }
        if ((mask & Hash) != 0) { w.VarUInt((uint)hash.Length); w.Bytes(hash); }
        if ((mask & Clock) != 0)
        {
            // the wall clock a frame later: a few milliseconds on; its offset and kind are written only when they change
            ReplayEvents.Ticks(w, now.clockTicks - before.clockTicks);
            bool same = now.clockOffset == before.clockOffset && now.clockKind == before.clockKind;
            // 0 means offset and kind are unchanged; otherwise the byte is the kind plus one, so
            // Local (2) is written as 3. When only the kind changed, an offset difference of 0
            // still follows, as Read expects one after any byte but 0.
            w.Byte(same ? (byte)0 : (byte)(1 + (int)now.clockKind));
            if (!same) ReplayEvents.Ticks(w, now.clockOffset - before.clockOffset);
        }
    }

    private static void Vector(ByteWriter w, Vector2 now, Vector2 before) { w.FloatDelta(now.X, before.X); w.FloatDelta(now.Y, before.Y); }

    /// <summary>
    /// Writes how many entries differ, then the gap from each to the next, the first counted from
    /// index 0. Changes at 3, 10 and 11 come out as 3, then 3, 7, 1. The new values are not needed,
    /// since a differing bool can only have flipped.
    /// </summary>
    private static void WriteToggled(ByteWriter w, bool[] now, bool[] before)
    {
        int n = 0;
        for (int i = 0; i < now.Length; i++) if (now[i] != before[i]) n++;
        w.VarUInt((uint)n);
        for (int i = 0, last = 0; i < now.Length; i++)
            if (now[i] != before[i]) { w.VarUInt((uint)(i - last)); last = i; }
    }

    /// <summary>
    /// Same layout as WriteToggled, but lists the entries that are true, with no base to compare
    /// with. An array with none set is the single count 0, as happens when keys went down but none
    /// came up.
    /// </summary>
    private static void WriteSet(ByteWriter w, bool[] set)
    {
        int n = 0;
        for (int i = 0; i < set.Length; i++) if (set[i]) n++;
        w.VarUInt((uint)n);
        for (int i = 0, last = 0; i < set.Length; i++)
            if (set[i]) { w.VarUInt((uint)(i - last)); last = i; }
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Where a frame's events and state hash record lie in the data it was read from.</summary>
    public struct Extras
    {
        /// <summary>
        /// Offsets and lengths only; the bytes stay in the reader's data, which must be kept for as
        /// long as they are wanted. All are 0 when the section is absent, so test the count or
        /// length before using an offset.
        /// </summary>
        public int eventCount, eventsAt, eventsLength, hashAt, hashLength;
    }

    /// <summary>
    /// Read one frame into <paramref name="f"/>, which holds the frame before it; <paramref name="dt"/> likewise.
    /// Section offsets are relative to the start of <paramref name="r"/>'s data.
    /// </summary>
    public static Extras Read(ref ByteReader r, HostFrame f, ref float dt)
    {
        ulong mask = r.VarUInt();
        // An unknown section cannot be skipped, because sections carry no common length field;
        // everything after it would be misread.
        if ((mask & ~Known) != 0) throw new ReplayFormatException("a frame holds sections this version does not know");
        // the frame before's state, rolled over, is this frame's previous state unless the frame says otherwise
        Array.Copy(f.keys, f.prevKeys, f.keys.Length);
        // The roll-over has to come before any section is read, as the sections overwrite keys,
        // mouse, pad and pointer in place.
        f.prevMouse = f.mouse; f.prevPad = f.pad; f.prevPointer = f.pointer;
        // A second name for the same array, not a copy: toggling it in the Previous section edits
        // f.prevKeys itself.
        var keysBefore = f.prevKeys;
        Array.Clear(f.keyDown); Array.Clear(f.keyUp);
        f.mouseDown = f.mouseUp = 0;
        if ((mask & Step) != 0) dt = r.Float();
        if ((mask & Keys) != 0) ReadToggled(ref r, f.keys);
        if ((mask & Latches) != 0) { ReadSet(ref r, f.keyDown); ReadSet(ref r, f.keyUp); }
        if ((mask & Buttons) != 0)
        {
            ulong b = r.VarUInt();
            // Nine bits are all Write packs. An exception from here on leaves the frame half
            // updated, so it can no longer serve as the base for reading another.
            if (b >= 1 << 9) throw new ReplayFormatException("a frame's mouse buttons are out of range");
            f.mouse = (uint)b & 7; f.mouseDown = (uint)(b >> 3) & 7; f.mouseUp = (uint)(b >> 6) & 7;
        }
        // Arguments are evaluated left to right, so X is read before Y, as written, and both use
        // the old pointer because the assignment comes last.
        if ((mask & Pointer) != 0) f.pointer = new Vector2(r.FloatDelta(f.pointer.X), r.FloatDelta(f.pointer.Y));
        if ((mask & Look) != 0) f.look = new Vector2(r.FloatDelta(f.look.X), r.FloatDelta(f.look.Y));
        if ((mask & Sticks) != 0)
        {
            byte which = r.Byte();
            if ((which & 1) != 0) f.leftStick = new Vector2(r.FloatDelta(f.leftStick.X), r.FloatDelta(f.leftStick.Y));
            if ((which & 2) != 0) f.rightStick = new Vector2(r.FloatDelta(f.rightStick.X), r.FloatDelta(f.rightStick.Y));
            if ((which & 4) != 0) f.virtualStick = new Vector2(r.FloatDelta(f.virtualStick.X), r.FloatDelta(f.virtualStick.Y));
        }
        if ((mask & Pad) != 0)
        {
            ulong p = r.VarUInt();
            // Checked while still a ulong; the cast to uint would drop high bits and could let a
            // damaged value pass as a small one.
            if (p >= 1u << (int)PadButton.Count) throw new ReplayFormatException("a frame's pad buttons are out of range");
            f.pad = (uint)p;
        }
        if ((mask & Wheel) != 0) f.scroll = r.FloatDelta(f.scroll);
        if ((mask & Typed) != 0) f.typed = r.String(4096) ?? "";
        if ((mask & Device) != 0)
        {
            byte d = r.Byte();
            // A cast to an enum accepts any number, so the range is checked first; the six bits
            // left after the shift can hold up to 63.
            if (d >> 2 > (int)InputDevice.Gamepad) throw new ReplayFormatException("a frame names an input device this version does not know");
            f.padConnected = (d & 1) != 0; f.touch = (d & 2) != 0; f.device = (InputDevice)(d >> 2);
        }
        if ((mask & ScreenSize) != 0)
        {
            f.screenW = r.Count(1 << 16); f.screenH = r.Count(1 << 16);
            f.fullScreen = r.Byte() != 0;
        }
        if ((mask & Window) != 0)
        {
            byte m = r.Byte();
            if (m > (byte)WindowMode.Fullscreen) throw new ReplayFormatException("a frame names a window mode this version does not know");
            f.mode = (WindowMode)m;
            f.windowW = r.Count(1 << 16); f.windowH = r.Count(1 << 16); f.monitorW = r.Count(1 << 16); f.monitorH = r.Count(1 << 16);
            f.roomW = r.Count(1 << 16); f.roomH = r.Count(1 << 16); f.dpi = r.Float();
        }
        if ((mask & Notice) != 0) f.notice = r.String(4096);
        if ((mask & Previous) != 0)
        {
            // against the frame before's keys, which the roll-over copied
            ReadToggled(ref r, keysBefore);
            ulong pm = r.VarUInt(), pp = r.VarUInt();
            if (pm >= 8 || pp >= 1u << (int)PadButton.Count) throw new ReplayFormatException("a frame's previous buttons are out of range");
            f.prevMouse = (uint)pm; f.prevPad = (uint)pp;
            // By now f.pointer may hold this frame's position, so the base is f.prevPointer, where
            // the roll-over put the position of the frame before.
            f.prevPointer = new Vector2(r.FloatDelta(f.prevPointer.X), r.FloatDelta(f.prevPointer.Y));
        }
        f.clockRead = false;
        var extras = new Extras();
        if ((mask & Events) != 0)
        {
            extras.eventCount = r.Count(1 << 16);
            extras.eventsLength = r.Count(1 << 24);
            // Taken after the count and length but before the bytes are passed over, so it points
            // at the first byte of the events themselves.
            extras.eventsAt = r.Position;
            r.Bytes(extras.eventsLength);
        }
        if ((mask & Hash) != 0)
        {
            extras.hashLength = r.Count(1 << 24);
            extras.hashAt = r.Position;
            r.Bytes(extras.hashLength);
        }
        if ((mask & Clock) != 0)
        {
            f.clockRead = true;
            // Added to the last reading, however many frames ago that was.
            f.clockTicks += ReplayEvents.Ticks(ref r);
            byte change = r.Byte();
            if (change > 1 + (int)DateTimeKind.Local) throw new ReplayFormatException("a clock reading is damaged");
            if (change > 0)
            {
                f.clockKind = (DateTimeKind)(change - 1);
                f.clockOffset += ReplayEvents.Ticks(ref r);
            }
            // Checked after the differences are added, since a plausible difference can still push
            // the sum out of range. Ticks must fit a DateTime, and the offset may be at most a day
            // either way.
            if (f.clockTicks < DateTime.MinValue.Ticks || f.clockTicks > DateTime.MaxValue.Ticks || Math.Abs(f.clockOffset) > TimeSpan.TicksPerDay)
                throw new ReplayFormatException("a clock reading is out of range");
        }
        return extras;
    }

    /// <summary>
    /// Flips entries in place, so the array must hold the same base that WriteToggled compared
    /// with. The input 3, then 3, 7, 1 flips indices 3, 10 and 11; a count of 0 leaves the array as
    /// it is.
    /// </summary>
    private static void ReadToggled(ref ByteReader r, bool[] into)
    {
        int n = r.Count(into.Length);
        for (int k = 0, at = 0; k < n; k++)
        {
            at += r.Count(into.Length);
            // Each gap may be within bounds while their sum is not, so the running index is tested
            // before every use.
            if (at >= into.Length) throw new ReplayFormatException("a frame names a key this version does not know");
            into[at] = !into[at];
        }
    }

    /// <summary>
    /// Only turns entries on, so the caller must clear the array first, as Read does with both
    /// latch arrays.
    /// </summary>
    private static void ReadSet(ref ByteReader r, bool[] into)
    {
        int n = r.Count(into.Length);
        for (int k = 0, at = 0; k < n; k++)
        {
            at += r.Count(into.Length);
            if (at >= into.Length) throw new ReplayFormatException("a frame names a key this version does not know");
            into[at] = true;
        }
    }
}
