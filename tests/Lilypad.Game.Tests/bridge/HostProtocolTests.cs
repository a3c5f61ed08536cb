/*
 * Compares the HostProtocol catalog with the compiled game code and with the payload readers.
 * MembersUsedBy walks the IL of a type's methods and yields the fields and methods named there,
 * which lets the first two tests find unused callbacks and stray catalogs without running the
 * game. The payload tests read host texts into typed values, write them back, and check what is
 * reported when a text does not read. The IL walk depends on OperandSize, since one wrong length
 * would put every later opcode in that method out of step.
 */
using System.Reflection;
using System.Reflection.Emit;
using Lilypad.Engine;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;

namespace Lilypad.Game.Tests.Bridge;

/// <summary>
/// The catalog against the code around it: a callback with a row that nothing calls, or a call that
/// has no row, fails here rather than as "COULD NOT CALL … NoSuchMethodError" in front of a host.
/// </summary>
public class HostProtocolTests
{
    /// <summary>
    /// Each assembly is reached through a type it contains, so code in both is searched.
    /// </summary>
    private static readonly Assembly[] GameAssemblies = [typeof(HostProtocol).Assembly, typeof(Lilypad.Scenes.HomeScene).Assembly];

    [Fact]
    public void Every_declared_callback_is_called_somewhere_in_the_game()
    {
        var fields = typeof(HostProtocol).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => typeof(HostCallback).IsAssignableFrom(f.FieldType)).ToArray();
        // The lists are compared in order, so a field missing from Callbacks, or listed at another
        // position than reflection returns it, fails here.
        Assert.Equal(HostProtocol.Callbacks.Select(c => c.Name), fields.Select(f => ((HostCallback)f.GetValue(null)!).Name));
        // HostProtocol itself is left out because its initialisers name each field, which would
        // make every callback look used.
        var loaded = GameAssemblies.SelectMany(a => a.GetTypes()).Where(t => t != typeof(HostProtocol))
            .SelectMany(MembersUsedBy).OfType<FieldInfo>().ToHashSet();
        // The names of unused callbacks are compared with an empty list, so a failure prints which
        // ones they are.
        Assert.Empty(fields.Where(f => !loaded.Contains(f)).Select(f => f.Name));
    }

    [Fact]
    public void The_catalog_is_the_only_place_callbacks_are_declared()
    {
        // A second catalog, or a callback kept anywhere else, would reach a host activity that does not offer it.
        var elsewhere = GameAssemblies.SelectMany(a => a.GetTypes()).Where(t => t != typeof(HostProtocol))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Where(f => typeof(HostCallback).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(HostCallbacks))
            .Select(f => $"{f.DeclaringType}.{f.Name}");
        Assert.Empty(elsewhere);
        // The field search above cannot see a catalog held only in a local variable, so
        // constructor calls are searched as well.
        var catalogsMade = GameAssemblies.SelectMany(a => a.GetTypes()).Where(t => t != typeof(HostProtocol))
            .Where(t => MembersUsedBy(t).Any(m => m is ConstructorInfo c && c.DeclaringType == typeof(HostCallbacks)));
        Assert.Empty(catalogsMade);
        // An activity built from the catalog must take each callback with an argument of its
        // declared kind; a refusal would throw HostCallException.
        var host = new HostActivity(HostProtocol.Callbacks);
        foreach (var callback in HostProtocol.Callbacks)
        {
            object?[] args = callback.Argument switch { HostArgument.Boolean => [true], HostArgument.Text => ["x"], _ => [] };
            host.Invoke(callback.Name, args);
        }
    }

    /// <summary>
    /// Fields beyond those a payload knows are dropped, and a number that does not read is written
    /// back as 0, so "x#/m/tune.ogg#y" returns as "0#/m/tune.ogg#0".
    /// </summary>
    public static TheoryData<string, string, string> TypedPayloads => new()
    {
        // command, a payload as a host writes it, the same payload written back from its value
        { "DynamicTalk", "/v/a.wav#/v/a.txt#1", "/v/a.wav#/v/a.txt#1" },
        { "DynamicTalk", "/v/a.wav#/v/a.txt#-3#extra", "/v/a.wav#/v/a.txt#-3" },
        { "ConvoPlayVideo", "file:///v/frogs.webm#ignored", "file:///v/frogs.webm" },
        { "PlayOneShot", "", "" },
        { "SetMusicType", "1", "1" },
        { "OnInitializeMusic", "0#/m/tune.ogg#1", "0#/m/tune.ogg#1" },
        { "OnInitializeMusic", "x#/m/tune.ogg#y", "0#/m/tune.ogg#0" },
    };

    [Theory]
    [MemberData(nameof(TypedPayloads))]
    public void A_typed_payload_reads_from_a_host_text_and_writes_the_same_fields_back(string command, string hostText, string written)
    {
        // The payload type is known only from the row found at run time, so the reader and writer
        // are reached by reflection. The string in Command<string> serves only to name Write.
        var row = HostProtocol.Bridge.Find(command)!;
        var write = row.GetType().GetMethod(nameof(Command<string>.Write))!;
        var payloadType = row.GetType().GetGenericArguments()[0];
        // ReadHostText is static, hence the null target.
        var reading = payloadType.GetMethod("ReadHostText")!.Invoke(null, [hostText])!;
        var value = reading.GetType().GetProperty("Value")!.GetValue(reading)!;
        Assert.Equal(written, write.Invoke(row, [value]));
    }

    /// <summary>
    /// The number of fields is checked before the mood, so a text with too few of them reports the
    /// hash.
    /// </summary>
    public static TheoryData<string, string> RefusedTalk => new()
    {
        { "a.wav#a.txt", "Invalid hash!" },
        { "", "Invalid hash!" },
        { "a.wav#a.txt#cheerful", "Invalid mood!" },
    };

    [Theory]
    [MemberData(nameof(RefusedTalk))]
    public void A_talk_payload_that_does_not_read_says_why(string hostText, string problem)
    {
        var reading = TalkRequest.ReadHostText(hostText);
        Assert.False(reading.Accepted);
        Assert.Equal(problem, reading.Problem);
    }

    [Fact]
    public void Music_read_from_a_host_keeps_what_was_wrong_and_a_value_made_in_the_process_has_nothing_wrong()
    {
        // Two fields arrive and the first is no number. The absent third field is not marked as
        // unread; only the count of 2 shows that it is missing.
        var read = MusicRequest.ReadHostText("x#tune.ogg").Value!;
        Assert.Equal((2, true, false), (read.FieldCount, read.TypeUnread, read.LoopUnread));
        var made = new MusicRequest(MusicType.TimesUp, "tune.ogg", Loop: true);
        Assert.Equal((3, false, false), (made.FieldCount, made.TypeUnread, made.LoopUnread));
        Assert.False(MusicChoice.ReadHostText("one").Accepted);
        Assert.Null(MusicChoice.ReadHostText("one").Problem); // dropped without a word, as the host always saw it
    }

    // ---------------- reading the game's code for the static fields it loads ----------------

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The fields and methods the code of <paramref name="type"/> names (loads, calls, constructs).</summary>
    private static IEnumerable<MemberInfo> MembersUsedBy(Type type)
    {
        // DeclaredOnly leaves inherited methods to the type that declares them, so they are not
        // read again for each subclass.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var bodies = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
        foreach (var method in bodies)
        {
            var il = method.GetMethodBody()?.GetILAsByteArray();
            // Abstract and external methods have no IL body.
            if (il == null) continue;
            // The loop header has no increment: the body moves the position past the opcode and
            // then past its operand.
            for (var at = 0; at < il.Length;)
            {
                short value = il[at++];
                // 0xFE opens a two-byte opcode. For FE 01 the result is 0xFE01, which as a short
                // is -511, the form in which OpCode.Value keeps it; unchecked permits that wrap.
                if (value == 0xFE) value = unchecked((short)(0xFE00 | il[at++]));
                var op = OpCodesByValue[value];
                if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod)
                {
                    // Declared outside the try because C# does not allow yield return inside a try
                    // block that has a catch.
                    MemberInfo? member = null;
                    try
                    {
                        // The operand is a metadata token that has meaning only in this module.
                        // Inside generic code it may refer to type parameters, so the generic
                        // arguments are passed along.
                        member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), type.IsGenericType ? type.GetGenericArguments() : null,
                            method.IsGenericMethod ? method.GetGenericArguments() : null);
                    }
                    catch (ArgumentException) { }
                    if (member != null) yield return member;
                }
                // The operand is skipped for every opcode, including those not examined, or its
                // bytes would be read as instructions.
                at += OperandSize(op, il, at);
            }
        }
    }

    /// <summary>
    /// Returns the operand's length in bytes. A switch holds a count and then one four-byte target
    /// per case, so three cases take 4 + 4 * 3 = 16; tokens, long branches and 32-bit values fall
    /// to the default of 4.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
