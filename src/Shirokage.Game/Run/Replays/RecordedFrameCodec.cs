using System.Numerics;
using Shirokage.Engine.Input;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// Writes frames as changes from the frame before: a varint of flags naming what changed, then only those
/// values. A frame like the last costs one byte. Time steps that are whole microseconds (as the window
/// feeds them) go as the change in microseconds; whole-pixel positions as the change in pixels; anything
/// else as its exact bits. Floats are compared by their bits, so even -0 against 0 is kept.
/// </summary>
internal sealed class RecordedFrameEncoder
{
    private readonly RecordWriter writer;
    private readonly InputSnapshot previous = new();
    private uint previousDelta;
    private long previousMicros;
    private uint previousSpeed;

    public RecordedFrameEncoder(RecordWriter writer, float startMoveSpeed)
    {
        this.writer = writer;
        previousSpeed = Bits(startMoveSpeed);
    }

    public void Append(float delta, InputSnapshot input, float moveSpeed)
    {
        var flags = 0u;
        if (Bits(delta) != previousDelta)
        {
            flags |= FrameFlags.Delta;
        }
        if (input.ScreenWidth != previous.ScreenWidth || input.ScreenHeight != previous.ScreenHeight || !SameRect(input.Viewport, previous.Viewport))
        {
            flags |= FrameFlags.Screen;
        }
        if (!Same(input.MousePosition, previous.MousePosition))
        {
            flags |= FrameFlags.MousePosition;
        }
        if (input.MouseButtons != previous.MouseButtons)
        {
            flags |= FrameFlags.MouseButtons;
        }
        if (!SameContacts(input.Contacts, previous.Contacts))
        {
            flags |= FrameFlags.Contacts;
        }
        if (input.HeldKeys != previous.HeldKeys)
        {
            flags |= FrameFlags.Keys;
        }
        if (!Same(input.GamepadStick, previous.GamepadStick) || input.GamepadButtons != previous.GamepadButtons)
        {
            flags |= FrameFlags.Gamepad;
        }
        if (input.TextEvents.Count > 0)
        {
            flags |= FrameFlags.Text;
        }
        if (Bits(moveSpeed) != previousSpeed)
        {
            flags |= FrameFlags.MoveSpeed;
        }
        if (input.HasTaps)
        {
            flags |= FrameFlags.Taps;
        }
        writer.VarUInt(flags);
        if ((flags & FrameFlags.Delta) != 0)
        {
            WriteDelta(delta);
        }
        if ((flags & FrameFlags.Screen) != 0)
        {
            writer.VarUInt((uint)input.ScreenWidth);
            writer.VarUInt((uint)input.ScreenHeight);
            writer.Float(input.Viewport.X);
            writer.Float(input.Viewport.Y);
            writer.Float(input.Viewport.Width);
            writer.Float(input.Viewport.Height);
        }
        if ((flags & FrameFlags.MousePosition) != 0)
        {
            WriteCoordinate(input.MousePosition.X, previous.MousePosition.X);
            WriteCoordinate(input.MousePosition.Y, previous.MousePosition.Y);
        }
        if ((flags & FrameFlags.MouseButtons) != 0)
        {
            writer.VarUInt((uint)input.MouseButtons);
        }
        if ((flags & FrameFlags.Contacts) != 0)
        {
            writer.VarUInt((uint)input.Contacts.Count);
            foreach (var contact in input.Contacts)
            {
                writer.VarInt(contact.FingerId);
                writer.Byte((byte)contact.State);
                WriteCoordinate(contact.Position.X, input.MousePosition.X);
                WriteCoordinate(contact.Position.Y, input.MousePosition.Y);
            }
        }
        if ((flags & FrameFlags.Keys) != 0)
        {
            writer.UInt64(input.HeldKeys);
        }
        if ((flags & FrameFlags.Gamepad) != 0)
        {
            writer.Float(input.GamepadStick.X);
            writer.Float(input.GamepadStick.Y);
            writer.VarUInt((uint)input.GamepadButtons);
        }
        if ((flags & FrameFlags.Text) != 0)
        {
            writer.VarUInt((uint)input.TextEvents.Count);
            foreach (var e in input.TextEvents)
            {
                writer.VarUInt((uint)e.Key);
                writer.String(e.Text ?? "");
            }
        }
        if ((flags & FrameFlags.MoveSpeed) != 0)
        {
            writer.Float(moveSpeed);
            previousSpeed = Bits(moveSpeed);
        }
        if ((flags & FrameFlags.Taps) != 0)
        {
            writer.UInt64(input.TappedKeys);
            writer.VarUInt((uint)input.TappedGamepadButtons);
            writer.VarUInt((uint)input.TappedMouseButtons);
        }
        previous.CopyFrom(input);
        previousDelta = Bits(delta);
    }

    private void WriteDelta(float delta)
    {
        var micros = (long)Math.Round(delta * 1e6);
        if (micros is >= 0 and <= 10_000_000 && Bits((float)(micros / 1e6)) == Bits(delta))
        {
            writer.VarUInt(RecordWriter.ZigZag(micros - previousMicros) << 1);
            previousMicros = micros;
            return;
        }
        writer.VarUInt(1);
        writer.Float(delta);
        previousMicros = micros;
    }

    private void WriteCoordinate(float value, float reference)
    {
        if (IsWholePixel(value) && IsWholePixel(reference) && Bits(value) != Bits(-0f))
        {
            writer.VarUInt(RecordWriter.ZigZag((long)value - (long)reference) << 1);
            return;
        }
        writer.VarUInt(1);
        writer.Float(value);
    }

