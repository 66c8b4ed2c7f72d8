using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using System.Text;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// A hash of the code that makes the sounds: the IL of every method of the given types and the types
/// nested in them (the compiler puts lambdas and note lists there), with each token the IL names
/// replaced by the full name of what it stands for. Tokens are positions in the assembly's tables and
/// move when unrelated code changes, names do not; a literal array's data is named by the compiler
/// after its own hash, so changed notes change the name too. A change anywhere in a recipe changes this.
/// </summary>
internal static class RecipeFingerprint
{
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static RecipeFingerprint()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode code)
            {
                var value = (ushort)code.Value;
                if (code.Size == 1)
                {
                    OneByte[value] = code;
                }
                else
                {
                    TwoByte[value & 0xff] = code;
                }
            }
        }
    }

    public static byte[] Of(params Type[] types)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var type in types)
        {
            Add(hash, type);
        }
        return hash.GetHashAndReset();
    }

    private static void Add(IncrementalHash hash, Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Text(hash, "type " + type.FullName);
        // Metadata order is declaration order: stable for the same source.
        foreach (var field in type.GetFields(all))
        {
            Text(hash, $"field {field.FieldType.FullName} {field.Name}");
            if (field.IsLiteral)
            {
                Text(hash, $"= {field.GetRawConstantValue()}");
            }
        }
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            Text(hash, "method " + method);
            if (method.GetMethodBody()?.GetILAsByteArray() is { } il)
            {
                AddIl(hash, method.Module, il, type);
            }
        }
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            Add(hash, nested);
        }
    }

    private static void AddIl(IncrementalHash hash, Module module, byte[] il, Type owner)
    {
        var i = 0;
        while (i < il.Length)
        {
            var start = i;
            var code = il[i] == 0xfe && i + 1 < il.Length ? TwoByte[il[++i]] : OneByte[il[i]];
            i++;
            hash.AppendData(il.AsSpan(start, i - start));
            switch (code.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    hash.AppendData(il.AsSpan(i, 1));
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    hash.AppendData(il.AsSpan(i, 2));
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    hash.AppendData(il.AsSpan(i, 8));
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    var targets = BitConverter.ToInt32(il, i);
                    hash.AppendData(il.AsSpan(i, 4 * (targets + 1)));
                    i += 4 * (targets + 1);
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok or OperandType.InlineString or OperandType.InlineSig:
                    Text(hash, Resolve(module, code.OperandType, BitConverter.ToInt32(il, i), owner));
                    i += 4;
                    break;
                default:
                    // Branch targets, 32-bit numbers and the like are plain values.
                    hash.AppendData(il.AsSpan(i, 4));
                    i += 4;
                    break;
            }
        }
    }

    private static string Resolve(Module module, OperandType kind, int token, Type owner)
    {
        try
        {
            var typeArguments = owner.IsGenericType ? owner.GetGenericArguments() : null;
            return kind switch
            {
                OperandType.InlineString => "\"" + module.ResolveString(token) + "\"",
                OperandType.InlineSig => "sig " + Convert.ToHexString(module.ResolveSignature(token)),
                _ => module.ResolveMember(token, typeArguments, null) is { } member
                    ? $"{member.DeclaringType?.FullName}::{member}"
                    : $"token {token:x8}",
            };
        }
        catch (ArgumentException)
        {
            // A generic member the owner's arguments cannot close: its token still marks the place.
            return $"token {token:x8}";
        }
    }

    private static void Text(IncrementalHash hash, string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
}
