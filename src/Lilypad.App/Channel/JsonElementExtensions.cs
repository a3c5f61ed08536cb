using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Text.Json;

namespace Lilypad.App.Channel;

internal static class JsonElementExtensions
{
    /// <summary>An integer number that fits 32 bits; false (not an exception) for any other kind.</summary>
    public static bool TryGetInt32Safe(this JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    public static bool TryGetFloatSafe(this JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }
}
