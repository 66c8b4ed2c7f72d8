using System.Buffers;
using System.IO.Compression;
using System.Numerics;
using Shirokage.Engine.Timing;
using BuffType = Shirokage.Game.Run.BuffDatabase.BuffType;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// The run record's file form. A plain header (the marker "SKRR", the format number, the game version,
/// the body's length and check sum) is followed by the body compressed with Brotli: the start, the
/// frames and the result. The header stays readable for a record of any version, so a record from
/// another version can say which version it needs.
/// </summary>
public static class RunRecordFormat
{
    /// <summary>The usual ending of a record's file name.</summary>
    public const string FileExtension = ".skrun";

    /// <summary>The format this game writes; it reads the one before too (records without an owner).</summary>
    public const int FormatVersion = 2;

    private const int FirstFormatVersion = 1;

    /// <summary>A body larger than this is not a run of this game (a day of play is far below it).</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    private static readonly byte[] Marker = "SKRR"u8.ToArray();
    private const int MaxVersionBytes = 256;
    private const int MaxOwnerBytes = 128;

    /// <summary>The record as file bytes.</summary>
    public static byte[] Write(RunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var body = new RecordWriter(record.Frames.Length + 512);
        WriteStart(body, record.Start);
        body.VarUInt((ulong)record.FrameCount);
        body.VarUInt((ulong)record.Frames.Length);
        body.Bytes(record.Frames);
        WriteResult(body, record.Result);
        body.String(record.Owner?.RunId ?? string.Empty);
        body.String(record.Owner?.PlayerId ?? string.Empty);

        var bodyBytes = body.Written;
        var hash = Fnv64.Start();
        hash.Add(bodyBytes);
        var compressed = new byte[BrotliEncoder.GetMaxCompressedLength(bodyBytes.Length)];
        if (!BrotliEncoder.TryCompress(bodyBytes, compressed, out var compressedLength, quality: 9, window: 22))
        {
            throw new InvalidOperationException("The run record could not be compressed.");
        }
        var file = new RecordWriter(compressedLength + 64);
        file.Bytes(Marker);
        file.Byte(FormatVersion);
        file.Byte(0);
        file.String(record.GameVersion);
        file.UInt32((uint)bodyBytes.Length);
        file.UInt64(hash.Value);
        file.Bytes(compressed.AsSpan(0, compressedLength));
        return file.Written.ToArray();
    }