    internal static bool IsWholePixel(float v) => MathF.Floor(v) == v && MathF.Abs(v) <= 16_777_216f;

    internal static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);

    private static bool Same(Vector2 a, Vector2 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y);

    private static bool SameRect(ScreenRect a, ScreenRect b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Width) == Bits(b.Width) && Bits(a.Height) == Bits(b.Height);

    private static bool SameContacts(List<TouchContact> a, List<TouchContact> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i].FingerId != b[i].FingerId || a[i].State != b[i].State || !Same(a[i].Position, b[i].Position))
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>Reads the frames <see cref="RecordedFrameEncoder"/> wrote, one at a time, into one reused snapshot.</summary>
internal sealed class RecordedFrameDecoder
{
    private readonly byte[] data;
    private int position;
    private long previousMicros;

    public RecordedFrameDecoder(byte[] data, float startMoveSpeed)
    {
        this.data = data;
        MoveSpeed = startMoveSpeed;
    }

    /// <summary>The frame just read.</summary>
    public InputSnapshot Input { get; } = new();

    public float Delta { get; private set; }

    /// <summary>The player's running speed as set from outside the simulation (the title data's answer) before this frame.</summary>
    public float MoveSpeed { get; private set; }

    public bool AtEnd => position >= data.Length;

    public void Next()
    {
        var reader = new RecordReader(data.AsSpan(position));
        var flags = reader.VarUInt();
        if ((flags & ~FrameFlags.All) != 0)
        {
            throw RecordReader.Damaged("a frame names changes this game does not know");
        }
        var input = Input;
        input.TextEvents.Clear();
        // Taps, like key presses, belong to their own frame.
        input.TappedKeys = 0;
        input.TappedGamepadButtons = 0;
        input.TappedMouseButtons = 0;
        if ((flags & FrameFlags.Delta) != 0)
        {
            var tag = reader.VarUInt();
            if ((tag & 1) == 0)
            {
                var micros = previousMicros + UnZigZag(tag >> 1);
                Delta = (float)(micros / 1e6);
                previousMicros = micros;
            }
            else
            {
                Delta = reader.Float();
                previousMicros = (long)Math.Round(Delta * 1e6);
            }
        }
        if ((flags & FrameFlags.Screen) != 0)
        {
            input.ScreenWidth = reader.Count(1 << 16);
            input.ScreenHeight = reader.Count(1 << 16);
            input.Viewport = new ScreenRect(reader.Float(), reader.Float(), reader.Float(), reader.Float());
        }
        if ((flags & FrameFlags.MousePosition) != 0)
        {
            var x = ReadCoordinate(ref reader, input.MousePosition.X);
            var y = ReadCoordinate(ref reader, input.MousePosition.Y);
            input.MousePosition = new Vector2(x, y);
        }
        if ((flags & FrameFlags.MouseButtons) != 0)
        {
            input.MouseButtons = reader.Count(0xff);
        }
        if ((flags & FrameFlags.Contacts) != 0)
        {
            input.Contacts.Clear();
            var n = reader.Count(64);
            for (var i = 0; i < n; i++)
            {
                var id = (int)reader.VarInt();
                var state = reader.Byte();
                if (state > (byte)ContactState.Canceled)
                {
                    throw RecordReader.Damaged("a finger has a state that does not exist");
                }
                var x = ReadCoordinate(ref reader, input.MousePosition.X);
                var y = ReadCoordinate(ref reader, input.MousePosition.Y);
                input.Contacts.Add(new TouchContact(id, new Vector2(x, y), (ContactState)state));
            }
        }
        if ((flags & FrameFlags.Keys) != 0)
        {
            input.HeldKeys = reader.UInt64();
        }
        if ((flags & FrameFlags.Gamepad) != 0)
        {
            input.GamepadStick = new Vector2(reader.Float(), reader.Float());
            input.GamepadButtons = reader.Count(0xffff);
        }
        if ((flags & FrameFlags.Text) != 0)
        {
            var n = reader.Count(256);
            for (var i = 0; i < n; i++)
            {
                var key = reader.Count(255);
                input.TextEvents.Add(new TextInputEvent((InputKey)key, reader.String(1024)));
            }
        }
        if ((flags & FrameFlags.MoveSpeed) != 0)
        {
            MoveSpeed = reader.Float();
        }
        if ((flags & FrameFlags.Taps) != 0)
        {
            input.TappedKeys = reader.UInt64();
            input.TappedGamepadButtons = reader.Count(0xffff);
            input.TappedMouseButtons = reader.Count(0xff);
        }
        position += reader.Position;
    }

    private static float ReadCoordinate(ref RecordReader reader, float reference)
    {
        var tag = reader.VarUInt();
        if ((tag & 1) != 0)
        {
            return reader.Float();
        }
        return (long)reference + UnZigZag(tag >> 1);
    }

    private static long UnZigZag(ulong z) => (long)(z >> 1) ^ -(long)(z & 1);
}

internal static class FrameFlags
{
    public const uint Delta = 1;
    public const uint Screen = 2;
    public const uint MousePosition = 4;
    public const uint MouseButtons = 8;
    public const uint Contacts = 16;
    public const uint Keys = 32;
    public const uint Gamepad = 64;
    public const uint Text = 128;
    public const uint MoveSpeed = 256;
    public const uint Taps = 512;
    public const uint All = 1023;
}
