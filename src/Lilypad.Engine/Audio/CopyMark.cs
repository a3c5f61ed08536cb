namespace Lilypad.Engine.Audio;

/// <summary>
/// Tells a component whether it is the object that was constructed or a field-by-field copy of a
/// template (copies share the template's runtime state and must make their own). It is deliberately
/// not a component reference, so the copier's reference remapping leaves it pointing at the original.
/// </summary>
internal sealed class CopyMark(Component owner)
{
    private Component _owner = owner;

    /// <summary>True (once) when <paramref name="self"/> is a copy; it then owns the mark.</summary>
    public static bool IsCopy(ref CopyMark mark, Component self)
    {
        if (ReferenceEquals(mark._owner, self)) return false;
        mark = new CopyMark(self);
        return true;
    }

    internal Component Owner => _owner;
}
