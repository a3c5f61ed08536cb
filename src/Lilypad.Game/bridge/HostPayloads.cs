using System.Globalization;
using Lilypad.Engine;
using Lilypad.Game.Audio;

namespace Lilypad.Game.Bridge;

// The payloads of the host commands that carry more than one text. A host writes them as fields
// separated by "#" (no escaping, so a field cannot hold one); a sender in the process hands over the
// value and nothing is joined or split.

/// <summary>What DynamicTalk speaks: the voice file, its mouth-timing text and the mood (a whole number, not used by the scene).</summary>
public sealed record TalkRequest(string VoicePath, string TimingPath, int Mood) : IHostPayload<TalkRequest>
{
    /// <summary>Checked in this order: the field count ("Invalid hash!"), then the mood ("Invalid mood!"); a fourth field and later ones are ignored.</summary>
    public static PayloadReading<TalkRequest> ReadHostText(string text)
    {
        var fields = text.Split('#');
        if (fields.Length < 3) return PayloadReading<TalkRequest>.Refuse("Invalid hash!");
        if (!HostText.TryInteger(fields[2], out var mood)) return PayloadReading<TalkRequest>.Refuse("Invalid mood!");
        return PayloadReading<TalkRequest>.Read(new TalkRequest(fields[0], fields[1], mood));
    }

    public string ToHostText() => string.Create(CultureInfo.InvariantCulture, $"{VoicePath}#{TimingPath}#{Mood}");
}

/// <summary>A media file or address: the first "#"-separated field of the payload (the rest is ignored).</summary>
public sealed record MediaPath(string Path) : IHostPayload<MediaPath>
{
    public static PayloadReading<MediaPath> ReadHostText(string text)
    {
        var hash = text.IndexOf('#');
        return PayloadReading<MediaPath>.Read(new MediaPath(hash < 0 ? text : text[..hash]));
    }

    public string ToHostText() => Path;
}

/// <summary>A music type by its number; a payload that is not a whole number is dropped without a word.</summary>
public sealed record MusicChoice(MusicType Type) : IHostPayload<MusicChoice>
{
    public static PayloadReading<MusicChoice> ReadHostText(string text) =>
        HostText.TryInteger(text, out var type) ? PayloadReading<MusicChoice>.Read(new MusicChoice((MusicType)type)) : PayloadReading<MusicChoice>.Drop();

    public string ToHostText() => ((int)Type).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A piece of music to load: type, file and whether it loops ("type#path#loop", loop 1 for yes). A
/// host's text keeps what was wrong with it, since the load goes on with defaults and each field that
/// fails its check costs a frame: <see cref="FieldCount"/>, <see cref="TypeUnread"/> and
/// <see cref="LoopUnread"/> say so. A value made in the process has all three fields right.
/// </summary>
public sealed record MusicRequest(MusicType Type, string Path, bool Loop) : IHostPayload<MusicRequest>
{
    public int FieldCount { get; private init; } = 3;
    public bool TypeUnread { get; private init; }
    public bool LoopUnread { get; private init; }

    public static PayloadReading<MusicRequest> ReadHostText(string text)
    {
        var fields = text.Split('#');
        var typeRead = HostText.TryInteger(fields[0], out var type);
        var loopRead = false;
        var loop = 0;
        if (fields.Length >= 3) loopRead = HostText.TryInteger(fields[2], out loop);
        return PayloadReading<MusicRequest>.Read(new MusicRequest((MusicType)type, fields.Length >= 2 ? fields[1] : "", loop == 1)
        {
            FieldCount = fields.Length,
            TypeUnread = !typeRead,
            LoopUnread = fields.Length >= 3 && !loopRead,
        });
    }

    public string ToHostText() => string.Create(CultureInfo.InvariantCulture, $"{(int)Type}#{Path}#{(Loop ? 1 : 0)}");
}

internal static class HostText
{
    public static bool TryInteger(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