    /// <summary>The game version a record names, without reading the rest; null when it is no record.</summary>
    public static string? ReadVersion(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new RecordReader(bytes);
            return ReadHeader(ref reader).Version;
        }
        catch (RunRecordException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads a record of this game version. A file that is not a record, cut short, damaged or from
    /// another version throws <see cref="RunRecordException"/> with the reason.
    /// </summary>
    /// <param name="maxBodyBytes">The largest body to unpack: a reader of records from elsewhere bounds what one may cost it.</param>
    public static RunRecord Read(ReadOnlySpan<byte> bytes, string? expectedVersion = null, int maxBodyBytes = MaxBodyBytes)
    {
        expectedVersion ??= GameVersion.Current;
        var header = new RecordReader(bytes);
        var (version, format, bodyLength, bodyHash) = ReadHeader(ref header);
        if (bodyLength > maxBodyBytes)
        {
            throw RecordReader.Damaged($"it claims {bodyLength} bytes, more than {maxBodyBytes} a run read here may hold");
        }
        if (!string.Equals(version, expectedVersion, StringComparison.Ordinal))
        {
            throw new RunRecordException(
                ReplayFailureKind.OtherVersion,
                $"This run was recorded by version {version} of the game and replays only on that version; this is version {expectedVersion}.")
            {
                RecordedVersion = version,
            };
        }
        var compressed = bytes[header.Position..];
        var body = new byte[bodyLength];
        using (var decoder = new BrotliDecoder())
        {
            var status = decoder.Decompress(compressed, body, out _, out var written);
            if (status == OperationStatus.NeedMoreData)
            {
                throw new RunRecordException(ReplayFailureKind.Truncated, "The run record ends too soon: it was cut short.");
            }
            if (status != OperationStatus.Done || written != bodyLength)
            {
                throw RecordReader.Damaged("its compressed part does not unpack");
            }
        }
        var check = Fnv64.Start();
        check.Add(body);
        if (check.Value != bodyHash)
        {
            throw RecordReader.Damaged("its check sum does not match");
        }
        var reader = new RecordReader(body);
        var start = ReadStart(ref reader);
        var frameCount = reader.Count(int.MaxValue);
        var frames = reader.Bytes(reader.Count(MaxBodyBytes)).ToArray();
        var result = ReadResult(ref reader);
        RunOwner? owner = null;
        if (format >= 2)
        {
            var runId = reader.String(MaxOwnerBytes);
            var playerId = reader.String(MaxOwnerBytes);
            owner = runId.Length == 0 && playerId.Length == 0 ? null : new RunOwner(runId, playerId);
        }
        if (!reader.AtEnd)
        {
            throw RecordReader.Damaged("bytes follow its end");
        }
        return new RunRecord(version, start, frames, frameCount, result) { Owner = owner };
    }

    private static (string Version, int Format, int BodyLength, ulong BodyHash) ReadHeader(ref RecordReader reader)
    {
        var data = reader;
        for (var i = 0; i < Marker.Length; i++)
        {
            if (data.AtEnd)
            {
                throw new RunRecordException(ReplayFailureKind.Truncated, "The run record ends too soon: it was cut short.");
            }
            if (data.Byte() != Marker[i])
            {
                throw new RunRecordException(ReplayFailureKind.NotARecord, "This file is not a run record of this game.");
            }
        }
        var format = data.Byte();
        var reserved = data.Byte();
        var version = data.String(MaxVersionBytes);
        if (format is < FirstFormatVersion or > FormatVersion)
        {
            throw new RunRecordException(
                ReplayFailureKind.OtherVersion,
                $"This run record is in format {format}, written by version {version} of the game; this version reads format {FormatVersion}. Replay it on version {version}.")
            {
                RecordedVersion = version,
            };
        }
        if (reserved != 0)
        {
            throw RecordReader.Damaged("its header holds a mark this format does not have");
        }
        var bodyLength = (int)Math.Min(data.UInt32(), int.MaxValue);
        if (bodyLength > MaxBodyBytes)
        {
            throw RecordReader.Damaged($"it claims {bodyLength} bytes, more than a run can hold");
        }
        var hash = data.UInt64();
        reader = data;
        return (version, format, bodyLength, hash);
    }

    private static void WriteStart(RecordWriter w, RunStart start)
    {
        w.VarUInt((ulong)start.Level);
        w.VarUInt((ulong)start.Weapon);
        w.VarUInt((ulong)start.Buffs.Count);
        foreach (var buff in start.Buffs)
        {
            w.VarUInt((ulong)buff.Type);
            w.VarInt(buff.Value);
        }
        w.UInt64(start.Seed);
        w.UInt64(start.EffectsSeed);
        w.Double(start.Clock.GameTime);
        w.Double(start.Clock.RealTime);
        w.Double(start.Clock.PhysicsRemainder);
        w.Float(start.Clock.TimeScale);
        w.Float(start.MoveSpeed);
        w.VarInt(start.NumberOfWhiteInLevel);
        w.VarInt(start.MaxCircleRadius);
        w.Float(start.WhiteRatio);
        w.VarUInt((ulong)start.Walls.Count);
        foreach (var wall in start.Walls)
        {
            WriteVector(w, wall);
        }
        WriteVector(w, start.CameraRig);
        var leadIn = new RecordWriter(64);
        new RecordedFrameEncoder(leadIn, start.MoveSpeed).Append(0, start.LeadIn, start.MoveSpeed);
        w.VarUInt((ulong)leadIn.Length);
        w.Bytes(leadIn.Written);
    }

    private static RunStart ReadStart(ref RecordReader r)
    {
        var level = r.Count(100_000);
        if (level < 1)
        {
            throw RecordReader.Damaged("its run starts below level 1");
        }
        var weapon = (WeaponType)r.Count(255);
        if (!Enum.IsDefined(weapon))
        {
            throw RecordReader.Damaged($"it names weapon {(int)weapon}, which does not exist");
        }
        var buffCount = r.Count(16);
        var buffs = new List<BroughtBuff>(buffCount);
        for (var i = 0; i < buffCount; i++)
        {
            var type = (BuffType)r.Count(255);
            if (!Enum.IsDefined(type) || type == BuffType.None)
            {
                throw RecordReader.Damaged($"it names buff {(int)type}, which does not exist");
            }
            buffs.Add(new BroughtBuff(type, (int)r.VarInt()));
        }
        var seed = r.UInt64();
        var effectsSeed = r.UInt64();
        var clock = new ClockState(r.Double(), r.Double(), r.Double(), r.Float());
        var moveSpeed = r.Float();
        var white = (int)r.VarInt();
        var radius = (int)r.VarInt();
        var ratio = r.Float();
        var wallCount = r.Count(64);
        var walls = new List<Vector3>(wallCount);
        for (var i = 0; i < wallCount; i++)
        {
            walls.Add(ReadVector(ref r));
        }
        var camera = ReadVector(ref r);
        var leadInBytes = r.Bytes(r.Count(1 << 20)).ToArray();
        var leadIn = new RecordedFrameDecoder(leadInBytes, moveSpeed);
        leadIn.Next();
        var snapshot = new InputSnapshot();
        snapshot.CopyFrom(leadIn.Input);
        return new RunStart
        {
            Level = level,
            Weapon = weapon,
            Buffs = buffs,
            Seed = seed,
            EffectsSeed = effectsSeed,
            Clock = clock,
            MoveSpeed = moveSpeed,
            NumberOfWhiteInLevel = white,
            MaxCircleRadius = radius,
            WhiteRatio = ratio,
            Walls = walls,
            CameraRig = camera,
            LeadIn = snapshot,
        };
    }

    private static void WriteResult(RecordWriter w, RunResult result)
    {
        w.Byte((byte)result.Ending);
        w.VarInt(result.Level);
        w.VarInt(result.Kills);
        w.VarInt(result.Combo);
        w.VarInt(result.BestCombo);
        w.Float(result.TimeOutside);
        w.Float(result.PlayTime);
        w.VarUInt((ulong)result.Frames);
        w.UInt64(result.FinalHash);
    }

    private static RunResult ReadResult(ref RecordReader r)
    {
        var ending = (RunEnding)r.Byte();
        if (!Enum.IsDefined(ending))
        {
            throw RecordReader.Damaged("its run ends in a way that does not exist");
        }
        return new RunResult(ending, (int)r.VarInt(), (int)r.VarInt(), (int)r.VarInt(), (int)r.VarInt(), r.Float(), r.Float(), r.Count(int.MaxValue), r.UInt64());
    }

    private static void WriteVector(RecordWriter w, Vector3 v)
    {
        w.Float(v.X);
        w.Float(v.Y);
        w.Float(v.Z);
    }

    private static Vector3 ReadVector(ref RecordReader r) => new(r.Float(), r.Float(), r.Float());

}
